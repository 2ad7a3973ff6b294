using Haoli.Desktop.Audio;
using Haoli.Desktop.Input;
using Haoli.Desktop.Settings;
using Haoli.Engine;
using Haoli.Game;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Xunit;
using NVector2 = System.Numerics.Vector2;

namespace Haoli.Tests.Desktop;

/// <summary>The window's side of the settings and the gamepad: the mix, where the window opens, full screen in step, the pad's buttons.</summary>
[Collection(Haoli.Tests.Game.GameStaticsCollection.Name)]
public sealed class HostSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-host-settings", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameSettings.ResetForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    GameSettings NewSettings() => GameSettings.Load(Path.Combine(_dir, GameSettings.FileName), new Log());

    [Fact]
    public void The_mix_reaches_voices_already_sounding_by_their_group()
    {
        var audio = new DeviceAudio(new SoundPlayer(null, silent: true));
        var clip = new SoundClip("Sound/test", new float[441]);
        var settings = NewSettings();
        _ = new HostSettings(settings, audio);   // the defaults at once: master 0.8, music 0.7, effects 0.9
        // (Without a device a voice counts as finished at the next play, so one voice at a time here.)
        int bed = audio.Play(clip, 0.5f, loop: true, ignorePause: false, AudioGroup.Music);
        Assert.Equal(0.5f * 0.8f * 0.7f, audio.HeardVolume(bed), 4);
        settings.MusicVolume = 0.2f;
        settings.MasterVolume = 0.5f;
        Assert.Equal(0.5f * 0.5f * 0.2f, audio.HeardVolume(bed), 4);
        settings.EffectsVolume = 0.1f;   // not its group
        Assert.Equal(0.5f * 0.5f * 0.2f, audio.HeardVolume(bed), 4);
        audio.SetVolume(bed, 1f);   // the source's own fade
        Assert.Equal(0.5f * 0.2f, audio.HeardVolume(bed), 4);

        int step = audio.Play(clip, 1f, loop: false, ignorePause: false);
        Assert.Equal(0.5f * 0.1f, audio.HeardVolume(step), 4);
        settings.MasterVolume = 0f;
        Assert.Equal(0f, audio.HeardVolume(step));
    }

    static readonly Rectangle Main = new(0, 0, 1920, 1040);
    static readonly Rectangle Left = new(-1280, 0, 1280, 1024);

    public static readonly TheoryData<WindowBounds?, Rectangle[], Point, Point?> Placements = new()
    {
        // Nothing kept: the default size, centred.
        { null, [Main], new Point(1280, 720), null },
        // Kept, and still on a screen: as it was; on the screen to the left too.
        { new WindowBounds(100, 80, 1600, 900), [Main], new Point(1600, 900), new Point(100, 80) },
        { new WindowBounds(-1000, 50, 960, 540), [Main, Left], new Point(960, 540), new Point(-1000, 50) },
        // The left screen is gone: the size stays, the place is dropped.
        { new WindowBounds(-1000, 50, 960, 540), [Main], new Point(960, 540), null },
        // Only a sliver of the top edge would show: dropped.
        { new WindowBounds(1850, 60, 960, 540), [Main], new Point(960, 540), null },
        // Larger than any screen now: shrunk to the largest; tiny: grown to the smallest playable.
        { new WindowBounds(0, 0, 3840, 2160), [Main, Left], new Point(1920, 1040), new Point(0, 0) },
        { new WindowBounds(10, 10, 200, 100), [Main], new Point(640, 360), new Point(10, 10) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_window_opens_where_it_was_when_that_still_fits_the_screens(WindowBounds? kept, Rectangle[] screens, Point size, Point? at)
    {
        var (s, p) = WindowPlacement.Fit(kept, screens, new Point(1280, 720));
        Assert.Equal(size, s);
        Assert.Equal(at, p);
    }

    [Fact]
    public void Full_screen_follows_the_setting_the_key_and_the_command_line()
    {
        var settings = NewSettings();
        settings.Fullscreen = true;
        var host = new HostSettings(settings, null);
        var screens = new[] { Main };
        Assert.False(host.Opening(false, screens, new Point(1280, 720)).Fullscreen);   // --windowed wins
        Assert.True(host.Opening(null, screens, new Point(1280, 720)).Fullscreen);

        // Other changes do not switch a window the command line kept in a window.
        settings.MusicVolume = 0.1f;
        Assert.False(host.TakeFullscreenRequest(windowIsFullscreen: false));

        // The settings screen's switch asks once.
        settings.Fullscreen = false;
        settings.Fullscreen = true;
        Assert.False(host.TakeFullscreenRequest(windowIsFullscreen: true));   // already so
        settings.Fullscreen = false;
        Assert.True(host.TakeFullscreenRequest(windowIsFullscreen: true));
        Assert.False(host.TakeFullscreenRequest(windowIsFullscreen: true));

        // F11: the setting follows and asks nothing back.
        host.FullscreenSwitched(true);
        Assert.True(settings.Fullscreen);
        Assert.False(host.TakeFullscreenRequest(windowIsFullscreen: true));

        // Closing in a window keeps its place; closing full screen keeps the place it had before.
        host.RememberWindow(new Rectangle(40, 30, 1024, 576));
        host.Closing(fullscreen: true, new Rectangle(0, 0, 1920, 1080));
        Assert.Equal(new WindowBounds(40, 30, 1024, 576), NewSettings().Window);
        host.Closing(fullscreen: false, new Rectangle(70, 60, 1280, 720));
        Assert.Equal(new WindowBounds(70, 60, 1280, 720), NewSettings().Window);
    }

    [Fact]
    public void Every_pad_button_is_read_from_its_framework_button_and_the_stick_as_it_stands()
    {
        foreach (var (xna, pad) in GamepadReader.ButtonMap)
        {
            var one = new HeadlessPlatform();
            one.Input.ReportPadConnected(true);
            GamepadReader.Report(new GamePadState(default, default, new GamePadButtons(xna), default), one.Input);
            one.Step();
            foreach (PadButton b in Enum.GetValues<PadButton>())
                Assert.True(one.Input.PadButtonWentDown(b) == (b == pad), $"{xna} should press {pad} only, not {b}");
        }
        Assert.Equal(Enum.GetValues<PadButton>().Length - 1, GamepadReader.ButtonMap.Length);   // every runtime button has a source

        // The d-pad as the framework reports it, and the stick: up is +y on both sides.
        var dpad = new HeadlessPlatform();
        dpad.Input.ReportPadConnected(true);
        var state = new GamePadState(new GamePadThumbSticks(new Vector2(0f, 1f), Vector2.Zero), default, default,
            new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Pressed, ButtonState.Released));
        GamepadReader.Report(state, dpad.Input);
        dpad.Step();
        Assert.True(dpad.Input.PadButtonHeld(PadButton.DPadLeft));
        Assert.Equal(new NVector2(0, 1), dpad.Input.PadStick);
    }
}
