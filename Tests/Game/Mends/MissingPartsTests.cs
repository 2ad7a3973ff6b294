using Haoli.Engine;
using Haoli.Game;
using Haoli.Tests.Game.TestPaper;
using Xunit;

namespace Haoli.Tests.Game.Mends;

/// <summary>
/// Scenes without the parts their components look up: each says what is missing in the log, in
/// its own words, and the game goes on: nothing throws, the step is skipped or done without it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MissingPartsTests
{
    // What a component throws the runtime logs with its exception; none of these may get there.
    static void NothingThrew(GameHarness game) =>
        Assert.DoesNotContain(game.LogSink.Messages(LogLevel.Error), m => m.Contains("Exception"));

    public static TheoryData<string, string, string, string[]> Cases => new()
    {
        // scene, the lone component, the call a control would make (or none), the warnings
        { "Start", "GameNew", "OnNewGame", ["未找到GameDataManager，无法重置游戏数据"] },
        { "Start", "GameConti", "OnLoad", ["未找到读档界面: LoadGameCanvas", "未找到读档界面: LoadGameCanvas"] },
        { "Office", "PauseGame", "OnPauseGame", ["未找到暂停界面: PauseCanvas", "未找到主界面: MainCanvas"] },
        { "Preface", "PrefaceText", null, ["未找到序章文本: Canvas/Text"] },
        { "Start", "HomeLoadGame", "OnHome", ["没找到主页按钮点击检测脚本"] },
        { "End", "EndPlot", null, ["结局场景没有主相机", "未找到结局对象: Canvas1/EndText", "未找到结局对象: Canvas1/ButtonY", "未找到游戏记录，按零分结局"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AComponentWithoutItsPartsSaysWhichAndTheSceneRunsOn(string scene, string component, string call, string[] warnings)
    {
        using var game = new GameHarness();
        game.LoadSceneDocument(scene, $$"""{ "objects": [ { "name": "Lone", "components": [ { "type": "{{component}}" } ] } ] }""");
        game.Step(3);
        if (call != null)
        {
            var c = game.Find("Lone").GetComponentAt(0);
            c.GetType().GetMethod(call)!.Invoke(c, null);
        }
        game.RunFor(1f);
        foreach (var w in warnings.Distinct())
            Assert.True(game.LogCount(LogLevel.Warning, w) == warnings.Count(x => x == w), $"{w}: {game.LogCount(LogLevel.Warning, w)} times");
        NothingThrew(game);
    }

    [Fact]
    public void TheEndingsWithoutAGameRecordPlayTheFailureEndingToItsImageAndReturnToTheTitle()
    {
        // The shipped ending as it is, only without the object that holds the record.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "End.json")))!;
        var objects = doc["objects"]!.AsArray();
        var holder = objects.Single(o => (string)o!["template"] == "Prefabs/GameData");
        objects.Remove(holder);
        using var game = new GameHarness(shippedScenes: true);
        game.WriteSceneDocument("End", doc.ToJsonString());
        game.LoadScene("End");
        Assert.Null(GameDataManager.Instance);
        game.Step(2);
        Assert.Equal(1, game.LogCount(LogLevel.Warning, "未找到游戏记录，按零分结局"));
        var end = game.Runtime.FindFirst<EndPlot>();
        Assert.True(end.scoreMin > 0, "the shipped ending asks for more than no points");
        Assert.False(end.buttonY.SceneObject.ActiveInHierarchy);

        Assert.True(game.RunUntil(() => end.isShowingEndImage, 60 * 30), "the failure ending never reached its image");
        Assert.True(end.imageError.SceneObject.ActiveInHierarchy);
        game.RunFor(2.5f);
        game.PressKey(Key.Space);
        Assert.True(game.RunUntil(() => game.Runtime.Scenes.ActiveName == "Start", 120));
        NothingThrew(game);
    }

    [Fact]
    public void DetectionModeWithoutAMainCameraIsOnButTheCameraIsNotParked()
    {
        using var room = new DetectionRoom().Load();
        var m = room.Manager;
        var camera = room.Camera;
        var at = camera.SceneObject.Position;
        float size = camera.OrthographicSize;
        m.mainCamera = null;

        m.EnterDetectionMode();
        Assert.Equal(1, room.Log.Count(LogLevel.Error, "主相机为空！"));
        Assert.True(m.IsDetectionMode());
        room.Harness.Step(10);
        Assert.Equal((at, size), (camera.SceneObject.Position, camera.OrthographicSize));
        room.Tap(DetectionRoom.ProbeAt(3));
        Assert.Equal(1, room.Highlight.GetHighlightedObjectCount());

        m.ExitDetectionMode();
        Assert.False(m.IsDetectionMode());
        Assert.Equal((at, size), (camera.SceneObject.Position, camera.OrthographicSize));
        NothingThrew(room.Harness);
    }
}
