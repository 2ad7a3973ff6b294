/*
 * Checks the manager that holds the current game record: clearing leftover temporary files at
 * start, marking and counting clues, replacing the record, and staying single when its scene is
 * loaded again. MakeManager registers a scene that creates the manager, loads it and returns the
 * static Instance, on which the tests then act. Results are read from the record, the harness's
 * log and the files in its data folder.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>
/// Joins the non-parallel collection, since Instance is shared by the whole process.
/// </summary>
[Collection("GameStatics")]
public class GameDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own data folder and reset
    /// statics.
    /// </summary>
    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    GameDataManager MakeManager()
    {
        // The builder runs on each load of "Start", so loading it again creates a second manager.
        _game.Runtime.Scenes.Register("Start", rt => rt.CreateObject("GameData").AddComponent<GameDataManager>());
        _game.Runtime.Scenes.LoadNow("Start");
        return GameDataManager.Instance;
    }

    [Fact]
    public void StartingClearsTheTemporaryFilesOfCutOffWritesButNotOneBeingWrittenNow()
    {
        // Backdates the file, because its age is part of what decides whether it is cleared.
        string Leftover(string folder, string name, double ageMinutes)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, "half");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-ageMinutes));
            return path;
        }
        var data = _game.DataPath;
        var loads = _game.LoadsFolder;
        var stale = new[]
        {
            Leftover(data, "settings.json.tmp", 10),
            Leftover(loads, "0101_10_00_00.json.tmp", 2),
            Leftover(loads, "0101_10_00_00.png.9999999.tmp", 0),   // its writer no longer runs
        };
        // Carries the running process's id and is brand new, so it stands for a write in progress.
        // The stale .png file is just as new but names another process.
        var live = Leftover(loads, $"0101_10_00_01.json.{Environment.ProcessId}.tmp", 0);
        var save = Leftover(loads, "0101_10_00_02.json", 10);
        // Old enough and ending in .tmp, but in a subfolder that the cleanup must leave alone.
        var notOurs = Leftover(Path.Combine(data, "logs"), "old.tmp", 10);

        MakeManager();

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(save));
        Assert.True(File.Exists(notOurs));
    }

    [Fact]
    public void MarkingCountsAndAsking()
    {
        var m = MakeManager();
        Assert.Equal(20, m.GetTotalCluesCount());
        Assert.Equal(0, m.GetObtainedCluesCount());
        Assert.False(m.IsClueObtained(5));

        m.MarkClueAsObtained(12);
        m.MarkClueAsObtained(5);
        // Marking twice is harmless: the count stays at two distinct clues, though the message is
        // logged both times.
        m.MarkClueAsObtained(5);

        Assert.Equal(2, m.GetObtainedCluesCount());
        Assert.True(m.IsClueObtained(5));
        Assert.True(m.Current.clues[12].isGet);
        Assert.Equal(2, _game.LogSink.Count(LogLevel.Info, "已标记线索 5 为已获取"));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    [InlineData(99)]
    public void UnknownNumbersWarnAndChangeNothing(int number)
    {
        var m = MakeManager();
        m.MarkClueAsObtained(number);
        Assert.False(m.IsClueObtained(number));
        // Marking and asking each warn once, hence two. Clues run from 0 to 19, so 20 is the first
        // number past the end.
        Assert.Equal(2, _game.LogSink.Count(LogLevel.Warning, $"未找到索引为 {number} 的线索"));
        Assert.Equal(0, m.GetObtainedCluesCount());
    }

    [Fact]
    public void WithoutAClueListMarkingAndAskingLogTheErrorAndCountingGivesZero()
    {
        var m = MakeManager();
        m.Current.clues = null;
        m.MarkClueAsObtained(3);
        Assert.False(m.IsClueObtained(3));
        // One error from marking and one from asking; the message names Current although just its
        // clue list is null.
        Assert.Equal(2, _game.LogSink.Count(LogLevel.Error, "GameDataManager: Current数据为空！"));
        Assert.Equal(0, m.GetObtainedCluesCount());
        Assert.Equal(0, m.GetTotalCluesCount());
    }

    [Fact]
    public void SetDataWithNoneAndResetAllGiveANewGame()
    {
        var m = MakeManager();
        m.MarkClueAsObtained(4);
        m.Current.player.score = 80;
        m.Current.player.scene = "Lab";

        m.ResetAll();
        Assert.Equal(0, m.GetObtainedCluesCount());
        Assert.Equal(0f, m.Current.player.score);
        Assert.Equal("Office", m.Current.player.scene);
        Assert.Equal(20, m.GetTotalCluesCount());

        m.SetData(null);
        Assert.NotNull(m.Current);
        Assert.Equal(20, m.GetTotalCluesCount());

        var loaded = new DataGame();
        m.SetData(loaded);
        // The manager adopts the given record itself, so later changes through either reference
        // are seen by both.
        Assert.Same(loaded, m.Current);
    }

    [Fact]
    public void AManagerInAReloadedSceneRemovesItselfAndKeepsTheFirstRecord()
    {
        var first = MakeManager();
        first.MarkClueAsObtained(3);
        var record = first.Current;

        _game.Runtime.Scenes.LoadNow("Start");
        // A frame passes before the managers are counted, giving the duplicate time to be removed.
        _game.Platform.Step();

        Assert.Same(first, GameDataManager.Instance);
        Assert.Same(record, GameDataManager.Instance.Current);
        Assert.True(record.clues[3].isGet);
        var all = new List<GameDataManager>();
        _game.Runtime.FindAll(all);
        Assert.Single(all);
    }
}
