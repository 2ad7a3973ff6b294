using Haoli.Engine;
using Haoli.Game;

namespace Haoli.Tests.Game;

/// <summary>
/// The game's process-wide state, put back to how a fresh process has it. Every game test starts
/// from here, so one test's managers and listeners never reach the next.
/// </summary>
static class GameStatics
{
    public static void Reset()
    {
        GameDataManager.ResetForTests();
        LoadManager.ResetForTests();
        DataClue.ResetForTests();
        Finish.LevelCompleted = false;
        SetLoad.loadSelect.Clear();
        UseTestPaper.GetTestPaper.Clear();
        TestPaperManager.ResetForTests();
        ButtonOption.buttonClicked.Clear();
        SafeFile.BeforeMove = null;
        GameSettings.ResetForTests();
        ReadPages.ResetForTests();
    }

    /// <summary>A fresh game state and a headless runtime that knows the game's components.</summary>
    public static HeadlessPlatform NewPlatform(string dataPath = null, string sceneRoot = null, int? seed = 1, bool devMode = false)
    {
        Reset();
        return new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "haoli-tests", Guid.NewGuid().ToString("N")),
            SceneRoot = sceneRoot,
            ComponentAssemblies = { typeof(GameDataManager).Assembly },
            RandomSeed = seed,
            DevMode = devMode,
        });
    }
}
