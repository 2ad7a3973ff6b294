/*
 * Switches a sprite by trigger events: Start hides it, then a collider tagged "Player" enables it
 * on entering and disables it on leaving.
 */
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>A marker sprite shown only while the player stands inside its trigger area.</summary>
public sealed class ShowArrow : Component
{
    public SpriteDisplay sprite;

    protected override void OnCreated()
    {
        // A sprite assigned beforehand is kept; otherwise this object's own is used.
        sprite ??= GetComponent<SpriteDisplay>();
    }

    protected override void Start()
    {
        if (sprite != null) sprite.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (sprite != null && other.SceneObject.Tag == "Player") sprite.Enabled = true;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (sprite != null && other.SceneObject.Tag == "Player") sprite.Enabled = false;
    }
}
