using System.Text.Json;
using System.Text.Json.Nodes;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The player's keys and pad buttons for the game's actions: the one place that maps an action's name
/// to its binding. Kept in the settings file under "controls" (an object of actions, each with a "key"
/// and a "pad" by name), and applied to the running game's <see cref="Bindings"/> and walking keys by
/// <see cref="ControlKeys"/>, so a change applies at once in every scene.
/// <para>
/// Each action has one key and one pad button (either may be none). Binding a key that another action
/// has swaps the two. Keys the menus and the window keep for themselves (Esc, Enter, the arrows, Alt,
/// F1, F11, F12) and the pad's B and right stick press cannot be chosen: Esc and B always go back, the
/// arrows and the stick always walk, so no binding can lock the player out. Ctrl and Shift count as one key whichever side.
/// </para>
/// </summary>
public sealed class ControlBindings
{
    public const string MoveUp = "moveUp", MoveDown = "moveDown", MoveLeft = "moveLeft", MoveRight = "moveRight";
    public const string Read = "read", Plant = "plant", Listen = "listen", TestPaper = "testPaper";
    public const string Notebook = "notebook", History = "history", Pause = "pause";
    public const string QuickSave = "quickSave", QuickLoad = "quickLoad", Skip = "skip";

    readonly record struct Entry(string Name, string Label, Key Key, PadButton Pad);

    // In the order the settings list them.
    static readonly Entry[] Table =
    {
        new(MoveUp, "向上走", Key.W, PadButton.DPadUp),
        new(MoveDown, "向下走", Key.S, PadButton.DPadDown),
        new(MoveLeft, "向左走", Key.A, PadButton.DPadLeft),
        new(MoveRight, "向右走", Key.D, PadButton.DPadRight),
        new(Read, "调查 / 翻页", Key.E, PadButton.A),
        new(Plant, "放置 / 回收窃听器", Key.Q, PadButton.X),
        new(Listen, "窃听", Key.F, PadButton.Y),
        new(TestPaper, "使用试纸", Key.T, PadButton.RightShoulder),
        new(Notebook, "笔记本", Key.Tab, PadButton.Back),
        new(History, "对话记录", Key.H, PadButton.LeftShoulder),
        new(Pause, "暂停", Key.Escape, PadButton.Start),
        new(QuickSave, "快速存档", Key.F5, PadButton.None),
        new(QuickLoad, "快速读取", Key.F9, PadButton.None),
        new(Skip, "按住跳过已读", Key.LeftControl, PadButton.RightTrigger),
    };

    static readonly string[] Names = Array.ConvertAll(Table, e => e.Name);

    readonly Key[] _keys = new Key[Table.Length];
    readonly PadButton[] _pads = new PadButton[Table.Length];

    public ControlBindings() => SetDefaults();

    /// <summary>After any binding changed.</summary>
    public event Action Changed;

    /// <summary>Every action's name, in the order the settings list them.</summary>
    public static IReadOnlyList<string> Actions => Names;

    /// <summary>How the settings name an action; empty for a name that is none.</summary>
    public static string Label(string action) => IndexOf(action) is var i and >= 0 ? Table[i].Label : "";

    public static Key DefaultKey(string action) => IndexOf(action) is var i and >= 0 ? Table[i].Key : Key.None;
    public static PadButton DefaultPad(string action) => IndexOf(action) is var i and >= 0 ? Table[i].Pad : PadButton.None;

    public Key KeyOf(string action) => IndexOf(action) is var i and >= 0 ? _keys[i] : Key.None;
    public PadButton PadOf(string action) => IndexOf(action) is var i and >= 0 ? _pads[i] : PadButton.None;

    /// <summary>Every action has its default key and button.</summary>
    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < Table.Length; i++)
                if (_keys[i] != Table[i].Key || _pads[i] != Table[i].Pad) return false;
            return true;
        }
    }

    /// <summary>Whether the player may give an action this key (see the class's note for those kept back).</summary>
    public static bool CanBind(Key key) => key is not (Key.None or Key.Escape or Key.Enter or Key.Up or Key.Down or Key.Left or Key.Right
        or Key.LeftAlt or Key.RightAlt or Key.F1 or Key.F11 or Key.F12);

    public static bool CanBind(PadButton pad) => pad is not (PadButton.None or PadButton.B or PadButton.RightStick);

    /// <summary>
    /// Gives <paramref name="action"/> the key. The action that had it takes this one's old key in
    /// exchange (none when that is a key it could not be given); its name is returned, or null when
    /// nothing was swapped. A key that cannot be bound changes nothing.
    /// </summary>
    public string Rebind(string action, Key key)
    {
        int i = IndexOf(action);
        key = OneSide(key);
        if (i < 0 || !CanBind(key) || _keys[i] == key) return null;
        string swapped = null;
        for (int j = 0; j < Table.Length; j++)
        {
            if (j == i || _keys[j] != key) continue;
            _keys[j] = CanBind(_keys[i]) ? _keys[i] : Key.None;
            swapped = Table[j].Name;
        }
        _keys[i] = key;
        Raise();
        return swapped;
    }

    /// <summary>Gives <paramref name="action"/> the pad button, as <see cref="Rebind(string, Key)"/> does keys.</summary>
    public string Rebind(string action, PadButton pad)
    {
        int i = IndexOf(action);
        if (i < 0 || !CanBind(pad) || _pads[i] == pad) return null;
        string swapped = null;
        for (int j = 0; j < Table.Length; j++)
        {
            if (j == i || _pads[j] != pad) continue;
            _pads[j] = CanBind(_pads[i]) ? _pads[i] : PadButton.None;
            swapped = Table[j].Name;
        }
        _pads[i] = pad;
        Raise();
        return swapped;
    }

    /// <summary>Every action back to its default key and button.</summary>
    public void RestoreDefaults()
    {
        if (IsDefault) return;
        SetDefaults();
        Raise();
    }

    void SetDefaults()
    {
        for (int i = 0; i < Table.Length; i++) (_keys[i], _pads[i]) = (Table[i].Key, Table[i].Pad);
    }

    /// <summary>Puts every binding into the runtime: its shortcuts' actions and the walking keys.</summary>
    public void ApplyTo(Runtime runtime)
    {
        for (int i = 0; i < Table.Length; i++) runtime.Bindings.Set(Table[i].Name, _keys[i], _pads[i]);
        runtime.Input.SetMoveKeys(KeyOf(MoveUp), KeyOf(MoveDown), KeyOf(MoveLeft), KeyOf(MoveRight),
            PadOf(MoveUp), PadOf(MoveDown), PadOf(MoveLeft), PadOf(MoveRight));
    }

    // ----- reading a binding while playing -----

    /// <summary>The action's key in the running game, or its default where the game has not been given the bindings.</summary>
    public static Key KeyIn(Runtime runtime, string action) =>
        runtime.Bindings.TryGet(action, out var key, out _) ? key : DefaultKey(action);

    public static PadButton PadIn(Runtime runtime, string action) =>
        runtime.Bindings.TryGet(action, out _, out var pad) ? pad : DefaultPad(action);

    /// <summary>The action's key or pad button is held (Ctrl and Shift on either side).</summary>
    public static bool Held(Runtime runtime, string action)
    {
        var input = runtime.Input;
        var key = KeyIn(runtime, action);
        var pad = PadIn(runtime, action);
        return key != Key.None && (input.KeyHeld(key) || input.KeyHeld(KeyShortcut.Twin(key)))
            || pad != PadButton.None && input.PadButtonHeld(pad);
    }

    /// <summary>
    /// The action's key or pad button went down this frame and nothing has claimed the press: it is
    /// claimed now and true is returned. A key with Alt held is the window's and counts for nothing.
    /// </summary>
    public static bool TakePress(Runtime runtime, string action)
    {
        var input = runtime.Input;
        var key = KeyShortcut.AltHeld(input) ? Key.None : KeyShortcut.Pressed(input, KeyIn(runtime, action));
        if (key != Key.None)
        {
            input.ClaimKeyPress(key);
            return true;
        }
        var pad = PadIn(runtime, action);
        if (pad != PadButton.None && input.PadPressUnclaimed(pad))
        {
            input.ClaimPadPress(pad);
            return true;
        }
        return false;
    }

    /// <summary>The action's key as its cap reads, for a text that names it ("F9"); empty when it has none.</summary>
    public static string KeyNameIn(Runtime runtime, string action) => KeyShortcut.KeyName(KeyIn(runtime, action));

    static Key OneSide(Key key) => key switch
    {
        Key.RightControl => Key.LeftControl,
        Key.RightShift => Key.LeftShift,
        _ => key,
    };

    static int IndexOf(string action)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], action, StringComparison.Ordinal)) return i;
        return -1;
    }

    void Raise() => Changed?.Invoke();

    // ----- the file -----

    /// <summary>
    /// Reads the "controls" object. Any action, key or button name it does not know, and any value of
    /// the wrong kind, is added to <paramref name="bad"/> and that action keeps its default; bindings
    /// that still clash after that all go back to the defaults.
    /// </summary>
    internal void ReadFile(JsonNode node, string fileKey, List<string> bad)
    {
        SetDefaults();
        if (node is not JsonObject controls)
        {
            bad.Add(fileKey);
            return;
        }
        foreach (var (name, value) in controls)
        {
            int i = IndexOf(name);
            if (i < 0 || value is not JsonObject binding)
            {
                bad.Add(fileKey + "." + name);
                continue;
            }
            Key key = Table[i].Key;
            PadButton pad = Table[i].Pad;
            bool ok = true;
            if (binding.TryGetPropertyValue("key", out var k)) ok &= ParseKey(k, Table[i].Key, out key);
            if (binding.TryGetPropertyValue("pad", out var p)) ok &= ParsePad(p, Table[i].Pad, out pad);
            if (!ok)
            {
                bad.Add(fileKey + "." + name);
                continue;
            }
            (_keys[i], _pads[i]) = (key, pad);
        }
        if (Clashes())
        {
            bad.Add(fileKey);
            SetDefaults();
        }
    }

    bool Clashes()
    {
        for (int i = 0; i < Table.Length; i++)
        for (int j = i + 1; j < Table.Length; j++)
            if (_keys[i] != Key.None && _keys[i] == _keys[j] || _pads[i] != PadButton.None && _pads[i] == _pads[j]) return true;
        return false;
    }

    // An action may keep its own default (Esc pauses) but is given no other key kept back.
    static bool ParseKey(JsonNode node, Key own, out Key key)
    {
        key = Key.None;
        if (Name(node) is not string text) return false;
        if (text == nameof(Key.None)) return true;
        if (!Enum.TryParse(text, ignoreCase: false, out key) || !Enum.IsDefined(key) || char.IsDigit(text[0])) return false;
        key = OneSide(key);
        return CanBind(key) || key == own;
    }

    static bool ParsePad(JsonNode node, PadButton own, out PadButton pad)
    {
        pad = PadButton.None;
        if (Name(node) is not string text) return false;
        if (text == nameof(PadButton.None)) return true;
        if (!Enum.TryParse(text, ignoreCase: false, out pad) || !Enum.IsDefined(pad) || char.IsDigit(text[0])) return false;
        return CanBind(pad) || pad == own;
    }

    static string Name(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 } s ? s : null;

    /// <summary>The "controls" object as it is written: every action, by name, with its key and pad button.</summary>
    internal JsonObject ToFile()
    {
        var o = new JsonObject();
        for (int i = 0; i < Table.Length; i++)
            o[Table[i].Name] = new JsonObject { ["key"] = _keys[i].ToString(), ["pad"] = _pads[i].ToString() };
        return o;
    }
}
