using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Quick save and quick load in an investigation room: the quick-save key (F5 unless the player
/// binds another; or the pause menu's 快速存档) writes the one quick save where the detective stands,
/// replacing the last; the quick-load key (F9; or 快速读取) asks, over the pause menu, whether to go
/// back to it, and loads it on yes. The notices and the menu's captions name the keys as bound. Sits on the room's always-present key object,
/// so the keys work in play and in the pause menu; the menu's buttons and the question are found in
/// the pause canvas when the room starts and shown only here (the deduction's pause menu has none).
/// </summary>
public sealed class QuickSave : Component
{
    public const string FailedNotice = "快速存档失败";
    const string SaveCaption = "快速存档", LoadCaption = "快速读取";
    public const string UnreadableNotice = "快速存档无法读取";
    const float NoticeSeconds = 3f;
    static readonly Wait NoticeWait = Wait.RealSeconds(NoticeSeconds);

    [NotSetting] public SceneObject mainCanvas;
    [NotSetting] public SceneObject pauseCanvas;
    [NotSetting] public SceneObject menu;
    [NotSetting] public SceneObject confirm;
    [NotSetting] public Label notice;

    Button _saveButton, _loadButton;
    Label _saveCaption, _loadCaption;
    string _saveText, _loadText;
    bool _saveBusy, _loadBusy;
    int _captionBindings = -1;
    InputDevice _captionDevice;
    // The question was asked from play (not from the menu): no takes the player back to play.
    bool _fromPlay;
    int _notices;
    // With development aids on, the lab's debugger has F5; the menu's button still quick saves.
    bool _debuggerHasF5;

    protected override void Start()
    {
        mainCanvas = Runtime.Find("MainCanvas");
        pauseCanvas = Runtime.Find("PauseCanvas");
        menu = pauseCanvas?.FindChild("Panel");
        confirm = pauseCanvas?.FindChild("ConfirmQuickLoad");
        notice = mainCanvas?.FindChild("Info")?.GetComponent<Label>();
        var row = menu?.FindChild("Quick");
        row?.SetActive(true);
        _saveButton = row?.FindChild("ButtonQuickSave")?.GetComponent<Button>();
        _loadButton = row?.FindChild("ButtonQuickLoad")?.GetComponent<Button>();
        _saveCaption = _saveButton?.SceneObject.FindChild("Text")?.GetComponent<Label>();
        _loadCaption = _loadButton?.SceneObject.FindChild("Text")?.GetComponent<Label>();
        Captions();
        if (_saveButton != null) _saveButton.Clicked += OnQuickSave;
        if (_loadButton != null) _loadButton.Clicked += OnQuickLoad;
        var yes = confirm?.FindChild("ButtonYes")?.GetComponent<Button>();
        var no = confirm?.FindChild("ButtonNo")?.GetComponent<Button>();
        if (yes != null) yes.Clicked += OnConfirmLoad;
        if (no != null) no.Clicked += OnCancelLoad;
        confirm?.SetActive(false);
        if (menu == null || confirm == null) Log.Warning("快速存档: 未找到暂停菜单或读取确认");
        _debuggerHasF5 = Runtime.DevMode && Runtime.FindFirst<TestPaperDebugger>() != null;
    }

    protected override void OnFrame()
    {
        if (Runtime.Bindings.Version != _captionBindings || Input.LastDevice != _captionDevice) Captions();
        if (TakePress(ControlBindings.QuickSave))
        {
            if (Playing || MenuOpen) OnQuickSave();
        }
        else if (TakePress(ControlBindings.QuickLoad))
        {
            if (Playing || MenuOpen) OnQuickLoad();
        }
    }

    // With development aids on, the lab's debugger keeps F5 for itself.
    bool TakePress(string action)
    {
        if (_debuggerHasF5 && ControlBindings.KeyIn(Runtime, action) == Key.F5)
        {
            var pad = ControlBindings.PadIn(Runtime, action);
            if (pad == PadButton.None || !Input.PadPressUnclaimed(pad)) return false;
            Input.ClaimPadPress(pad);
            return true;
        }
        return ControlBindings.TakePress(Runtime, action);
    }

    /// <summary>The notice after a quick save: how to go back to it.</summary>
    public string SavedNotice => WithKey("已快速存档", ControlBindings.QuickLoad, " 读取");

    /// <summary>The notice when there is no quick save to load: how to make one.</summary>
    public string NoneNotice => WithKey("还没有快速存档", ControlBindings.QuickSave, " 快速存档");

    // "text（F9 读取）", or the text alone when the action has no key.
    string WithKey(string text, string action, string what)
    {
        var key = ControlBindings.KeyNameIn(Runtime, action);
        return key.Length > 0 ? text + "（" + key + what + "）" : text;
    }

    // The menu's buttons name the key, or the pad button after the pad was used.
    void Captions()
    {
        _captionBindings = Runtime.Bindings.Version;
        _captionDevice = Input.LastDevice;
        _saveText = Caption(SaveCaption, ControlBindings.QuickSave);
        _loadText = Caption(LoadCaption, ControlBindings.QuickLoad);
        if (_saveCaption != null && !_saveBusy) _saveCaption.Text = _saveText;
        if (_loadCaption != null && !_loadBusy) _loadCaption.Text = _loadText;
    }

    string Caption(string text, string action)
    {
        var name = Input.LastDevice == InputDevice.Pad
            ? KeyShortcut.PadName(ControlBindings.PadIn(Runtime, action))
            : ControlBindings.KeyNameIn(Runtime, action);
        return name.Length > 0 ? text + " " + name : text;
    }

    // In play with nothing over it: not paused, no text open, no notebook.
    bool Playing => Time.Scale > 0f && Shown(mainCanvas) && !Shown(pauseCanvas);

    bool MenuOpen => Shown(menu);

    /// <summary>Whether the question is on screen.</summary>
    public bool IsAsking => Shown(confirm);

    static bool Shown(SceneObject o) => o.IsAlive() && o.ActiveInHierarchy;

    public void OnQuickSave()
    {
        var saves = LoadManager.instance;
        bool saved = saves.IsAlive() && saves.QuickSave();
        if (MenuOpen) StartSequence(ShowOnButton(saved ? "已快速存档" : FailedNotice));
        else Tell(saved ? SavedNotice : FailedNotice);
    }

    public void OnQuickLoad()
    {
        var saves = LoadManager.instance;
        if (!saves.IsAlive() || !saves.HasQuickSave)
        {
            if (MenuOpen) StartSequence(ShowOnButton("还没有快速存档", load: true));
            else Tell(NoneNotice);
            return;
        }
        if (confirm == null) return;
        _fromPlay = !MenuOpen;
        pauseCanvas?.SetActive(true);
        menu?.SetActive(false);
        mainCanvas?.SetActive(false);
        confirm.SetActive(true);
        Time.Scale = 0f;
    }

    /// <summary>Yes to the question: back to the quick save.</summary>
    public void OnConfirmLoad()
    {
        var saves = LoadManager.instance;
        if (saves.IsAlive() && saves.QuickLoad()) return;
        OnCancelLoad();
        Tell(UnreadableNotice);
    }

    /// <summary>No to the question: back where it was asked, nothing changed.</summary>
    public void OnCancelLoad()
    {
        confirm?.SetActive(false);
        if (_fromPlay)
        {
            pauseCanvas?.SetActive(false);
            mainCanvas?.SetActive(true);
            Time.Scale = 1f;
        }
        else menu?.SetActive(true);
    }

    // The shared notice line over the room, in white, gone after a few seconds of real time.
    void Tell(string text)
    {
        if (!notice.IsAlive()) return;
        notice.Color = Color.White;
        notice.Text = text;
        if (!notice.SceneObject.ActiveSelf) notice.SceneObject.SetActive(true);
        notice.Enabled = true;
        StartSequence(HideNotice(text, ++_notices));
    }

    IEnumerator<Wait> HideNotice(string text, int which)
    {
        yield return NoticeWait;
        // A later notice (this one's or a catch) keeps the line.
        if (which == _notices && notice.IsAlive() && notice.Text == text) notice.Enabled = false;
    }

    // In the menu the button itself says what happened, for a few seconds.
    IEnumerator<Wait> ShowOnButton(string text, bool load = false)
    {
        var caption = load ? _loadCaption : _saveCaption;
        if (caption == null) yield break;
        if (load) _loadBusy = true; else _saveBusy = true;
        caption.Text = text;
        yield return NoticeWait;
        if (load) _loadBusy = false; else _saveBusy = false;
        if (!caption.IsDestroyed) caption.Text = load ? _loadText : _saveText;
    }
}
