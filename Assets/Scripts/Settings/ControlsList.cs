using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The settings' list of actions, each with its key and its pad button. Choosing a key or a button
/// (a click, a tap, or Enter / pad A on the highlighted one) puts up a prompt over the whole screen
/// that waits for the new key or pad button; Esc or pad B (or a click on the prompt) cancels. A key
/// another action has is swapped with it, and the line under the list says so; one control restores
/// every default. Changes go to the shared settings at once (the game follows them there) and are
/// written when the settings screen is left.
/// <para>
/// The prompt covers the screen while it waits, so the menu's highlight, its back key and the room's
/// shortcuts leave the press alone; it goes at the end of the frame of the press for the same reason.
/// </para>
/// </summary>
public sealed class ControlsList : Component
{
    /// <summary>Where the rows go: one from <see cref="rowTemplate"/> per action.</summary>
    public SceneObject content;
    public Template rowTemplate;
    /// <summary>The prompt over the screen while a key is awaited; moved to the top of its canvas.</summary>
    public SceneObject prompt;
    public Label promptText;
    public Label promptHint;
    /// <summary>The line that says what the last change did.</summary>
    public Label status;

    const string None = "—";
    const string KeyHint = "按 Esc 取消（或点一下别处）";
    const string PadHint = "按 B 或 Esc 取消（或点一下别处）";

    sealed class Row
    {
        public string Action;
        public SceneObject Root;
        public Label Key, Pad;
    }

    readonly List<Row> _rows = new();
    ControlBindings _controls;
    Row _waiting;
    bool _waitingPad;
    long _waitFrom;
    string _statusHint;

    /// <summary>The action awaiting a new key or button, or null.</summary>
    [NotSetting] public string Waiting => _waiting?.Action;
    /// <summary>Whether what is awaited is a pad button.</summary>
    [NotSetting] public bool WaitingForPad => _waiting != null && _waitingPad;

    protected override void OnCreated()
    {
        _controls = GameSettings.For(Runtime).Controls;
        _controls.Changed += Show;
        _statusHint = status?.Text;
        var cancel = prompt?.GetComponent<Button>();
        if (cancel != null) cancel.Clicked += OnCancel;
        if (content == null || rowTemplate == null)
        {
            Log.Warning("按键设置列表缺少行模板或容器");
            return;
        }
        foreach (var action in ControlBindings.Actions) AddRow(action);
        Show();
    }

    void AddRow(string action)
    {
        var o = Runtime.Instantiate(rowTemplate, content);
        o.Name = action;
        var row = new Row
        {
            Action = action,
            Root = o,
            Key = o.FindChild("Key/Text")?.GetComponent<Label>(),
            Pad = o.FindChild("Pad/Text")?.GetComponent<Label>(),
        };
        var caption = o.FindChild("Caption")?.GetComponent<Label>();
        if (caption != null) caption.Text = ControlBindings.Label(action);
        var key = o.FindChild("Key")?.GetComponent<Button>();
        var pad = o.FindChild("Pad")?.GetComponent<Button>();
        if (key != null) key.Clicked += () => Choose(row, pad: false);
        if (pad != null) pad.Clicked += () => Choose(row, pad: true);
        _rows.Add(row);
    }

    protected override void Start()
    {
        // Over everything the screen shows, so nothing else takes the awaited press.
        var top = SceneObject;
        while (top.Parent != null && top.GetComponent<Canvas>() == null) top = top.Parent;
        if (prompt != null)
        {
            if (prompt.Parent != top) prompt.SetParent(top, keepWorld: false);
            prompt.SiblingIndex = top.ChildCount - 1;
            prompt.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_controls != null) _controls.Changed -= Show;
    }

    // Each visit starts with the line's standing hint, not the last visit's news.
    protected override void OnEnabled() => Say(_statusHint);

    protected override void OnDisabled()
    {
        if (_waiting != null) Close();
    }

    /// <summary>Every action back to its default key and button.</summary>
    public void OnRestore()
    {
        bool changed = !_controls.IsDefault;
        _controls.RestoreDefaults();
        Say(changed ? "已恢复默认按键" : "已经是默认按键");
    }

    /// <summary>Stops waiting, with nothing changed.</summary>
    public void OnCancel()
    {
        if (_waiting == null) return;
        Say("未更改");
        StartSequence(CloseAtEndOfFrame());
    }

    void Choose(Row row, bool pad)
    {
        if (prompt == null) return;
        _waiting = row;
        _waitingPad = pad;
        // The press that chose the row is not the new key.
        _waitFrom = Time.Frame + 1;
        if (promptText != null)
            promptText.Text = "为「" + ControlBindings.Label(row.Action) + "」按下" + (pad ? "新的手柄按钮" : "新的按键");
        if (promptHint != null) promptHint.Text = pad ? PadHint : KeyHint;
        prompt.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_waiting == null || prompt == null || !prompt.ActiveSelf || Time.Frame < _waitFrom) return;
        var input = Input;
        // Taken whether or not something else claimed the press: the prompt is what is on top.
        if (input.KeyWentDown(Key.Escape) || input.PadButtonWentDown(PadButton.B))
        {
            input.ClaimKeyPress(Key.Escape);
            input.ClaimPadPress(PadButton.B);
            OnCancel();
            return;
        }
        if (_waitingPad) TakePad(input);
        else TakeKey(input);
    }

    void TakeKey(Input input)
    {
        for (var k = Key.A; k <= Key.RightAlt; k++)
        {
            if (!input.KeyWentDown(k)) continue;
            input.ClaimKeyPress(k);
            if (!ControlBindings.CanBind(k))
            {
                if (promptHint != null) promptHint.Text = KeyShortcut.KeyName(k) + " 留给菜单和窗口，请换一个键。" + KeyHint;
                return;
            }
            var action = _waiting.Action;
            var swapped = _controls.Rebind(action, k);
            Said(action, KeyShortcut.KeyName(_controls.KeyOf(action)), swapped, swapped == null ? "" : KeyShortcut.KeyName(_controls.KeyOf(swapped)));
            StartSequence(CloseAtEndOfFrame());
            return;
        }
    }

    void TakePad(Input input)
    {
        for (var b = PadButton.A; b <= PadButton.RightTrigger; b++)
        {
            if (!input.PadButtonWentDown(b)) continue;
            input.ClaimPadPress(b);
            if (!ControlBindings.CanBind(b)) return;
            var action = _waiting.Action;
            var swapped = _controls.Rebind(action, b);
            Said(action, KeyShortcut.PadName(_controls.PadOf(action)), swapped, swapped == null ? "" : KeyShortcut.PadName(_controls.PadOf(swapped)));
            StartSequence(CloseAtEndOfFrame());
            return;
        }
    }

    void Said(string action, string now, string swapped, string swappedNow)
    {
        var text = "「" + ControlBindings.Label(action) + "」改为 " + now;
        if (swapped != null)
            text += "，「" + ControlBindings.Label(swapped) + "」换成 " + (swappedNow.Length > 0 ? swappedNow : "无");
        Say(text);
    }

    IEnumerator<Wait> CloseAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Close();
    }

    void Close()
    {
        _waiting = null;
        if (prompt.IsAlive()) prompt.SetActive(false);
    }

    void Say(string text)
    {
        if (status != null && text != null) status.Text = text;
    }

    void Show()
    {
        if (IsDestroyed) return;
        foreach (var row in _rows)
        {
            if (row.Key != null) row.Key.Text = Name(KeyShortcut.KeyName(_controls.KeyOf(row.Action)));
            if (row.Pad != null) row.Pad.Text = Name(KeyShortcut.PadName(_controls.PadOf(row.Action)));
        }
    }

    static string Name(string name) => name.Length > 0 ? name : None;
}
