using System.Text.Json.Nodes;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Settings;

/// <summary>The player's keys and pad buttons: rebinding, the swap, restoring, and how the settings file keeps them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ControlBindingsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "haoli-controls-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink _sink = new();
    readonly Log _log;

    public ControlBindingsTests()
    {
        _log = new Log(_sink);
        Directory.CreateDirectory(_folder);
        GameSettings.ResetForTests();
    }

    public void Dispose()
    {
        GameSettings.ResetForTests();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(_folder, GameSettings.FileName);
    GameSettings Load() => GameSettings.Load(FilePath, _log);
    IEnumerable<string> Warnings => _sink.Messages(LogLevel.Warning);

    [Fact]
    public void A_key_another_action_has_is_swapped_and_one_call_restores_every_default()
    {
        var c = new ControlBindings();
        Assert.True(c.IsDefault);
        int changes = 0;
        c.Changed += () => changes++;

        Assert.Null(c.Rebind(ControlBindings.Read, Key.R));
        Assert.Equal(Key.R, c.KeyOf(ControlBindings.Read));
        // Q was planting's: planting takes read's old key.
        Assert.Equal(ControlBindings.Plant, c.Rebind(ControlBindings.Read, Key.Q));
        Assert.Equal((Key.Q, Key.R), (c.KeyOf(ControlBindings.Read), c.KeyOf(ControlBindings.Plant)));
        // Pad buttons swap the same way, and apart from the keys.
        Assert.Equal(ControlBindings.Listen, c.Rebind(ControlBindings.Read, PadButton.Y));
        Assert.Equal((PadButton.Y, PadButton.A), (c.PadOf(ControlBindings.Read), c.PadOf(ControlBindings.Listen)));
        // Quick save has no pad button: the action it takes one from is left without.
        Assert.Equal(ControlBindings.Read, c.Rebind(ControlBindings.QuickSave, PadButton.Y));
        Assert.Equal(PadButton.None, c.PadOf(ControlBindings.Read));
        // Esc cannot go to another action: pause takes the notebook's Tab and the notebook is left without a key.
        Assert.Equal(ControlBindings.Notebook, c.Rebind(ControlBindings.Pause, Key.Tab));
        Assert.Equal((Key.Tab, Key.None), (c.KeyOf(ControlBindings.Pause), c.KeyOf(ControlBindings.Notebook)));
        Assert.Null(c.Rebind(ControlBindings.Pause, Key.Tab));   // the same key again changes nothing
        Assert.Equal(5, changes);
        Assert.False(c.IsDefault);

        c.RestoreDefaults();
        Assert.True(c.IsDefault);
        foreach (var action in ControlBindings.Actions)
            Assert.Equal((ControlBindings.DefaultKey(action), ControlBindings.DefaultPad(action)), (c.KeyOf(action), c.PadOf(action)));
        Assert.Equal(6, changes);
        c.RestoreDefaults();
        Assert.Equal(6, changes);   // nothing to restore, nothing changed
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Up)]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.F12)]
    [InlineData(Key.F1)]   // hides the interface
    [InlineData(Key.None)]
    public void Keys_the_menus_and_the_window_keep_cannot_be_chosen(Key key)
    {
        var c = new ControlBindings();
        Assert.Null(c.Rebind(ControlBindings.Read, key));
        Assert.Equal(Key.E, c.KeyOf(ControlBindings.Read));
    }

    [Fact]
    public void Ctrl_is_one_key_whichever_side_and_pad_B_cannot_be_chosen()
    {
        var c = new ControlBindings();
        // Skip holds Ctrl: the right-hand Ctrl is the same key, so read takes it from skip.
        Assert.Equal(ControlBindings.Skip, c.Rebind(ControlBindings.Read, Key.RightControl));
        Assert.Equal((Key.LeftControl, Key.E), (c.KeyOf(ControlBindings.Read), c.KeyOf(ControlBindings.Skip)));
        Assert.Null(c.Rebind(ControlBindings.Read, PadButton.B));
        Assert.Null(c.Rebind(ControlBindings.Read, PadButton.RightStick));   // hides the interface
        Assert.Equal(PadButton.A, c.PadOf(ControlBindings.Read));
    }

    [Fact]
    public void Bindings_are_written_beside_the_other_settings_and_read_back()
    {
        File.WriteAllText(FilePath, """{ "masterVolume": 0.5, "fromANewerBuild": 3 }""");
        var s = Load();
        s.Controls.Rebind(ControlBindings.Read, Key.R);
        s.Controls.Rebind(ControlBindings.QuickLoad, PadButton.LeftTrigger);
        Assert.True(s.Dirty);
        Assert.True(s.Save());

        // An older build reads the same object: its own keys as they were, the new one beside them.
        var doc = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal(0.5, (double)doc["masterVolume"]!);
        Assert.Equal(3, (int)doc["fromANewerBuild"]!);
        Assert.Equal("R", (string)doc["controls"]!["read"]!["key"]!);
        Assert.Equal("LeftTrigger", (string)doc["controls"]!["quickLoad"]!["pad"]!);

        var again = Load();
        Assert.Equal(Key.R, again.Controls.KeyOf(ControlBindings.Read));
        Assert.Equal(PadButton.LeftTrigger, again.Controls.PadOf(ControlBindings.QuickLoad));
        Assert.Equal(Key.Q, again.Controls.KeyOf(ControlBindings.Plant));
        Assert.False(again.Dirty);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("""{ "read": { "key": "Sideways" }, "listen": { "key": "G" } }""", "controls.read", true)]   // no such key
    [InlineData("""{ "read": { "key": "5" }, "listen": { "key": "G" } }""", "controls.read", true)]          // a number is no key's name
    [InlineData("""{ "read": { "key": "Escape" }, "listen": { "key": "G" } }""", "controls.read", true)]     // kept for the menus
    [InlineData("""{ "read": { "pad": "Turbo" }, "listen": { "key": "G" } }""", "controls.read", true)]
    [InlineData("""{ "read": { "key": 7 }, "listen": { "key": "G" } }""", "controls.read", true)]
    [InlineData("""{ "read": "R", "listen": { "key": "G" } }""", "controls.read", true)]
    [InlineData("""{ "fly": { "key": "R" }, "listen": { "key": "G" } }""", "controls.fly", true)]            // no such action
    [InlineData("""{ "read": { "key": "Q" }, "listen": { "key": "G" } }""", "controls", false)]              // planting's Q: the file clashes
    [InlineData("""[1, 2]""", "controls", false)]
    public void A_bad_binding_gives_one_warning_and_that_actions_default_while_the_rest_still_read(string controls, string named, bool othersKept)
    {
        File.WriteAllText(FilePath, "{ \"musicVolume\": 0.3, \"controls\": " + controls + " }");
        var s = Load();
        Assert.Single(Warnings);
        Assert.Contains(named, Warnings.Single());
        Assert.Equal(0.3f, s.MusicVolume);
        Assert.Equal((Key.E, PadButton.A), (s.Controls.KeyOf(ControlBindings.Read), s.Controls.PadOf(ControlBindings.Read)));
        Assert.Equal(othersKept ? Key.G : Key.F, s.Controls.KeyOf(ControlBindings.Listen));
        // Written back as used, so the warning does not come again.
        Assert.True(s.Dirty);
        Assert.True(s.Save());
        _sink.Entries.Clear();
        Load();
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Pause_keeps_Esc_from_the_file_as_its_own_default()
    {
        File.WriteAllText(FilePath, """{ "controls": { "pause": { "key": "Escape", "pad": "Start" }, "skip": { "key": "RightControl" } } }""");
        var s = Load();
        Assert.Empty(Warnings);
        Assert.Equal(Key.Escape, s.Controls.KeyOf(ControlBindings.Pause));
        Assert.Equal(Key.LeftControl, s.Controls.KeyOf(ControlBindings.Skip));
    }

    [Fact]
    public void The_rebound_read_key_reads_a_clue_and_turns_its_pages_while_the_old_one_does_nothing()
    {
        using var room = GameHarness.WithClueFixture()
            .Clue("Desk", 0)
            .Add("""{ "name": "Keys", "components": [ { "type": "KeyShortcut", "action": "read", "buttons": ["/MainCanvas/ButtonInteract", "/PlotCanvas"] } ] }""")
            .LoadRoom();
        GameSettings.For(room.Runtime).Controls.Rebind(ControlBindings.Read, Key.R);
        room.WalkTo(0);

        room.PressKey(Key.E);
        Assert.False(room.Panel.IsDisplaying());
        room.PressKey(Key.R);
        Assert.True(room.Panel.IsDisplaying());
        Assert.True(room.Marked(0));
        room.PressKey(Key.R);   // the one page turns: the panel closes
        Assert.False(room.Panel.IsDisplaying());
        Assert.DoesNotContain(room.LogSink.Messages(LogLevel.Warning), m => m.Contains("按键设置"));
    }
}
