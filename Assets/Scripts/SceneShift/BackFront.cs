using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Back exit: after the player has stood in the zone for two seconds, the door sound plays and the
/// previous scene of the build list loads. It fires once; after that it no longer counts, but the
/// hint still goes away when the player steps out during the door wait.
/// </summary>
public sealed class BackFront : Component
{
    static readonly Wait DoorWait = Wait.Seconds(1f);

    [NotSetting] public int collisionCount;
    public SoundSource finishSound;
    [NotSetting] public float stayTime;
    [NotSetting] public bool isPlayerInTrigger;
    public const float requiredStayTime = 2f;
    public Label infoText;

    bool _leaving;

    protected override void Start()
    {
        if (infoText != null) infoText.Enabled = false;
        else Log.Warning("提示文本未设置");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_leaving || other.SceneObject.Tag != "Player") return;
        if (infoText != null) infoText.Enabled = true;
        collisionCount++;
        if (collisionCount == 1)
        {
            isPlayerInTrigger = true;
            stayTime = 0f;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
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
        if (!isPlayerInTrigger || _leaving) return;
        stayTime += Time.Delta;
        if (stayTime >= requiredStayTime)
        {
            _leaving = true;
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
            SceneShiftLoader.LoadNeighbour(Runtime, -1);
        }
    }

    IEnumerator<Wait> Complete()
    {
        yield return DoorWait;
        SceneShiftLoader.LoadNeighbour(Runtime, -1);
    }
}
