using System.Text;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A hint's text that names keys: each "{path}" in <see cref="template"/> becomes "（E）" with the key
/// (or pad button) that presses the control at that path, and nothing after a touch or a click,
/// so the hint reads as the caps on the controls do. The text is rebuilt only when the device
/// or the player's bindings change.
/// <para>
/// "{@action}" names the key the player has bound to one of the game's actions ("H"), whatever the
/// device, for hints that go on to name other keys ("{@history} 或 Esc 关闭"); an action without a key
/// takes the " 或 " after it with it.
/// </para>
/// </summary>
public sealed class KeyText : Component
{
    public string template = "";

    readonly List<string> pieces = new();
    readonly List<List<KeyShortcut>> keys = new();
    // The action a piece names, for "{@action}" pieces; null for the others.
    readonly List<string> actions = new();
    Label label;
    InputDevice built;
    int builtBindings;
    bool ready;

    protected override void OnCreated() => label = GetComponent<Label>();

    protected override void Start()
    {
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at), close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) { pieces.Add(template[at..]); keys.Add(null); actions.Add(null); break; }
            pieces.Add(template[at..open]);
            keys.Add(null);
            actions.Add(null);
            if (template[open + 1] == '@')
            {
                pieces.Add(null);
                keys.Add(null);
                actions.Add(template[(open + 2)..close]);
                at = close + 1;
                continue;
            }
            actions.Add(null);
            var control = Runtime.Find(template[(open + 1)..close]);
            if (control == null) Log.Warning("按键提示找不到控件: " + template[(open + 1)..close]);
            var presses = new List<KeyShortcut>();
            KeyGlyph.ShortcutsFor(Runtime, control, presses);
            pieces.Add(null);
            keys.Add(presses);
            at = close + 1;
        }
        ready = true;
        Build();
    }

    protected override void OnFrame()
    {
        if (ready && (Input.LastDevice != built || Runtime.Bindings.Version != builtBindings)) Build();
    }

    void Build()
    {
        built = Input.LastDevice;
        builtBindings = Runtime.Bindings.Version;
        if (label == null) return;
        var sb = new StringBuilder();
        bool dropOr = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (actions[i] != null)
            {
                var key = ControlBindings.KeyNameIn(Runtime, actions[i]);
                sb.Append(key);
                dropOr = key.Length == 0;
                continue;
            }
            if (keys[i] == null)
            {
                var piece = pieces[i];
                if (dropOr && piece.StartsWith(" 或 ", StringComparison.Ordinal)) piece = piece[3..];
                dropOr = false;
                sb.Append(piece);
                continue;
            }
            var name = KeyGlyph.Name(keys[i], built);
            if (name.Length > 0) sb.Append('（').Append(name).Append('）');
        }
        label.Text = sb.ToString();
    }
}
