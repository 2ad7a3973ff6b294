using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Turns the runtime's speech on and off with the player's setting, while the game runs. It sits on
/// the long-lived game data object, so it reaches every scene. Without a synthesizer the setting
/// changes nothing: the runtime has nothing to speak with.
/// </summary>
public sealed class SelfVoicing : Component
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
        if (!IsDestroyed) Runtime.Speech.Enabled = _settings.SelfVoicing;
    }
}
