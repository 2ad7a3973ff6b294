using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Shows the on-screen joystick to those who play by touch or mouse, and a movement hint
/// ("MoveHint", a sibling under the main canvas) to those at the keys or on a pad, so a keyboard
/// player is not told to drag a stick. For touch and mouse the stick stays faint while nobody uses
/// it, brightens as soon as it is touched or dragged and fades again after a while. Hidden, it is
/// still there: a finger that lands on it brings it back and drives it at once.
/// <para>
/// While the controls are reversed the stick shows its abnormal art at full strength, and the hint
/// says so, for as long as the reversal lasts. The fade works on the stick's drawn opacity, not on
/// the images' colours, which belong to whoever sets the art.
/// </para>
/// <para>
/// The hint names the walking keys the player has bound ("WASD" until then, in that order: up, left,
/// down, right); the arrows and the stick always walk.
/// </para>
/// </summary>
public sealed class JoystickFade : Component
{
    public const string KeysHint = "WASD / 方向键 移动";
    public const string PadHint = "左摇杆 / 十字键 移动";
    public const string ReversedSuffix = "（方向已颠倒）";
    const string StickHint = "左摇杆 移动", ArrowsHint = "方向键 移动";

    public float idleAlpha = 0.3f;
    /// <summary>Real seconds after the last use before the stick starts to fade.</summary>
    public float fadeDelay = 3f;
    /// <summary>Real seconds the fade takes; brightening is quicker.</summary>
    public float fadeDuration = 0.8f;
    public Color hintColor = new(0.957f, 0.937f, 0.894f, 1f);
    public Color reversedHintColor = new(1f, 0.55f, 0.48f, 1f);

    Joystick stick;
    UiRect rect;
    GiveWay giveWay;
    PlayerMove player;
    SceneObject hint;
    Label hintLabel;
    float alpha;
    double lastUse = double.NegativeInfinity;
    int hintBindings = -1;
    string keysHint, padHint, keysReversed, padReversed;

    /// <summary>The stick's opacity from its own fade, before giving way to what lies under it.</summary>
    [NotSetting] public float Alpha => alpha;

    protected override void OnCreated()
    {
        stick = GetComponent<Joystick>();
        rect = GetComponent<UiRect>();
        giveWay = GetComponent<GiveWay>();
        hint = SceneObject.Parent?.FindChild("MoveHint");
        hintLabel = hint?.GetComponentInChildren<Label>();
        alpha = Runtime.Input.LastDevice == InputDevice.Pointer ? idleAlpha : 0f;
        Apply(false);
    }

    protected override void Start() => player = Runtime.Find("Player")?.GetComponent<PlayerMove>();

    protected override void OnFrame()
    {
        if (stick == null) return;
        double now = Time.RealTime;
        if (stick.IsHeld) lastUse = now;
        bool pointer = Input.LastDevice == InputDevice.Pointer || stick.IsHeld;
        bool reversed = player.IsAlive() && player.IsReverseMovementEnabled();
        bool inUse = now - lastUse < fadeDelay;
        float target = !pointer ? 0f : reversed || inUse ? 1f : idleAlpha;
        float rate = (1f - idleAlpha) / MathF.Max(fadeDuration, 0.01f) * (target > alpha ? 4f : 1f);
        float step = rate * Time.RealDelta;
        alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        Apply(reversed);
        // Nothing to say while the detective cannot walk (detection mode).
        bool canWalk = !player.IsAlive() || player.Enabled;
        ShowHint(!pointer && canWalk, reversed);
    }

    void Apply(bool reversed)
    {
        if (rect == null) return;
        float way = giveWay != null ? giveWay.Factor : 1f;
        // The reversed art must stay plain even over a cone.
        if (reversed) way = MathF.Max(way, 0.75f);
        rect.Opacity = alpha * way;
    }

    void ShowHint(bool show, bool reversed)
    {
        if (hint == null) return;
        if (hint.ActiveSelf != show) hint.SetActive(show);
        if (!show || hintLabel == null) return;
        if (hintBindings != Runtime.Bindings.Version) HintTexts();
        bool pad = Input.LastDevice == InputDevice.Pad;
        var text = reversed ? (pad ? padReversed : keysReversed) : (pad ? padHint : keysHint);
        if (!ReferenceEquals(hintLabel.Text, text)) hintLabel.Text = text;
        var color = reversed ? reversedHintColor : hintColor;
        if (hintLabel.Color != color) hintLabel.Color = color;
    }

    // Made again only when the bindings change, so a frame allocates nothing.
    void HintTexts()
    {
        hintBindings = Runtime.Bindings.Version;
        var up = ControlBindings.KeyIn(Runtime, ControlBindings.MoveUp);
        var left = ControlBindings.KeyIn(Runtime, ControlBindings.MoveLeft);
        var down = ControlBindings.KeyIn(Runtime, ControlBindings.MoveDown);
        var right = ControlBindings.KeyIn(Runtime, ControlBindings.MoveRight);
        keysHint = (up, left, down, right) == (Key.W, Key.A, Key.S, Key.D) ? KeysHint
            : up == Key.None || left == Key.None || down == Key.None || right == Key.None ? ArrowsHint
            : KeyShortcut.KeyName(up) + KeyShortcut.KeyName(left) + KeyShortcut.KeyName(down) + KeyShortcut.KeyName(right) + " / " + ArrowsHint;
        bool dpad = ControlBindings.PadIn(Runtime, ControlBindings.MoveUp) == PadButton.DPadUp
            && ControlBindings.PadIn(Runtime, ControlBindings.MoveDown) == PadButton.DPadDown
            && ControlBindings.PadIn(Runtime, ControlBindings.MoveLeft) == PadButton.DPadLeft
            && ControlBindings.PadIn(Runtime, ControlBindings.MoveRight) == PadButton.DPadRight;
        padHint = dpad ? PadHint : StickHint;
        keysReversed = keysHint + ReversedSuffix;
        padReversed = padHint + ReversedSuffix;
    }
}
