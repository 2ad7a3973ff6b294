using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A readable object of an investigation scene: finds its row of the clue table and tells the
/// interact button when the player walks into or out of its trigger area. Pressing E while standing
/// there with nothing offered (just read) says why nothing happens.
/// </summary>
public sealed class ClueItem : Component
{
    public string objectName;
    public string clueIndex = "";
    public string clueTitle = "";
    public string clueDetail = "";
    public string[] clueLines;
    public ButtonInteract buttonInteract;

    // Set before the first frame: false when there is no row or its number is not a number,
    // so a reading neither opens an empty panel nor marks anything.
    internal bool readable;
    internal int clueNumber;
    int _playerColliders;
    Label _info;

    const string JustReadText = "刚看过这里——走开几步再回来，可以再看一遍";
    const string NothingText = "这里没有可以查看的东西";

    /// <summary>Whether the interact button offers this object now.</summary>
    public bool Offered => buttonInteract.IsAlive() && buttonInteract.GetCurrentClueItem() == this && buttonInteract.IsShown;

    protected override void OnCreated()
    {
        buttonInteract = Runtime.Find("MainCanvas/ButtonInteract")?.GetComponent<ButtonInteract>();
        if (buttonInteract == null) Log.Error("未找到InteractionManager，请确保场景中存在InteractionManager组件");
        _info = Runtime.Find("MainCanvas/Info")?.GetComponent<Label>();
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(objectName)) objectName = SceneObject.Name;
        if (!ClueRows.TryFind(Runtime, objectName, out clueIndex, out clueTitle, out clueDetail))
        {
            clueIndex = clueTitle = clueDetail = "";
            clueLines = null;
            Log.Warning("线索表中没有 ObjectName 为 " + objectName + " 的行，该物体无法阅读");
            return;
        }
        clueLines = clueDetail.Split('\n');
        readable = ClueRows.TryParseIndex(clueIndex, out clueNumber);
        if (!readable) Log.Warning("线索 " + objectName + " 的编号不是十进制整数：" + clueIndex + "，该物体无法阅读");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        _playerColliders++;
        buttonInteract?.Show(this);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        if (_playerColliders > 0) _playerColliders--;
        buttonInteract?.Hide();
    }

    protected override void OnFrame()
    {
        if (_playerColliders == 0 || Offered || Time.Scale == 0f) return;
        var input = Input;
        var key = ControlBindings.KeyIn(Runtime, ControlBindings.Read);
        if (key == Key.None || !input.KeyPressUnclaimed(key)) return;
        input.ClaimKeyPress(key);
        InfoNotice.Show(this, _info, readable ? JustReadText : NothingText);
    }
}
