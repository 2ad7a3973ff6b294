using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A small key cap on an on-screen control that names what presses it: the key after the player
/// last used the keyboard, the pad button after the pad, nothing after a touch or a click. It reads
/// the room's own shortcuts that press the control, so the cap always says what really works, and
/// it follows a shortcut whose key changes (the player's own bindings among them). It sits on a child of the control (an image for the cap
/// and a label below it) and is shown only while the control itself is.
/// </summary>
public sealed class KeyGlyph : Component
{
    /// <summary>The control it names; empty means its parent.</summary>
    public SceneObject control;
    /// <summary>Cap width for one character, and what each further character adds, in reference units.</summary>
    public float capWidth = 52f;
    public float perCharacter = 20f;

    readonly List<KeyShortcut> shortcuts = new();
    Image cap;
    Label label;
    UiRect rect;
    Image controlImage;
    string shown;

    /// <summary>The text on the cap now; empty while it is hidden.</summary>
    [NotSetting] public string Text => Visible ? shown ?? "" : "";
    [NotSetting] public bool Visible { get; private set; }

    protected override void OnCreated()
    {
        cap = GetComponent<Image>();
        rect = GetComponent<UiRect>();
        label = SceneObject.GetComponentInChildren<Label>();
    }

    protected override void Start()
    {
        control ??= SceneObject.Parent;
        controlImage = control?.GetComponent<Image>();
        ShortcutsFor(Runtime, control, shortcuts);
        Show(false);
    }

    protected override void OnFrame()
    {
        var text = Name(shortcuts, Input.LastDevice);
        bool visible = text.Length > 0 && control != null && control.ActiveInHierarchy && (controlImage == null || controlImage.Enabled);
        if (!ReferenceEquals(text, shown))
        {
            shown = text;
            if (label != null) label.Text = text;
            if (rect != null) rect.SizeDelta = new Vector2(capWidth + perCharacter * MathF.Max(0, text.Length - 1), rect.SizeDelta.Y);
        }
        Show(visible);
    }

    /// <summary>Adds to <paramref name="into"/> the running scene's shortcuts that press <paramref name="control"/> (none for no control).</summary>
    public static void ShortcutsFor(Runtime runtime, SceneObject control, List<KeyShortcut> into)
    {
        if (control == null) return;
        var all = new List<KeyShortcut>();
        runtime.FindAll(all);
        foreach (var s in all)
            if (s.Presses(control)) into.Add(s);
    }

    /// <summary>What names the first of these shortcuts that the device can press with: a key, a pad button, or empty.</summary>
    public static string Name(List<KeyShortcut> shortcuts, InputDevice device)
    {
        if (device == InputDevice.Pointer) return "";
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var s = shortcuts[i];
            if (s.IsDestroyed) continue;
            if (device == InputDevice.Keyboard && s.BoundKey is var key and not Key.None) return KeyShortcut.KeyName(key);
            if (device == InputDevice.Pad && s.BoundPad is var pad and not PadButton.None) return KeyShortcut.PadName(pad);
        }
        return "";
    }

    void Show(bool visible)
    {
        Visible = visible;
        if (cap != null && cap.Enabled != visible) cap.Enabled = visible;
        if (label != null && label.Enabled != visible) label.Enabled = visible;
    }
}
