using Haoli.Desktop.Audio;
using Haoli.Game;
using Microsoft.Xna.Framework;

namespace Haoli.Desktop.Settings;

/// <summary>
/// The player's settings in the window: the volumes reach the sound device at once and whenever they
/// change; the window opens at its last size and place, full screen when that was chosen (unless the
/// command line says otherwise); the F11 key and the settings screen's switch keep each other up to
/// date; the window's place is kept when the game closes, and the file is written then if anything
/// changed.
/// </summary>
public sealed class HostSettings
{
    private readonly DeviceAudio _audio;
    private bool _fullscreenSetting;   // the setting as last seen, to tell the player's switch from other changes
    private bool _fullscreenAsked;

    public HostSettings(GameSettings settings, DeviceAudio audio)
    {
        Settings = settings;
        _audio = audio;
        _fullscreenSetting = settings.Fullscreen;
        ApplyMix();
        settings.Changed += OnChanged;
    }

    public GameSettings Settings { get; }

    private void OnChanged()
    {
        ApplyMix();
        if (Settings.Fullscreen == _fullscreenSetting) return;
        _fullscreenSetting = Settings.Fullscreen;
        _fullscreenAsked = true;
    }

    private void ApplyMix() => _audio?.SetMix(Settings.MasterVolume, Settings.MusicVolume, Settings.EffectsVolume);

    /// <summary>The window's opening size, place (null: centred) and mode; a mode given on the command line wins.</summary>
    public (Point Size, Point? Position, bool Fullscreen) Opening(bool? forcedFullscreen, IReadOnlyList<Rectangle> screens, Point defaultSize)
    {
        var (size, position) = WindowPlacement.Fit(Settings.Window, screens, defaultSize);
        return (size, position, forcedFullscreen ?? Settings.Fullscreen);
    }

    /// <summary>True once after the settings screen switched full screen to something the window is not.</summary>
    public bool TakeFullscreenRequest(bool windowIsFullscreen)
    {
        if (!_fullscreenAsked) return false;
        _fullscreenAsked = false;
        return Settings.Fullscreen != windowIsFullscreen;
    }

    /// <summary>The window changed mode (F11, Alt+Enter, or the settings' request): the setting follows.</summary>
    public void FullscreenSwitched(bool fullscreen)
    {
        _fullscreenSetting = fullscreen;
        Settings.Fullscreen = fullscreen;
    }

    /// <summary>The window's client area on the desktop while it is in a window.</summary>
    public void RememberWindow(Rectangle client)
    {
        if (client.Width > 0 && client.Height > 0) Settings.Window = new WindowBounds(client.X, client.Y, client.Width, client.Height);
    }

    /// <summary>The game is closing: keep where the window was (if it is in one) and write what changed.</summary>
    public void Closing(bool fullscreen, Rectangle client)
    {
        if (!fullscreen) RememberWindow(client);
        Settings.Save();
    }
}
