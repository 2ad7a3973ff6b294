using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A marker sprite shown only while the player stands inside its trigger area. Over a clue object it
/// follows the interact button instead: it shows exactly while the button offers that object, so the
/// marker never promises a control that is not there.
/// </summary>
public sealed class ShowArrow : Component
{
    public SpriteDisplay sprite;

    ClueItem _clue;

    protected override void OnCreated()
    {
        sprite ??= GetComponent<SpriteDisplay>();
        _clue = SceneObject.Parent?.GetComponent<ClueItem>();
    }

    protected override void OnFrame()
    {
        if (_clue == null || sprite == null) return;
        bool offered = _clue.Offered;
        if (sprite.Enabled != offered) sprite.Enabled = offered;
    }

    protected override void Start()
    {
        if (sprite != null) sprite.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_clue == null && sprite != null && other.SceneObject.Tag == "Player") sprite.Enabled = true;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (_clue == null && sprite != null && other.SceneObject.Tag == "Player") sprite.Enabled = false;
    }
}
