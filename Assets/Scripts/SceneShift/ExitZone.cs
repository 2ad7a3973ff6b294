using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// An exit the player leaves by standing in its zone: while the player is in, a hint shows; after
/// two seconds the door sound plays and, a second later, the exit's scene loads (at once when there
/// is no sound). What counts while an exit is leaving is each exit's own.
/// </summary>
public abstract class ExitZone : Component
{
    static readonly Wait DoorWait = Wait.Seconds(1f);

    [NotSetting] public int collisionCount;
    public SoundSource finishSound;
    [NotSetting] public float stayTime;
    [NotSetting] public bool isPlayerInTrigger;
    public const float requiredStayTime = 2f;
    public Label infoText;

    /// <summary>The player's steps in (and, unless <see cref="CountsLeavesWhenClosed"/>, out) are ignored.</summary>
    protected abstract bool Closed { get; }

    /// <summary>A step out still counts (and hides the hint) while the exit is closed.</summary>
    protected virtual bool CountsLeavesWhenClosed => false;

    /// <summary>Whether standing long enough fires the exit now.</summary>
    protected virtual bool CanFire => !Closed;

    /// <summary>The player has just come in, the first of the colliders counted.</summary>
    protected virtual void OnStayBegins() { }

    /// <summary>The stay was long enough; called once, before the door.</summary>
    protected abstract void OnFired();

    /// <summary>Loads the exit's scene.</summary>
    protected abstract void Go();

    protected override void Start()
    {
        if (infoText != null) infoText.Enabled = false;
        else Log.Warning("提示文本未设置");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Closed || other.SceneObject.Tag != "Player") return;
        if (infoText != null) infoText.Enabled = true;
        collisionCount++;
        if (collisionCount == 1)
        {
            isPlayerInTrigger = true;
            stayTime = 0f;
            OnStayBegins();
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (Closed && !CountsLeavesWhenClosed || other.SceneObject.Tag != "Player") return;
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
        if (!isPlayerInTrigger || !CanFire) return;
        stayTime += Time.Delta;
        if (stayTime < requiredStayTime) return;
        OnFired();
        Leave();
    }

    void Leave()
    {
        Time.Scale = 1f;
        if (finishSound != null)
        {
            finishSound.Play();
            StartSequence(AfterTheDoor());
        }
        else
        {
            Log.Warning("音效未设置：开门");
            Go();
        }
    }

    IEnumerator<Wait> AfterTheDoor()
    {
        yield return DoorWait;
        Go();
    }
}
