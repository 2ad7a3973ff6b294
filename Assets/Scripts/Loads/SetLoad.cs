using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// One save slot of the load screen: shows a save's picture, scene and date (and that it is the
/// autosave or the quick save) and selects it when tapped.
/// </summary>
public sealed class SetLoad : Component
{
    public string loadName;
    [NotSetting] public Label date;
    [NotSetting] public Label sceneText;
    [NotSetting] public SceneObject selectEffect;
    [NotSetting] public Image picture;
    [NotSetting] public Label autoTag;

    /// <summary>Tells every slot which save was just selected, so only that one keeps its mark.</summary>
    public static readonly Notification<string> loadSelect = new("loadSelect");

    static readonly Dictionary<string, string> sceneNames = new()
    {
        ["Office"] = "办公室",
        ["DataRoom"] = "数据室",
        ["Lab"] = "实验室",
    };

    const string UnknownScene = "神秘场景";

    Action<string> _listener;

    protected override void OnCreated()
    {
        date = SceneObject.FindChild("DateText")?.GetComponent<Label>();
        sceneText = SceneObject.FindChild("SceneText")?.GetComponent<Label>();
        selectEffect = SceneObject.FindChild("SelectEffect");
        picture = SceneObject.FindChild("PictureFrame/Picture")?.GetComponent<Image>();
        autoTag = SceneObject.FindChild("AutoTag")?.GetComponent<Label>();
        // Hidden before it is ever drawn: a slot made while the list fills is drawn that same frame,
        // before any start-up step of its own.
        selectEffect?.SetActive(false);
        if (picture != null) picture.Enabled = false;
        if (autoTag != null) autoTag.Enabled = false;
        // Once in the slot's life; a pooled slot stays subscribed while it waits for reuse.
        _listener = OnSelectTrigger;
        loadSelect.Subscribe(_listener);
    }

    protected override void OnDestroyed()
    {
        if (_listener != null) loadSelect.Unsubscribe(_listener);
    }

    public static string DisplayName(string scene) =>
        scene != null && sceneNames.TryGetValue(scene, out var shown) ? shown : UnknownScene;

    public void SetLoadInfo(string loadName, string scene, DateTime createAt)
    {
        this.loadName = loadName;
        if (sceneText != null) sceneText.Text = DisplayName(scene);
        if (date != null) date.Text = createAt.ToString("g", CultureInfo.CurrentCulture);
        if (autoTag == null) return;
        bool quick = loadName == LoadManager.QuicksaveName;
        autoTag.Enabled = quick || loadName == LoadManager.AutosaveName;
        autoTag.Text = quick ? QuickTag : AutoTag;
    }

    const string AutoTag = "自动存档", QuickTag = "快速存档";

    /// <summary>The save's picture, or none: the slot then shows its plain frame.</summary>
    public void SetPicture(Sprite sprite)
    {
        if (picture == null) return;
        picture.Sprite = sprite;
        picture.Enabled = sprite != null;
    }

    public void OnSelect()
    {
        var manager = LoadManager.instance;
        if (manager.IsAlive()) manager.selectLoad = loadName;
        selectEffect?.SetActive(true);
        loadSelect.Raise(loadName);
    }

    public void OnSelectTrigger(string name)
    {
        if (name != loadName) selectEffect?.SetActive(false);
    }
}
