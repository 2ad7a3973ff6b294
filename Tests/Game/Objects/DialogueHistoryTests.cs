/*
 * Drives the dialogue history end to end through a headless game: tests send keys, wheel turns,
 * pad buttons and clicks, then read the rows, labels, scroll offset and time scale that result.
 * Lines enter the history by being read on the dialogue panel, so a test first opens a
 * conversation and pages through it, then opens the list and compares what it shows. The helpers
 * look the history canvas up afresh at each use, because tests change scene midway. Conversations,
 * saves and scene changes share the game data manager's current history, which is what carries
 * entries from room to room.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>The dialogue history in the shipped Office, fed by its dialogue panel and worked by keys, the wheel and clicks.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DialogueHistoryTests : IDisposable
{
    /// <summary>
    /// The second name carries quotation marks and the third does not. Once the marks are stripped
    /// both are 小陈, so the two lines form one run and the third row shows no speaker.
    /// </summary>
    static readonly List<string> Names = ["李姐", "“小陈”", "小陈", "李姐"];
    static readonly List<string> Lines = ["苏婉那天走得很晚。", "“我看见她在打印东西。”", "打印机的记录还在吗？", "应该还在……"];

    readonly GameHarness _game = new(shippedScenes: true);

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts from a freshly loaded Office.
    /// The three steps run before any test looks up the canvas or its components.
    /// </summary>
    public DialogueHistoryTests()
    {
        _game.LoadScene("Office");
        _game.Step(3);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// These are properties rather than fields because a scene load replaces the objects behind
    /// them; a reference kept across Enter would point into the old scene.
    /// </summary>
    Runtime Rt => _game.Runtime;
    PlotDisplay Panel => History.plotDisplay;
    DialogueHistory History => Rt.Find("HistoryCanvas").GetComponent<DialogueHistory>();
    ScrollView List => History.list;
    Vector2 Middle => new(Rt.Input.ScreenWidth / 2f, Rt.Input.ScreenHeight / 2f);

    /// <summary>An overheard conversation as the listen control opens it.</summary>
    void OpenConversation(List<string> names, List<string> lines)
    {
        // The panel object is activated before SetInfo fills it, and SetInfo's result is asserted
        // so that a refused conversation fails here and not later as a missing row.
        Panel.SceneObject.SetActive(true);
        Assert.True(Panel.SetInfo(names, lines));
        _game.Step();
    }

    /// <summary>
    /// Reads the list as a player sees it. Inactive rows are skipped, and a disabled speaker label
    /// counts as empty whatever text it still holds, so a continued run reads as "".
    /// </summary>
    List<(string speaker, string text)> ShownRows()
    {
        var rows = new List<(string, string)>();
        var content = List.Content.SceneObject;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i);
            if (!row.ActiveSelf) continue;
            var speaker = row.FindChild("Speaker").GetComponent<Label>();
            rows.Add((speaker.Enabled ? speaker.Text : "", row.FindChild("Text").GetComponent<Label>().Text));
        }
        return rows;
    }

    /// <summary>Each shown row's room label, empty where the row continues the run above it.</summary>
    List<string> ShownRooms()
    {
        var rooms = new List<string>();
        var content = List.Content.SceneObject;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i);
            if (!row.ActiveSelf) continue;
            var room = row.FindChild("Room").GetComponent<Label>();
            rooms.Add(room.Enabled ? room.Text : "");
        }
        return rooms;
    }

    /// <summary>
    /// Takes one press per line: with four lines, three presses turn to the last page and the
    /// fourth closes the panel, which the final assertion confirms.
    /// </summary>
    void ReadConversation(List<string> names, List<string> lines)
    {
        OpenConversation(names, lines);
        for (int i = 0; i < lines.Count; i++) _game.PressKey(Key.Space);
        Assert.False(Panel.IsDisplaying());
    }

    /// <summary>
    /// Loads a scene and steps it three times, as the constructor does, so the new canvas is ready
    /// before the next lookup.
    /// </summary>
    void Enter(string scene)
    {
        _game.LoadScene(scene);
        _game.Step(3);
    }

    [Fact]
    public void After_walking_into_the_data_room_the_office_lines_are_still_listed_under_their_room()
    {
        // Four lines are read in the Office and one in the DataRoom, so the list opened there must
        // hold five rows, the older room's first.
        ReadConversation(Names, Lines);
        Enter("DataRoom");
        ReadConversation(["保安"], ["这里不许进来。"]);

        _game.PressKey(Key.H);
        Assert.True(History.IsOpen);
        Assert.Equal([("李姐", "苏婉那天走得很晚。"), ("小陈", "我看见她在打印东西。"), ("", "打印机的记录还在吗？"), ("李姐", "应该还在……"), ("保安", "这里不许进来。")], ShownRows());
        // Every run's head names its room; a new room starts a new run even for a line without a speaker.
        Assert.Equal(["办公室", "办公室", "", "办公室", "数据室"], ShownRooms());
        _game.PressKey(Key.H);

        // A line without a speaker in another room still says where it was read.
        Enter("Lab");
        // The entry is added straight to the saved data with an empty speaker, bypassing the
        // panel. Its room "Question" must appear as 推理, and the row must still head a new run.
        GameDataManager.Instance.Current.history.Add(new DataHistoryEntry("Question", "", "已提交第 1 题，推理完成"));
        _game.PressKey(Key.H);
        Assert.Equal(["办公室", "办公室", "", "办公室", "数据室", "推理"], ShownRooms());
        Assert.Equal("", ShownRows()[^1].Item1);
    }

    [Fact]
    public void A_quick_save_keeps_the_history_a_quick_load_brings_it_back_and_a_new_game_empties_it()
    {
        ReadConversation(Names, Lines);
        _game.PressKey(Key.F5);
        // This line is read after the save, so the history holds 4 + 1 = 5 entries now and must be
        // back to four once the save is loaded.
        ReadConversation(["保安"], ["这里不许进来。"]);
        Assert.Equal(5, History.Entries.Count);

        _game.PressKey(Key.F9);
        _game.Platform.TapKey(Key.Enter);
        // The constructor's load already counts as one, so a count above one proves that the saved
        // scene was loaded again. Waiting for the player as well keeps the checks off a half-built
        // scene.
        Assert.True(_game.RunUntil(() => Rt.Scenes.LoadCount > 1 && Rt.Find("Player") != null, 120));
        _game.Step(3);
        // Entries store the text without its outer quotation marks, so the expected lines are
        // trimmed the same way before comparing.
        Assert.Equal(Lines.Select(l => l.Trim('“', '”')), History.Entries.Select(e => e.text));
        Assert.All(History.Entries, e => Assert.Equal("Office", e.room));
        _game.PressKey(Key.H);
        Assert.Equal(4, ShownRows().Count);
        _game.PressKey(Key.H);

        Enter("Start");
        _game.RunFor(0.6f);
        _game.Platform.Click(_game.ScreenPointOfWorld(_game.Find("fbutton1").Position));
        _game.Step(2);
        Assert.Equal("Preface", Rt.Scenes.ActiveName);
        // The data is checked in the Preface, before another scene loads, so the emptying is tied
        // to starting the new game. The Office visit below then checks the screen's empty message.
        Assert.Empty(GameDataManager.Instance.Current.history);
        Enter("Office");
        _game.PressKey(Key.H);
        Assert.True(History.emptyText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_a_conversation_H_lists_its_lines_with_their_speakers_paused_and_H_closes_it()
    {
        Assert.False(History.screen.ActiveSelf);
        OpenConversation(Names, Lines);
        // The last press closes the panel and sets time running again. The scale of 1 checked next
        // is the baseline that shows the later 0 comes from opening the history.
        for (int i = 0; i < Lines.Count; i++) _game.PressKey(Key.Space);
        Assert.False(Panel.IsDisplaying());
        Assert.Equal(1f, Rt.Time.Scale);

        _game.PressKey(Key.H);
        Assert.True(History.IsOpen);
        Assert.Equal(0f, Rt.Time.Scale);
        // Quotes go as on the panel; a speaker heads each run of their lines.
        Assert.Equal([("李姐", "苏婉那天走得很晚。"), ("小陈", "我看见她在打印东西。"), ("", "打印机的记录还在吗？"), ("李姐", "应该还在……")], ShownRows());
        Assert.False(History.emptyText.SceneObject.ActiveSelf);

        _game.PressKey(Key.H);
        Assert.False(History.IsOpen);
        Assert.False(History.screen.ActiveSelf);
        Assert.Equal(1f, Rt.Time.Scale);
    }

    [Fact]
    public void Over_the_dialogue_panel_the_wheel_opens_it_the_panel_waits_and_Escape_closes_it_without_pausing()
    {
        OpenConversation(Names, Lines);
        _game.PressKey(Key.Space);   // the second line

        _game.Platform.Scroll(Middle, 1);
        Assert.True(History.IsOpen);
        // Two of the four lines have been reached, and two are listed: a line joins the history
        // when it is displayed, not when the conversation is opened.
        Assert.Equal(2, ShownRows().Count);
        // Both inputs would normally turn a page. The line index staying at 1 shows that the open
        // history keeps them from the panel behind it.
        _game.PressKey(Key.Space);
        _game.Click("HistoryCanvas/Screen/Dim");
        Assert.Equal(1, Panel.currentLine);   // no page turned behind the list

        _game.PressKey(Key.Escape);
        Assert.False(History.IsOpen);
        Assert.Null(Rt.Find("PauseCanvas"));   // the same Escape did not also pause
        Assert.Equal(0f, Rt.Time.Scale);       // the panel is still open
        // Paging works again once the list is closed: the index moves from 1 to 2. Two more
        // presses then show the last line and close the panel, which restores the time scale.
        _game.PressKey(Key.Space);
        Assert.Equal(2, Panel.currentLine);

        for (int i = 0; i < 2; i++) _game.PressKey(Key.Space);
        Assert.Equal(1f, Rt.Time.Scale);
    }

    [Fact]
    public void Its_control_opens_it_its_back_control_closes_it_and_neither_works_behind_the_pause_menu()
    {
        _game.Click("HistoryCanvas/ButtonOpen");
        Assert.True(History.IsOpen);
        Assert.True(History.emptyText.SceneObject.ActiveSelf);   // nothing read yet
        _game.Click("HistoryCanvas/Screen/Panel/ButtonClose");
        Assert.False(History.IsOpen);
        Assert.Equal(1f, Rt.Time.Scale);

        _game.PressKey(Key.Escape);
        Assert.NotNull(Rt.Find("PauseCanvas"));
        // The open button follows the pause state on a later step, so one step is needed before
        // reading Shown, here and again after the menu closes.
        _game.Step();
        Assert.False(History.openButton.Shown);
        _game.PressKey(Key.H);
        _game.Platform.Scroll(Middle, 1);
        Assert.False(History.IsOpen);
        _game.PressKey(Key.Escape);
        Assert.Equal(1f, Rt.Time.Scale);
        _game.Step();
        Assert.True(History.openButton.Shown);
    }

    [Fact]
    public void The_pads_LB_opens_it_the_d_pad_scrolls_it_and_B_closes_it()
    {
        // Twenty lines give the list enough height to scroll, and pressing A once per line closes
        // the panel before the shoulder button is tried.
        var lines = Enumerable.Range(0, 20).Select(i => $"第{i}句。").ToList();
        OpenConversation(lines.Select(_ => "李姐").ToList(), lines);
        for (int i = 0; i < lines.Count; i++) _game.Platform.PressPad(PadButton.A);
        Assert.False(Panel.IsDisplaying());

        _game.Platform.PressPad(PadButton.LeftShoulder);
        Assert.True(History.IsOpen);
        _game.Step();
        // The list opens at its end, where the offset is largest. Scrolling up towards older lines
        // lowers it, hence the check for a drop of more than 100.
        float end = List.Offset;
        _game.Platform.HoldPad(PadButton.DPadUp, 20);
        Assert.True(List.Offset < end - 100, "the d-pad did not scroll the history");
        _game.Platform.PressPad(PadButton.B);
        Assert.False(History.IsOpen);
        Assert.Equal(1f, Rt.Time.Scale);
    }

    [Fact]
    public void A_long_history_opens_at_its_newest_line_and_scrolls()
    {
        // Alternating speakers make each row the head of its own run, and the long text wraps, so
        // row heights must come from the wrapped text for the overlap check to pass.
        var names = Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? "李姐" : "小陈").ToList();
        var lines = Enumerable.Range(0, 30).Select(i => $"第{i}句：这是一句足够长的对白，长到在记录里要折成两行才能放下，好看出行高算得对不对。").ToList();
        OpenConversation(names, lines);
        for (int i = 0; i < lines.Count; i++) _game.PressKey(Key.Enter);
        Assert.Equal(30, History.Entries.Count);

        _game.PressKey(Key.H);
        _game.Step();
        Assert.True(List.CanScroll);
        Assert.Equal(List.MaxOffset, List.Offset, 2);
        var content = List.Content.SceneObject;
        var rows = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(r => r.ActiveSelf).ToList();
        var last = rows[^1].GetComponent<UiRect>().CanvasRect;
        var view = List.Viewport;
        // The newest row must lie wholly inside the viewport, with half a unit allowed for
        // rounding. Canvas Y grows upwards, so a later row has the smaller Y.
        Assert.True(last.Y >= view.Y - 0.5f && last.Max.Y <= view.Max.Y + 0.5f, "the newest line is not in sight");
        // Rows do not overlap: each is as tall as its wrapped text says.
        for (int i = 1; i < rows.Count; i++)
            Assert.True(rows[i].GetComponent<UiRect>().CanvasRect.Max.Y <= rows[i - 1].GetComponent<UiRect>().CanvasRect.Y + 0.01f);

        // Three notches up from the end must move the list by exactly three wheel steps. The wheel
        // that opens the history elsewhere scrolls it here and leaves it open.
        _game.Platform.Scroll(_game.ScreenPointOf("HistoryCanvas/Screen/Panel/List"), 3);
        Assert.Equal(List.MaxOffset - 3 * List.WheelStep, List.Offset, 2);
        Assert.True(History.IsOpen);
    }
}
