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
        Assert.Equal(["Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End"], p.Runtime.Scenes.BuildList);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_scene_loads_and_runs_without_errors_or_warnings(string scene)
    {
        var game = new GameHarness(shippedScenes: true);
        var p = game.Platform;
        game.LoadScene(scene);
        p.Step(120);
        Assert.Empty(p.LogSink.Messages(LogLevel.Error));
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
        Assert.NotNull(GameDataManager.Instance);
        Assert.NotNull(DataClue.instance);
        Assert.NotNull(Camera.Main(p.Runtime));
    }

    public static readonly TheoryData<string, string[]> LookedUpNames = new()
    {
        { "Start", ["ButtonDetector", "fbutton1", "fbutton2", "fbutton3", "LoadGameCanvas", "LoadGameCanvas/InfoText"] },
        { "Preface", ["Canvas/Text"] },
        { "Office", ["Player", "Player/CameraTarget", "SpawnPoint", "MoveArea", "CameraArea",
                     "MainCanvas/Info", "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace", "MainCanvas/ButtonBug", "MainCanvas/BugCount",
                     "PlotCanvas/NameTag/Text (TMP)", "PlotCanvas/Content/Text (TMP)", "PlotCanvas/NpcMale", "PlotCanvas/NpcFemale", "PlotCanvas/Illustration1",
                     "PauseCanvas", "SaveGameCanvas", "SaveGameCanvas/InfoText",
                     "NotebookCanvas", "NotebookCanvas/Notebook", "NotebookCanvas/Notebook/NotebookArea/Text (TMP)"] },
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
            int slash = path.IndexOf('/');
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
        foreach (var r in rt.Roots) { r.GetComponentsInChildren(items, true); r.GetComponentsInChildren(npcs, true); }
        var table = DataClue.instance.GetData();
        foreach (var item in items)
            Assert.True(table.FindFirst("ObjectName", item.objectName ?? item.SceneObject.Name) >= 0, $"{scene}: clue object '{item.SceneObject.Name}' has no row");
        foreach (var npc in npcs)
        {
            var name = npc.objectName ?? npc.SceneObject.Name;
            int row = table.FindFirst("ObjectName", name);
            Assert.True(row >= 0, $"{scene}: staff member '{name}' has no row");
            Assert.Equal("TRUE", table.Get(row, "isBug"));
            var conversation = table.Get(row, "Content-Bug");
            var lines = conversation.Split(';');
            Assert.True(lines.Length >= 6, $"{name}: only {lines.Length} lines");
            Assert.All(lines, l => Assert.True(l.Split(':').Length == 2 && l.Split(':')[0].Length > 0, $"{name}: line '{l}' is not name:line"));
        }
        if (scene == "Office") Assert.Equal(2, npcs.Count);
        if (scene == "DataRoom")
        {
            string Index(string name) => table.Get(table.FindFirst("ObjectName", name), "Index");
            Assert.Equal(["11", "7", "8", "9"], items.Select(i => Index(i.SceneObject.Name)).Order());
            // 小赵 only watches: the one conversation is 老孙's.
            Assert.Equal(["10"], npcs.Select(n => Index(n.SceneObject.Name)));
            var watchers = new List<NPCVision2D>();
            rt.FindAll(watchers);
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
            Assert.True(image.SiblingIndex > canvas.FindChild("ButtonY").SiblingIndex && image.SiblingIndex > canvas.FindChild("EndText").SiblingIndex);
        }

        // The poses of doubt, regret, resolve and fear are four different pictures.
        var portrait = canvas.FindChild("Illustration1").GetComponent<SpriteAnimator>();
        var sprites = new List<Sprite>();
        foreach (var pose in new[] { 5, 1, 2, 3 })
        {
            portrait.SetInteger("state", pose);
            game.Step();
            sprites.Add(canvas.FindChild("Illustration1").GetComponent<Image>().Sprite);
        }
        Assert.Equal(4, sprites.Distinct().Count());
        Assert.DoesNotContain(null, sprites);
    }
}
