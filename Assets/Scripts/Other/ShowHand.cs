using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Flashes the hand hint once after the scene starts, on real time so a pause does not hold it.</summary>
public sealed class ShowHand : Component
{
    static readonly Wait Delay = Wait.RealSeconds(0.5f);
    static readonly Wait ShowFor = Wait.RealSeconds(2f);

    [NotSetting] public SpriteDisplay sprite;

    protected override void OnCreated() => sprite = GetComponent<SpriteDisplay>();

    protected override void Start()
    {
        if (sprite == null)
        {
            Log.Warning("未找到手势提示的图像: " + SceneObject.Name);
            return;
        }
        sprite.Enabled = false;
        StartSequence(Flash());
    }

    IEnumerator<Wait> Flash()
    {
        yield return Delay;
        sprite.Enabled = true;
        yield return ShowFor;
        sprite.Enabled = false;
    }
}
