using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Applies the player's text size to every label of the interface: the runtime draws each at its
/// own size times the setting's factor, and follows the setting while the game runs. It sits on the
/// long-lived game data object, so it reaches every scene, the ones without a settings screen too.
/// </summary>
public sealed class TextSize : Component
{
    GameSettings _settings;

    protected override void OnCreated()
    {
        _settings = GameSettings.For(Runtime);
        _settings.Changed += Apply;
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= Apply;
    }

    void Apply()
    {
        if (!IsDestroyed) Runtime.TextScale = _settings.TextFactor;
    }
}
