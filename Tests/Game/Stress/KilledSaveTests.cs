using System.Diagnostics;
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Game.Stress;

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

    [LinuxFact]
    public void EveryKillLeavesWholeSavesTheLoadScreenListsThemAndTemporaryFilesDoNotPileUp()
    {
        var rng = new Random(17);
        var loads = _game.LoadsFolder;
        Directory.CreateDirectory(loads);
        var known = new Dictionary<string, long>();   // save name -> the save it holds
        long next = 1;
        int maxTemps = 0, cutMidWrite = 0, interrupted = 0;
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
                if (k == inFlight && expected != inFlight) cutMidWrite++;
                known[name] = k.Value;
            }
            // No save once there is lost.
            Assert.Subset(files.Keys.ToHashSet(), known.Keys.ToHashSet());
            var temps = Directory.GetFiles(loads, "*" + SafeFile.TempSuffix);
            maxTemps = Math.Max(maxTemps, temps.Length);
            if (temps.Any(t => File.GetLastWriteTimeUtc(t) >= roundStart)) interrupted++;
            next = inFlight + 1;
        }

        _output.WriteLine($"{Kills} kills: {interrupted} while a save was being written, {cutMidWrite} just after one was moved in; at most {maxTemps} temporary files");
        Assert.True(interrupted > 0, "no kill came while a save was being written");

        // Temporary files of killed writes: at most the few of the last seconds' names, and all
        // cleared at the next write once they are old.
        Assert.InRange(maxTemps, 0, 8);
        foreach (var temp in Directory.GetFiles(loads, "*" + SafeFile.TempSuffix))
            File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddMinutes(-1));
        using (var last = StartChild(_game.DataPath, next, count: 1))
        {
            Assert.True(last.WaitForExit(30_000));
            Assert.Equal(0, last.ExitCode);
        }
        Assert.Empty(Directory.GetFiles(loads, "*" + SafeFile.TempSuffix));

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
