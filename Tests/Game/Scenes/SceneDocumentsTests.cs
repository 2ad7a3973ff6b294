/*
 * Checks the shipped scene files against what the game's code expects of them. Each test starts
 * its own harness on the shipped scenes, loads one and inspects the live objects, so a renamed
 * object, a missing table row or a misplaced prop fails here instead of in play. The first tests
 * run over every scene; the last two look closely at the endings and at the lab's detection mode.
 * GameDataManager and DataClue are reached through static instances, and xUnit runs the tests of
 * one collection one after another, so the tests do not replace those instances under each other.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>The shipped scenes: each loads, runs, and holds what the game's components look up.</summary>
[Collection("GameStatics")]
public class SceneDocumentsTests
{
    public static readonly TheoryData<string> AllScenes = new() { "Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End" };

    [Fact]
    public void The_scene_list_holds_the_seven_scenes_in_story_order()
    {
        var p = new GameHarness(shippedScenes: true).Platform;
        // The order matters as well as the names, because exits move to the neighbouring entry:
        // one step forward from Lab is Question.
        Assert.Equal(["Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End"], p.Runtime.Scenes.BuildList);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_scene_loads_and_runs_without_errors_or_warnings(string scene)
    {
        var game = new GameHarness(shippedScenes: true);
        var p = game.Platform;
        game.LoadScene(scene);
        // Runs 120 frames, so that errors raised after loading, during the first updates, reach
        // the log too.
        p.Step(120);
        Assert.Empty(p.LogSink.Messages(LogLevel.Error));
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
        Assert.NotNull(GameDataManager.Instance);
        Assert.NotNull(DataClue.instance);
        Assert.NotNull(Camera.Main(p.Runtime));
    }

    /// <summary>
    /// One row per scene: its name, then paths from a root object down through its children.
    /// Renaming an object in a scene means changing its path here and in the component that looks
    /// it up. For Question the spread adds sixteen paths, a text and an effect for each of Option1
    /// to Option8.
    /// </summary>
    public static readonly TheoryData<string, string[]> LookedUpNames = new()
    {
        { "Start", ["ButtonDetector", "fbutton1", "fbutton2", "fbutton3", "LoadGameCanvas", "LoadGameCanvas/InfoText"] },
        { "Preface", ["Canvas/Text"] },
        { "Office", ["Player", "Player/CameraTarget", "SpawnPoint", "MoveArea", "CameraArea",
                     "MainCanvas/Info", "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace", "MainCanvas/ButtonBug", "MainCanvas/BugCount",
                     "PlotCanvas/NameTag/Text (TMP)", "PlotCanvas/Content/Text (TMP)", "PlotCanvas/NpcMale", "PlotCanvas/NpcFemale", "PlotCanvas/Illustration1",
                     "PauseCanvas", "SaveGameCanvas", "SaveGameCanvas/InfoText",
                     "NotebookCanvas", "NotebookCanvas/Notebook", "NotebookCanvas/Notebook/NotebookArea/Text (TMP)"] },
        { "Lab", ["Player", "Player/CameraTarget", "SpawnPoint", "MoveArea", "CameraArea",
                  "MainCanvas/Info", "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace", "MainCanvas/ButtonBug", "MainCanvas/BugCount", "MainCanvas/UseTestPaper",
                  "PlotCanvas/NameTag/Text (TMP)", "PlotCanvas/Content/Text (TMP)", "PlotCanvas/NpcMale", "PlotCanvas/NpcFemale", "PlotCanvas/Illustration1",
                  "PauseCanvas", "SaveGameCanvas", "SaveGameCanvas/InfoText",
                  "NotebookCanvas", "NotebookCanvas/Notebook", "NotebookCanvas/Notebook/NotebookArea/Text (TMP)",
                  "TestPaper", "FumigantLedger", "FumigationCabinet", "SuThermos", "AutopsyCopy", "UnsentLetter", "NpcWangGong", "NpcLiuMin"] },
        { "DataRoom", ["Player", "Player/CameraTarget", "SpawnPoint", "MoveArea", "CameraArea",
                       "MainCanvas/Info", "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace", "MainCanvas/ButtonBug", "MainCanvas/BugCount",
                       "MainCanvas/Joystick/Handle", "MainCanvas/ExitHint/Text", "MainCanvas/BackHint/Text",
                       "PlotCanvas/NameTag/Text (TMP)", "PlotCanvas/Content/Text (TMP)", "PlotCanvas/NpcMale", "PlotCanvas/NpcFemale", "PlotCanvas/Illustration1",
                       "PauseCanvas", "SaveGameCanvas", "SaveGameCanvas/InfoText",
                       "NotebookCanvas", "NotebookCanvas/Notebook", "NotebookCanvas/Notebook/NotebookArea/Text (TMP)"] },
        { "Question", ["QuestionCanvas", "QuestionCanvas/QuestionArea", "QuestionCanvas/QuestionArea/ClueBox", "QuestionCanvas/QuestionArea/ButtonConfirm",
                       "QuestionCanvas/QuestionArea/Question", "QuestionCanvas/QuestionArea/Question/TextQuestion",
                       .. Enumerable.Range(1, 8).SelectMany(i => new[] { $"QuestionCanvas/QuestionArea/Option{i}/Text (TMP)", $"QuestionCanvas/QuestionArea/Option{i}/Effect" }),
                       "QuestionCanvas/Notebook", "QuestionCanvas/Notebook/NotebookArea/Text (TMP)",
                       "MainCanvas", "PauseCanvas", "SaveGameCanvas", "SaveGameCanvas/InfoText"] },
        { "End", ["Canvas1/EndText", "Canvas1/ButtonY", "Canvas1/ButtonN", "Canvas1/ButtonEnd", "Canvas1/Illustration1",
                  "Canvas1/imageYes", "Canvas1/imageNo", "Canvas1/imageError", "MainCamera"] },
    };

    [Theory]
    [MemberData(nameof(LookedUpNames))]
    public void The_names_the_components_look_up_exist(string scene, string[] paths)
    {
        var game = new GameHarness(shippedScenes: true);
        var rt = game.Runtime;
        game.LoadScene(scene);
        foreach (var path in paths)
        {
            // Splits off the root's name: "PlotCanvas/NameTag/Text (TMP)" has its first slash at
            // 10, giving the root "PlotCanvas" and the child path "NameTag/Text (TMP)". A path
            // without a slash gives -1 and names a root itself.
            int slash = path.IndexOf('/');
            // Only the first root of that name is searched, so a second root with the same name
            // could not supply the child.
            var root = rt.Roots.FirstOrDefault(r => r.Name == (slash < 0 ? path : path[..slash]));
            var found = root == null ? null : slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
            Assert.True(found != null, $"{scene}: no object '{path}'");
        }
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_clue_object_and_staff_member_has_its_row_and_every_conversation_parses(string scene)
    {
        var game = new GameHarness(shippedScenes: true);
        var rt = game.Runtime;
        game.LoadScene(scene);
        var items = new List<ClueItem>();
        var npcs = new List<ClueNPC>();
        // The same two lists are passed for every root, so they gather the whole scene. In a scene
        // without clue objects or staff they stay empty and the loops below check nothing.
        foreach (var r in rt.Roots) { r.GetComponentsInChildren(items, true); r.GetComponentsInChildren(npcs, true); }
        var table = DataClue.instance.GetData();
        foreach (var item in items)
            Assert.True(table.FindFirst("ObjectName", item.objectName ?? item.SceneObject.Name) >= 0, $"{scene}: clue object '{item.SceneObject.Name}' has no row");
        foreach (var npc in npcs)
        {
            // The object's own name stands in only when objectName is null; an empty objectName
            // would be looked up as it is.
            var name = npc.objectName ?? npc.SceneObject.Name;
            int row = table.FindFirst("ObjectName", name);
            Assert.True(row >= 0, $"{scene}: staff member '{name}' has no row");
            Assert.Equal("TRUE", table.Get(row, "isBug"));
            var conversation = table.Get(row, "Content-Bug");
            // A conversation is "name:line" pieces joined by semicolons. "A:x;B:y" gives two good
            // pieces, while "A:x:y" splits into three parts and fails, as does the empty piece
            // left by a semicolon at the end. A spoken line can therefore contain neither of these
            // two characters.
            var lines = conversation.Split(';');
            Assert.True(lines.Length >= 6, $"{name}: only {lines.Length} lines");
            Assert.All(lines, l => Assert.True(l.Split(':').Length == 2 && l.Split(':')[0].Length > 0, $"{name}: line '{l}' is not name:line"));
        }
        if (scene is "Office" or "Lab") Assert.Equal(2, npcs.Count);
        if (scene == "DataRoom")
        {
            string Index(string name) => table.Get(table.FindFirst("ObjectName", name), "Index");
            // The indexes are strings and sort as text, which is why "11" comes before "7".
            Assert.Equal(["11", "7", "8", "9"], items.Select(i => Index(i.SceneObject.Name)).Order());
            // 小赵 only watches: the one conversation is 老孙's.
            Assert.Equal(["10"], npcs.Select(n => Index(n.SceneObject.Name)));
            var watchers = new List<NPCVision2D>();
            rt.FindAll(watchers);
            // Two watchers against one conversation: a staff member can have vision without having
            // a ClueNPC.
            Assert.Equal(2, watchers.Count);
        }
    }

    [Fact]
    public void The_endings_cover_the_screen_with_their_images_and_give_each_moment_its_own_pose()
    {
        var game = new GameHarness(shippedScenes: true);
        var rt = game.Runtime;
        game.LoadScene("End");
        var canvas = rt.Roots.First(r => r.Name == "Canvas1");
        // The playthrough's two totals, 120 and -6, fall on either side of this threshold.
        Assert.Equal(70, rt.FindFirst<EndPlot>().scoreMin);

        // An end image is drawn over everything, whole screen, and takes the clicks meant for the buttons under it.
        rt.ApplyUiLayouts();
        var screen = new Rect(0, 0, rt.Input.ScreenWidth, rt.Input.ScreenHeight);
        foreach (var name in new[] { "imageYes", "imageNo", "imageError" })
        {
            var image = canvas.FindChild(name);
            Assert.Equal(screen, image.GetComponent<UiRect>().ScreenRect);
            Assert.True(image.GetComponent<Image>().RaycastTarget);
            Assert.NotNull(image.GetComponent<Image>().Sprite);
            // A higher sibling index puts the image later in the canvas, and so on top. Only
            // ButtonY and EndText are compared.
            Assert.True(image.SiblingIndex > canvas.FindChild("ButtonY").SiblingIndex && image.SiblingIndex > canvas.FindChild("EndText").SiblingIndex);
        }

        // The poses of doubt, regret, resolve and fear are four different pictures.
        var portrait = canvas.FindChild("Illustration1").GetComponent<SpriteAnimator>();
        var sprites = new List<Sprite>();
        foreach (var pose in new[] { 5, 1, 2, 3 })
        {
            portrait.SetInteger("state", pose);
            // The animator needs a frame to act on the new state before the image shows the pose's
            // sprite.
            game.Step();
            sprites.Add(canvas.FindChild("Illustration1").GetComponent<Image>().Sprite);
        }
        Assert.Equal(4, sprites.Distinct().Count());
        // Distinct counts null as a value, so three pictures and one missing sprite would still
        // make four.
        Assert.DoesNotContain(null, sprites);
    }

    /// <summary>
    /// Detection mode in the lab: enough probe-able things, a probe that reaches only them (never a
    /// clue area, an arrow, an exit or a staff member), one object under any point, and each of them
    /// in the detection view clear of the on-screen controls, every control shown.
    /// </summary>
    [Fact]
    public void The_labs_probes_reach_only_what_the_player_sees_and_all_of_it_lies_clear_in_the_detection_view()
    {
        var game = new GameHarness(shippedScenes: true);
        var rt = game.Runtime;
        game.LoadScene("Lab");
        game.Step(2);
        var touch = rt.FindFirst<TouchDetectionSystem>();
        // The mask must name some layers but not all of them. With all, every collider in the room
        // would count as a probe target; with none, the checks on each target would have nothing
        // to examine.
        Assert.True(touch.detectableLayers != Layers.All && touch.detectableLayers != 0, "the lab does not narrow its probe layers");
        var colliders = new List<Collider>();
        rt.FindAll(colliders);
        // Kept when the bit of the object's layer is set in the probe mask, which is how a
        // collider comes to be within a probe's reach.
        var probes = colliders.Where(c => (Layers.Bit(c.SceneObject.Layer) & touch.detectableLayers) != 0).ToList();
        foreach (var c in probes)
        {
            var o = c.SceneObject;
            // Fails both for an object without a SpriteDisplay and for one whose sprite is not
            // set.
            Assert.True(o.GetComponent<SpriteDisplay>()?.Sprite != null, $"{o.Name} on the probe layer shows nothing to light");
            Assert.True(o.GetComponent<ClueItem>() == null && o.GetComponent<ShowArrow>() == null && o.GetComponent<Finish>() == null
                        && o.GetComponent<BackFront>() == null && o.GetComponent<ClueNPC>() == null && o.GetComponent<PlayerMove>() == null,
                        $"{o.Name} on the probe layer is an area of play, not a thing to probe");
        }
        // An object with several colliders is counted once here, so the minimum of 14 is a number
        // of objects. The overlap check below goes by collider, so two overlapping colliders on
        // one object fail it as well.
        var things = probes.Select(c => c.SceneObject).Distinct().ToList();
        Assert.True(things.Count >= 14, $"only {things.Count} probe-able things");
        // Starting j after i compares each pair once and never a collider with itself; 14
        // colliders make 91 pairs.
        for (int i = 0; i < probes.Count; i++)
            for (int j = i + 1; j < probes.Count; j++)
                Assert.False(Overlap(probes[i].Bounds, probes[j].Bounds), $"{probes[i].SceneObject.Name} and {probes[j].SceneObject.Name} share taps");

        // Every control drawn as it can be at once, in the detection view.
        var buttons = new List<Button>();
        rt.Find("MainCanvas").GetComponentsInChildren(buttons);
        // Done before detection mode is entered, so that anything the mode itself switches off
        // stays off and only controls that can appear in that view are tested.
        foreach (var b in buttons)
            if (b.SceneObject.GetComponent<Image>() is { } image) image.Enabled = true;
        rt.FindFirst<TestPaperManager>().EnterDetectionMode();
        game.Step();
        // Read after the step, so the positions below are measured in the detection view and not
        // in the walking view.
        var camera = Camera.Main(rt);
        foreach (var o in things)
        {
            // The centre of the drawn picture, which is where a player would aim, and not that of
            // the collider.
            var centre = o.GetComponent<SpriteDisplay>().Bounds.Center;
            var screen = camera.WorldToScreen(centre);
            Assert.True(screen.X > 0 && screen.X < rt.Input.ScreenWidth && screen.Y > 0 && screen.Y < rt.Input.ScreenHeight, $"{o.Name} lies outside the detection view");
            // The hit may be a child of a control, such as a button's label, so the walk goes up
            // through the parents to the root. Where no UI is hit the loop does not run, and the
            // spot counts as clear.
            for (var hit = rt.Pointer.HitTest(new System.Numerics.Vector2(screen.X, screen.Y)); hit != null; hit = hit.Parent)
                Assert.True(hit.GetComponent<Button>() == null && hit.GetComponent<Joystick>() == null, $"{o.Name} lies under the control {hit.Name}");
        }
    }

    /// <summary>
    /// Two boxes overlap only if they do so on both axes. The comparisons are strict, so boxes that
    /// merely touch do not count: spans 0 to 1 and 1 to 2 fail on 1 &lt; 1. Depth is ignored.
    /// </summary>
    static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
