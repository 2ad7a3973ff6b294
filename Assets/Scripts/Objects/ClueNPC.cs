using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A staff member who can carry the listening device: holds the overheard conversation from the
/// clue table, the planted flag, and in "Lab" the exposure and its 8-second warning. Pressing Q beside
/// them while the place control is down (just planted or taken back) says what to do.
/// </summary>
public sealed class ClueNPC : Component
{
    const string ExposureText = "错误！错误！窃听器暴露位置，请尽快回收，以免被发现！";
    const string CaptureText = "研究员对你发出警告，并把你“请”了出去。警戒度大幅提高。";
    static readonly Color DarkRed = new(138f / 255f, 0f, 0f, 1f);
    /// <summary>Real seconds the player has to take an exposed device back.</summary>
    public const float WarningSeconds = 8f;
    static readonly Wait NoticeWait = Wait.RealSeconds(3f);

    public string objectName;
    /// <summary>The name the player knows them by, for the device plate ("李姐"); the object's name when empty.</summary>
    public string displayName;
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
    int _playerColliders;
    double _warningEndsAt = -1;

    /// <summary>
    /// Real seconds left before the staff find the exposed device on this NPC; negative while none
    /// is exposed. The grace stands still while the detective cannot act (detection mode).
    /// </summary>
    public float WarningLeft => _warningEndsAt < 0 ? -1f : (float)Math.Max(0.0, _warningEndsAt - Time.RealTime);

    public string DisplayName => string.IsNullOrEmpty(displayName) ? SceneObject.Name : displayName;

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
        if (other.SceneObject.Tag != "Player") return;
        _playerColliders++;
        buttonPlace?.Show(this, hasBug);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        if (_playerColliders > 0) _playerColliders--;
        buttonPlace?.Hide();
    }

    protected override void OnFrame()
    {
        if (_playerColliders == 0 || !buttonPlace.IsAlive() || buttonPlace.IsShown || Time.Scale == 0f) return;
        var input = Input;
        var key = ControlBindings.KeyIn(Runtime, ControlBindings.Plant);
        if (key == Key.None || !input.KeyPressUnclaimed(key)) return;
        input.ClaimKeyPress(key);
        InfoNotice.Show(this, info, hasBug
            ? "窃听器刚放好——先走开等它传回消息，之后回到" + DisplayName + "身边按 " + KeyShortcut.KeyName(key) + " 回收"
            : "窃听器刚收回——走开几步再回来，才能再放置");
    }

    public void PlaceBug() => hasBug = true;

    public void RemoveBug()
    {
        hasBug = false;
        recoverCount++;
        _warningEndsAt = -1;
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
        var player = Runtime.Find("Player");
        var move = player?.GetComponent<PlayerMove>();
        double endsAt = Time.RealTime + WarningSeconds;
        _warningEndsAt = endsAt;
        while (Time.RealTime < endsAt)
        {
            yield return Wait.NextFrame;
            // Nobody walks in on him while he cannot act: the grace waits for him.
            if (move.IsAlive() && !move.IsActiveAndEnabled) endsAt += Time.RealDelta;
            if (recoverCount == recoversAtStart) _warningEndsAt = endsAt;
        }
        if (recoverCount == recoversAtStart) _warningEndsAt = -1;
        if (!hasBug || recoverCount != recoversAtStart) yield break;
        player = Runtime.Find("Player");
        if (player == null) yield break;
        move = player.GetComponent<PlayerMove>();
        if (move != null) move.BeFound();
        else Log.Warning("Player上没有PlayerMove，无法送回出生点");
        RemoveBug();
        buttonPlace?.Recycle();
        if (info == null) yield break;
        info.Enabled = true;
        info.Color = DarkRed;
        info.Text = CaptureText;
        StartSequence(HideNotice());
        // Kept where the read lines are, for a player who missed the three seconds.
        Runtime.FindFirst<DialogueHistory>()?.Add("", CaptureText);
    }

    IEnumerator<Wait> HideNotice()
    {
        yield return NoticeWait;
        if (info != null) info.Enabled = false;
    }
}
