using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The data room's fault: five seconds of play after entering "DataRoom" the controls reverse for
/// the rest of the visit and the on-screen joystick switches to its abnormal art. A short notice
/// tells the player that the room is doing it.
/// </summary>
[Needs("Sprite/HandleAbnormalBase", "Sprite/HandleAbnormalBtn")]
public sealed class MoveBug : Component
{
    public const string BuggedScene = "DataRoom";
    public const float DelaySeconds = 5f;
    public const string Notice = "机房电磁干扰：移动方向全反了";
    static readonly Wait Delay = Wait.Seconds(DelaySeconds);
    static readonly Wait NoticeWait = Wait.RealSeconds(3f);
    static readonly Color NoticeColor = new(0.62f, 0.9f, 1f, 1f);

    [NotSetting] public PlayerMove playerMove;
    [NotSetting] public Image joystickHandle;
    [NotSetting] public Image joystickBack;
    [NotSetting] public Sprite abnormalBackSprite;
    [NotSetting] public Sprite abnormalHandleSprite;

    Label _info;

    protected override void OnCreated()
    {
        playerMove = GetComponent<PlayerMove>();
        if (playerMove == null) Log.Warning("MoveBug: 同一对象上没有PlayerMove组件");

        var canvas = Runtime.Find("MainCanvas");
        var stick = canvas?.GetComponentInChildren<Joystick>();
        if (stick != null)
        {
            joystickBack = stick.Background ?? stick.SceneObject.GetComponent<Image>();
            joystickHandle = joystickBack?.SceneObject.FindChild("Handle")?.GetComponent<Image>() ?? stick.Handle;
        }
        if (joystickBack == null) Log.Warning("MoveBug: 未在MainCanvas下找到摇杆背景图片");
        if (joystickHandle == null) Log.Warning("MoveBug: 未找到摇杆的Handle图片");

        abnormalBackSprite = Runtime.Resources.Load<Sprite>("Sprite/HandleAbnormalBase");
        abnormalHandleSprite = Runtime.Resources.Load<Sprite>("Sprite/HandleAbnormalBtn");
        _info = canvas?.FindChild("Info")?.GetComponent<Label>();
    }

    protected override void Start()
    {
        if (Runtime.Scenes.ActiveName == BuggedScene) StartSequence(ReverseLater());
    }

    // Scaled time: a pause lengthens the wait.
    IEnumerator<Wait> ReverseLater()
    {
        yield return Delay;
        playerMove?.SetReverseMovement(true);
        if (joystickBack.IsAlive())
        {
            if (abnormalBackSprite != null) joystickBack.Sprite = abnormalBackSprite;
            joystickBack.Color = Color.White;
        }
        if (joystickHandle.IsAlive())
        {
            if (abnormalHandleSprite != null) joystickHandle.Sprite = abnormalHandleSprite;
            joystickHandle.Color = Color.White;
        }
        if (_info.IsAlive())
        {
            _info.Color = NoticeColor;
            _info.Text = Notice;
            if (!_info.SceneObject.ActiveSelf) _info.SceneObject.SetActive(true);
            _info.Enabled = true;
            // Real time, like the other notices; a later writer's text is left alone.
            yield return NoticeWait;
            if (!_info.IsDestroyed && _info.Text == Notice) _info.Enabled = false;
        }
    }
}
