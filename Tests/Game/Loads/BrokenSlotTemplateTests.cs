/*
 * Checks what the load screen tells the player when its slot template is missing or unreadable.
 * Start builds a private folder holding the replaced resources, a start scene and one readable
 * save, then loads that scene and lets a few frames run. Each test then hides and shows the canvas
 * again and reads the text of its InfoText label. The first also reads the error log, which covers
 * both showings.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Loads;

/// <summary>
/// The load screen with a slot template that cannot be used: the game's resources, except that
/// "Prefabs/Load" is replaced (or missing), with one good save on disk.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BrokenSlotTemplateTests : IDisposable
{
    const string TitleScene = """
    { "objects": [
        { "name": "GameData", "components": [ { "type": "GameDataManager" } ] },
        { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] },
        { "template": "Prefabs/LoadGameCanvas" }
    ] }
    """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "haoli-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The statics are reset first, so no manager of this test outlives the folder it worked
        // on.
        GameStatics.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped resources linked in, with <paramref name="loadTemplate"/> as "Prefabs/Load" (null: none).</summary>
    HeadlessPlatform Start(string loadTemplate)
    {
        var resources = ReplacedTemplate.Resources(_root, "Load.json", loadTemplate);

        var scenes = Path.Combine(_root, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Start.json"), TitleScene);
        var loads = Path.Combine(_root, "data", "loads");
        Directory.CreateDirectory(loads);
        // A save must exist here: with an empty folder the screen reports that there are no saves,
        // and the template error would not show in the label.
        File.WriteAllText(Path.Combine(loads, "0304_05_06_07.json"),
            DataGameJson.Write(new DataGame(new Vector3(1, 2, 0), Quaternion.Identity, "Office", 0, DateTime.Now.ToString("O"))));

        GameStatics.Reset();
        var p = new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = Path.Combine(_root, "data"), SceneRoot = scenes, ResourceRoot = resources,
            ComponentAssemblies = { typeof(GameDataManager).Assembly }, RandomSeed = 1,
        });
        // Loading already shows the canvas, so the first attempt at the template falls within
        // Start and its three frames.
        Assert.True(p.Runtime.Scenes.LoadNow("Start"));
        p.Step(3);
        return p;
    }

    [Theory]
    [MemberData(nameof(ReplacedTemplate.Broken), MemberType = typeof(ReplacedTemplate))]
    public void ATemplateThatCannotBeUsedIsReportedOnceAndTheScreenSaysSo(string template)
    {
        var p = Start(template);
        var canvas = p.Runtime.Find("LoadGameCanvas");
        // Shown a second time: the template is not tried and reported again.
        canvas.SetActive(false);
        canvas.SetActive(true);
        p.Step(3);

        var notice = p.Runtime.Find("LoadGameCanvas/InfoText").GetComponent<Label>();
        Assert.Equal(LoadManager.SlotsUnavailableNotice, notice.Text);
        // Guards the constant itself: a template failure must not read like an empty save folder.
        Assert.NotEqual("暂无可用存档", notice.Text);
        var errors = p.LogSink.Messages(LogLevel.Error).ToList();
        // The sink has collected errors since the platform was made, so a second report from the
        // second showing would fail here.
        var report = Assert.Single(errors);
        Assert.StartsWith("无法加载存档槽模板，请检查资源路径 Prefabs/Load", report);
        Assert.DoesNotContain("   at ", report);   // a clear message, not a stack trace
    }

    [Fact]
    public void WithNoSaveOnDiskABrokenTemplateStillSaysThereAreNone()
    {
        var p = Start("{ \"root\": ");
        // The save was present at the first showing, so the label must change when the canvas is
        // shown again.
        File.Delete(Path.Combine(_root, "data", "loads", "0304_05_06_07.json"));
        var canvas = p.Runtime.Find("LoadGameCanvas");
        canvas.SetActive(false);
        canvas.SetActive(true);
        p.Step(3);
        Assert.Equal("暂无可用存档", p.Runtime.Find("LoadGameCanvas/InfoText").GetComponent<Label>().Text);
    }
}
