using System.Reflection;

namespace Haoli.Engine;

/// <summary>
/// Owns a world of scene objects and drives it one frame per <see cref="Step"/>. Everything runs on
/// the caller's thread. Two runtimes may live in one process (tests do this); the game's own
/// process-wide statics are the game's business.
/// </summary>
public sealed partial class Runtime
{
    internal readonly List<SceneObject> _roots = new();
    readonly ComponentList _frameList = new();
    readonly ComponentList _physicsList = new();
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _pendingDestroy = new();
    internal readonly ShownComponents _shown = new();
    long _creationSeq;
    static readonly Comparison<Component> StartOrder = (a, b) =>
    {
        int c = a._info.Order.CompareTo(b._info.Order);
        return c != 0 ? c : a._creationSeq.CompareTo(b._creationSeq);
    };

    public Time Time { get; }
    public Input Input { get; }
    public Log Log { get; }
    public Resources Resources { get; }
    public Scheduler Scheduler { get; }
    public Scenes Scenes { get; }
    /// <summary>What the scenes need: loaded for the current one, packed for the next, let go otherwise.</summary>
    public Content Content { get; }
    public RandomSource Random { get; }
    public PhysicsWorld Physics { get; }
    public PointerRouter Pointer { get; }
    /// <summary>The keys and pad buttons of the game's named actions (see <see cref="KeyShortcut.Action"/>).</summary>
    public Bindings Bindings { get; } = new();
    public IAudioOutput Audio { get; set; }
    /// <summary>Pictures of the game, when the host can take them; null headless.</summary>
    public IScreenCapture ScreenCapture { get; set; }
    /// <summary>Reading the game aloud (silent unless the host has a synthesizer and the game turns it on).</summary>
    public Speech Speech { get; }

    /// <summary>The persistent data folder (saves live under its "loads" folder).</summary>
    public string DataPath { get; }

    /// <summary>True when development aids may act (the host's "--dev" option).</summary>
    public bool DevMode { get; }

    /// <summary>Set by <see cref="Quit"/>; the host closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Component types that scene documents may name, by class name.</summary>
    internal readonly TypeRegistry Types;

    public Runtime(RuntimeOptions options)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Time = new Time(options.Date);
        DataPath = options.DataPath ?? (options.ProductName != null ? DataFolder.Default(options.ProductName) : DataFolder.Unnamed());
        DevMode = options.DevMode;
        Input = new Input(options.ScreenWidth, options.ScreenHeight);
        Random = new RandomSource(options.RandomSeed);
        Types = new TypeRegistry(options.ComponentAssemblies);
        Resources = new Resources(this, options.ResourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        Scheduler = new Scheduler(this);
        Scenes = new Scenes(this, options.SceneRoot ?? Path.Combine(AppContext.BaseDirectory, "Scenes"));
        Physics = new PhysicsWorld(this);
        Pointer = new PointerRouter(this);
        Audio = options.Audio ?? new RecordingAudio();
        ScreenCapture = options.ScreenCapture;
        Speech = new Speech(options.Speech);
        MediaLoaders.Register(this, options);
        Content = new Content(this);
    }

    /// <summary>
    /// One frame, always in this order:
    /// <list type="number">
    /// <item>apply a scene load requested during the previous frame;</item>
    /// <item>advance the clocks (time scale sampled once) and latch this frame's input;</item>
    /// <item>start-up step of every component created since the last frame, by execution order, then creation order;</item>
    /// <item>fixed physics steps from the scaled-time accumulator: physics-step hooks, the physics world, trigger enter/leave
    /// (none while the time scale is 0);</item>
    /// <item>UI pointer events (down, up, click, begin drag, drag, end drag);</item>
    /// <item>every-frame hooks;</item>
    /// <item>timed sequences waiting for the next frame or for scaled/real seconds; repeat timers;</item>
    /// <item>drawing: the host reads the scene between <see cref="Step"/> and <see cref="EndFrame"/>;</item>
    /// <item>(<see cref="EndFrame"/>) sequences waiting for the end of the frame; deferred destruction; what was said aloud goes to the synthesizer.</item>
    /// </list>
    /// Headless callers use <see cref="Step"/>, which runs all nine; the host calls <see cref="BeginFrame"/>,
    /// draws, then <see cref="EndFrame"/>.
    /// </summary>
    public void Step(float realSeconds)
    {
        BeginFrame(realSeconds);
        EndFrame();
    }

    /// <summary>Steps 1-7 of a frame; drawing may follow.</summary>
    public void BeginFrame(float realSeconds)
    {
        Scenes.ApplyPendingLoad();                       // 1
        Time.Advance(realSeconds);                       // 2
        Input.Latch(Time.RealDelta);
        RunStartUps();                                   // 3
        int steps = Time.TakePhysicsSteps();             // 4
        for (int i = 0; i < steps; i++) PhysicsStep();
        Pointer.Process();                               // 5
        int n = _frameList.BeginWalk();                  // 6
        for (int i = 0; i < n; i++)
        {
            var c = _frameList[i];
            if (c != null && c._life == Lifecycle.Running) Invoke(c, static x => x.CallFrame());
        }
        _frameList.EndWalk();
        Scheduler.RunFrameWaits();                       // 7
    }

    /// <summary>Step 9: end-of-frame sequences, then deferred destruction, then the frame's speech.</summary>
    public void EndFrame()
    {
        Scheduler.RunEndOfFrame();
        FlushDestroyed();
        Speech.Flush();
    }

    void PhysicsStep()
    {
        Time.BeginPhysicsStep();
        int n = _physicsList.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var c = _physicsList[i];
            if (c != null && c._life == Lifecycle.Running) Invoke(c, static x => x.CallPhysicsStep());
        }
        _physicsList.EndWalk();
        Physics.Step(Time.PhysicsStep);
        Time.EndPhysicsStep();
    }

    // A failing hook is logged and the frame goes on; one broken component must not stop the game.
    void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    void RunStartUps()
    {
        for (int round = 0; round < 32 && _startQueue.Count > 0; round++)
        {
            _startBatch.Clear();
            for (int i = 0; i < _startQueue.Count; i++)
            {
                var c = _startQueue[i];
                // Not ready (disabled or deactivated after it was queued): it is queued again when it is enabled.
                if (c._life != Lifecycle.Waiting || !c.IsActiveAndEnabled) continue;
                _startBatch.Add(c);
            }
            _startQueue.Clear();
            if (_startBatch.Count == 0) break;
            _startBatch.Sort(StartOrder);
            foreach (var c in _startBatch)
            {
                if (c._life != Lifecycle.Waiting || !c.IsActiveAndEnabled) continue;
                c._life = Lifecycle.Joining;
                Invoke(c, static x => x.CallStart());
                Join(c);
            }
        }
    }

    // ----- objects -----

    internal long NextCreationSeq() => ++_creationSeq;

    /// <summary>
    /// Makes an empty active object under <paramref name="parent"/> (or as a scene root). Inside
    /// <see cref="Batch"/> it comes to life with the rest of the batch; otherwise at once. Under a
    /// parent made in the same batch it comes to life with that parent.
    /// </summary>
    public SceneObject CreateObject(string name, SceneObject parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) { o._parent = parent; parent._children.Add(o); }
        else _roots.Add(o);
        // Under a parent that is not live yet (built in the same batch) it comes to life with that parent.
        if (parent != null && !parent._attached) return o;
        if (_batchDepth > 0) _batch.Add(o); else Attach(o);
        return o;
    }

    int _batchDepth;
    readonly List<SceneObject> _batch = new();

    /// <summary>
    /// Objects created inside <paramref name="build"/> come to life together when it returns, as a
    /// scene load does: every one exists and can be found before the first creation hook runs.
    /// </summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally
        {
            if (--_batchDepth == 0)
            {
                var list = _batch.ToArray();
                _batch.Clear();
                AttachAll(list);
            }
        }
    }

    /// <summary>Marks a freshly built subtree as part of the live scene and brings it to life if active.</summary>
    internal void Attach(SceneObject o) => AttachAll([o]);

    internal void AttachAll(IReadOnlyList<SceneObject> roots)
    {
        foreach (var o in roots) MarkAttached(o);
        foreach (var o in roots) SetActiveFlags(o);
        foreach (var o in roots) RunActivationHooks(o);
    }

    static void MarkAttached(SceneObject o)
    {
        o._attached = true;
        foreach (var c in o._children) MarkAttached(c);
    }

    static void SetActiveFlags(SceneObject o)
    {
        o._activeInHierarchy = o._attached && !o._destroyed && o._activeSelf && (o._parent == null || o._parent._activeInHierarchy);
        foreach (var c in o._children) SetActiveFlags(c);
    }

    /// <summary>Scene roots in order, including objects kept across scenes.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Global lookup by name or path "A/B/C": finds only objects active in the hierarchy. A plain name
    /// is searched through the whole tree (roots first, then depth first); a path starts at a root.
    /// </summary>
    public SceneObject Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var r in _roots)
                if (r._activeInHierarchy && !r._destroyed && r.Name == nameOrPath) return r;
            foreach (var r in _roots)
            {
                var f = FindActiveByName(r, nameOrPath);
                if (f != null) return f;
            }
            return null;
        }
        var rootName = nameOrPath.AsSpan(0, slash);
        foreach (var r in _roots)
        {
            if (!r._activeInHierarchy || r._destroyed || !rootName.SequenceEqual(r.Name)) continue;
            var f = FindActiveByPath(r, nameOrPath.AsSpan(slash + 1));
            if (f != null) return f;
        }
        return null;
    }

    // Every active child of that name is tried, so an inactive namesake does not hide an active one.
    static SceneObject FindActiveByPath(SceneObject o, ReadOnlySpan<char> path)
    {
        int slash = path.IndexOf('/');
        var name = slash < 0 ? path : path[..slash];
        foreach (var c in o._children)
        {
            if (!c._activeInHierarchy || c._destroyed || !name.SequenceEqual(c.Name)) continue;
            if (slash < 0) return c;
            var f = FindActiveByPath(c, path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject FindActiveByName(SceneObject o, string name)
    {
        foreach (var c in o._children)
        {
            if (!c._activeInHierarchy || c._destroyed) continue;
            if (c.Name == name) return c;
            var f = FindActiveByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First component of type T on an active object, in tree order.</summary>
    public T FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(results);
    }

    /// <summary>Builds a copy of a template under <paramref name="parent"/> (or as a root) and brings it to life.</summary>
    public SceneObject Instantiate(Template template, SceneObject parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var o = template.Build(this, parent);
        if (parent == null) _roots.Add(o);
        Attach(o);
        return o;
    }

    /// <summary>Asks the host to close the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Raised once when the application is about to close (a quit, the window closed, Alt+F4), before
    /// anything is torn down: the last moment to write what must not be lost. No frame follows it.
    /// </summary>
    public event Action Closing;

    bool _closed;

    /// <summary>Called by the host as it closes; later calls do nothing. A failing listener is logged and the others still run.</summary>
    public void NotifyClosing()
    {
        if (_closed) return;
        _closed = true;
        var handlers = Closing;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error("关闭前的处理失败: " + e); }
        }
    }

    // ----- activity and lifecycle -----

    internal void RefreshActivity(SceneObject o)
    {
        bool should = o._attached && !o._destroyed && o._activeSelf && (o._parent == null || o._parent._activeInHierarchy);
        if (should == o._activeInHierarchy)
        {
            // Children may still differ (a re-parent); walk them.
            if (should && o._children.Count > 0)
            {
                var children = RentChildren(o);
                for (int i = 0; i < children.Count; i++) RefreshActivity(children[i]);
                ReturnChildren(children);
            }
            return;
        }
        if (should) Activate(o); else Deactivate(o);
    }

    void Activate(SceneObject o)
    {
        SetActiveFlags(o);
        RunActivationHooks(o);
    }

    // Creation and enable hooks, parents before children. A hook may deactivate or destroy what is
    // being activated; the walk then stops there.
    void RunActivationHooks(SceneObject o)
    {
        if (!o._activeInHierarchy || o._destroyed) return;
        for (int i = 0; i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (c.IsDestroyed) continue;
            if (c._life == Lifecycle.New) { c._life = Lifecycle.Created; Invoke(c, static x => x.CallCreated()); }
            if (!o._activeInHierarchy || o._destroyed) return;
            NotifyEnabled(c);
            if (!o._activeInHierarchy || o._destroyed) return;
        }
        if (o._children.Count == 0) return;
        var children = RentChildren(o);
        for (int i = 0; i < children.Count; i++)
        {
            if (!o._activeInHierarchy) break;
            RunActivationHooks(children[i]);
        }
        ReturnChildren(children);
    }

    // Hooks run during a walk over children may reorder or re-parent them (bring a panel to the
    // front, move an entry out of a list); the walk goes over a copy so no child is skipped.
    readonly Stack<List<SceneObject>> _childScratch = new();

    List<SceneObject> RentChildren(SceneObject o)
    {
        var list = _childScratch.Count > 0 ? _childScratch.Pop() : new List<SceneObject>();
        list.AddRange(o._children);
        return list;
    }

    void ReturnChildren(List<SceneObject> list) { list.Clear(); _childScratch.Push(list); }

    void Deactivate(SceneObject o)
    {
        o._activeInHierarchy = false;
        for (int i = 0; i < o._components.Count; i++) NotifyDisabled(o._components[i]);
        Scheduler.EndFor(o);
        if (o._children.Count == 0) return;
        var children = RentChildren(o);
        for (int i = 0; i < children.Count; i++)
        {
            // Still below o: goes inactive with it. Moved elsewhere by a hook: follows its new parent.
            RefreshActivity(children[i]);
        }
        ReturnChildren(children);
    }

    void NotifyEnabled(Component c)
    {
        if (!c.Enabled || !c.SceneObject._activeInHierarchy) return;
        bool queue;
        switch (c._life)
        {
            case Lifecycle.Created: c._life = Lifecycle.Waiting; queue = true; break;
            case Lifecycle.Resting: c._life = Lifecycle.Joining; queue = false; break;
            default: return;   // not created, already enabled, or destroyed
        }
        _shown.Add(c);
        Invoke(c, static x => x.CallEnabled());
        // Disabled and enabled again before its start: it may still be in the queue.
        if (queue && c._life == Lifecycle.Waiting && !_startQueue.Contains(c)) _startQueue.Add(c);
        Join(c);
    }

    void NotifyDisabled(Component c)
    {
        switch (c._life)
        {
            case Lifecycle.Waiting: c._life = Lifecycle.Created; break;
            case Lifecycle.Joining: c._life = Lifecycle.Resting; break;
            case Lifecycle.Running: c._life = Lifecycle.Resting; LeaveFrameLists(c); break;
            case Lifecycle.DoomedEnabled: c._life = Lifecycle.Doomed; break;
            default: return;
        }
        _shown.Remove(c);
        Invoke(c, static x => x.CallDisabled());
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject._activeInHierarchy) return;
        c._life = Lifecycle.Created;
        Invoke(c, static x => x.CallCreated());
        NotifyEnabled(c);
    }

    internal void OnComponentActivityChanged(Component c)
    {
        if (!c.SceneObject._attached || !c.SceneObject._activeInHierarchy || c._life == Lifecycle.New) return;
        if (c.Enabled) NotifyEnabled(c); else NotifyDisabled(c);
    }

    // After its start or enable hook: unless the hook disabled or destroyed it, it runs from now on.
    void Join(Component c)
    {
        if (c._life != Lifecycle.Joining) return;
        c._life = Lifecycle.Running;
        if (c._info.HasFrame) _frameList.Add(c);
        if (c._info.HasPhysicsStep) _physicsList.Add(c);
    }

    void LeaveFrameLists(Component c)
    {
        if (c._info.HasFrame) _frameList.Remove(c);
        if (c._info.HasPhysicsStep) _physicsList.Remove(c);
    }

    internal void DestroyDeferred(SceneObject o)
    {
        if (o._destroyed) return;
        _pendingDestroy.Add(o);
        MarkDestroyed(o);
    }

    // Destroyed objects stop receiving hooks at once, and their sequences and repeat timers end with
    // them; their destroy hooks run at the end of the frame.
    void MarkDestroyed(SceneObject o)
    {
        o._destroyed = true;
        _shown.TreeVersion++;
        foreach (var c in o._components) MarkDestroyed(c);
        Scheduler.EndFor(o);
        foreach (var child in o._children) MarkDestroyed(child);
    }

    void MarkDestroyed(Component c)
    {
        switch (c._life)
        {
            case Lifecycle.New: c._life = Lifecycle.Gone; break;
            case Lifecycle.Created or Lifecycle.Resting: c._life = Lifecycle.Doomed; break;
            case Lifecycle.Waiting or Lifecycle.Joining: c._life = Lifecycle.DoomedEnabled; break;
            case Lifecycle.Running: c._life = Lifecycle.DoomedEnabled; LeaveFrameLists(c); break;
        }
    }

    internal void DestroyImmediate(SceneObject o)
    {
        if (!o._destroyed) MarkDestroyed(o);
        TearDown(o);
        Detach(o);
    }

    void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        for (int i = 0; i < _pendingDestroy.Count; i++)   // destroy hooks may destroy more
        {
            var o = _pendingDestroy[i];
            TearDown(o);
            Detach(o);
        }
        _pendingDestroy.Clear();
    }

    void TearDown(SceneObject o)
    {
        if (!o._attached) return;
        foreach (var child in o._children.ToArray()) TearDown(child);
        bool wasActive = o._activeInHierarchy;
        o._activeInHierarchy = false;
        foreach (var c in o._components)
        {
            MarkDestroyed(c);   // one added after its object was marked
            if (wasActive && c._life == Lifecycle.DoomedEnabled)
            {
                c._life = Lifecycle.Doomed;
                _shown.Remove(c);
                Invoke(c, static x => x.CallDisabled());
            }
            bool created = c._life is Lifecycle.Doomed or Lifecycle.DoomedEnabled;
            c._life = Lifecycle.Gone;
            if (created) Invoke(c, static x => x.CallDestroyed());
        }
        Scheduler.EndFor(o);
        o._attached = false;
    }

    void Detach(SceneObject o)
    {
        if (o._parent != null) o._parent._children.Remove(o);
        else _roots.Remove(o);
    }

    /// <summary>Destroys every root not kept across scenes, at once (scene loads).</summary>
    internal void ClearScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r._keepAcrossScenes) DestroyImmediate(r);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
    }
}
