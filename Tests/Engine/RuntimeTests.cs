/*
 * Drives the engine runtime without a display and checks the order and timing of component hooks,
 * scene loads, sequences, timers, destruction and lookups, along with a few small helpers such as
 * notifications, curves and random ranges. A runtime test builds its own platform with
 * NewPlatform, creates objects, advances time with Step, RunFor or a BeginFrame and EndFrame pair,
 * then asserts on what was left behind. Recorder and its subclasses write hook names into one
 * static journal, while SequenceProbe exposes its progress in public fields. The journal and
 * KeptSingleton.Instance are static and outlive a test, so a test that reads them resets them
 * first.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders so that entries from different objects keep their relative order.
    /// The tests that use it sit in one xUnit class and so run one after another, which is why a
    /// plain list is enough.
    /// </summary>
    public static List<string> Journal = new();
    /// <summary>
    /// Set after AddComponent returns, so the creation hooks show it only where they are held back
    /// until a batch or scene build has ended.
    /// </summary>
    public string label = "";
    public bool loadOnFrame;
    public string loadTarget;
    protected override void OnCreated() => Journal.Add($"{label}.created");
    protected override void OnEnabled() => Journal.Add($"{label}.enabled");
    protected override void OnDisabled() => Journal.Add($"{label}.disabled");
    /// <summary>
    /// The sequence started here first waits for the next frame, so a component that starts in
    /// frame 1 writes its first sequence entry as seq2, not seq1.
    /// </summary>
    protected override void Start()
    {
        Journal.Add($"{label}.start");
        StartSequence(EveryPhase());
    }
    protected override void OnPhysicsStep() => Journal.Add($"{label}.physics");
    /// <summary>
    /// "requested" is written after Load returns. Finding it straight after the frame entry, with
    /// no teardown entries between, shows that Load only queues the change.
    /// </summary>
    protected override void OnFrame()
    {
        Journal.Add($"{label}.frame{Time.Frame}");
        if (loadOnFrame && Time.Frame == 2) { Runtime.Scenes.Load(loadTarget); Journal.Add($"{label}.requested"); }
    }
    protected override void OnDestroyed() => Journal.Add($"{label}.destroyed");

    /// <summary>
    /// Writes two entries per frame, one after the frame hooks and one at the end of the frame. It
    /// has no exit of its own and runs until its component is torn down.
    /// </summary>
    IEnumerator<Wait> EveryPhase()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            Journal.Add($"{label}.seq{Time.Frame}");
            yield return Wait.EndOfFrame;
            Journal.Add($"{label}.eof{Time.Frame}");
        }
    }
}

/// <summary>
/// The order value moves start, physics and frame hooks ahead of plain recorders, but not the
/// creation hooks, which stay in creation order.
/// </summary>
[ExecutionOrder(-10)]
public class EarlyRecorder : Recorder { }

/// <summary>A recorder that can disable itself in its start, and enable itself again there.</summary>
public class ToggleInStart : Recorder
{
    public bool disable, enableAgain;
    /// <summary>
    /// The base call comes first so that "start" is journalled before any "disabled" or "enabled"
    /// that the toggles cause. With both flags set, the component goes off and on again within the
    /// same start.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (disable) Enabled = false;
        if (enableAgain) Enabled = true;
    }
}

public class RuntimeTests
{
    /// <summary>
    /// Each call gets a data folder with a new GUID, so nothing saved by one test is seen by
    /// another, and a fixed seed, so random results repeat between runs.
    /// </summary>
    static HeadlessPlatform NewPlatform() => new(new RuntimeOptions
    {
        DataPath = Path.Combine(Path.GetTempPath(), "haoli-tests", Guid.NewGuid().ToString("N")),
        ComponentAssemblies = { typeof(RuntimeTests).Assembly },
        RandomSeed = 1,
    });

    [Fact]
    public void Frame_order_startup_order_and_deferred_load()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        rt.Time.PhysicsStep = 1f / 60f;   // one physics step per frame keeps the journal readable
        p.FrameSeconds = 1f / 60f;
        rt.Scenes.Register("A", r =>
        {
            var a = r.CreateObject("a"); a.AddComponent<Recorder>().label = "a";
            var b = r.CreateObject("b"); b.AddComponent<EarlyRecorder>().label = "b";
            var c = r.CreateObject("c"); var rc = c.AddComponent<Recorder>(); rc.label = "c"; rc.loadOnFrame = true; rc.loadTarget = "B";
        });
        rt.Scenes.Register("B", r => { r.CreateObject("d").AddComponent<Recorder>().label = "d"; });
        // Replaced before LoadNow because the creation hooks run inside that call, without a frame
        // being stepped.
        Recorder.Journal = new();
        rt.Scenes.LoadNow("A");
        // All objects exist before the first creation hook; creation before start.
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled", "c.created", "c.enabled"], Recorder.Journal);

        Recorder.Journal.Clear();
        p.Step();
        // Start-up: execution order first (b is -10), then creation order; then physics and frame hooks
        // in the order the components started.
        Assert.Equal(["b.start", "a.start", "c.start",
                      "b.physics", "a.physics", "c.physics",
                      "b.frame1", "a.frame1", "c.frame1"], Recorder.Journal);

        Recorder.Journal.Clear();
        p.Step();
        // Frame waits follow the frame hooks; end-of-frame waits come last.
        Assert.Equal(["b.physics", "a.physics", "c.physics",
                      "b.frame2", "a.frame2", "c.frame2", "c.requested",
                      "b.seq2", "a.seq2", "c.seq2",
                      "b.eof2", "a.eof2", "c.eof2"], Recorder.Journal);
        // The request made during frame 2 has not switched the scene by the end of that frame.
        Assert.Equal("A", rt.Scenes.ActiveName);

        Recorder.Journal.Clear();
        p.Step();
        // The load requested in frame 2 happens first thing in frame 3.
        Assert.Equal("B", rt.Scenes.ActiveName);
        // Teardown goes object by object in creation order, so b's execution order of -10 has no
        // effect here. The new scene's object is created, started and given its first frame within
        // the same step. There is no seq3, as d's sequence waits for frame 4.
        Assert.Equal(["a.disabled", "a.destroyed", "b.disabled", "b.destroyed", "c.disabled", "c.destroyed",
                      "d.created", "d.enabled", "d.start", "d.physics", "d.frame3"], Recorder.Journal);
    }

    [Fact]
    public void Scenes_load_by_position_in_the_list_and_report_their_position()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        // Positions count from zero, so "One" is 0 and "Two" is 1.
        rt.Scenes.SetBuildList("One", "Two");
        rt.Scenes.Register("One", r => r.CreateObject("first"));
        rt.Scenes.Register("Two", r => r.CreateObject("second"));
        rt.Scenes.LoadNow("One");
        Assert.Equal(0, rt.Scenes.ActiveIndex);
        rt.Scenes.Load(rt.Scenes.ActiveIndex + 1);
        Assert.Equal("One", rt.Scenes.ActiveName);   // not before the next frame
        p.Step();
        Assert.Equal(("Two", 1), (rt.Scenes.ActiveName, rt.Scenes.ActiveIndex));
        Assert.NotNull(rt.Find("second"));
        Assert.Null(rt.Find("first"));
        // The list holds two scenes, so position 5 does not exist. The request is logged as an
        // error at the next step and the current scene stays loaded.
        rt.Scenes.Load(5);
        p.Step();
        Assert.Equal("Two", rt.Scenes.ActiveName);
        Assert.Contains("No scene at position 5 of the scene list.", p.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Alive_means_set_and_not_destroyed_from_the_moment_destruction_is_asked()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        // This call works on null only because IsAlive is an extension method; an instance method
        // would throw.
        Assert.False(((SceneObject)null).IsAlive());
        Assert.False(((Component)null).IsAlive());

        var parent = rt.CreateObject("parent");
        var child = rt.CreateObject("child");
        child.SetParent(parent);
        var started = child.AddComponent<SequenceProbe>();
        p.Step();
        var unstarted = parent.AddComponent<SequenceProbe>();   // added, its first frame still to come
        var asleep = rt.CreateObject("asleep");
        // Deactivated before the component is added, so that component never has a moment of being
        // active.
        asleep.SetActive(false);
        var never = asleep.AddComponent<SequenceProbe>();        // its object was never active
        Assert.All(new object[] { parent, child, started, unstarted, asleep, never }, o => Assert.True(Alive(o)));

        // The frame is split into its two halves so that Destroy falls between them, and the same
        // check can run both before and after the real teardown.
        rt.BeginFrame(1 / 60f);
        parent.Destroy();   // mid-frame: the objects go at its end, but are dead to every reader now
        asleep.Destroy();
        Assert.All(new object[] { parent, child, started, unstarted, asleep, never }, o => Assert.False(Alive(o)));
        rt.EndFrame();
        Assert.All(new object[] { parent, child, started, unstarted, asleep, never }, o => Assert.False(Alive(o)));

        // Extension methods are bound at compile time, so a plain object must be cast to the right
        // type before IsAlive can be called on it.
        static bool Alive(object o) => o is SceneObject so ? so.IsAlive() : ((Component)o).IsAlive();
    }

    [Fact]
    public void End_of_frame_waits_run_after_drawing()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        var o = rt.CreateObject("o");
        var c = o.AddComponent<SequenceProbe>();
        p.Step();
        c.StartSequence(c.EndOfFrameOnce());
        // BeginFrame and EndFrame are called separately to look at the flag between them. A single
        // Step would show only the final value.
        rt.BeginFrame(1 / 60f);
        Assert.False(c.ranAtEndOfFrame);   // the host draws here
        rt.EndFrame();
        Assert.True(c.ranAtEndOfFrame);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_and_timers_while_real_waits_finish()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        var c = rt.CreateObject("o").AddComponent<SequenceProbe>();
        p.Step();
        c.StartSequence(c.WaitScaled(1f));
        c.StartSequence(c.WaitReal(1f));
        // Repeat makes its first call before it returns, so ticks is 1 before time has moved at
        // all.
        var timer = c.Repeat(() => c.ticks++, 0.15f);
        Assert.Equal(1, c.ticks);   // first call at once
        rt.Time.Scale = 0;
        // Three real seconds cover the one-second real wait, while scaled time stands still and
        // holds both the scaled wait and the timer.
        p.RunFor(3f);
        Assert.False(c.scaledDone);
        Assert.True(c.realDone);
        Assert.Equal(1, c.ticks);
        rt.Time.Scale = 1;
        p.RunFor(1.05f);
        Assert.True(c.scaledDone);
        // Seven intervals of 0.15 add up to exactly 1.05, so rounding decides whether the last one
        // falls inside the run. With the first call that gives 8 ticks, or 7 if it just misses.
        Assert.InRange(c.ticks, 7, 8);   // 1 + floor(1.05 / 0.15)
        timer.Cancel();
        int after = c.ticks;
        p.RunFor(1f);
        Assert.Equal(after, c.ticks);
    }

    [Fact]
    public void Deactivating_stops_sequences_and_timers_but_disabling_does_not()
    {
        var p = NewPlatform();
        var c = p.Runtime.CreateObject("o").AddComponent<SequenceProbe>();
        p.Step();
        c.StartSequence(c.CountFrames());
        p.Step(3);
        Assert.Equal(3, c.frames);
        // Disabling the component leaves its sequence running, so two more steps take the count
        // from 3 to 5.
        c.Enabled = false;
        p.Step(2);
        Assert.Equal(5, c.frames);
        c.SceneObject.SetActive(false);
        p.Step(3);
        // Activating again does not revive the sequence: the count stays at 5 and the scheduler
        // holds nothing. A sequence that should go on has to be started anew.
        c.SceneObject.SetActive(true);
        p.Step(3);
        Assert.Equal(5, c.frames);
        Assert.Equal(0, p.Runtime.Scheduler.SequenceCount);
    }

    [Fact]
    public void Sequences_and_timers_end_with_a_deferred_destroy_and_need_an_active_object()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        var c = rt.CreateObject("o").AddComponent<SequenceProbe>();
        p.Step();
        c.StartSequence(c.CountFrames());
        c.Repeat(() => c.ticks++, 0.01f);
        p.Step();
        (int frames, int ticks) before = (c.frames, c.ticks);
        c.SceneObject.Destroy();   // between frames: the next frame's waits must not run it any more
        p.Step();
        Assert.Equal(before, (c.frames, c.ticks));
        // Zero counts show that the entries have left the scheduler and are not merely skipped
        // each frame.
        Assert.Equal((0, 0), (rt.Scheduler.SequenceCount, rt.Scheduler.TimerCount));

        var hidden = rt.CreateObject("hidden").AddComponent<SequenceProbe>();
        hidden.SceneObject.SetActive(false);
        // On an inactive object Repeat still returns a handle, but one that is not running. Even
        // the usual immediate first call is left out, and a warning names the component.
        var timer = hidden.Repeat(() => hidden.ticks++, 0.01f);
        p.Step(3);
        Assert.Equal(0, hidden.ticks);
        Assert.False(timer.IsRunning);
        Assert.Contains("Cannot start a repeat timer on inactive 'hidden (SequenceProbe)'.", p.LogSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failing_repeat_timer_is_logged_and_the_frame_goes_on()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        var c = rt.CreateObject("o").AddComponent<SequenceProbe>();
        p.Step();
        // The first call happens inside Repeat and passes. Each later call raises ticks before it
        // throws, so ticks counts failed calls too.
        c.Repeat(() => { if (++c.ticks > 1) throw new InvalidOperationException("boom"); }, 0.01f);
        var doomed = rt.CreateObject("doomed");
        // Queued for removal at the end of the frame. Its absence from the roots after the step
        // proves that the frame got past the failing timer.
        doomed.Destroy();
        p.Step();   // must not throw; end-of-frame work still happens
        Assert.DoesNotContain(doomed, rt.Roots);
        Assert.Contains(p.LogSink.Messages(LogLevel.Error), m => m.StartsWith("Repeat timer of o (SequenceProbe) failed: System.InvalidOperationException: boom"));
        int ticks = c.ticks;
        p.Step();
        // The count can grow only if the timer was called again, so a failure does not cancel it.
        Assert.True(c.ticks > ticks);   // it keeps its schedule
    }

    [Fact]
    public void Objects_made_in_a_batch_under_a_live_parent_and_instantiated_roots_join_the_scene()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        rt.Scenes.Register("S", r => { });
        rt.Scenes.Register("T", r => { });
        rt.Scenes.LoadNow("S");
        var parent = rt.CreateObject("parent");
        SceneObject child = null;
        // The parent is already live when the batch begins, so the child has to become active and
        // findable as soon as the batch ends.
        rt.Batch(() => child = rt.CreateObject("child", parent));
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(child, rt.Find("parent/child"));

        var root = rt.Instantiate(Template.FromJson("""{ "root": { "name": "Loose" } }"""));
        Assert.Same(root, rt.Find("Loose"));
        Assert.Contains(root, rt.Roots);
        rt.Scenes.Load("T");
        p.Step();
        Assert.True(root.IsDestroyed);   // a scene load clears it like any other root
        Assert.DoesNotContain(root, rt.Roots);
    }

    [Fact]
    public void Stopping_a_sequence_from_inside_it_is_safe()
    {
        var p = NewPlatform();
        var c = p.Runtime.CreateObject("o").AddComponent<SequenceProbe>();
        p.Step();
        // The handle is stored before the sequence needs it: StopsItself reaches self.Stop() only
        // after its first wait, in a later frame.
        c.self = c.StartSequence(c.StopsItself());
        p.Step(5);
        // After stopping itself the body still loops round to another yield. A count of 1 after
        // five steps shows that it is not resumed from there.
        Assert.Equal(1, c.frames);
        Assert.False(c.self.IsRunning);
    }

    /// <summary>
    /// Each name picks one way for a sequence to end. The theory below turns it into arguments for
    /// Guarded or into a branch of its switch.
    /// </summary>
    public static TheoryData<string> SequenceEndings => ["stop", "stop inside", "stop all", "deactivate", "destroy", "destroy now", "scene load", "finish"];

    [Theory]
    [MemberData(nameof(SequenceEndings))]
    public void A_sequence_that_ends_any_way_runs_its_finally_once(string ending)
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        rt.Scenes.Register("S", r => { });
        var c = rt.CreateObject("o").AddComponent<SequenceProbe>();
        p.Step();
        // With a limit of 2 the loop ends by itself in the second step. The limit of 1000 is out
        // of reach, so in the other cases only the named action ends the sequence.
        c.self = c.StartSequence(c.Guarded(limit: ending == "finish" ? 2 : 1000, stopSelf: ending == "stop inside"));
        p.Step(2);
        // Only the two endings that come from inside the sequence have happened by now, and they
        // have no branch in the switch below.
        Assert.Equal(ending is "stop inside" or "finish" ? 1 : 0, c.cleanups);
        switch (ending)
        {
            case "stop": c.self.Stop(); Assert.Equal(1, c.cleanups); break;   // at once, not at the next frame
            case "stop all": c.StopAllSequences(); break;
            case "deactivate": c.SceneObject.SetActive(false); break;
            case "destroy": c.SceneObject.Destroy(); break;
            case "destroy now": c.SceneObject.DestroyNow(); break;
            case "scene load": rt.Scenes.Load("S"); break;
        }
        // Some endings are delayed: a destroy is carried out at the end of a frame and a scene
        // load at the start of the next one. Three steps leave room for both.
        p.Step(3);
        c.self.Stop();   // stopping again does not run it twice
        Assert.Equal(1, c.cleanups);
        Assert.False(c.self.IsRunning);
        Assert.Equal(0, rt.Scheduler.SequenceCount);
    }

    [Fact]
    public void Lookups_find_only_active_objects_globally_and_any_as_children()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        SceneObject canvas = null, info = null;
        rt.Batch(() =>
        {
            canvas = rt.CreateObject("MainCanvas");
            info = rt.CreateObject("Info", canvas);
            rt.CreateObject("Text (TMP)", info);
        });
        Assert.Same(info, rt.Find("MainCanvas/Info"));
        // A bare name matches at any depth, not only among the roots.
        Assert.Same(info, rt.Find("Info"));
        Assert.NotNull(rt.Find("MainCanvas/Info/Text (TMP)"));
        info.SetActive(false);
        Assert.Null(rt.Find("MainCanvas/Info"));
        Assert.Null(rt.Find("Info"));
        // The text object was never switched off itself; an inactive ancestor is enough to hide it
        // from the global lookup.
        Assert.Null(rt.Find("MainCanvas/Info/Text (TMP)"));
        // FindChild ignores the active state, so it still reaches what the global lookup no longer
        // returns.
        Assert.Same(info, canvas.FindChild("Info"));
        Assert.NotNull(canvas.FindChild("Info/Text (TMP)"));
        // Every part of a path has to match. An existing last name under an unknown parent finds
        // nothing.
        Assert.Null(rt.Find("Nope/Info"));
        // An inactive namesake earlier in the list does not hide an active one.
        var twin = rt.CreateObject("Info", canvas);
        Assert.Same(twin, rt.Find("MainCanvas/Info"));
        Assert.Same(twin, rt.Find("Info"));
    }

    [Fact]
    public void Kept_object_survives_reload_and_the_second_copy_destroys_itself()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        rt.Scenes.Register("S", r => r.CreateObject("Manager").AddComponent<KeptSingleton>());
        rt.Scenes.Register("T", r => r.CreateObject("Other"));
        // A live instance left in this static would make the first Manager take itself for a copy
        // and destroy itself.
        KeptSingleton.Instance = null;
        rt.Scenes.LoadNow("S");
        var first = KeptSingleton.Instance;
        first.value = 42;
        rt.Scenes.Load("T"); p.Step();
        Assert.NotNull(rt.Find("Manager"));
        // Building "S" again creates a second Manager, which finds the kept one alive and asks for
        // its own destruction. The second step makes sure that this has been carried out before
        // the managers are counted.
        rt.Scenes.Load("S"); p.Step(2);
        Assert.Same(first, KeptSingleton.Instance);
        Assert.Equal(42, KeptSingleton.Instance.value);
        var managers = new List<KeptSingleton>();
        rt.FindAll(managers);
        Assert.Single(managers);
    }

    [Fact]
    public void Components_created_disabled_start_only_when_enabled()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        Recorder.Journal = new();
        SceneObject o = null;
        // Enabled is cleared inside the batch, before any hook has run. The component therefore
        // gets its creation hook but no enable hook.
        rt.Batch(() => { o = rt.CreateObject("x"); var r = o.AddComponent<Recorder>(); r.label = "x"; r.Enabled = false; });
        p.Step(2);
        Assert.Equal(["x.created"], Recorder.Journal);
        o.GetComponent<Recorder>().Enabled = true;
        p.Step();
        // Enabling writes its entry at once, while the start waits for the next step, which is
        // frame 3. Physics entries are dropped because this test does not fix how many physics
        // steps fall in a frame.
        Assert.Equal(["x.created", "x.enabled", "x.start", "x.frame3"], Recorder.Journal.Where(s => !s.Contains("physics")).ToList());
    }

    // What each hook sees is one step of a component's life: enable and disable alternate, a start
    // comes once, only a running component gets frames, and a destroyed one gets its hooks once.
    [Theory]
    [InlineData("toggle", "x.created x.enabled x.disabled x.enabled x.start x.frame1")]
    [InlineData("destroy", "x.created x.enabled x.disabled x.destroyed")]
    [InlineData("disable in start", "x.created x.enabled x.start x.disabled")]
    [InlineData("toggle in start", "x.created x.enabled x.start x.disabled x.enabled x.frame1")]
    public void Hooks_follow_the_component_through_its_life(string what, string expected)
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        Recorder.Journal = new();
        SceneObject o = null;
        ToggleInStart r = null;
        rt.Batch(() =>
        {
            o = rt.CreateObject("x");
            r = o.AddComponent<ToggleInStart>();
            r.label = "x";
            // Matches both "disable in start" and "toggle in start"; only the latter also sets
            // enableAgain.
            r.disable = what.EndsWith("in start");
            r.enableAgain = what == "toggle in start";
        });
        // Both changes come after the batch has run the creation hooks but before the first frame.
        // That is why "toggle" shows a full off and on before the start, and "destroy" shows no
        // start at all.
        if (what == "toggle") { r.Enabled = false; r.Enabled = true; }
        if (what == "destroy") o.Destroy();
        p.Step();
        p.Step();
        // The second step would reveal a repeated start or teardown hook. The frame2 entry that a
        // running component then writes is filtered out to keep the expected strings short.
        Assert.Equal(expected, string.Join(" ", Recorder.Journal.Where(s => !s.Contains("physics") && !s.Contains("seq") && !s.Contains("eof") && s != "x.frame2")));
    }

    [Fact]
    public void A_component_deactivated_before_its_start_up_starts_when_active_again()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        Recorder.Journal = new();
        SceneObject o = null;
        rt.Batch(() => { o = rt.CreateObject("x"); o.AddComponent<Recorder>().label = "x"; });
        o.SetActive(false);   // queued for start-up, then taken out before the frame
        p.Step();
        o.SetActive(true);
        p.Step();
        // The start comes in frame 2, because the step taken while the object was inactive still
        // counted as frame 1.
        Assert.Equal(["x.created", "x.enabled", "x.disabled", "x.enabled", "x.start", "x.frame2"],
                     Recorder.Journal.Where(s => !s.Contains("physics")).ToList());
    }

    [Fact]
    public void A_hook_that_reorders_siblings_during_activation_skips_none()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        Recorder.Journal = new();
        rt.Batch(() =>
        {
            var panel = rt.CreateObject("panel");
            // This component moves its object to the end of the siblings while the panel's
            // children are being activated. A plain index walk would then find c at position 1 and
            // miss b.
            rt.CreateObject("a", panel).AddComponent<ToFront>().label = "a";
            rt.CreateObject("b", panel).AddComponent<Recorder>().label = "b";
            rt.CreateObject("c", panel).AddComponent<Recorder>().label = "c";
        });
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled", "c.created", "c.enabled"], Recorder.Journal);
        Assert.Equal(["b", "c", "a"], Enumerable.Range(0, 3).Select(i => rt.Find("panel").GetChild(i).Name));

        // Going inactive: a child that a hook moves out follows its new, active parent; the rest go inactive.
        var other = rt.CreateObject("other");
        var box = rt.CreateObject("box");
        var leaving = rt.CreateObject("leaving", box);
        var stays = rt.CreateObject("stays", box);
        leaving.AddComponent<MoveOutOnDisable>().to = other;
        // The disable hook of "leaving" runs during this call and moves it under the active
        // "other". The walk over the box's children must cope with that and still reach "stays".
        box.SetActive(false);
        Assert.False(stays.ActiveInHierarchy);
        Assert.Same(other, leaving.Parent);
        Assert.True(leaving.ActiveInHierarchy);
    }

    [Fact]
    public void Deferred_destroy_stops_hooks_at_once_and_tears_down_at_end_of_frame()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        Recorder.Journal = new();
        var o = rt.CreateObject("x"); o.AddComponent<Recorder>().label = "x";
        var child = rt.CreateObject("y", o); child.AddComponent<Recorder>().label = "y";
        p.Step();
        Recorder.Journal.Clear();
        // Asked for between frames: the object counts as destroyed and cannot be found at once,
        // but the destroy hooks, including the child's, come only with the next step.
        o.Destroy();
        Assert.True(o.IsDestroyed);
        Assert.Null(rt.Find("x"));
        p.Step();
        Assert.DoesNotContain(Recorder.Journal, s => s.Contains("frame"));
        Assert.Contains("y.destroyed", Recorder.Journal);
        Assert.Contains("x.destroyed", Recorder.Journal);
        Assert.Empty(rt.Roots);
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        var p = NewPlatform();
        var rt = p.Runtime;
        var parent = rt.CreateObject("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.Angle = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = rt.CreateObject("c", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        // The local offset (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees to (0, 2, 0),
        // then moved by the parent's (10, 0, 0).
        AssertNear(new Vector3(10, 2, 0), child.Position);
        child.Position = new Vector3(10, 4, 0);
        // The same steps backwards: (10, 4, 0) less the parent's position is (0, 4, 0), turned
        // back it is (4, 0, 0), and halved it is (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), child.LocalPosition);
        Assert.Equal(90, child.Angle, 3);
        // Detaching keeps the world position. The child becomes the second root after its former
        // parent, hence sibling index 1.
        child.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        Assert.Equal(1, child.SiblingIndex);
    }

    /// <summary>
    /// Allows a small distance because sines and cosines in single precision do not give exact
    /// results at 90 degrees.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Notifications_call_listeners_in_subscription_order()
    {
        var n = new Notification<string>("buttonClicked");
        var calls = new List<string>();
        // Kept in a variable because Unsubscribe needs the same delegate that was subscribed; a
        // second lambda with the same text would not be equal to it.
        Action<string> second = v => calls.Add("2:" + v);
        n.Subscribe(v => { calls.Add("1:" + v); n.Unsubscribe(second); });
        n.Subscribe(second);
        n.Raise("x");
        n.Raise("y");
        // The second listener is removed while "x" is being raised and still hears it. The removal
        // takes effect from the next raise, so "y" reaches only the first.
        Assert.Equal(["1:x", "2:x", "1:y"], calls);
    }

    /// <summary>
    /// Throws before it records, so a failing listener's list stays empty, and puts its object's
    /// name in the message so that the log can be matched to it.
    /// </summary>
    sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public bool Throws;
        public void OnNews(string v)
        {
            if (Throws) throw new InvalidOperationException("broken " + SceneObject.Name);
            Heard.Add(v);
        }
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear_the_notification()
    {
        var p = NewPlatform();
        var n = new Notification<string>("optionChosen");
        var listeners = new List<Listener>();
        for (int i = 0; i < 4; i++)
        {
            var l = p.Runtime.CreateObject("Option" + i).AddComponent<Listener>();
            l.Throws = i == 1;
            n.Subscribe(l.OnNews);
            listeners.Add(l);
        }
        var closureHeard = 0;
        n.Subscribe(_ => throw new InvalidOperationException("not a component"));
        // Subscribed after both throwing listeners, so its count of 2 shows that neither of them
        // cut a raise short.
        n.Subscribe(_ => closureHeard++);

        n.Raise("a");
        n.Raise("b");

        foreach (var i in new[] { 0, 2, 3 }) Assert.Equal(["a", "b"], listeners[i].Heard);
        Assert.Equal(2, closureHeard);
        var errors = p.LogSink.Messages(LogLevel.Error).ToList();
        // Two raises with two throwing listeners make four failures, but only the component's two
        // appear in this platform's log. The plain lambda belongs to no component.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("Option1 (Listener): listener of optionChosen failed", m));
        Assert.Contains("broken Option1", errors[0]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_clamps_outside_its_keys(float t, float expected)
    {
        // The keys lie at 0 and 1, so -1 gives the first value and 2 gives the last. The final 5
        // is the number of decimal places compared.
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 5);
    }

    [Fact]
    public void Random_ranges_hold_their_bounds()
    {
        var r = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive for whole numbers, so 8 must not come up, while the
            // check on floats below accepts both bounds.
            Assert.InRange(r.Range(3, 8), 3, 7);
            Assert.InRange(r.Range(3f, 8f), 3f, 8f);
            Assert.True(r.InsideUnitCircle().Length() <= 1f);
        }
        // An empty range returns its bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Vectors_format_for_log_messages()
    {
        Assert.Equal("(1.50, -2.00, 0.00)", Maths.Format(new Vector3(1.5f, -2f, 0f)));
    }
}

/// <summary>
/// The fields are written after a yield, so a changed value proves that the wait before it has
/// ended and the scheduler has resumed the sequence.
/// </summary>
public class SequenceProbe : Component
{
    public bool ranAtEndOfFrame, scaledDone, realDone;
    public int ticks, frames;
    /// <summary>
    /// The test must set this to the handle from StartSequence before the first resumption of
    /// StopsItself, or of Guarded with stopSelf, since both call Stop on it.
    /// </summary>
    public Sequence self;
    public IEnumerator<Wait> EndOfFrameOnce() { yield return Wait.EndOfFrame; ranAtEndOfFrame = true; }
    public IEnumerator<Wait> WaitScaled(float s) { yield return Wait.Seconds(s); scaledDone = true; }
    public IEnumerator<Wait> WaitReal(float s) { yield return Wait.RealSeconds(s); realDone = true; }
    /// <summary>
    /// Yielding null waits for one frame, so frames grows by one per step.
    /// </summary>
    public IEnumerator<Wait> CountFrames() { while (true) { yield return null; frames++; } }
    public IEnumerator<Wait> StopsItself() { while (true) { yield return null; frames++; self.Stop(); } }
    public int cleanups;
    /// <summary>
    /// The finally block runs when the loop reaches its limit, or when the suspended iterator is
    /// disposed. A sequence that was merely dropped would leave cleanups at 0.
    /// </summary>
    public IEnumerator<Wait> Guarded(int limit, bool stopSelf = false)
    {
        try
        {
            while (frames < limit) { yield return null; frames++; if (stopSelf) self.Stop(); }
        }
        finally { cleanups++; }
    }
}

public class ToFront : Recorder
{
    /// <summary>
    /// Journals first, then changes the sibling order from within the creation hook, while the
    /// parent's children are still being gone through.
    /// </summary>
    protected override void OnCreated() { base.OnCreated(); SceneObject.SetAsLastSibling(); }
}

public class MoveOutOnDisable : Component
{
    public SceneObject to;
    protected override void OnDisabled()
    {
        if (to == null) return;
        var target = to;
        // Cleared before the move, because SetParent can change the active state and run hooks
        // again; a nested OnDisabled then returns at once.
        to = null;
        SceneObject.SetParent(target);
    }
}

public class KeptSingleton : Component
{
    public static KeptSingleton Instance;
    public int value;
    protected override void OnCreated()
    {
        // IsAlive covers both a missing and a destroyed instance. The return is needed because
        // Destroy only queues the removal; without it the copy would go on to replace Instance and
        // keep itself.
        if (Instance.IsAlive() && Instance != this) { SceneObject.Destroy(); return; }
        Instance = this;
        SceneObject.KeepAcrossScenes();
    }
}
