using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Quick save and quick load in an investigation room: F5 (or the pause menu's 快速存档) writes the one
/// quick save where the detective stands, replacing the last; F9 (or 快速读取) asks, over the pause
/// menu, whether to go back to it, and loads it on yes. Sits on the room's always-present key object,
/// so the keys work in play and in the pause menu; the menu's buttons and the question are found in
/// the pause canvas when the room starts and shown only here (the deduction's pause menu has none).
/// </summary>
public sealed class QuickSave : Component
{
    public const string SavedNotice = "已快速存档（F9 读取）";
    public const string FailedNotice = "快速存档失败";
    public const string NoneNotice = "还没有快速存档（F5 快速存档）";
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
        _saveText = _saveCaption?.Text;
        _loadCaption = _loadButton?.SceneObject.FindChild("Text")?.GetComponent<Label>();
        _loadText = _loadCaption?.Text;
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
        if (!_debuggerHasF5 && Input.KeyPressUnclaimed(Key.F5))
        {
            Input.ClaimKeyPress(Key.F5);
            if (Playing || MenuOpen) OnQuickSave();
        }
        else if (Input.KeyPressUnclaimed(Key.F9))
        {
            Input.ClaimKeyPress(Key.F9);
            if (Playing || MenuOpen) OnQuickLoad();
        }
    }

    // In play with nothing over it: not paused, no text open, no notebook.
    bool Playing => Time.Scale > 0f && Shown(mainCanvas) && !Shown(pauseCanvas);

    bool MenuOpen => Shown(menu);

    /// <summary>Whether the question is on screen.</summary>
    public bool IsAsking => Shown(confirm);

    static bool Shown(SceneObject o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    public void OnQuickSave()
    {
        var saves = LoadManager.instance;
        bool saved = saves != null && !saves.IsDestroyed && saves.QuickSave();
        if (MenuOpen) StartSequence(ShowOnButton(saved ? "已快速存档" : FailedNotice));
        else Tell(saved ? SavedNotice : FailedNotice);
    }

    public void OnQuickLoad()
    {
        var saves = LoadManager.instance;
        if (saves == null || saves.IsDestroyed || !saves.HasQuickSave)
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
        if (saves != null && !saves.IsDestroyed && saves.QuickLoad()) return;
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
        if (notice == null || notice.IsDestroyed) return;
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
        if (which == _notices && notice != null && !notice.IsDestroyed && notice.Text == text) notice.Enabled = false;
    }

    // In the menu the button itself says what happened, for a few seconds.
    IEnumerator<Wait> ShowOnButton(string text, bool load = false)
    {
        var caption = load ? _loadCaption : _saveCaption;
        if (caption == null) yield break;
        var before = load ? _loadText : _saveText;
        caption.Text = text;
        yield return NoticeWait;
        if (!caption.IsDestroyed) caption.Text = before;
    }
}
