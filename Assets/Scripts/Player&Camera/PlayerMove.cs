using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Walks the detective: joystick first, keyboard when the stick is idle, at one constant speed,
/// inside the rectangle of "MoveArea". Puts the player on "SpawnPoint" on scene entry unless a
/// save is being loaded (the save manager places the player then, after this start-up).
/// <para>
/// A catch reads as one: the detective stands frozen where he was seen for a moment (the staff's
/// sweeps hold still, so the cone that saw him stays on him), then goes back to the spawn point, and
/// keys or a stick still held from before do not walk him on: he waits for a fresh press.
/// </para>
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayerMove : Component, ISnapshotFacts
{
    public const float DefaultMoveSpeed = 8f;
    const float FacingThreshold = 0.01f;
    const float NormaliseThreshold = 0.00001f;
    /// <summary>Real seconds the detective stands frozen where he was caught before going back.</summary>
    public const float CaughtFreezeSeconds = 0.5f;
    static readonly Wait CaughtWait = Wait.RealSeconds(CaughtFreezeSeconds);

    /// <summary>
    /// Start writes the default over any stored value, so a different speed must be set after
    /// Start.
    /// </summary>
    public float moveSpeed = DefaultMoveSpeed;
    public bool reverseMovement;
    public Joystick joystick;
    [NotSetting] public Body2D rb2D;
    [NotSetting] public SpriteAnimator anim;
    [NotSetting] public SpriteDisplay playerSprite;
    [NotSetting] public SceneObject spawn;
    public SceneObject moveArea;
    [NotSetting] public Bounds moveAreaBounds;
    public SoundSource beFound;

    bool _caught;
    bool _waitForFreshPress;

    /// <summary>True during the short freeze of a catch, before he is back at the spawn point.</summary>
    public bool IsCaught => _caught;

    /// <summary>How long a loaded save leaves him unseen: a save can stand him in a sweep, and the player needs a moment to see the cones.</summary>
    public const float LoadGraceSeconds = 2f;

    double _graceUntil = double.NegativeInfinity;

    /// <summary>
    /// Whether the staff may catch him now: not while he cannot act (detection mode disables this
    /// component), nor while a catch is already under way, nor in the grace after a load.
    /// </summary>
    public bool CanBeCaught => IsActiveAndEnabled && !_caught && Time.GameTime >= _graceUntil;

    /// <summary>No one catches him for the next <paramref name="seconds"/> of game time (a pause does not use it up).</summary>
    public void GiveGrace(float seconds) => _graceUntil = Time.GameTime + seconds;

    /// <summary>True from the return to the spawn point until the player lets go of the keys held at the catch (or presses one anew).</summary>
    public bool WaitingForFreshPress => _waitForFreshPress;

    protected override void Start()
    {
        rb2D = GetComponent<Body2D>();
        anim = GetComponent<SpriteAnimator>();
        playerSprite = GetComponent<SpriteDisplay>();

        // Looked up before the reset at the end of Start, because ResetPosi does nothing without
        // it.
        spawn = Runtime.Find("SpawnPoint");
        if (spawn == null) Log.Error("未找到SpawnPoint对象，玩家无法回到出生点");

        if (joystick == null)
        {
            joystick = Runtime.FindFirst<Joystick>();
            if (joystick == null) Log.Warning("未找到摇杆组件，请在编辑器中指定摇杆；将只使用键盘移动");
        }

        InitializeMoveAreaBounds();

        moveSpeed = DefaultMoveSpeed;

        if (LoadManager.IsLoadingFromSave)
        {
            Log.Info("读档模式，玩家位置将由LoadManager设置");
        }
        else
        {
            ResetPosi();
            Log.Info("场景跳转，玩家位置已重置到出生点");
        }
    }

    void InitializeMoveAreaBounds()
    {
        if (moveArea == null)
        {
            moveArea = Runtime.Find("MoveArea");
            if (moveArea == null)
            {
                Log.Warning("未找到MoveArea对象，玩家移动将不受限制");
                return;
            }
        }
        var display = moveArea.GetComponent<SpriteDisplay>();
        if (display == null)
        {
            Log.Warning("MoveArea对象没有SpriteDisplay组件，无法获取移动区域边界");
            return;
        }
        moveAreaBounds = display.Bounds;
        Log.Info(string.Format("移动区域边界已设置: {0} 到 {1}", Maths.Format(moveAreaBounds.Min), Maths.Format(moveAreaBounds.Max)));
    }

    protected override void OnPhysicsStep()
    {
        if (_caught)
        {
            Stand();
            return;
        }
        var direction = Vector2.Zero;
        bool hasJoystick = joystick.IsAlive();
        if (hasJoystick) direction = new Vector2(joystick.Horizontal, joystick.Vertical);
        // A deflected stick wins over the keyboard.
        if (!(hasJoystick && direction.Length() != 0f)) direction = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (_waitForFreshPress)
        {
            if (!FreshPress(direction))
            {
                Stand();
                return;
            }
            _waitForFreshPress = false;
        }
        MovePlayer(direction);
    }

    // Let go of everything (once the eased keys have come to rest), or a movement key pressed now.
    bool FreshPress(Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            // Released: the next press walks; this step stands.
            _waitForFreshPress = false;
            return false;
        }
        return Input.MoveKeyWentDown;
    }

    // Standing still, facing kept: no velocity and the standing animation.
    void Stand()
    {
        anim?.SetFloat("speed", 0f);
        if (rb2D != null) rb2D.Velocity = Vector2.Zero;
    }

    // Detection mode disables the walk: he must not keep his walking legs on the spot.
    protected override void OnDisabled() => Stand();

    void MovePlayer(Vector2 direction)
    {
        // Takes the raw input length, before normalising, so a half-pushed stick gives the
        // animator 0.5 although the body moves at full speed.
        anim?.SetFloat("speed", direction.Length());

        if (reverseMovement) direction = -direction;

        float length = direction.Length();
        // The art faces left; mirror it for steps to the right.
        if (length > FacingThreshold && playerSprite != null) playerSprite.FlipX = direction.X > 0f;

        // Dividing by the length drops the deflection: (0.3, 0.4) has length 0.5 and becomes (0.6,
        // 0.8), which at speed 8 gives velocity (4.8, 6.4). The threshold keeps zero input from
        // dividing by zero.
        var unit = length > NormaliseThreshold ? direction / length : Vector2.Zero;
        var p = SceneObject.Position;
        // Predicts where one physics step would end, so the area test comes before the move.
        var candidate = new Vector2(p.X, p.Y) + unit * moveSpeed * Time.PhysicsStep;

        if (rb2D == null) return;
        // A step that would leave the area is refused whole: no sliding along the edge.
        rb2D.Velocity = IsPositionInMoveArea(candidate) ? unit * moveSpeed : Vector2.Zero;
    }

    bool IsPositionInMoveArea(Vector2 position) =>
        moveArea == null || moveAreaBounds.Contains(new Vector3(position.X, position.Y, 0f));

    public void SetMoveSpeed(float speed) => moveSpeed = speed;

    /// <summary>
    /// Holds only until the next physics step, which sets the velocity from input again.
    /// </summary>
    public void StopMoving()
    {
        if (rb2D != null) rb2D.Velocity = Vector2.Zero;
    }

    public void ToggleReverseMovement()
    {
        reverseMovement = !reverseMovement;
        LogReverse();
    }

    public void SetReverseMovement(bool enabled)
    {
        reverseMovement = enabled;
        LogReverse();
    }

    void LogReverse() => Log.Info("反向移动模式: " + (reverseMovement ? "开启" : "关闭"));

    public bool IsReverseMovementEnabled() => reverseMovement;

    public void WriteFacts(SnapshotWriter w)
    {
        w.BeginObject("move");
        w.Flag("enabled", Enabled);
        w.Flag("reversed", reverseMovement);
        w.Number("speed", moveSpeed);
        w.EndObject();
    }

    public void ResetPosi()
    {
        if (spawn.IsAlive()) SceneObject.Position = spawn.Position;
    }

    /// <summary>
    /// Caught: the sound, a short freeze where he stands, then back to the spawn point. A second
    /// catch during the freeze adds nothing.
    /// </summary>
    public void BeFound()
    {
        if (_caught) return;
        if (beFound.IsAlive()) beFound.Play();
        Stand();
        if (SceneObject.ActiveInHierarchy)
        {
            _caught = true;
            StartSequence(ReturnAfterFreeze());
        }
        else SendBack();
    }

    IEnumerator<Wait> ReturnAfterFreeze()
    {
        yield return CaughtWait;
        _caught = false;
        SendBack();
    }

    void SendBack()
    {
        ResetPosi();
        Stand();
        _waitForFreshPress = true;
    }
}
