using System.Globalization;
using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Says so when a clue is found for the first time ("新线索：" and its title) and marks the notebook's
/// control with a badge until the notebook is opened. The notice waits while time stands still (the
/// clue's own text is being read under the dialogue panel) and then stays a few seconds. The badge
/// follows the game manager, so it outlives a change of room.
/// </summary>
[Needs(BadgeSprite)]
public sealed class NewClueNotice : Component
{
    const string BadgeSprite = "Sprite/UI/new_badge";

    public Label label;
    /// <summary>The control the badge sits on.</summary>
    public SceneObject notebookButton;
    /// <summary>Seconds of running time the notice stays.</summary>
    public float seconds = 3f;
    /// <summary>The badge's size, and how far its centre sits inside the control's top right corner, in reference pixels.</summary>
    public float badgeSize = 44f;
    public float badgeInset = 16f;

    [NotSetting] public Image badge;

    int _seen;
    float _left;

    protected override void OnCreated()
    {
        label ??= GetComponent<Label>();
        notebookButton ??= Runtime.Find("MainCanvas/ButtonNotebook");
    }

    protected override void Start()
    {
        var data = Data;
        // What was found before this room opened is announced no more; its badge stays.
        _seen = data?.FoundCount ?? 0;
        if (label != null) label.Enabled = false;
        if (notebookButton != null) badge = MakeBadge(notebookButton);
        ShowBadge(data != null && data.HasUnreadClue);
    }

    static GameDataManager Data => GameDataManager.Instance.IsAlive() ? GameDataManager.Instance : null;

    /// <summary>Whether the notice is on screen now.</summary>
    public bool IsShowing => label != null && label.Enabled;

    // Back from the notebook: what it showed needs no notice any more.
    protected override void OnEnabled()
    {
        if (_left > 0f && Data is { HasUnreadClue: false }) Hide();
    }

    protected override void OnFrame()
    {
        var data = Data;
        if (data == null) return;
        if (data.FoundCount != _seen)
        {
            _seen = data.FoundCount;
            Announce(data.LastFound);
        }
        ShowBadge(data.HasUnreadClue);
        if (_left <= 0f) return;
        // Opening the notebook shows the entry itself; the notice has done its work.
        if (!data.HasUnreadClue) { Hide(); return; }
        if (Time.Scale > 0f) _left -= Time.RealDelta;
        if (_left <= 0f) Hide();
    }

    void Announce(int clue)
    {
        if (label == null) return;
        var title = TitleOf(clue);
        if (title.Length == 0) Log.Warning(string.Format(CultureInfo.InvariantCulture, "新线索 {0} 在线索表中没有标题", clue));
        label.Text = "新线索：" + title;
        label.Enabled = true;
        _left = seconds;
    }

    void Hide()
    {
        _left = 0f;
        if (label != null) label.Enabled = false;
    }

    static string TitleOf(int clue)
    {
        var owner = DataClue.instance;
        var table = owner.IsAlive() ? owner.GetData() : null;
        int row = table?.FindFirst("Index", clue.ToString(CultureInfo.InvariantCulture)) ?? -1;
        return row >= 0 ? table.Get(row, "clueName") ?? "" : "";
    }

    void ShowBadge(bool shown)
    {
        if (badge != null && badge.Enabled != shown) badge.Enabled = shown;
    }

    Image MakeBadge(SceneObject button)
    {
        var o = Runtime.CreateObject("NewBadge", button);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(-badgeInset, -badgeInset);
        rect.SizeDelta = new Vector2(badgeSize, badgeSize);
        rect.IgnoreLayout = true;
        var image = o.AddComponent<Image>();
        image.Sprite = Runtime.Resources.Load<Sprite>(BadgeSprite);
        // A mark on the control, not a control: clicks go through to the notebook.
        image.RaycastTarget = false;
        if (image.Sprite == null) Log.Warning("未找到新线索标记图片: " + BadgeSprite);
        return image;
    }
}
