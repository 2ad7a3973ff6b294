using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Lets the keys and a gamepad choose on the title screen: up and down (arrows, d-pad, stick) move
/// through the three signs and then the controls beside them; Enter or pad A takes the chosen one. A
/// sign is taken exactly as a click on it would be, through the title's detector (so its cooldown and
/// its rays apply); a control is pressed as a click at its centre. The chosen item shows its child
/// "Focus". Nothing is shown in mouse play: the marker appears while a pad is connected or once a key
/// is used, and a click hides it. Idle while the detector takes no clicks (a screen over the title).
/// With speech on, the chosen item is read aloud as the marker reaches it.
/// </summary>
public sealed class TitleSignFocus : Component
{
    const float StickOn = 0.5f, StickOff = 0.3f;

    public List<SceneObject> signs = new();
    public List<Button> controls = new();
    public SceneObjectButtonDetector detector;
    /// <summary>What each sign says, read aloud as it is chosen (the words are drawn on the signs).</summary>
    public List<string> signNames = new() { "新的调查", "继续调查", "离开" };
    [NotSetting] public int chosen;

    bool _shown, _padWasConnected;
    int _stick;
    int _said = -1;   // the item last read aloud, while the marker stays on it

    /// <summary>Whether the marker is drawn.</summary>
    public bool MarkerShown => _shown;

    int Count => signs.Count + controls.Count;

    protected override void Start()
    {
        detector ??= Runtime.FindFirst<SceneObjectButtonDetector>();
        if (signs.Count == 0)
        {
            foreach (var name in new[] { "fbutton1", "fbutton2", "fbutton3" })
                if (Runtime.Find(name) is { } sign) signs.Add(sign);
        }
        Show();
    }

    protected override void OnFrame()
    {
        if (!detector.IsAlive() || !detector.isInitialized || Count == 0) return;
        if (!detector.isActivate) { Mark(-1); _said = -1; return; }

        if (Input.PadConnected && !_padWasConnected) _shown = true;
        _padWasConnected = Input.PadConnected;
        if (Input.MouseWentDown || Input.TouchCount > 0) _shown = false;

        int step = Direction();
        bool take = Input.PadPressUnclaimed(PadButton.A) || Input.KeyPressUnclaimed(Key.Enter) && !KeyShortcut.AltHeld(Input);
        if (step != 0 || take)
        {
            // The first press only shows where the marker is.
            if (!_shown) _shown = true;
            else if (step != 0) chosen = (chosen + step + Count) % Count;
            else Take();
        }
        Show();
    }

    void Take()
    {
        if (chosen < signs.Count)
        {
            var sign = signs[chosen];
            var at = sign.IsAlive() ? ScreenCentre(sign) : null;
            if (at == null) return;
            detector.ClickAt(at.Value);
        }
        else
        {
            var b = controls[chosen - signs.Count];
            if (!b.IsAlive() || !b.CanPress || !KeyShortcut.Reachable(b.SceneObject) || !b.Press()) return;
        }
        if (Input.PadButtonWentDown(PadButton.A)) Input.ClaimPadPress(PadButton.A);
        if (Input.KeyWentDown(Key.Enter)) Input.ClaimKeyPress(Key.Enter);
    }

    Vector2? ScreenCentre(SceneObject sign)
    {
        var camera = detector.playerCamera;
        var display = sign.GetComponent<SpriteDisplay>();
        if (!camera.IsAlive()) return null;
        var world = display != null ? display.Bounds.Center : sign.Position;
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    int Direction()
    {
        int pressed = 0;
        if (Input.KeyWentDown(Key.Up) || Input.PadButtonWentDown(PadButton.DPadUp)) pressed = -1;
        else if (Input.KeyWentDown(Key.Down) || Input.PadButtonWentDown(PadButton.DPadDown)) pressed = 1;
        float y = Input.PadStick.Y;
        int stick = y >= StickOn ? -1 : y <= -StickOn ? 1 : MathF.Abs(y) < StickOff ? 0 : _stick;
        if (stick != _stick)
        {
            _stick = stick;
            if (pressed == 0) pressed = stick;
        }
        return pressed;
    }

    void Show()
    {
        Mark(_shown ? chosen : -1);
        if (!_shown) _said = -1;
        else if (_said != chosen) Say(chosen);
    }

    void Say(int item)
    {
        _said = item;
        var speech = Runtime.Speech;
        if (!speech.On) return;
        if (item < signs.Count)
        {
            if (item < signNames.Count) speech.Say(signNames[item]);
            return;
        }
        var control = controls[item - signs.Count];
        var label = control.IsAlive() ? control.SceneObject.FindChild("Text")?.GetComponent<Label>() : null;
        if (label != null) speech.Say(label.Text);
    }

    void Mark(int which)
    {
        for (int i = 0; i < Count; i++)
        {
            var item = i < signs.Count ? signs[i] : controls[i - signs.Count]?.SceneObject;
            var focus = item?.FindChild("Focus");
            if (focus != null && focus.ActiveSelf != (i == which)) focus.SetActive(i == which);
        }
    }
}
