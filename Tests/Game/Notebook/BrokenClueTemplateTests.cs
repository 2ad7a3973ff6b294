/*
 * Loads a room whose clue entry template has been replaced by an unusable one, marks a clue as
 * obtained and opens the notebook repeatedly. Each case writes its scene and resources under its
 * own temporary root, runs a headless platform on them, then checks the error log and the text the
 * notebook shows. GameStatics is reset before the platform is built and again on disposal, because
 * the game data is reached through a static instance.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Notebook;

/// <summary>The notebook with an entry template that cannot be used, and a clue obtained.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BrokenClueTemplateTests : IDisposable
{
    const string Room = """
    { "objects": [
        { "template": "Prefabs/GameData" },
        { "template": "Prefabs/NotebookCanvas" }
    ] }
    """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "haoli-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameStatics.Reset();
        // A root that was never created lands here too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(ReplacedTemplate.Broken), MemberType = typeof(ReplacedTemplate))]
    public void ATemplateThatCannotBeUsedIsReportedOnceAndTheNotebookSaysSo(string template)
    {
        var resources = ReplacedTemplate.Resources(_root, "Clue.json", template);
        var scenes = Path.Combine(_root, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Office.json"), Room);
        GameStatics.Reset();
        var p = new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = Path.Combine(_root, "data"), SceneRoot = scenes, ResourceRoot = resources,
            ComponentAssemblies = { typeof(GameDataManager).Assembly }, RandomSeed = 1,
        });
        Assert.True(p.Runtime.Scenes.LoadNow("Office"));
        GameDataManager.Instance.MarkClueAsObtained(3);

        // Opened twice: the template is reported once, and nothing throws out of the notebook.
        var canvas = p.Runtime.Find("NotebookCanvas");
        for (int i = 0; i < 2; i++)
        {
            canvas.SetActive(true);
            p.Step(3);
            canvas.SetActive(false);
            p.Step();
        }
        // A third opening, left open, so the text checked below is what the notebook shows after
        // the error was already logged.
        canvas.SetActive(true);
        p.Step();

        var report = Assert.Single(p.LogSink.Messages(LogLevel.Error));
        Assert.StartsWith("无法加载Clue预制体，请检查资源路径 Prefabs/Clue", report);
        // This is how a .NET stack frame line begins, so the report must be a plain message
        // without a trace.
        Assert.DoesNotContain("   at ", report);
        Assert.Equal(ShowNotebook.TemplateProblemText, p.Runtime.Find("NotebookCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text);
    }
}
