/*
 * Opens and closes the notebook by clicking its controls and checks which clues it lists, in what
 * order and with what text. StartScene writes a clue table to the loads folder and then loads the
 * scene, whose DataClue picks that table up; tests mark clues in GameDataManager and call
 * OpenNotebook, which makes ShowNotebook fill its list. The entries come from a pool of child
 * objects that stay under the list between openings, so several tests look at the children as well
 * as at CreatedClues.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The notebook template in an investigation scene, opened from the main canvas's notebook control.</summary>
[Collection("GameStatics")]
public class NotebookTests : IDisposable
{
    const string Scene = """
    {
      "objects": [
        { "name": "GameData", "components": [ { "type": "GameDataManager" }, { "type": "DataClue" } ] },
        {
          "name": "MainCanvas",
          "components": [ { "type": "Canvas" } ],
          "children": [
            {
              "name": "ButtonNotebook",
              "components": [
                { "type": "UiRect", "AnchoredPosition": [800, 400], "SizeDelta": [120, 120] },
                { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "MainCanvas/ButtonNotebook", "component": "OpenNotebook", "method": "OnNotebookClick" } ] },
                { "type": "OpenNotebook" }
              ]
            }
          ]
        },
        { "template": "Prefabs/NotebookCanvas" }
      ]
    }
    """;

    /// <summary>
    /// Rows in the tests follow this column order. Content-Bug comes last, so a row without a
    /// conversation ends in a comma.
    /// </summary>
    const string Header = "Index,ObjectName,clueName,isGet,isBug,Content,Content-Bug\n";

    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Goes through the roots because Find returns null for the canvas while it is hidden, and the
    /// list is also needed then.
    /// </summary>
    ShowNotebook List => _game.Runtime.Roots.First(r => r.Name == "NotebookCanvas").FindChild("Notebook/Clues/ClueList").GetComponent<ShowNotebook>();

    void StartScene(string table)
    {
        // Written before the scene loads, since DataClue reads the copy while starting.
        _game.WriteLoadsFile("clues.csv", Header + table);
        _game.LoadSceneDocument("Office", Scene);
        _game.Platform.Step();
        Assert.Null(_game.Find("NotebookCanvas"));
    }

    void OpenNotebook()
    {
        _game.Click(_game.Find("MainCanvas/ButtonNotebook"));
        Assert.NotNull(_game.Find("NotebookCanvas"));
        Assert.Null(_game.Find("MainCanvas"));
    }

    void CloseNotebook() => _game.Click(_game.Find("NotebookCanvas/ButtonBack"));

    List<string> ShownTitles() => List.CreatedClues.Select(o => o.GetComponent<SetClue>().clueText.Text).ToList();

    /// <summary>
    /// Counts only active children, because unused pool entries stay under the list switched off.
    /// </summary>
    int ShownChildren()
    {
        var c = List.SceneObject;
        int n = 0;
        for (int i = 0; i < c.ChildCount; i++) if (c.GetChild(i).ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void MoreCluesThanAPageScrollAndTheLastIsReachedAndRead()
    {
        // Numbers 100 to 129 lie outside the record's clues, so the TRUE in the table is what
        // lists them.
        StartScene(string.Concat(Enumerable.Range(100, 30).Select(i => $"{i},O{i},线索{i},TRUE,FALSE,第{i}条的内容,\n")));
        OpenNotebook();
        _game.Platform.Step();
        var view = _game.Find("NotebookCanvas/Notebook/Clues").GetComponent<ScrollView>();
        Assert.Equal(30, List.CreatedClues.Count);
        Assert.True(view.CanScroll);

        var last = List.CreatedClues[^1];
        // Stops at the end of the range, and after twenty notches at the latest, so a view that
        // never gets there fails the check below instead of hanging.
        for (int i = 0; i < 20 && view.Offset < view.MaxOffset; i++) _game.Platform.Scroll("NotebookCanvas/Notebook/Clues", -1);
        var r = last.GetComponent<UiRect>().CanvasRect;
        Assert.True(r.Y >= view.Viewport.Y - 0.01f && r.Max.Y <= view.Viewport.Max.Y + 0.01f, "the last entry is not in sight");
        _game.Click(last);
        Assert.Equal("第129条的内容", _game.Find("NotebookCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text);
    }

    [Fact]
    public void ListsExactlyTheObtainedClues()
    {
        // Clues 0 to 19 follow the record, so 0 is left out despite its TRUE, and 4 and 5 are
        // listed despite or without it. Numbers beyond the record, and x, follow the table, where
        // only the exact spelling TRUE counts; that drops 26. An obtained clue with no text is
        // skipped too: 6 and 27 lack Content, and 7 is a conversation with an empty Content-Bug.
        // Four remain, in table order.
        StartScene(
            "0,A,零,TRUE,FALSE,桌上的便利贴,\n" +
            "4,B,四,TRUE,FALSE,会议纪要的最后一行写着问责两个字,\n" +
            "5,C,五,FALSE,TRUE,一句话的概要,甲:你好;乙:不好\n" +
            "6,D,六,FALSE,FALSE,,\n" +
            "7,E,七,FALSE,TRUE,有概要,\n" +
            "25,F,二十五,TRUE,FALSE,表格说了算,\n" +
            "x,G,叉,TRUE,FALSE,编号不是数字,\n" +
            "26,H,二十六,True,FALSE,大小写不对,\n" +
            "27,I,二十七,TRUE,FALSE,,\n");
        var gm = GameDataManager.Instance;
        foreach (var i in new[] { 4, 5, 6, 7 }) gm.MarkClueAsObtained(i);

        OpenNotebook();

        Assert.Equal(["四", "五", "二十五", "叉"], ShownTitles());
        Assert.Equal(4, ShownChildren());
        var bug = List.CreatedClues[1].GetComponent<SetClue>();
        Assert.Equal("甲:你好;乙:不好", bug.detail);
        Assert.Equal("5", bug.clueIndex);
        // The number in the message is the position in the list, not the clue's index: 25 is the
        // third entry and logs as 2. The dots are added even when the text is short enough to
        // appear whole.
        Assert.True(_game.LogSink.Has(LogLevel.Info, "设置线索 0: 会议纪要的最后一行写着问责两个字..."));
        Assert.True(_game.LogSink.Has(LogLevel.Info, "设置线索 2: 表格说了算..."));
    }

    [Fact]
    public void ALongTextIsCutToTwentyCharactersInTheLog()
    {
        // Thirty characters that change at the twenty-first, so a cut one place too late would
        // show.
        var text = new string('甲', 20) + new string('乙', 10);
        StartScene("3,A,三,FALSE,FALSE," + text + ",\n");
        GameDataManager.Instance.MarkClueAsObtained(3);
        OpenNotebook();
        Assert.True(_game.LogSink.Has(LogLevel.Info, "设置线索 0: " + new string('甲', 20) + "..."));
    }

    [Fact]
    public void TappingAnEntryShowsItsTextInTheDetailArea()
    {
        StartScene("1,A,打印记录,FALSE,FALSE,那天夜里22:47,\n2,B,试纸,FALSE,FALSE,一盒试纸,\n");
        GameDataManager.Instance.MarkClueAsObtained(1);
        GameDataManager.Instance.MarkClueAsObtained(2);
        OpenNotebook();
        var detail = _game.Find("NotebookCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>();
        // Opening alone selects nothing; the hint stays until an entry is tapped.
        Assert.Equal("点击左侧便签，查看线索详情。", detail.Text);

        _game.Click(List.CreatedClues[1]);

        Assert.Equal("一盒试纸", detail.Text);
        Assert.True(_game.LogSink.Has(LogLevel.Info, "线索试纸被点击"));
        Assert.True(_game.LogSink.Has(LogLevel.Info, "直接调用展示线索"));
    }

    [Fact]
    public void MoreThanTwentyEntriesGrowThePool()
    {
        var rows = string.Concat(Enumerable.Range(100, 25).Select(i => $"{i},O{i},线索{i},TRUE,FALSE,内容{i},\n"));
        StartScene(rows);
        OpenNotebook();

        Assert.Equal(25, List.CreatedClues.Count);
        Assert.Equal(Enumerable.Range(100, 25).Select(i => $"线索{i}"), ShownTitles());
        // The pool starts with 20 entries and grows by just the five that are missing, and the
        // table order holds across old and new ones.
        Assert.Equal(25, List.SceneObject.ChildCount);
        Assert.Equal(25, ShownChildren());
    }

    [Fact]
    public void ReopeningReusesTheEntriesAndRestoresTime()
    {
        StartScene("0,A,零,FALSE,FALSE,甲,\n1,B,一,FALSE,FALSE,乙,\n2,C,二,FALSE,FALSE,丙,\n");
        var gm = GameDataManager.Instance;
        gm.MarkClueAsObtained(0);
        gm.MarkClueAsObtained(2);
        OpenNotebook();
        // The objects themselves are remembered, so that the second opening can be shown to reuse
        // them and not merely to have the same number.
        var children = Enumerable.Range(0, List.SceneObject.ChildCount).Select(i => List.SceneObject.GetChild(i)).ToList();
        Assert.Equal(20, children.Count);

        // Set by hand, so the scale of 1 afterwards can only come from closing the notebook.
        _game.Runtime.Time.Scale = 0;
        CloseNotebook();
        Assert.Equal(1f, _game.Runtime.Time.Scale);
        Assert.NotNull(_game.Find("MainCanvas"));
        Assert.Null(_game.Find("NotebookCanvas"));

        // Clue 1 is obtained last but stands between 0 and 2 in the table, and the list must show
        // it there.
        gm.MarkClueAsObtained(1);
        OpenNotebook();
        Assert.Equal(["零", "一", "二"], ShownTitles());
        Assert.Equal(3, ShownChildren());
        // Compared as sets, because the children may change their order from one opening to the
        // next.
        Assert.Equal(children.ToHashSet(), Enumerable.Range(0, List.SceneObject.ChildCount).Select(i => List.SceneObject.GetChild(i)).ToHashSet());
    }

    [Fact]
    public void TheListKeepsTableOrderWhenThePoolTurnsOver()
    {
        // Three clues from a pool of 20 taken over and over: sooner or later one build takes the
        // pool's last entries and then its first ones.
        StartScene("0,A,零,FALSE,FALSE,甲,\n1,B,一,FALSE,FALSE,乙,\n2,C,二,FALSE,FALSE,丙,\n");
        var gm = GameDataManager.Instance;
        for (int i = 0; i < 3; i++) gm.MarkClueAsObtained(i);
        // Taken in turn, six rounds use 18 of the 20 entries, so the seventh gets the last two and
        // then the first; eight rounds are enough to pass that point.
        for (int round = 0; round < 8; round++)
        {
            OpenNotebook();
            // Reads the order of the children rather than CreatedClues, which would not reveal a
            // reused entry sitting in the wrong place under the list.
            var shown = Enumerable.Range(0, List.SceneObject.ChildCount).Select(i => List.SceneObject.GetChild(i))
                .Where(c => c.ActiveSelf).Select(c => c.GetComponent<SetClue>().clueName);
            Assert.Equal(["零", "一", "二"], shown);
            CloseNotebook();
        }
    }

    [Fact]
    public void OpeningPlaysThePageSoundEvenWhilePaused()
    {
        StartScene("0,A,零,TRUE,FALSE,甲,\n");
        var sound = _game.Runtime.Roots.First(r => r.Name == "NotebookCanvas").GetComponent<SoundSource>();
        Assert.True(sound.IgnoreListenerPause);
        // Stopped first, so that a playing sound afterwards must have been started by the opening.
        sound.Stop();
        _game.Runtime.Time.Scale = 0;
        OpenNotebook();
        Assert.True(sound.IsPlaying);
    }
}
