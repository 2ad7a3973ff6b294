using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Notebook;

/// <summary>
/// A saved copy of the clue table of 100,000 rows, half of them obtained by the table's own flag:
/// the table is read once per run, and the notebook builds only the entries in and around its
/// view, however far it is scrolled.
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
    public void TheTableIsReadOnceAndTheNotebookBuildsOnlyWhatItShows()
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
        _game.Step();
        var list = _game.Find("NotebookCanvas/Notebook/Clues/ClueList").GetComponent<ShowNotebook>();
        var view = _game.Find("NotebookCanvas/Notebook/Clues").GetComponent<ScrollView>();
        string Title(SceneObject e) => e.GetComponent<SetClue>().clueName;
        void Built()
        {
            // The view and a page around it, not the 50,000 clues the table lists.
            Assert.InRange(list.CreatedClues.Count, 20, 80);
            Assert.InRange(list.SceneObject.ChildCount, 20, 100);
        }
        Built();
        Assert.Equal(Enumerable.Range(0, list.CreatedClues.Count).Select(i => "线索" + 2 * i), list.CreatedClues.Select(Title));
        // The content is as tall as the whole list: 25,000 rows of two.
        Assert.InRange(view.MaxOffset, 25_000 * 64 - 1000, 25_000 * 64);

        // A few wheel notches: an entry still in sight keeps its clue.
        var kept = list.CreatedClues.First(e => view.Shows(e) && Title(e) == "线索30");
        for (int i = 0; i < 3; i++) _game.Platform.Scroll("NotebookCanvas/Notebook/Clues", -1);
        _game.Step();
        Assert.True(view.Offset > 0);
        Assert.Equal("线索30", Title(kept));
        Built();

        view.ScrollToEnd();
        _game.Step(2);
        Built();
        var last = list.CreatedClues[^1];
        Assert.Equal("线索99998", Title(last));
        Assert.True(view.Shows(last));
        _game.Click(last);
        Assert.Equal("内容", _game.Find("NotebookCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text);
        Assert.DoesNotContain(_game.LogSink.Messages(LogLevel.Error), _ => true);
    }
}
