using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The scene's place/recover button: plants the one listening device on the NPC the player stands
/// at, or takes it back, and keeps the device counter up to date. While the device is planted, a line
/// under the counter says on whom and how to take it back.
/// </summary>
public sealed class ButtonPlace : Component
{
    const string AlreadyPlacedText = "窃听器已布置，需要先回收。";
    const string AvailableLabel = "窃听器\r\n可放置";
    const string PlacedLabel = "窃听器\r\n已放置";
    static readonly Wait LockWait = Wait.RealSeconds(0.5f);
    static readonly Wait NoticeWait = Wait.RealSeconds(3f);

    public ClueNPC interact;
    public Button button;
    public Image image;
    public Label text;
    public Color bugAvailable = new(96f / 255f, 151f / 255f, 72f / 255f, 1f);
    public Color bugPlaced = new(110f / 255f, 18f / 255f, 17f / 255f, 1f);
    public ButtonBug buttonBug;
    public int bugCount = 1;
    public SceneObject bugCounter;
    public bool clickEnable = true;
    public Label info;
    public SoundSource placeSound;
    public SoundSource removeSound;

    Image counterImage;
    Label counterLabel;
    SceneObject whereLine;
    Label whereLabel;
    Sequence noticeSequence;
    // The shortcuts that press this control, so the line under the counter names the key that
    // really takes the device back on the device last used.
    readonly List<KeyShortcut> keys = new();
    ClueNPC whereCarrier;
    InputDevice whereDevice;
    int whereBindings;
    PlayerMove player;
    Color noticeColour;
    bool noticeShown;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
        text = SceneObject.FindChild("Text (TMP)")?.GetComponent<Label>();
        buttonBug = Runtime.Find("MainCanvas/ButtonBug")?.GetComponent<ButtonBug>();
        bugCounter = Runtime.Find("MainCanvas/BugCount");
        counterImage = bugCounter?.GetComponent<Image>();
        counterLabel = bugCounter?.FindChild("Text (TMP)")?.GetComponent<Label>();
        whereLine = bugCounter?.FindChild("Where");
        whereLabel = whereLine?.FindChild("Text")?.GetComponent<Label>();
        info = Runtime.Find("MainCanvas/Info")?.GetComponent<Label>();
        bugCount = 1;
        if (button != null) button.Clicked += OnInteraction;
    }

    // Hidden until the player stands at an NPC; a shown button with no NPC would have nothing to act on.
    protected override void Start()
    {
        if (interact == null) Hide();
        player = Runtime.Find("Player")?.GetComponent<PlayerMove>();
        KeyGlyph.ShortcutsFor(Runtime, SceneObject, keys);
        ShowWhere(null);
    }

    protected override void OnFrame()
    {
        if (whereCarrier != null && (Input.LastDevice != whereDevice || Runtime.Bindings.Version != whereBindings)) ShowWhere(whereCarrier);
    }

    /// <summary>Whether the button is up (a hidden button cannot be pressed).</summary>
    public bool IsShown => button.IsAlive() && button.Shown;

    /// <summary>The line under the counter: on whom the device is and how to take it back; none while it is free.</summary>
    void ShowWhere(ClueNPC carrier)
    {
        whereCarrier = carrier;
        whereDevice = Input.LastDevice;
        whereBindings = Runtime.Bindings.Version;
        if (whereLine == null) return;
        whereLine.SetActive(carrier != null);
        if (carrier == null || whereLabel == null) return;
        var key = KeyGlyph.Name(keys, whereDevice);
        var how = key.Length > 0 ? "按 " + key + " 回收" : "点「回收窃听器」";
        whereLabel.Text = "已放在" + carrier.DisplayName + "身上\n回到" + carrier.DisplayName + "身边" + how;
    }

    // Hiding the game controls (pause menu, notebook) ends this button's waits; finish them here
    // so the button is never left locked and the white notice never stays.
    protected override void OnEnabled()
    {
        clickEnable = true;
        if (noticeShown && (noticeSequence == null || !noticeSequence.IsRunning)) RestoreNoticeNow();
    }

    public void Show(ClueNPC clueItem, bool hasBug)
    {
        interact = clueItem;
        button?.SetShown(true);
        if (text != null) text.Text = hasBug ? "回收窃听器" : "放置窃听器";
    }

    public void Hide() => button?.SetShown(false);

    public void OnInteraction()
    {
        if (!clickEnable) return;
        // Seen: he is on his way out, and the device stays in his pocket.
        if (player.IsAlive() && player.IsCaught) return;
        if (interact == null)
        {
            Log.Warning("无法进行交互：缺少必要组件");
            return;
        }
        if (interact.hasBug)
        {
            StopListenButton();
            interact.RemoveBug();
            SetCounter(bugAvailable, AvailableLabel);
            ShowWhere(null);
            bugCount++;
            if (removeSound != null) removeSound.Play();
            else Log.Warning("音效未设置：回收窃听器");
        }
        else
        {
            if (bugCount <= 0)
            {
                ShowAlreadyPlaced();
                return;
            }
            interact.hasBug = true;
            if (buttonBug != null)
            {
                buttonBug.SceneObject.SetActive(true);
                buttonBug.Show(interact);
            }
            bugCount--;
            SetCounter(bugPlaced, PlacedLabel);
            ShowWhere(interact);
            if (placeSound != null) placeSound.Play();
            else Log.Warning("布置窃听器音效未设置");
        }
        Hide();
        clickEnable = false;
        StartSequence(Unlock());
    }

    /// <summary>After a capture the device comes back to the player.</summary>
    public void Recycle()
    {
        StopListenButton();
        SetCounter(bugAvailable, AvailableLabel);
        ShowWhere(null);
        bugCount++;
    }

    public ClueNPC GetCurrentClueItem() => interact;

    void StopListenButton()
    {
        if (buttonBug == null) return;
        buttonBug.StopWaiting();
        buttonBug.SceneObject.SetActive(false);
    }

    void SetCounter(Color colour, string label)
    {
        if (counterImage != null) counterImage.Color = colour;
        if (counterLabel != null) counterLabel.Text = label;
    }

    void ShowAlreadyPlaced()
    {
        if (info == null) return;
        // A second refusal within the 3 seconds restarts the notice and keeps the colour from before the first.
        if (noticeSequence != null && noticeSequence.IsRunning) noticeSequence.Stop();
        else noticeColour = info.Color;
        noticeShown = true;
        info.Enabled = true;
        info.Color = Color.White;
        info.Text = AlreadyPlacedText;
        noticeSequence = StartSequence(RestoreNotice());
    }

    IEnumerator<Wait> RestoreNotice()
    {
        yield return NoticeWait;
        RestoreNoticeNow();
    }

    // Only the refusal's own text goes: a notice another part wrote since keeps its colour and its time.
    void RestoreNoticeNow()
    {
        noticeShown = false;
        if (!info.IsAlive() || info.Text != AlreadyPlacedText) return;
        info.Color = noticeColour;
        info.Enabled = false;
    }

    IEnumerator<Wait> Unlock()
    {
        yield return LockWait;
        clickEnable = true;
    }
}
