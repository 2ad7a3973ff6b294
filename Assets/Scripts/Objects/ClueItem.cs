using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A readable object of an investigation scene: finds its row of the clue table and tells the
/// interact button when the player walks into or out of its trigger area.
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

    protected override void OnCreated()
    {
        buttonInteract = Runtime.Find("MainCanvas/ButtonInteract")?.GetComponent<ButtonInteract>();
        if (buttonInteract == null) Log.Error("未找到InteractionManager，请确保场景中存在InteractionManager组件");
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
        if (other.SceneObject.Tag == "Player") buttonInteract?.Show(this);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.Tag == "Player") buttonInteract?.Hide();
    }
}
