using System.Numerics;
using System.Text.Json.Nodes;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Settings;

/// <summary>
/// The controls page of the settings, worked by mouse, keyboard and pad, and the bindings it sets
/// at work in a room: the new key presses the control, the old one no longer does, the caps follow.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ControlsListTests : IDisposable
{
    readonly GameHarness _game = new(shippedScenes: true);
    HeadlessPlatform P => _game.Platform;
    Runtime Rt => _game.Runtime;
    ControlBindings Controls => GameSettings.For(Rt).Controls;
    const string List = "SettingsCanvas/Panel/Pages/Controls/ControlsList";

    public void Dispose() => _game.Dispose();

    string Text(string path) => Rt.Find(path).GetComponent<Label>().Text;
    string Cell(string action, string which) => Text($"{List}/List/Content/{action}/{which}/Text");
    bool Prompting => Rt.Find("SettingsCanvas/Prompt") != null;
    ControlsList Screen => Rt.FindFirst<ControlsList>();

    void ControlsPageFromTheTitle()
    {
        _game.LoadScene("Start");
        P.Step(40);
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        P.ClickOn("SettingsCanvas/Panel/Tabs/Controls");
        P.Step();
    }

    // Brings a row's cell into the list's sight, as the wheel or the highlight would.
    void ClickCell(string action, string which, bool touch = false)
    {
        var cell = Rt.Find($"{List}/List/Content/{action}/{which}");
        ScrollView.Of(cell).ScrollIntoView(cell);
        P.Step();
        if (touch)
        {
            var at = P.ScreenPointOf(cell);
            P.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Began);
            P.Step();
            P.Touch(HeadlessPlatform.FingerId, at, TouchPhase.Ended);
        }
        else P.ClickOn(cell);
        P.Step();
    }

    [Fact]
    public void The_page_lists_every_action_with_its_key_and_pad_button()
    {
        ControlsPageFromTheTitle();
        var content = Rt.Find(List + "/List/Content");
        Assert.Equal(ControlBindings.Actions.Count, content.ChildCount);
        foreach (var action in ControlBindings.Actions)
        {
            Assert.Equal(ControlBindings.Label(action), Text($"{List}/List/Content/{action}/Caption"));
            var key = KeyShortcut.KeyName(ControlBindings.DefaultKey(action));
            var pad = KeyShortcut.PadName(ControlBindings.DefaultPad(action));
            Assert.Equal(key.Length > 0 ? key : "—", Cell(action, "Key"));
            Assert.Equal(pad.Length > 0 ? pad : "—", Cell(action, "Pad"));
        }
    }

    [Fact]
    public void A_click_waits_for_a_key_Esc_cancels_a_clash_swaps_and_restore_brings_back_the_defaults()
    {
        ControlsPageFromTheTitle();
        ClickCell(ControlBindings.Read, "Key");
        Assert.True(Prompting);
        Assert.Contains("调查 / 翻页", Text("SettingsCanvas/Prompt/Plate/Text"));
        Assert.Contains("Esc 取消", Text("SettingsCanvas/Prompt/Plate/Hint"));

        // Esc while waiting cancels, and leaves the settings open.
        P.PressKey(Key.Escape);
        Assert.False(Prompting);
        Assert.NotNull(Rt.Find("SettingsCanvas/Panel"));
        Assert.Equal(Key.E, Controls.KeyOf(ControlBindings.Read));
        Assert.Equal("未更改", Text(List + "/Status"));

        // A key kept for the menus is refused; the prompt waits on and says why.
        ClickCell(ControlBindings.Read, "Key");
        P.PressKey(Key.Enter);
        Assert.True(Prompting);
        Assert.Contains("Enter 留给菜单", Text("SettingsCanvas/Prompt/Plate/Hint"));
        // Q is planting's: the two swap.
        P.PressKey(Key.Q);
        Assert.False(Prompting);
        Assert.Equal((Key.Q, Key.E), (Controls.KeyOf(ControlBindings.Read), Controls.KeyOf(ControlBindings.Plant)));
        Assert.Equal(("Q", "E"), (Cell(ControlBindings.Read, "Key"), Cell(ControlBindings.Plant, "Key")));
        Assert.Equal("「调查 / 翻页」改为 Q，「放置 / 回收窃听器」换成 E", Text(List + "/Status"));

        // A click on the prompt (anywhere off the list) cancels too; a touch chooses as a click does.
        ClickCell(ControlBindings.Pause, "Key", touch: true);
        Assert.True(Prompting);
        P.Click(new Vector2(40, 40));
        P.Step();
        Assert.False(Prompting);
        Assert.Equal(Key.Escape, Controls.KeyOf(ControlBindings.Pause));

        P.ClickOn(List + "/ButtonRestore");
        P.Step();
        Assert.True(Controls.IsDefault);
        Assert.Equal(("E", "Q"), (Cell(ControlBindings.Read, "Key"), Cell(ControlBindings.Plant, "Key")));

        // Kept when the screen is left.
        ClickCell(ControlBindings.History, "Key");
        P.PressKey(Key.J);
        P.PressKey(Key.Escape);
        Assert.Null(Rt.Find("SettingsCanvas/Panel"));
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(_game.DataPath, GameSettings.FileName)))!;
        Assert.Equal("J", (string)doc["controls"]!["history"]!["key"]!);

        // Back again, the line under the list gives its standing hint, not the last visit's news.
        P.ClickOn("TitleCanvas/ButtonSettings");
        P.Step();
        P.ClickOn("SettingsCanvas/Panel/Tabs/Controls");
        P.Step();
        Assert.Equal("方向键与摇杆总能移动，Esc 和手柄 B 总是返回", Text(List + "/Status"));
        Assert.Equal("J", Cell(ControlBindings.History, "Key"));
    }

    [Fact]
    public void By_pad_alone_the_highlight_reaches_a_button_A_waits_and_the_new_button_swaps()
    {
        ControlsPageFromTheTitle();
        P.ConnectPad();
        var focus = Rt.Find("SettingsCanvas").GetComponent<MenuFocus>();
        var target = Rt.Find($"{List}/List/Content/{ControlBindings.Read}/Pad");
        for (int i = 0; i < 40 && focus.Focused != target; i++)
        {
            P.PressPad(PadButton.DPadDown);
            P.Step();
        }
        Assert.Same(target, focus.Focused);
        P.PressPad(PadButton.A);
        P.Step();
        Assert.True(Prompting);
        Assert.True(Screen.WaitingForPad);
        Assert.Same(target, focus.Focused);   // the press that chose it is not taken for the new button

        // A key does not answer a wait for a pad button; Y (listening's) does, and the two swap.
        P.PressKey(Key.R);
        Assert.True(Prompting);
        P.PressPad(PadButton.Y);
        P.Step();
        Assert.False(Prompting);
        Assert.Equal((PadButton.Y, PadButton.A), (Controls.PadOf(ControlBindings.Read), Controls.PadOf(ControlBindings.Listen)));
        Assert.Equal("Y", Cell(ControlBindings.Read, "Pad"));
        Assert.Same(target, focus.Focused);

        // B while waiting cancels and keeps the screen; B after that goes back.
        P.PressPad(PadButton.A);
        P.Step();
        P.PressPad(PadButton.B);
        P.Step();
        Assert.False(Prompting);
        Assert.NotNull(Rt.Find("SettingsCanvas/Panel"));
        P.PressPad(PadButton.B);
        P.Step();
        Assert.Null(Rt.Find("SettingsCanvas/Panel"));
    }

    [Fact]
    public void Rebound_in_the_pause_menu_the_new_key_pauses_at_once_and_the_caps_say_so()
    {
        _game.LoadScene("Office");
        P.Step(5);
        var cap = Rt.Find("MainCanvas/ButtonPause/Key").GetComponent<KeyGlyph>();
        P.PressKey(Key.W);
        Assert.Equal("Esc", cap.Text);

        P.PressKey(Key.Escape);
        P.ClickOn("PauseCanvas/Panel/ButtonSettings");
        P.Step();
        P.ClickOn("PauseCanvas/SettingsCanvas/Panel/Tabs/Controls");
        P.Step();
        var cell = Rt.Find("PauseCanvas/SettingsCanvas/Panel/Pages/Controls/ControlsList/List/Content/pause/Key");
        ScrollView.Of(cell).ScrollIntoView(cell);
        P.Step();
        P.ClickOn(cell);
        P.Step();
        P.PressKey(Key.P);
        Assert.Equal(Key.P, Controls.KeyOf(ControlBindings.Pause));
        Assert.NotNull(Rt.Find("PauseCanvas/SettingsCanvas/Panel"));   // P went to the prompt, not to the menu
        P.PressKey(Key.Escape);
        P.ClickOn("PauseCanvas/Panel/ButtonResume");
        P.Step();
        Assert.Equal(1f, Rt.Time.Scale);

        P.PressKey(Key.P);
        Assert.NotNull(Rt.Find("PauseCanvas/Panel"));
        P.PressKey(Key.P);
        Assert.Null(Rt.Find("PauseCanvas/Panel"));
        P.Step();
        Assert.Equal("P", cap.Text);
        // Esc still pauses: it always goes back.
        P.PressKey(Key.Escape);
        Assert.NotNull(Rt.Find("PauseCanvas/Panel"));
    }

    [Fact]
    public void Rebound_walking_keys_walk_and_the_old_ones_stand_while_the_arrows_always_walk()
    {
        _game.LoadScene("Office");
        P.Step(5);
        Controls.Rebind(ControlBindings.MoveRight, Key.L);
        var player = Rt.Find("Player");

        float x = player.Position.X;
        P.HoldKey(Key.D, 20);
        P.Step(2);
        Assert.Equal(x, player.Position.X, 3);
        P.HoldKey(Key.L, 20);
        P.Step(2);
        Assert.True(player.Position.X > x + 0.5f);
        x = player.Position.X;
        P.HoldKey(Key.Right, 20);
        P.Step(2);
        Assert.True(player.Position.X > x + 0.5f);
    }

    [Fact]
    public void Rebound_quick_save_answers_its_new_key_and_the_notices_name_the_keys()
    {
        _game.LoadScene("Office");
        P.Step(5);
        Controls.Rebind(ControlBindings.QuickSave, Key.K);
        Controls.Rebind(ControlBindings.QuickLoad, Key.L);
        Controls.Rebind(ControlBindings.QuickSave, PadButton.LeftTrigger);
        var quick = Path.Combine(_game.LoadsFolder, LoadManager.QuicksaveName + ".json");
        var info = Rt.Find("MainCanvas/Info").GetComponent<Label>();

        P.PressKey(Key.L);
        Assert.Equal("还没有快速存档（K 快速存档）", info.Text);
        P.PressKey(Key.F5);
        Assert.False(File.Exists(quick));
        P.PressKey(Key.K);
        Assert.True(File.Exists(quick));
        Assert.Equal("已快速存档（L 读取）", info.Text);
        P.PressKey(Key.Escape);
        Assert.Equal("快速存档 K", Text("PauseCanvas/Panel/Quick/ButtonQuickSave/Text"));
        Assert.Equal("快速读取 L", Text("PauseCanvas/Panel/Quick/ButtonQuickLoad/Text"));

        // By pad: the bound trigger quick saves, and the menu names it once the pad is in use.
        File.Delete(quick);
        P.ConnectPad();
        P.PressPad(PadButton.LeftTrigger);
        Assert.True(File.Exists(quick));
        Assert.Equal("已快速存档", Text("PauseCanvas/Panel/Quick/ButtonQuickSave/Text"));   // said on the button for a while
        P.RunFor(3.2f);
        Assert.Equal("快速存档 LT", Text("PauseCanvas/Panel/Quick/ButtonQuickSave/Text"));
    }

    [Fact]
    public void The_walking_hint_and_the_history_hint_name_the_keys_as_bound()
    {
        _game.LoadScene("Office");
        P.Step(5);
        var hint = Rt.Find("MainCanvas/MoveHint").GetComponentInChildren<Label>();
        P.PressKey(Key.Space);
        P.Step();
        Assert.Equal("WASD / 方向键 移动", hint.Text);
        Controls.Rebind(ControlBindings.MoveUp, Key.I);
        Controls.Rebind(ControlBindings.MoveLeft, Key.J);
        Controls.Rebind(ControlBindings.MoveDown, Key.K);
        Controls.Rebind(ControlBindings.MoveRight, Key.L);
        P.Step();
        Assert.Equal("IJKL / 方向键 移动", hint.Text);
        Controls.Rebind(ControlBindings.MoveUp, PadButton.Y);
        P.PressPad(PadButton.LeftStick);   // a button that does nothing here: the pad is now the device in use
        P.Step(2);
        Assert.Equal("左摇杆 移动", hint.Text);   // the d-pad no longer walks up

        Controls.Rebind(ControlBindings.History, Key.U);
        P.PressKey(Key.U);
        P.Step();
        var history = Rt.Find("HistoryCanvas/Screen/Panel/Hint").GetComponent<Label>();
        Assert.Equal("滚轮或拖动翻看 · U 或 Esc 关闭", history.Text);
        // Pause takes U; Esc cannot go to the history, which is left without a key.
        Controls.Rebind(ControlBindings.Pause, Key.U);
        P.Step();
        Assert.Equal("滚轮或拖动翻看 · Esc 关闭", history.Text);
    }
}
