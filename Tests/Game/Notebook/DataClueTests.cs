/*
 * Follows the clue table through starts of the game: loaded from the built-in resource, changed
 * with SetIsGet, written to clues.csv in the loads folder and preferred from there at the next
 * start. Start clears the statics, builds a harness and loads a scene holding a DataClue; tests
 * then use DataClue.instance, which must not be read before that. The remaining tests cover an
 * empty copy, a failed write, a second component and the content of the built-in table.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>
/// DataClue.instance is static, and xUnit does not run the classes of one collection in parallel,
/// so no other class in it can replace the instance during a test.
/// </summary>
[Collection("GameStatics")]
public class DataClueTests : IDisposable
{
    /// <summary>
    /// A test may start the game more than once; the harnesses are kept until the end, so the first
    /// one is not disposed before the second start reads its data path.
    /// </summary>
    readonly List<GameHarness> _games = new();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    // One start of the application: a first scene that carries the clue table.
    GameHarness Start(string dataPath = null)
    {
        // Clearing the statics makes a second call behave like a new process. Passing the data
        // path of an earlier game lets the new one find the files that game wrote.
        GameHarness.ResetStatics();
        var game = new GameHarness(dataPath);
        _games.Add(game);
        game.Runtime.Scenes.Register("Start", rt => rt.CreateObject("Data").AddComponent<DataClue>());
        game.Runtime.Scenes.LoadNow("Start");
        game.Platform.Step();
        return game;
    }

    /// <summary>
    /// The row must exist: FindFirst gives -1 for an unknown index, and that would go straight into
    /// Get.
    /// </summary>
    static string Cell(string index, string column)
    {
        var t = DataClue.instance.GetData();
        return t.Get(t.FindFirst("Index", index), column);
    }

    [Fact]
    public void SetIsGetWritesTheCopyThatTheNextStartReads()
    {
        var first = Start();
        Assert.Contains(first.LogSink.Messages(LogLevel.Info), m => m.StartsWith("从Resources加载初始数据: clues.csv"));
        Assert.Equal("FALSE", Cell("3", "isGet"));

        DataClue.instance.SetIsGet(3);

        // SetIsGet writes True while the built-in table has FALSE, so the spelling also shows
        // which rows were touched: after the restart row 3 reads True and row 4 is still FALSE.
        Assert.Equal("True", Cell("3", "isGet"));
        Assert.True(first.LogSink.Has(LogLevel.Info, "修改后的 isGet = True"));
        var copy = Path.Combine(first.LoadsFolder, "clues.csv");
        Assert.True(File.Exists(copy));

        var second = Start(first.DataPath);
        Assert.True(second.LogSink.Has(LogLevel.Info, "从存档加载数据: " + copy));
        Assert.Equal("True", Cell("3", "isGet"));
        Assert.Equal("FALSE", Cell("4", "isGet"));
        Assert.Equal(20, DataClue.instance.GetData().RowCount);
    }

    [Fact]
    public void SetIsGetWithAnUnknownNumberStillWritesTheCopy()
    {
        var game = Start();
        // The table ends at 19, so no row matches 77 and no change is logged, yet the file is
        // saved all the same.
        DataClue.instance.SetIsGet(77);
        Assert.True(File.Exists(Path.Combine(game.LoadsFolder, "clues.csv")));
        Assert.DoesNotContain(game.LogSink.Messages(LogLevel.Info), m => m.StartsWith("修改后的 isGet"));
    }

    [Fact]
    public void AHeaderOnlyCopyGivesAnEmptyTableAndIsReadAgainAtStartUp()
    {
        var game = new GameHarness();
        _games.Add(game);
        // The copy has to be in place before the scene loads, because the component reads it while
        // starting; Start would load the scene too early.
        var copy = game.WriteLoadsFile("clues.csv", "Index,ObjectName\n");
        game.Runtime.Scenes.Register("Start", rt => rt.CreateObject("Data").AddComponent<DataClue>());
        game.Runtime.Scenes.LoadNow("Start");
        game.Platform.Step();

        var t = DataClue.instance.GetData();
        Assert.Equal(["Index", "ObjectName"], t.Columns);
        Assert.Equal(0, t.RowCount);
        // The message appears twice because a copy without rows is read a second time during
        // start-up.
        Assert.Equal(2, game.LogSink.Count(LogLevel.Info, "从存档加载数据: " + copy));
    }

    [Fact]
    public void AnInterruptedWriteOfTheCopyKeepsThePreviousCopy()
    {
        var game = Start();
        DataClue.instance.SetIsGet(3);
        var copy = Path.Combine(game.LoadsFolder, "clues.csv");
        var before = File.ReadAllBytes(copy);

        // The first save has succeeded, and this hook makes the next one throw. The old bytes must
        // remain, the error must be logged, and the folder listing below must show no leftover
        // temporary file.
        SafeFile.BeforeMove = _ => throw new IOException("disk full");
        DataClue.instance.SetIsGet(4);

        Assert.Equal(before, File.ReadAllBytes(copy));
        Assert.Contains(game.LogSink.Messages(LogLevel.Error), m => m.StartsWith("保存CSV文件失败: " + copy));
        Assert.Equal(["clues.csv"], Directory.GetFiles(game.LoadsFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void ASecondTableComponentRemovesItself()
    {
        var game = Start();
        var first = DataClue.instance;
        var table = first.GetData();
        // Loading the scene again creates a second DataClue beside the first, which outlives the
        // scene change. The newcomer has to go, and the first must keep its very table object,
        // including changes made to it.
        game.Runtime.Scenes.LoadNow("Start");
        game.Platform.Step();
        Assert.Same(first, DataClue.instance);
        Assert.Same(table, DataClue.instance.GetData());
        var all = new List<DataClue>();
        game.Runtime.FindAll(all);
        Assert.Single(all);
    }

    [Fact]
    public void TheBuiltInTableHoldsTheTwentyCluesOfTheStory()
    {
        Start();
        var t = DataClue.instance.GetData();
        foreach (var column in new[] { "Index", "ObjectName", "clueName", "isGet", "isBug", "Content", "Content-Bug" })
            Assert.True(t.HasColumn(column), column);
        // Sorted as numbers, since as text 10 would come before 2. The comparison fails on a gap
        // as well as on a duplicate.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()), Enumerable.Range(0, t.RowCount).Select(r => t.Get(r, "Index")).OrderBy(int.Parse));
        for (int r = 0; r < t.RowCount; r++)
        {
            Assert.NotEqual("", t.Get(r, "ObjectName"));
            Assert.NotEqual("", t.Get(r, "clueName"));
            Assert.NotEqual("", t.Get(r, "Content"));
            if (t.Get(r, "isBug") != "TRUE") continue;
            // A conversation: at least six "name:line" segments.
            var lines = t.Get(r, "Content-Bug").Split(';');
            Assert.True(lines.Length >= 6, t.Get(r, "Index"));
            // Exactly one colon with text on both sides; a colon inside the spoken line would
            // break the pattern.
            Assert.All(lines, l => Assert.Matches(@"^[^:]+:[^:]+$", l));
        }
        Assert.Equal(["5", "6", "10", "15", "16"], Enumerable.Range(0, t.RowCount).Where(r => t.Get(r, "isBug") == "TRUE").Select(r => t.Get(r, "Index")));
    }
}
