using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A staff member who can carry the listening device: holds the overheard conversation from the
/// clue table, the planted flag, and in "Lab" the exposure and its 8-second warning.
/// </summary>
public sealed class ClueNPC : Component
{
    const string ExposureText = "错误！错误！窃听器暴露位置，请尽快回收，以免被发现！";
    const string CaptureText = "研究员对你发出警告，并把你“请”了出去。警戒度大幅提高。";
    static readonly Color DarkRed = new(138f / 255f, 0f, 0f, 1f);
    static readonly Wait WarningWait = Wait.RealSeconds(8f);
    static readonly Wait NoticeWait = Wait.RealSeconds(3f);

    public string objectName;
    public string clueIndex = "";
    public string clueTitle = "";
    public string[] clueLines;
    public List<string> diagNames = new();
    public List<string> diagLines = new();
    public ButtonPlace buttonPlace;
    public bool hasBug;
    public event Action StopEvent;
    public Label info;

    // Set before the first frame: false when there is no row, the conversation does not parse or
    // the number is not a number; listening then neither opens the panel nor marks anything.
    internal bool readable;
    internal int clueNumber;
    // Counts recoveries, so a warning started before a recover cannot catch a device planted again later.
    int recoverCount;

    protected override void OnCreated()
    {
        buttonPlace = Runtime.Find("MainCanvas/ButtonPlace")?.GetComponent<ButtonPlace>();
        if (buttonPlace == null) Log.Error("未找到ButtonPlace，请确保场景中存在ButtonPlace组件");
        info = Runtime.Find("MainCanvas/Info")?.GetComponent<Label>();
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(objectName)) objectName = SceneObject.Name;
        if (!ClueRows.TryFind(Runtime, objectName, out clueIndex, out clueTitle, out var content))
        {
            clueIndex = clueTitle = "";
            Log.Warning("线索表中没有 ObjectName 为 " + objectName + " 的行，无法窃听该人物");
            return;
        }
        clueLines = content.Split(';');
        bool parsed = ParseConversation(clueLines, diagNames, diagLines);
        if (!parsed)
        {
            diagNames.Clear();
            diagLines.Clear();
            Log.Warning("人物 " + objectName + " 的对话无法解析（每段应为“名字:台词”），无法窃听该人物");
            return;
        }
        readable = ClueRows.TryParseIndex(clueIndex, out clueNumber);
        if (!readable) Log.Warning("人物 " + objectName + " 的线索编号不是十进制整数：" + clueIndex + "，无法窃听该人物");
    }

    /// <summary>
    /// Each segment is "name:line"; text after a second colon is dropped. False when a segment
    /// has no colon (the lists then hold the segments before it).
    /// </summary>
    internal static bool ParseConversation(string[] segments, List<string> names, List<string> lines)
    {
        foreach (var segment in segments)
        {
            var pieces = segment.Split(':');
            if (pieces.Length < 2) return false;
            names.Add(pieces[0].Trim());
            lines.Add(pieces[1].Trim());
        }
        return segments.Length > 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Player") buttonPlace?.Show(this, hasBug);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.Tag == "Player") buttonPlace?.Hide();
    }

    public void PlaceBug() => hasBug = true;

    public void RemoveBug()
    {
        hasBug = false;
        recoverCount++;
        if (info != null && info.Text == ExposureText) info.Enabled = false;
    }

    /// <summary>The device on this NPC gives its position away.</summary>
    public void Error()
    {
        StopEvent?.Invoke();
        StartSequence(Warning(recoverCount));
        if (info != null)
        {
            info.Enabled = true;
            info.Color = DarkRed;
            info.Text = ExposureText;
        }
    }

    IEnumerator<Wait> Warning(int recoversAtStart)
    {
        yield return WarningWait;
        if (!hasBug || recoverCount != recoversAtStart) yield break;
        var player = Runtime.Find("Player");
        if (player == null) yield break;
        var move = player.GetComponent<PlayerMove>();
        if (move != null) move.BeFound();
        else Log.Warning("Player上没有PlayerMove，无法送回出生点");
        RemoveBug();
        buttonPlace?.Recycle();
        if (info == null) yield break;
        info.Enabled = true;
        info.Color = DarkRed;
        info.Text = CaptureText;
        StartSequence(HideNotice());
    }

    IEnumerator<Wait> HideNotice()
    {
        yield return NoticeWait;
        if (info != null) info.Enabled = false;
    }
}
