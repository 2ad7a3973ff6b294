using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The whole game by the keyboard alone and by the pad alone: the same play as the mixed run, every
/// click and tap replaced by what that device offers (the title's marker, the menus' highlight, the
/// test paper's ring, the deduction's ring), and not one pointer report made.
/// </summary>
public partial class PlaythroughTests
{
    /// <summary>Which devices the script plays with.</summary>
    public enum By { Mixed, Keys, Pad }

    By _by = By.Mixed;

    [Theory]
    [InlineData(By.Keys)]
    [InlineData(By.Pad)]
    public void The_whole_game_to_every_ending_by_one_device_alone(By by) => Run(() =>
    {
        _by = by;
        if (by == By.Pad) _p.ConnectPad();
        PlayTitle();
        PlayOffice();
        PlayDataRoom();
        PlayLab();
        Assert.All(Enumerable.Range(0, 20), c => Assert.True(GameDataManager.Instance.IsClueObtained(c), $"clue {c} was never obtained"));

        PlayQuestion();
        PlayEnd("YY");
        Assert.Equal("imageYes", _lastEndImage);
        LoadFromTheTitle(_saves["神秘场景"], "Question");
        PlayQuestion(save: false);
        PlayEnd("YN");
        Assert.Equal("imageNo", _lastEndImage);
        LoadFromTheTitle(_saves["神秘场景"], "Question");
        PlayQuestion(save: false);
        PlayEnd("N");
        Assert.Equal("imageNo", _lastEndImage);
        LoadFromTheTitle(_saves["神秘场景"], "Question");
        PlayQuestion(save: false, right: false);
        PlayEnd("");
        Assert.Equal("imageError", _lastEndImage);

        Assert.Equal(0, _p.PointerReports);
        Assert.NotEqual(InputDevice.Pointer, _p.Input.LastDevice);
    });

    bool ByPointer => _by == By.Mixed;

    // What the pad offers for each key the script would press: the buttons RoomKeys, the menus and
    // the endings bind, and the d-pad for walking and for the arrows.
    static PadButton PadFor(Key key) => key switch
    {
        Key.E or Key.Space or Key.Enter or Key.Y => PadButton.A,
        Key.N => PadButton.B,
        Key.Q => PadButton.X,
        Key.F => PadButton.Y,
        Key.T => PadButton.RightShoulder,
        Key.Tab => PadButton.Back,
        Key.Escape => PadButton.Start,
        Key.W or Key.Up => PadButton.DPadUp,
        Key.S or Key.Down => PadButton.DPadDown,
        Key.A or Key.Left => PadButton.DPadLeft,
        Key.D or Key.Right => PadButton.DPadRight,
        _ => throw new ArgumentException($"the pad has nothing for {key}"),
    };

    /// <summary>A key (or, playing by pad, its button) pressed and let go before the next frame.</summary>
    void Tap(Key key)
    {
        if (_by != By.Pad) { _p.TapKey(key); return; }
        _p.Input.ReportPadButton(PadFor(key), true);
        _p.Input.ReportPadButton(PadFor(key), false);
    }

    /// <summary><see cref="Tap"/>, then the frame that sees it.</summary>
    void Press(Key key)
    {
        Tap(key);
        _p.Step();
    }

    void Hold(Key key)
    {
        if (_by == By.Pad) _p.Input.ReportPadButton(PadFor(key), true); else _p.HoldKey(key);
    }

    void Release(Key key)
    {
        if (_by == By.Pad) _p.Input.ReportPadButton(PadFor(key), false); else _p.ReleaseKey(key);
    }

    /// <summary>Down through a menu until its highlight is on the control, then Enter (or A).</summary>
    void MenuPress(string path, SceneObject target = null)
    {
        target ??= Rt.Find(path);
        Assert.True(target != null, $"no {path} to choose");
        var menus = new List<MenuFocus>();
        for (int i = 0; i < 80; i++)
        {
            menus.Clear();
            Rt.FindAll(menus);
            if (menus.Any(m => m.Focused == target && m.HighlightShown))
            {
                Press(Key.Enter);
                _p.Step(2);
                return;
            }
            Press(Key.Down);
        }
        Assert.Fail($"the menu's highlight never reached {path}");
    }

    /// <summary>The title's marker onto a sign (0 新的调查, 1 继续调查), then Enter (or A).</summary>
    void TitlePick(int sign)
    {
        var focus = Rt.FindFirst<TitleSignFocus>();
        for (int i = 0; i < 12 && !(focus.MarkerShown && focus.chosen == sign); i++) Press(Key.Down);
        Assert.True(focus.MarkerShown && focus.chosen == sign, $"the title's marker never reached sign {sign}");
        Press(Key.Enter);
    }
}
