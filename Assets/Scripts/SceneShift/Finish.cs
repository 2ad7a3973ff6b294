using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Forward exit: after the player has stood in the zone for two seconds, the door sound plays and
/// the next scene of the build list loads. While one forward exit is leaving, all of them ignore the player.
/// </summary>
public sealed class Finish : Component
{
    static readonly Wait DoorWait = Wait.Seconds(1f);

    /// <summary>True from the moment a forward exit fires until the next scene has been requested.</summary>
    public static bool LevelCompleted;

    [NotSetting] public int collisionCount;
    public SoundSource finishSound;
    [NotSetting] public float stayTime;
    [NotSetting] public bool isPlayerInTrigger;
    public const float requiredStayTime = 2f;
    public Label infoText;

    bool _fired;       // this exit set LevelCompleted and has not cleared it yet
    bool _stayFired;   // fired during the current stay (matters only when there was no scene to go to)

    protected override void Start()
    {
        if (infoText != null) infoText.Enabled = false;
        else Log.Warning("提示文本未设置");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelCompleted || other.SceneObject.Tag != "Player") return;
        if (infoText != null) infoText.Enabled = true;
        collisionCount++;
        if (collisionCount == 1)
        {
            isPlayerInTrigger = true;
            stayTime = 0f;
            _stayFired = false;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (LevelCompleted || other.SceneObject.Tag != "Player") return;
        if (infoText != null) infoText.Enabled = false;
        if (collisionCount == 0) return;   // a leave we never counted in
        collisionCount--;
        if (collisionCount == 0)
        {
            isPlayerInTrigger = false;
            stayTime = 0f;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!isPlayerInTrigger || LevelCompleted || _stayFired) return;
        stayTime += Time.Delta;
        if (stayTime >= requiredStayTime)
        {
            LevelCompleted = true;
            _fired = true;
            _stayFired = true;
            CompleteLevel();
        }
    }

    void CompleteLevel()
    {
        Time.Scale = 1f;
        if (finishSound != null)
        {
            finishSound.Play();
            StartSequence(Complete());
        }
        else
        {
            Log.Warning("音效未设置：开门");
            LoadNext();
        }
    }

    IEnumerator<Wait> Complete()
    {
        yield return DoorWait;
        LoadNext();
    }

    void LoadNext()
    {
        SceneShiftLoader.LoadNeighbour(Runtime, +1);
        LevelCompleted = false;
        _fired = false;
    }

    // Should the scene be left another way during the door wait (back to the title from the pause
    // menu), the flag would stay set and no forward exit would ever work again.
    protected override void OnDestroyed()
    {
        if (_fired) LevelCompleted = false;
    }
}
