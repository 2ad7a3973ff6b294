using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>
/// Scenes without the parts their components look up: each says what is missing in the log, in
/// its own words, and the game goes on: nothing throws, the step is skipped or done without it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MissingPartsTests
{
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
        game.AssertNothingThrew();
    }
}
