using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Settings;

/// <summary>Reading the game aloud, heard through a recording synthesizer: pages, notices, menus and questions.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SelfVoicingTests : IDisposable
{
    readonly List<GameHarness> _games = new();
    readonly RecordingSpeech _speech = new();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    IReadOnlyList<string> Said => _speech.Said;

    // The shipped game with a synthesizer and the setting as given, as a player who turned it on would have it.
    GameHarness Shipped(bool voicing = true)
    {
        var game = new GameHarness(shippedScenes: true);
        _games.Add(game);
        game.Runtime.Speech.Output = _speech;
        GameSettings.For(game.Runtime).SelfVoicing = voicing;
        return game;
    }

    GameHarness Room(GameHarness room)
    {
        _games.Add(room);
        room.Runtime.Speech.Output = _speech;
        room.Runtime.Speech.Enabled = true;
        return room.LoadRoom();
    }

    [Fact]
    public void A_clues_pages_are_read_as_they_appear_and_a_conversation_names_each_new_speaker()
    {
        var room = Room(GameHarness.WithClueFixture().Clue("Desk", 0));
        room.WalkTo(0);
        room.Click("MainCanvas/ButtonInteract");
        room.Step(2);
        // The page with its title; the notice of the new clue comes in the same breath.
        Assert.Contains(Said, s => s.StartsWith("书桌：桌上有一张便利贴。", StringComparison.Ordinal));
        Assert.Contains(Said, s => s.Contains("新线索：书桌", StringComparison.Ordinal));
        room.TapPanel();
        room.Step();
        Assert.Equal(1, _speech.Stops);   // closing the panel cuts the reading off
        _speech.Clear();

        room.Panel.SceneObject.SetActive(true);   // as its callers do
        Assert.True(room.Panel.SetInfo(["“甲”", "乙", "乙"], ["“一”", "<b>二</b>", "三\n四"]));
        room.Step();
        room.TapPanel();
        room.TapPanel();
        Assert.Equal(["甲：一", "乙：二", "三 四"], Said);
        room.TapPanel();

        _speech.Clear();
        room.Panel.SceneObject.SetActive(true);
        Assert.True(room.Panel.SetInfo("报告", ["第一页", "第二页"]));
        room.Step();
        room.TapPanel();
        Assert.Equal(["报告：第一页", "第二页"], Said);
    }

    [Fact]
    public void A_catch_and_a_refused_press_are_read_as_their_notices_appear()
    {
        var room = Room(GameHarness.WithClueFixture().Npc("Staff", 10));
        var info = room.Find("MainCanvas/Info").GetComponent<Label>();
        room.Find("Staff").GetComponentInChildren<NPCVision2D>().Exposed();
        room.Step();
        Assert.Equal([NPCVision2D.ExposedNotice], Said);

        InfoNotice.Show(info.GetComponent<NoticePlate>(), info, "现在不能这样做");
        room.Step();
        Assert.Equal("现在不能这样做", Said[^1]);
        room.Step(10);
        Assert.Equal(2, Said.Count);   // a notice that stays is read once
    }

    [Fact]
    public void The_title_signs_and_the_settings_rows_are_read_as_the_highlight_reaches_them()
    {
        var game = Shipped();
        game.LoadScene("Start");
        game.Step(40);
        Assert.Empty(Said);   // mouse play: nothing has focus
        game.PressKey(Key.Down);   // the first press shows where the marker is
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.Step();
        Assert.Equal(["新的调查", "继续调查", "离开", "设置"], Said);

        game.PressKey(Key.Enter);
        game.Step(3);
        game.PressKey(Key.Down);   // shows the highlight on the first control, after the screen's title
        game.Step();
        Assert.Equal("设置。声音与画面", Said[^1]);   // a tab: its row has the other tabs, so it is read alone
        for (int i = 0; i < 6 && !Said[^1].StartsWith("主音量", StringComparison.Ordinal); i++) { game.PressKey(Key.Down); game.Step(); }
        Assert.Equal("主音量，80%", Said[^1]);   // a row: its caption and its value
        game.PressKey(Key.Right);
        game.Step(2);
        Assert.Equal("主音量，85%", Said[^1]);
        int count = Said.Count;
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.Step();
        Assert.Equal(["音乐，70%", "音效，90%", "全屏，关"], Said.Skip(count));
        game.PressKey(Key.Enter);   // the switch turns: the row is read again with its new value
        game.Step(2);
        Assert.Equal("全屏，开", Said[^1]);
    }

    [Fact]
    public void The_load_screens_entries_and_the_pause_menu_are_read_by_their_own_labels()
    {
        var game = Shipped();
        game.WriteSave("1231_10_00_00", "DataRoom");
        game.LoadScene("Start");
        game.Step(40);
        game.Platform.ConnectPad();
        game.Step();
        game.Platform.PressPad(PadButton.DPadDown);
        game.Platform.PressPad(PadButton.A);
        game.Step(4);
        Assert.StartsWith("继续调查。", Said[^1]);   // the screen's title, then its first control
        for (int i = 0; i < 4 && !Said[^1].StartsWith("数据室，", StringComparison.Ordinal); i++) { game.Platform.PressPad(PadButton.DPadDown); game.Step(); }
        Assert.StartsWith("数据室，", Said[^1]);   // an entry: its room and its time

        _speech.Clear();
        var office = Shipped();
        office.LoadScene("Office");
        office.Step(5);
        Assert.Equal(["窃听器：靠近员工时放置（Q），等它传回消息后收听（F），听完记得取回（Q）。每个场景只有一枚。"], Said);   // the room's tutorial
        _speech.Clear();
        office.PressKey(Key.Escape);
        office.Step(4);
        office.PressKey(Key.Down);
        office.Step();
        Assert.Equal("暂停。继续", Said[0]);
        while (!Said[^1].StartsWith("快速存档", StringComparison.Ordinal) && Said.Count < 10) { office.PressKey(Key.Down); office.Step(); }
        Assert.StartsWith("快速存档", Said[^1]);   // a control that shares its row is read alone
    }

    [Fact]
    public void The_preface_pages_and_the_questions_are_read_without_what_is_not_on_screen()
    {
        var game = Shipped();
        game.LoadScene("Preface");
        game.Step(2);
        Assert.Equal(Speech.Plain(new PrefaceText().plots[0]), Said[0]);

        var deduction = Shipped();
        deduction.LoadScene("Question");
        deduction.Step(3);
        var sheet = deduction.Runtime.FindFirst<ShowQuestions>();
        string first = Said.First(s => s.StartsWith(sheet.question.Text, StringComparison.Ordinal));
        Assert.Contains("？选项：", first);   // after the question's own mark, no second one
        for (int i = 1; i <= sheet.ShownOptions; i++)
            Assert.Contains(deduction.Find("QuestionCanvas/QuestionArea/Option" + i + "/Text (TMP)")?.GetComponent<Label>()?.Text ?? "?", first);
        deduction.PressKey(Key.D2);   // choosing an option says which
        deduction.Step();
        Assert.Equal("已选：" + deduction.Find("QuestionCanvas/QuestionArea/Option2/Text (TMP)").GetComponent<Label>().Text, Said[^1]);
    }

    [Fact]
    public void Off_by_default_and_in_the_settings_file_and_off_without_a_synthesizer()
    {
        var game = Shipped(voicing: false);
        Assert.False(GameSettings.Load(Path.Combine(game.DataPath, "none.json"), null).SelfVoicing);
        game.LoadScene("Start");
        game.Step(40);
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        Assert.Empty(Said);

        var settings = GameSettings.For(game.Runtime);
        settings.SelfVoicing = true;
        Assert.True(settings.Save());
        Assert.True(GameSettings.Load(settings.FilePath, null).SelfVoicing);
        Assert.Contains("\"selfVoicing\": true", File.ReadAllText(settings.FilePath));
        game.PressKey(Key.Down);
        Assert.Equal(["离开"], Said);

        // A synthesizer gone: the setting is kept, nothing is said, nothing fails.
        game.Runtime.Speech.Output = null;
        game.PressKey(Key.Down);
        Assert.Single(Said);
        Assert.True(GameSettings.For(game.Runtime).SelfVoicing);

        File.WriteAllText(settings.FilePath, "{ \"selfVoicing\": \"yes\" }");
        var log = new Log(new MemoryLogSink());
        Assert.False(GameSettings.Load(settings.FilePath, log).SelfVoicing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_row_turns_it_on_and_says_so_and_without_a_synthesizer_says_that_instead(bool synthesizer)
    {
        var game = Shipped(voicing: false);
        if (!synthesizer) game.Runtime.Speech.Output = null;
        game.LoadScene("Start");
        game.Step(40);
        game.ClickOn("TitleCanvas/ButtonSettings");
        game.ClickOn("SettingsCanvas/Panel/Tabs/Access");
        game.Step();
        game.Platform.Scroll("SettingsCanvas/Panel/Pages/Access", -10);   // the wheel, down to the page's end
        game.Step();
        const string row = "SettingsCanvas/Panel/Pages/Access/Content/SelfVoicing";
        var text = game.Find(row + "/Button/Text").GetComponent<Label>();
        Assert.Equal(synthesizer ? "关" : SelfVoicingSwitch.Unavailable, text.Text);

        game.ClickOn(row + "/Button");
        game.Step();
        var settings = GameSettings.For(game.Runtime);
        Assert.Equal(synthesizer, settings.SelfVoicing);
        Assert.Equal(synthesizer, game.Runtime.Speech.On);
        Assert.Equal(synthesizer ? "开" : SelfVoicingSwitch.Unavailable, text.Text);
        Assert.Equal(synthesizer ? ["语音朗读，开"] : [], Said);
        if (!synthesizer) return;

        game.ClickOn(row + "/Button");
        game.Step();
        Assert.False(game.Runtime.Speech.On);
        Assert.Equal("关", text.Text);
        Assert.Single(Said);
    }

    [Fact]
    public void Standing_in_the_office_with_speech_on_and_nothing_new_to_say_allocates_nothing()
    {
        var game = Shipped();
        game.LoadScene("Office");
        game.RunFor(12f);   // the tutorial read and gone, every list grown
        int said = Said.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(said, Said.Count);
    }
}
