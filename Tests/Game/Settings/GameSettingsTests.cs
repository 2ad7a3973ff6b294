/*
 * Exercises GameSettings against a real JSON file in a temporary folder, checking defaults,
 * rounding and clamping, the recovery from bad input and the writing back. The usual path is to
 * write or omit the file, load it, look at the values and warnings, save, then load again into a
 * second instance to see what reached the disk. xUnit builds a new object for each test case, so
 * the constructor and Dispose bracket each one with a fresh folder and log. GameSettings also
 * holds static state, which is why both reset it and why the class sits in a shared collection,
 * whose tests do not run in parallel.
 */
using System.Text.Json.Nodes;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Settings;

/// <summary>The settings file: what is kept, what a damaged file gives, and that nothing else in it is lost.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases apart: no case can find a settings file that another
    /// one left.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "haoli-settings-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink _sink = new();
    readonly Log _log;

    public GameSettingsTests()
    {
        _log = new Log(_sink);
        Directory.CreateDirectory(_folder);
        GameSettings.ResetForTests();
    }

    public void Dispose()
    {
        GameSettings.ResetForTests();
        // A folder that is still held open must not fail a test that has passed, so an IOException
        // is swallowed; other exceptions still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(_folder, GameSettings.FileName);
    /// <summary>
    /// Reads the disk into a separate instance at each call, unlike GameSettings.Open, which shares
    /// one per folder.
    /// </summary>
    GameSettings Load() => GameSettings.Load(FilePath, _log);
    /// <summary>
    /// The sink gathers messages over the whole test, so a count of one after a second Load means
    /// that the second Load added none.
    /// </summary>
    IEnumerable<string> Warnings => _sink.Messages(LogLevel.Warning);

    [Fact]
    public void What_is_saved_reads_back_the_same_and_a_missing_file_gives_the_defaults_quietly()
    {
        var s = Load();
        Assert.Equal((GameSettings.DefaultMasterVolume, GameSettings.DefaultMusicVolume, GameSettings.DefaultEffectsVolume), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.False(s.Fullscreen);
        Assert.False(s.LargeText);
        Assert.Null(s.Window);
        Assert.False(s.Dirty);
        Assert.Empty(Warnings);
        // True here means that nothing failed, not that a file was written.
        Assert.True(s.Save());
        Assert.False(File.Exists(FilePath));   // nothing changed, nothing written

        s.MasterVolume = 0.35f;
        s.MusicVolume = 0f;
        s.EffectsVolume = 1f;
        s.Fullscreen = true;
        s.LargeText = true;
        // A negative position is valid and must survive the round trip; only the size has to be
        // positive.
        s.Window = new WindowBounds(-1200, 40, 1600, 900);   // a window on a screen left of the main one
        Assert.True(s.Dirty);
        Assert.True(s.Save());
        Assert.False(s.Dirty);
        // Saving goes through a temporary file that is moved into place, and none may be left
        // behind.
        Assert.Empty(Directory.GetFiles(_folder, "*" + SafeFile.TempSuffix));

        var again = Load();
        Assert.Equal((0.35f, 0f, 1f), (again.MasterVolume, again.MusicVolume, again.EffectsVolume));
        Assert.True(again.Fullscreen);
        Assert.True(again.LargeText);
        Assert.Equal(GameSettings.LargeTextFactor, again.TextFactor);
        Assert.Equal(new WindowBounds(-1200, 40, 1600, 900), again.Window);
        Assert.False(again.Dirty);
        Assert.Empty(Warnings);
    }

    // The text size's key and words are those of the files that sized the dialogue alone.
    [Theory]
    [InlineData("normal", 0, 1.0f)]
    [InlineData("large", 1, GameSettings.LargeTextFactor)]
    [InlineData("largest", 2, GameSettings.LargestTextFactor)]
    public void Each_text_size_reads_from_the_old_key_and_writes_back_the_same(string word, int size, float factor)
    {
        File.WriteAllText(FilePath, $"{{ \"dialogueText\": \"{word}\" }}");
        var s = Load();
        Assert.Equal((size, factor), (s.TextSize, s.TextFactor));
        Assert.Empty(Warnings);
        // Moves to another size and back (2 goes to 0, then to 2), so the word in the file comes
        // from the setter and is not just the loaded text carried over.
        s.TextSize = (size + 1) % 3;
        s.TextSize = size;
        s.Fullscreen = true;   // something to write
        Assert.True(s.Save());
        Assert.Equal(word, (string)JsonNode.Parse(File.ReadAllText(FilePath))!["dialogueText"]!);
        // A size above the range is clamped to the top one rather than refused.
        s.TextSize = 7;
        Assert.Equal(GameSettings.LargestTextSize, s.TextSize);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"masterVolume\": 0.5")]
    [InlineData("[0.5, 0.5]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001 not json at all")]
    // A key given twice is valid to the parser but throws where it is looked up.
    [InlineData("{\"masterVolume\":0.5,\"masterVolume\":0.6}")]
    [InlineData("{\"window\":{\"x\":1,\"x\":2,\"y\":0,\"width\":800,\"height\":480}}")]
    [InlineData("{\"musicVolume\":0.2,\"deep\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void A_damaged_file_gives_the_defaults_and_one_warning_and_is_written_whole_again(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Load();
        Assert.Equal(GameSettings.DefaultMasterVolume, s.MasterVolume);
        Assert.False(s.Fullscreen);
        Assert.Single(Warnings);
        // No setter has run, so this works only because loading a damaged file leaves the settings
        // dirty. Were the write skipped, the next Load would meet the same bad text and add a
        // second warning.
        Assert.True(s.Save());
        Assert.Equal(GameSettings.DefaultMusicVolume, Load().MusicVolume);
        Assert.Single(Warnings);   // the rewritten file reads cleanly
    }

    [Fact]
    public void Wrong_values_fall_back_one_by_one_with_one_warning_that_names_them()
    {
        File.WriteAllText(FilePath, """
            { "masterVolume": 3, "musicVolume": "loud", "effectsVolume": 0.25, "fullscreen": "yes",
              "dialogueText": "huge", "window": { "x": 10, "y": 10, "width": -5, "height": 700 } }
            """);
        var s = Load();
        // Out of range in the file means the default, not the nearest limit: 3 is not clamped to
        // 1, though the setter would clamp it.
        Assert.Equal(GameSettings.DefaultMasterVolume, s.MasterVolume);
        Assert.Equal(GameSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(0.25f, s.EffectsVolume);   // the good value stays
        Assert.False(s.Fullscreen);
        Assert.False(s.LargeText);
        Assert.Null(s.Window);
        // Five bad keys share a single message, so the names are looked for in that one text.
        var warning = Assert.Single(Warnings);
        foreach (var key in new[] { "masterVolume", "musicVolume", "fullscreen", "dialogueText", "window" }) Assert.Contains(key, warning);
        Assert.DoesNotContain("effectsVolume", warning);
    }

    [Theory]
    [InlineData("{ \"x\": \"left\", \"y\": 0, \"width\": 800, \"height\": 480 }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 0, \"height\": 480 }")]
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("null")]
    public void A_bad_window_entry_is_written_back_as_the_values_used_so_the_warning_does_not_return(string window)
    {
        // The good masterVolume beside the bad entry shows that only the window is given up. A
        // window of null counts as a bad value too, not as a missing one.
        File.WriteAllText(FilePath, "{ \"masterVolume\": 0.3, \"window\": " + window + " }");
        var s = Load();
        Assert.Single(Warnings);
        Assert.Null(s.Window);
        Assert.True(s.Save());
        var again = Load();
        Assert.Single(Warnings);   // no second warning at the next start
        Assert.Equal(0.3f, again.MasterVolume);
        Assert.Null(again.Window);
        // Clean after loading, so the bad entry is really gone from the file and there is nothing
        // left to repair.
        Assert.False(again.Dirty);
    }

    [Fact]
    public void Keys_it_does_not_know_are_kept_when_the_file_is_written_again()
    {
        File.WriteAllText(FilePath, """
            { "musicVolume": 0.4, "language": "zh-Hant", "keyboard": { "layout": "dvorak", "swap": [1, 2] } }
            """);
        var s = Load();
        Assert.Equal(0.4f, s.MusicVolume);
        // A real change is needed, because Save writes nothing while the settings are clean.
        s.MusicVolume = 0.6f;
        Assert.True(s.Save());

        var doc = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("zh-Hant", (string)doc["language"]!);
        Assert.Equal("dvorak", (string)doc["keyboard"]!["layout"]!);
        Assert.Equal(2, (int)doc["keyboard"]!["swap"]![1]!);
        // Compared to three decimals because the setting is a float and the JSON number is read as
        // a double.
        Assert.Equal(0.6, (double)doc["musicVolume"]!, 3);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Values_are_kept_in_range_and_listeners_hear_each_real_change_once()
    {
        var s = Load();
        int changes = 0;
        s.Changed += () => changes++;
        // An exception from a listener must not escape the setter; it is logged as an error
        // instead. One real change therefore gives one error.
        s.Changed += () => throw new InvalidOperationException("a broken listener");
        s.MasterVolume = 7f;
        s.MasterVolume = 1f;          // the same again: no change
        s.EffectsVolume = float.NaN;  // refused
        s.Window = new WindowBounds(0, 0, 0, 10);   // refused
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(GameSettings.DefaultEffectsVolume, s.EffectsVolume);
        Assert.Null(s.Window);
        // Only the first assignment counts: 7 is clamped to 1, the second 1 equals it, and the NaN
        // and the zero-width window are refused before anyone is told.
        Assert.Equal(1, changes);
        Assert.Single(_sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void One_data_folder_has_one_shared_instance_and_a_failed_write_keeps_the_old_file()
    {
        var a = GameSettings.Open(_folder, _log);
        Assert.Same(a, GameSettings.Open(_folder, _log));
        a.MusicVolume = 0.2f;
        Assert.True(a.Save());

        a.MusicVolume = 0.9f;
        // The hook throws just before the finished temporary file would replace the old one, which
        // imitates a failed write. It is static, so it has to be cleared again or later saves
        // would fail as well.
        SafeFile.BeforeMove = _ => throw new IOException("disk full");
        Assert.False(a.Save());
        SafeFile.BeforeMove = null;
        // Still dirty after the failure, so a later Save can try again.
        Assert.True(a.Dirty);
        Assert.Single(Warnings);
        // The file still holds 0.2 while the shared instance keeps 0.9 in memory.
        Assert.Equal(0.2f, Load().MusicVolume);
    }

    [Fact]
    public void The_pace_of_story_text_defaults_to_instant_and_off_reads_back_and_bad_values_fall_back()
    {
        var s = Load();
        Assert.Equal((TextSpeed.Instant, false, GameSettings.DefaultAutoForwardDelay), (s.TextSpeed, s.AutoForward, s.AutoForwardDelay));
        s.TextSpeed = TextSpeed.Slow;
        s.AutoForward = true;
        // 3.3 is 6.6 half seconds, which rounds to 7 and gives 3.5. The NaN that follows is
        // ignored and leaves 3.5 in place.
        s.AutoForwardDelay = 3.3f;   // kept to the half second
        s.AutoForwardDelay = float.NaN;
        Assert.True(s.Save());
        var again = Load();
        Assert.Equal((TextSpeed.Slow, true, 3.5f), (again.TextSpeed, again.AutoForward, again.AutoForwardDelay));
        Assert.Empty(Warnings);

        // An unknown word, a number where a boolean belongs and a delay out of range; the valid
        // musicVolume must come through untouched.
        File.WriteAllText(FilePath, """{ "textSpeed": "warp", "autoForward": 1, "autoForwardDelay": 60, "musicVolume": 0.5 }""");
        var bad = Load();
        Assert.Equal((TextSpeed.Instant, false, GameSettings.DefaultAutoForwardDelay, 0.5f), (bad.TextSpeed, bad.AutoForward, bad.AutoForwardDelay, bad.MusicVolume));
        var warning = Assert.Single(Warnings);
        foreach (var key in new[] { "textSpeed", "autoForward", "autoForwardDelay" }) Assert.Contains(key, warning);
    }

    [Fact]
    public void Patterned_cones_and_the_stealth_assist_default_off_read_back_and_bad_values_fall_back()
    {
        var s = Load();
        Assert.Equal((false, false), (s.PatternedCones, s.StealthAssist));
        s.PatternedCones = true;
        s.StealthAssist = true;
        Assert.True(s.Save());
        var again = Load();
        Assert.Equal((true, true), (again.PatternedCones, again.StealthAssist));
        Assert.Empty(Warnings);

        // An explicit null is a wrong value and is named in the warning, whereas an absent key
        // gives its default quietly.
        File.WriteAllText(FilePath, """{ "patternedCones": "on", "stealthAssist": null, "fullscreen": true }""");
        var bad = Load();
        Assert.Equal((false, false, true), (bad.PatternedCones, bad.StealthAssist, bad.Fullscreen));
        var warning = Assert.Single(Warnings);
        foreach (var key in new[] { "patternedCones", "stealthAssist" }) Assert.Contains(key, warning);
        Assert.True(bad.Save());
        // Matches the text itself, including the space after the colon, so it also depends on how
        // the JSON is laid out.
        Assert.Contains("\"stealthAssist\": false", File.ReadAllText(FilePath));   // written back as used
    }

    [Fact]
    public void The_access_options_default_to_off_and_full_size_and_read_back()
    {
        var s = Load();
        Assert.Equal((1f, false, false, false), (s.InterfaceScale, s.HighContrast, s.ReduceMotion, s.Captions));
        // 1.23 is 24.6 twentieths, which rounds to 25 and gives 1.25; the NaN after it changes
        // nothing.
        s.InterfaceScale = 1.23f;   // kept to the twentieth
        s.InterfaceScale = float.NaN;
        s.HighContrast = s.ReduceMotion = s.Captions = true;
        Assert.True(s.Save());
        var again = Load();
        Assert.Equal((1.25f, true, true, true), (again.InterfaceScale, again.HighContrast, again.ReduceMotion, again.Captions));
        // The setter clamps to the nearest limit, while a scale out of range in the file falls
        // back to 1.
        again.InterfaceScale = 3f;
        Assert.Equal(GameSettings.MaxInterfaceScale, again.InterfaceScale);
        again.InterfaceScale = 0.1f;
        Assert.Equal(GameSettings.MinInterfaceScale, again.InterfaceScale);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The scales 2 and 0.5 are numbers of the right type but outside the limits; the other cases
    /// have the wrong type. The Captions property is stored under the key soundCaptions, and the
    /// warning uses the key.
    /// </summary>
    [Theory]
    [InlineData("\"interfaceScale\": 2", "interfaceScale")]
    [InlineData("\"interfaceScale\": 0.5", "interfaceScale")]
    [InlineData("\"interfaceScale\": \"120%\"", "interfaceScale")]
    [InlineData("\"highContrast\": \"yes\"", "highContrast")]
    [InlineData("\"reduceMotion\": 1", "reduceMotion")]
    [InlineData("\"soundCaptions\": null", "soundCaptions")]
    public void A_bad_access_value_gives_one_warning_naming_it_and_the_default(string entry, string key)
    {
        File.WriteAllText(FilePath, "{ " + entry + ", \"musicVolume\": 0.5 }");
        var s = Load();
        // The defaults are checked together with musicVolume, so one bad entry is seen to cost
        // only itself.
        Assert.Equal((1f, false, false, false, 0.5f), (s.InterfaceScale, s.HighContrast, s.ReduceMotion, s.Captions, s.MusicVolume));
        Assert.Contains(key, Assert.Single(Warnings));
    }
}
