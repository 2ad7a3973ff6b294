using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Gives the running game the player's keys and pad buttons (<see cref="ControlBindings"/>) and
/// follows them while it runs, so a key changed in the settings works at once in any scene. It sits
/// on the long-lived game data object, so it reaches every scene.
/// </summary>
public sealed class ControlKeys : Component
{
    ControlBindings _controls;

    protected override void OnCreated()
    {
        _controls = GameSettings.For(Runtime).Controls;
        _controls.Changed += Apply;
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (_controls != null) _controls.Changed -= Apply;
    }

    void Apply()
    {
        if (!IsDestroyed) _controls.ApplyTo(Runtime);
    }
}
