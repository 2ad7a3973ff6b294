using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Stress;

/// <summary>
/// A saved copy of the clue table of 100,000 rows, half of them obtained by the table's own flag:
/// the table is read once per run, and the notebook builds only the entries its list holds.
/// (How fast: Bench/NotebookBench.)
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LargeClueTableTests : IDisposable
{
    const int Rows = 100_000;
    readonly GameHarness _game;

    public LargeClueTableTests()
    {
        var csv = new StringBuilder("Index,ObjectName,clueName,isGet,isBug,Content,Content-Bug\n");
        for (int i = 0; i < Rows; i++) csv.Append(20 + i).Append(",O").Append(i).Append(",线索").Append(i).Append(i % 2 == 0 ? ",TRUE" : ",FALSE").Append(",FALSE,内容,\n");
        _game = new GameHarness(clueTable: csv.ToString());
    }

    public void Dispose() => _game.Dispose();

    const string Room = """
    { "objects": [
        { "template": "Prefabs/GameData" },
        { "template": "Prefabs/MainCanvas" },
        { "template": "Prefabs/NotebookCanvas" }
    ] }
    """;

    [Fact]
    public void TheTableIsReadOnceAndTheNotebookBuildsOnlyWhatItsListHolds()
    {
        _game.WriteSceneDocument("Office", Room);
        _game.WriteSceneDocument("DataRoom", Room);
        foreach (var scene in new[] { "Office", "DataRoom", "Office" })
        {
            Assert.True(_game.Runtime.Scenes.LoadNow(scene));
            _game.Step();
        }
        Assert.Equal(1, _game.LogSink.Messages(LogLevel.Info).Count(m => m.StartsWith("从存档加载数据: ")));
        Assert.Equal(Rows, DataClue.instance.GetData().RowCount);

        _game.Click(_game.Find("MainCanvas/ButtonNotebook"));
        var list = _game.Find("NotebookCanvas/Notebook/ClueList").GetComponent<ShowNotebook>();
        Assert.Equal(20, list.Capacity);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "线索" + 2 * i), list.CreatedClues.Select(e => e.GetComponent<SetClue>().clueName));
        Assert.InRange(list.SceneObject.ChildCount, 20, 40);   // the pool and what is shown, not the table
        Assert.True(_game.Logged(LogLevel.Warning, "笔记本放不下更多线索，只显示前 20 条"));
    }
}
