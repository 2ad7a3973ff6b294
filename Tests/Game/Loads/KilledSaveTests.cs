using System.Diagnostics;
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Game.Loads;

/// <summary>Runs only where the process can be killed outright (SIGKILL): Linux.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "kills a child process with SIGKILL";
    }
}

/// <summary>
/// A child process saves again and again through the save screen's handler and is killed with
/// SIGKILL at a random moment, many times over one loads folder. After every kill each save file
/// is a whole save, the one last finished under its name or the one being written; no other save
/// is touched; temporary files never pile up; and the load screen lists exactly the saves.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class KilledSaveTests : IDisposable
{
    const int Kills = 40;

    readonly GameHarness _game = new();
    readonly ITestOutputHelper _output;

    public KilledSaveTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _game.Dispose();

    static string Child => Path.Combine(AppContext.BaseDirectory, "Haoli.SaveChild.dll");

    /// <summary>The save number a file holds, or null when it is not a whole save of the child's.</summary>
    static long? SaveNumber(string file)
    {
        var d = DataGameJson.Read(File.ReadAllText(file));
        if (d?.player == null || d.clues.Count != DataGame.ClueCount) return null;
        long k = (long)d.player.score;
        if (d.player.position is not [var x, var y, 0f] || x != k || y != -k * 0.5f) return null;
        for (int i = 0; i < DataGame.ClueCount; i++)
            if (d.clues[i].index != i || d.clues[i].isGet != ((k >> i & 1) != 0)) return null;
        return k;
    }

    static Process StartChild(string data, long firstSave, long count = long.MaxValue)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Child, data, firstSave.ToString(), count.ToString() }) start.ArgumentList.Add(a);
        return Process.Start(start);
    }

    string[] Temps() => [.. Directory.GetFiles(_game.LoadsFolder, "*" + SafeFile.TempSuffix), .. Directory.GetFiles(_game.DataPath, "*" + SafeFile.TempSuffix)];

    GameSettings ReadSettings(out List<string> warnings)
    {
        var sink = new MemoryLogSink();
        var s = GameSettings.Load(Path.Combine(_game.DataPath, GameSettings.FileName), new Log(sink));
        warnings = sink.Messages(LogLevel.Warning).ToList();
        return s;
    }

    [LinuxFact]
    public void TwoCopiesSavingInTheSameSecondsKeepEverySaveEachUnderItsOwnName()
    {
        const int Each = 60;
        Directory.CreateDirectory(_game.LoadsFolder);
        using var a = StartChild(_game.DataPath, 1, Each);
        using var b = StartChild(_game.DataPath, 1001, Each);
        var outputs = new[] { a, b }.Select(c => c.StandardOutput.ReadToEndAsync()).ToArray();
        foreach (var c in new[] { a, b })
        {
            Assert.True(c.WaitForExit(60_000));
            Assert.Equal(0, c.ExitCode);
        }
        var saved = outputs.SelectMany(o => o.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Where(l => l.StartsWith("saved ")).ToList();
        Assert.Equal(2 * Each, saved.Count);
        foreach (var line in saved)
        {
            var parts = line.Split(' ');
            var file = Path.Combine(_game.LoadsFolder, parts[2] + ".json");
            Assert.True(File.Exists(file), $"{parts[2]} is gone");
            Assert.Equal(long.Parse(parts[1]), SaveNumber(file));
        }
        Assert.Equal(2 * Each, Directory.GetFiles(_game.LoadsFolder, "*.json").Length);
        ReadSettings(out var warnings);
        Assert.Empty(warnings);
        Assert.Empty(Temps());
    }

    [LinuxFact]
    public void EveryKillLeavesWholeSavesTheLoadScreenListsThemAndTemporaryFilesDoNotPileUp()
    {
        var rng = new Random(17);
        var loads = _game.LoadsFolder;
        Directory.CreateDirectory(loads);
        var known = new Dictionary<string, long>();   // save name -> the save it holds
        long next = 1;
        int maxTemps = 0, cutMidWrite = 0, interrupted = 0, lastSettings = -1;
        for (int round = 0; round < Kills; round++)
        {
            var roundStart = DateTime.UtcNow.AddMilliseconds(-50);
            using var child = StartChild(_game.DataPath, next);
            var lines = new List<string>();
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Anywhere from before the first save to a few dozen saves in.
            Thread.Sleep(rng.Next(0, 25));
            child.Kill();   // SIGKILL: no handler, no flush, no finally
            child.WaitForExit();
            string line;
            while ((line = child.StandardOutput.ReadLine()) != null) lines.Add(line);

            var finished = new Dictionary<string, long>();
            long last = next - 1;
            foreach (var l in lines)
            {
                var parts = l.Split(' ');
                Assert.Equal("saved", parts[0]);
                last = long.Parse(parts[1]);
                finished[parts[2]] = last;
            }
            long inFlight = last + 1;

            var files = Directory.GetFiles(loads, "*.json").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => f);
            foreach (var (name, file) in files)
            {
                var k = SaveNumber(file);
                Assert.True(k != null, $"round {round}: {name} is not a whole save");
                long expected = finished.TryGetValue(name, out var f) ? f : known.TryGetValue(name, out var old) ? old : -1;
                // The one being written may have been moved in just before the kill, under any name.
                Assert.True(k == expected || k == inFlight, $"round {round}: {name} holds save {k}, expected {expected} or {inFlight}");
                Assert.True(!known.TryGetValue(name, out var before) || before == k, $"round {round}: {name} held save {before}, now {k}");
                if (k == inFlight && expected != inFlight) cutMidWrite++;
                known[name] = k.Value;
            }
            // No save once there is lost, and none is ever replaced: a name keeps the save it first held.
            Assert.Subset(files.Keys.ToHashSet(), known.Keys.ToHashSet());
            // The settings the child kept after each save read whole: those of the last finished or of the one in flight.
            var settings = ReadSettings(out var warnings);
            Assert.True(warnings.Count == 0, $"round {round}: settings.json: {string.Join("; ", warnings)}");
            // (or, when this round finished none, what the last round left)
            if (settings.Window is { } w)
            {
                Assert.True(w.X == last % 1000 || w.X == inFlight % 1000 || w.X == lastSettings, $"round {round}: settings of {w.X}, expected {last % 1000}, {inFlight % 1000} or {lastSettings}");
                lastSettings = w.X;
            }
            var temps = Temps();
            maxTemps = Math.Max(maxTemps, temps.Length);
            if (temps.Any(t => File.GetLastWriteTimeUtc(t) >= roundStart)) interrupted++;
            next = inFlight + 1;
        }

        _output.WriteLine($"{Kills} kills: {interrupted} while a save was being written, {cutMidWrite} just after one was moved in; at most {maxTemps} temporary files");
        Assert.True(interrupted > 0, "no kill came while a save was being written");

        // Temporary files of killed writes: at most the few of the last seconds' names, and all
        // cleared at the next write once they are old.
        Assert.InRange(maxTemps, 0, 8);
        foreach (var temp in Temps())
            File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddMinutes(-1));
        using (var last = StartChild(_game.DataPath, next, count: 1))
        {
            Assert.True(last.WaitForExit(30_000));
            Assert.Equal(0, last.ExitCode);
        }
        Assert.Empty(Temps());

        // The load screen lists exactly the saves on disk.
        _game.WriteSceneDocument("Start", """
            { "objects": [
                { "name": "GameData", "components": [ { "type": "GameDataManager" } ] },
                { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] },
                { "template": "Prefabs/LoadGameCanvas" } ] }
            """);
        Assert.True(_game.Runtime.Scenes.LoadNow("Start"));
        _game.Step(2);
        var listed = _game.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems
            .Select(s => s.GetComponent<SetLoad>().loadName).ToHashSet();
        Assert.Equal(Directory.GetFiles(loads, "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet(), listed);
        Assert.NotEmpty(listed);
        Assert.DoesNotContain(_game.LogSink.Messages(LogLevel.Warning), m => m.Contains("跳过此存档"));
    }
}
