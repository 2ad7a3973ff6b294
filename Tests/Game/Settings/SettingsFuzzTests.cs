using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Game.Settings;

/// <summary>
/// Damaged settings files, thousands of them, as a player or a crash might leave them. Whatever the
/// file holds: reading never throws, gives at most one warning and values the game can use, and the
/// file written back reads cleanly with exactly the values that were used, window entry and all.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SettingsFuzzTests : IDisposable
{
    const int Cases = 3000;

    const string Good = """
        { "masterVolume": 0.35, "musicVolume": 0.5, "effectsVolume": 1, "fullscreen": true, "dialogueText": "large",
          "window": { "x": -100, "y": 40, "width": 1280, "height": 720 }, "language": "zh-Hans" }
        """;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "haoli-settings-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _output;

    public SettingsFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static string Used(GameSettings s) =>
        $"{s.MasterVolume}|{s.MusicVolume}|{s.EffectsVolume}|{s.Fullscreen}|{s.LargeText}|{s.Window}";

    [Fact]
    public void EveryDamagedFileReadsAsUsableValuesWithAtMostOneWarningAndIsWrittenBackAsThem()
    {
        var file = Path.Combine(_folder, GameSettings.FileName);
        int warned = 0, windowsKept = 0;
        for (int seed = 0; seed < Cases; seed++)
        {
            var m = new Mutator(seed);
            // A third aimed at the window entry alone, the rest anywhere in the file.
            var bytes = seed % 3 == 0 ? System.Text.Encoding.UTF8.GetBytes(m.Values(Good)) : m.Save(Good);
            File.WriteAllBytes(file, bytes);
            string Case() => $"case {seed} ({m.What})";

            var sink = new MemoryLogSink();
            GameSettings s;
            try { s = GameSettings.Load(file, new Log(sink)); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{Case()}: reading threw {e}"); }
            var warnings = sink.Messages(LogLevel.Warning).ToList();
            Assert.True(warnings.Count <= 1, $"{Case()}: {warnings.Count} warnings");
            Assert.True(sink.Entries.All(e => e.Level != LogLevel.Error), Case());
            warned += warnings.Count;
            foreach (var v in new[] { s.MasterVolume, s.MusicVolume, s.EffectsVolume })
                Assert.True(float.IsFinite(v) && v >= 0 && v <= 1, $"{Case()}: volume {v}");
            if (s.Window is { } w)
            {
                Assert.True(w.Width > 0 && w.Height > 0, $"{Case()}: window {w}");
                windowsKept++;
            }

            // The next write: what was used, and nothing that warns again.
            var used = Used(s);
            s.Fullscreen = !s.Fullscreen;   // a change and back, so the file is written whatever it held
            s.Fullscreen = !s.Fullscreen;
            Assert.True(s.Save(), Case());
            var again = new MemoryLogSink();
            var back = GameSettings.Load(file, new Log(again));
            Assert.True(again.Entries.Count == 0, $"{Case()}: the rewritten file warns again: {string.Join("; ", again.Entries.Select(e => e.Message))}");
            Assert.True(used == Used(back), $"{Case()}: used {used}, read back {Used(back)}");
        }
        _output.WriteLine($"{Cases} damaged settings files: {warned} warned, {windowsKept} kept a window");
        Assert.InRange(warned, Cases / 10, Cases - 1);
        Assert.InRange(windowsKept, Cases / 10, Cases - 1);
    }
}
