using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The scene's one story panel: a clue's pages (description mode) or an overheard conversation
/// (conversation mode), one page per advance. The game is paused while it is open. Pages appear at
/// the settings' text pace (<see cref="PageReveal"/>): an advance during a page's reveal shows it
/// whole, the next one turns it.
/// </summary>
public sealed class PlotDisplay : Component
{
    const string StateParameter = "state";
    const char OpenQuote = '\u201C';
    const char CloseQuote = '\u201D';

    public Label clueNameText;
    public Label clueContentText;
    public bool isDisplaying;
    public int currentLine;
    public string[] objectDetail;
    public int currentMax;
    public SceneObject NpcM;
    public SceneObject NpcF;
    public SpriteAnimator anim;
    public List<string> npcNames = new();
    public List<string> npcDiags = new();
    public bool isNpc;
    public SoundSource eletricSound;
    public int soundCount;
    [NotSetting] public DialogueHistory history;
    [NotSetting] public PageReveal pace;

    protected override void OnCreated()
    {
        clueNameText = SceneObject.FindChild("NameTag/Text (TMP)")?.GetComponent<Label>();
        clueContentText = SceneObject.FindChild("Content/Text (TMP)")?.GetComponent<Label>();
        NpcM = SceneObject.FindChild("NpcMale");
        NpcF = SceneObject.FindChild("NpcFemale");
        anim = SceneObject.FindChild("Illustration1")?.GetComponent<SpriteAnimator>();
        history = Runtime.FindFirst<DialogueHistory>();
        pace = new PageReveal(Runtime, SceneObject.FindChild("Content/PaceMark")?.GetComponent<Label>());
        if (clueNameText == null || clueContentText == null)
            Log.Warning("对话面板缺少文本组件：NameTag/Text (TMP) 或 Content/Text (TMP)");
    }

    // The panel must be found by name at load, so it is stored shown and hides itself here.
    protected override void Start()
    {
        if (!isDisplaying) SceneObject.SetActive(false);
    }

    /// <summary>Conversation mode: one speaker and one line per page. False when a text is already shown.</summary>
    public bool SetInfo(List<string> objectName, List<string> objectDetail)
    {
        if (isDisplaying) return false;
        if (objectName == null || objectDetail == null || objectDetail.Count == 0)
        {
            RefuseEmpty();
            return false;
        }
        isDisplaying = true;
        isNpc = true;
        soundCount = 3;
        NpcM?.SetActive(true);
        NpcF?.SetActive(true);
        SetPortrait(5, report: false);
        currentLine = 0;
        npcNames = objectName;
        npcDiags = objectDetail;
        currentMax = objectDetail.Count;
        ShowConversationLine(0);
        Time.Scale = 0f;
        return true;
    }

    /// <summary>Description mode: a title over every page. False when a text is already shown.</summary>
    public bool SetInfo(string objectName, string[] objectDetail)
    {
        if (isDisplaying) return false;
        if (objectDetail == null || objectDetail.Length == 0)
        {
            RefuseEmpty();
            return false;
        }
        isDisplaying = true;
        isNpc = false;
        NpcM?.SetActive(false);
        NpcF?.SetActive(false);
        SetPortrait(6, report: true);
        this.objectDetail = objectDetail;
        currentLine = 0;
        currentMax = objectDetail.Length;
        if (clueNameText != null) clueNameText.Text = objectName ?? "";
        if (clueContentText != null) clueContentText.Text = objectDetail[0] ?? "";
        history?.Add(objectName, objectDetail[0]);
        pace.Begin(clueContentText, objectName, objectDetail[0]);
        Time.Scale = 0f;
        return true;
    }

    /// <summary>The panel's advance control (tap or key): shows a page still appearing whole, else turns it.</summary>
    public void OnNext()
    {
        if (isDisplaying && pace.Press()) NextLine();
    }

    // Auto-forward and skip turn pages on their own.
    protected override void OnFrame()
    {
        if (isDisplaying && pace.Tick()) NextLine();
    }

    public void NextLine()
    {
        currentLine++;
        SetPortrait(6, report: true);
        if (isNpc)
        {
            if (currentLine < currentMax)
            {
                ShowConversationLine(currentLine);
                soundCount++;
                if (soundCount >= 5)
                {
                    if (eletricSound != null) eletricSound.Play();
                    else Log.Warning("音效未设置：电流声");
                    soundCount = 0;
                }
                return;
            }
        }
        else if (objectDetail != null && currentLine < currentMax)
        {
            if (clueContentText != null) clueContentText.Text = objectDetail[currentLine] ?? "";
            history?.Add(clueNameText?.Text, objectDetail[currentLine]);
            pace.Begin(clueContentText, clueNameText?.Text, objectDetail[currentLine]);
            return;
        }
        CloseClueDisplay();
    }

    public void CloseClueDisplay()
    {
        if (!isDisplaying) return;
        Time.Scale = 1f;
        isDisplaying = false;
        pace.End();
        Log.Info("关闭线索显示");
        SceneObject.SetActive(false);
    }

    public bool IsDisplaying() => isDisplaying;

    /// <summary>A text wrapped in curly double quotes loses them; anything else is shown as it is.</summary>
    public static string StripQuotes(string s)
    {
        if (s == null) return "";
        if (s.Length >= 2 && s[0] == OpenQuote && s[^1] == CloseQuote) return s.Substring(1, s.Length - 2);
        return s;
    }

    void ShowConversationLine(int i)
    {
        string name = i < npcNames.Count ? npcNames[i] : "";
        if (clueNameText != null) clueNameText.Text = StripQuotes(name);
        if (clueContentText != null) clueContentText.Text = StripQuotes(npcDiags[i]);
        history?.Add(StripQuotes(name), StripQuotes(npcDiags[i]));
        pace.Begin(clueContentText, name, npcDiags[i]);
    }

    // maxExclusive is 5 when a conversation opens (poses 0-4) and 6 otherwise (poses 0-5).
    void SetPortrait(int maxExclusive, bool report)
    {
        if (anim == null)
        {
            Log.Warning("没找到立绘动画组件");
            return;
        }
        int value = Runtime.Random.Range(0, maxExclusive);
        anim.SetInteger(StateParameter, value);
        if (report) Log.Info(value + "；" + anim.GetInteger(StateParameter));
    }

    // An empty text would leave a panel that no advance can close; the caller has already shown it.
    void RefuseEmpty()
    {
        Log.Warning("对话面板收到空文本，未显示");
        SceneObject.SetActive(false);
    }
}
