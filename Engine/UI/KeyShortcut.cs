namespace Haoli.Engine;

/// <summary>
/// A desktop key, or a gamepad button, for on-screen controls: a press of <see cref="Key"/> or of
/// <see cref="Pad"/> presses the first listed button that a click could reach now, exactly as a click
/// would, and nothing when all are hidden or covered (an open dialogue panel covers the main canvas,
/// so Escape does not pause under it). One key may serve a pair that replace each other (pause /
/// resume): only one of them is pressed per key press, so the menu does not open and close again in
/// the same frame. The press is then claimed, so that another shortcut of the same key does not act
/// on what this one has just brought forward.
/// <para>
/// <see cref="Action"/> names one of the game's actions instead of, or besides, a fixed key: its key and
/// pad button are read from the runtime's <see cref="Bindings"/>, so a binding changed while playing
/// applies at once and no scene spells out the player's keys.
/// </para>
/// <para>
/// <see cref="ButtonPaths"/> names controls that not every room has: they are looked up when the key
/// is pressed, after <see cref="Buttons"/>, and a path with nothing there is passed over.
/// </para>
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key = Key.None;
    public PadButton Pad = PadButton.None;
    /// <summary>The action whose binding also presses the controls; empty for fixed keys only.</summary>
    public string Action = "";
    public List<Button> Buttons = new();
    public List<string> ButtonPaths = new();

    Key _boundKey;
    PadButton _boundPad;
    int _boundVersion = -1;

    /// <summary>The action's key now, or the fixed <see cref="Key"/> when the action has none.</summary>
    public Key BoundKey { get { Refresh(); return _boundKey != Key.None ? _boundKey : Key; } }

    /// <summary>The action's pad button now, or the fixed <see cref="Pad"/> when the action has none.</summary>
    public PadButton BoundPad { get { Refresh(); return _boundPad != PadButton.None ? _boundPad : Pad; } }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(Action) && !Runtime.Bindings.TryGet(Action, out _, out _))
            Log.Warning($"按键设置中没有动作 \"{Action}\" ({SceneObject.Path})");
    }

    protected override void OnFrame()
    {
        Refresh();
        // Alt with a key is the window's (Alt+Enter: fullscreen), so it presses no control.
        bool alt = AltHeld(Input);
        Key key = alt ? Key.None : Pressed(Input, _boundKey);
        if (key == Key.None && !alt) key = Pressed(Input, Key);
        PadButton pad = PadButton.None;
        if (_boundPad != PadButton.None && Input.PadPressUnclaimed(_boundPad)) pad = _boundPad;
        else if (Pad != PadButton.None && Input.PadPressUnclaimed(Pad)) pad = Pad;
        if (key == Key.None && pad == PadButton.None) return;
        if (!PressFirst()) return;
        if (key != Key.None) Input.ClaimKeyPress(key);
        if (pad != PadButton.None) Input.ClaimPadPress(pad);
    }

    /// <summary>
    /// The key, or its twin on the other side for Ctrl and Shift (one cap names both), if it went down
    /// this frame unclaimed; otherwise none.
    /// </summary>
    public static Key Pressed(Input input, Key key)
    {
        if (key == Key.None) return Key.None;
        if (input.KeyPressUnclaimed(key)) return key;
        var twin = Twin(key);
        return twin != Key.None && input.KeyPressUnclaimed(twin) ? twin : Key.None;
    }

    /// <summary>The same key on the other side of the keyboard (Ctrl, Shift, Alt); none for the others.</summary>
    public static Key Twin(Key key) => key switch
    {
        Key.LeftControl => Key.RightControl,
        Key.RightControl => Key.LeftControl,
        Key.LeftShift => Key.RightShift,
        Key.RightShift => Key.LeftShift,
        Key.LeftAlt => Key.RightAlt,
        Key.RightAlt => Key.LeftAlt,
        _ => Key.None,
    };

    void Refresh()
    {
        if (string.IsNullOrEmpty(Action) || Runtime == null) return;
        var bindings = Runtime.Bindings;
        if (_boundVersion == bindings.Version) return;
        _boundVersion = bindings.Version;
        bindings.TryGet(Action, out _boundKey, out _boundPad);
    }

    bool PressFirst()
    {
        for (int i = 0; i < Buttons.Count; i++)
            if (TryPress(Buttons[i])) return true;
        for (int i = 0; i < ButtonPaths.Count; i++)
            if (TryPress(Runtime.Find(ButtonPaths[i])?.GetComponent<Button>())) return true;
        return false;
    }

    /// <summary>
    /// Whether this shortcut presses <paramref name="control"/> (listed directly or by path). Paths
    /// are looked up now, so ask when the scene is set up rather than every frame.
    /// </summary>
    public bool Presses(SceneObject control)
    {
        if (control == null) return false;
        for (int i = 0; i < Buttons.Count; i++)
            if (Buttons[i] != null && Buttons[i].SceneObject == control) return true;
        for (int i = 0; i < ButtonPaths.Count; i++)
            if (Runtime.Find(ButtonPaths[i]) == control) return true;
        return false;
    }

    static readonly string[] KeyNames = BuildKeyNames();
    static readonly string[] PadNames = BuildPadNames();

    /// <summary>The key as its cap reads ("E", "Tab", "Esc"); empty for <see cref="Key.None"/>. Never allocates.</summary>
    public static string KeyName(Key key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : "";

    /// <summary>The pad button as pads label it ("A", "RB", "Start"); empty for <see cref="PadButton.None"/>. Never allocates.</summary>
    public static string PadName(PadButton button) => (uint)button < (uint)PadNames.Length ? PadNames[(int)button] : "";

    static string[] BuildKeyNames()
    {
        var names = new string[(int)Key.RightAlt + 1];
        for (int i = 0; i < names.Length; i++)
        {
            var k = (Key)i;
            names[i] = k switch
            {
                Key.None => "",
                >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
                Key.Escape => "Esc",
                Key.Enter => "Enter",
                Key.Backspace => "⌫",
                Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
                Key.PageUp => "PgUp", Key.PageDown => "PgDn",
                Key.LeftShift or Key.RightShift => "Shift",
                Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                _ => k.ToString(),
            };
        }
        return names;
    }

    static string[] BuildPadNames()
    {
        var names = new string[(int)PadButton.RightTrigger + 1];
        for (int i = 0; i < names.Length; i++)
        {
            var b = (PadButton)i;
            names[i] = b switch
            {
                PadButton.None => "",
                PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
                PadButton.DPadUp => "↑", PadButton.DPadDown => "↓", PadButton.DPadLeft => "←", PadButton.DPadRight => "→",
                PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
                PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
                _ => b.ToString(),
            };
        }
        return names;
    }

    /// <summary>Alt is held: a key pressed with it belongs to the window, not to the game's controls.</summary>
    public static bool AltHeld(Input input) => input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);

    static bool TryPress(Button b) => b.IsAlive() && b.CanPress && Reachable(b.SceneObject) && b.Press();

    /// <summary>
    /// Would a click in the middle of this UI object land on it (or on something inside it) rather
    /// than on something drawn over it? An object without a rectangle counts as reachable.
    /// </summary>
    public static bool Reachable(SceneObject target)
    {
        var rect = target.GetComponent<UiRect>();
        if (rect == null) return true;
        var hit = target.Runtime.Pointer.HitTest(rect.ScreenRect.Center);
        for (var o = hit; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }
}
