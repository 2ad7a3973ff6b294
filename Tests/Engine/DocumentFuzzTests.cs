using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Haoli.Tests.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Engine;

/// <summary>
/// The game's own scene documents and templates, damaged, through the document builder. A broken
/// document is refused with a message that names the file (the running scene goes on); one that
/// builds runs its first frames. Nothing else may come out of the builder or the frame, and no case
/// may hang. The templates are placed from a scene, from a resource folder that is the game's own
/// except for the damaged file.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DocumentFuzzTests(ITestOutputHelper output) : IDisposable
{
    const int Cases = 1000;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    readonly string _root = Path.Combine(Path.GetTempPath(), "haoli-doc-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameStatics.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static string Shipped(string folder) => Path.Combine(AppContext.BaseDirectory, folder);

    [Fact]
    public async Task DamagedScenesAndTemplatesAreRefusedWithAMessageOrRunAndNothingElseComesOut()
    {
        // The game's resources, with a folder of its own for the damaged templates.
        var resources = Path.Combine(_root, "resources");
        Directory.CreateDirectory(resources);
        foreach (var dir in Directory.GetDirectories(Shipped("Resources")))
            Directory.CreateSymbolicLink(Path.Combine(resources, Path.GetFileName(dir)), dir);
        var fuzz = Path.Combine(resources, "Fuzz");
        Directory.CreateDirectory(fuzz);
        var scenes = Path.Combine(_root, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (var file in Directory.GetFiles(Shipped("Scenes"), "*.json")) File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)));

        var sceneDocs = Directory.GetFiles(Shipped("Scenes"), "*.json").Where(f => Path.GetFileName(f) != "build.json").ToArray();
        var templates = Directory.GetFiles(Path.Combine(Shipped("Resources"), "Prefabs"), "*.json", SearchOption.AllDirectories);

        GameStatics.Reset();
        var platform = new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = Path.Combine(_root, "data"), SceneRoot = scenes, ResourceRoot = resources,
            ComponentAssemblies = { typeof(GameDataManager).Assembly }, RandomSeed = 1,
        });
        var runtime = platform.Runtime;
        var log = platform.LogSink;
        Assert.True(runtime.Scenes.LoadNow("Start"));
        platform.Step();

        int refused = 0, built = 0;
        var hookFailures = new SortedSet<string>();
        var run = Task.Run(() =>
        {
            for (int seed = 0; seed < Cases; seed++)
            {
                var m = new Mutator(300_000 + seed);
                bool template = seed % 2 == 1;
                var source = template ? templates[seed / 2 % templates.Length] : sceneDocs[seed / 2 % sceneDocs.Length];
                var text = File.ReadAllText(source);
                int kind = m.Next(20);
                var damaged = kind < 4 ? m.Bytes(Encoding.UTF8.GetBytes(text))
                    : Encoding.UTF8.GetBytes(kind < 10 ? m.Json(text) : m.Values(text));
                string Case() => $"case {300_000 + seed}: {Path.GetFileName(source)} ({m.What})";

                string scene = "Fuzz" + seed;
                if (template)
                {
                    File.WriteAllBytes(Path.Combine(fuzz, "T" + seed + ".json"), damaged);
                    File.WriteAllText(Path.Combine(scenes, scene + ".json"), $$"""{ "objects": [ { "template": "Fuzz/T{{seed}}" } ] }""");
                }
                else File.WriteAllBytes(Path.Combine(scenes, scene + ".json"), damaged);

                log.Clear();
                bool loaded;
                try { loaded = runtime.Scenes.LoadNow(scene); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"{Case()}: the builder threw {e}"); }
                if (!loaded)
                {
                    // Refused: one clear message naming the file, and the running scene untouched.
                    var message = Assert.Single(log.Messages(LogLevel.Error));
                    Assert.True(message.Contains(scene + ".json") || message.Contains("T" + seed + ".json"), $"{Case()}: {message}");
                    Assert.DoesNotContain("   at ", message);
                    refused++;
                    continue;
                }
                built++;
                try { platform.Step(3); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"{Case()}: a frame threw {e}"); }
                // A component that fails on a value it was given is logged and the frame goes on; noted to be looked at.
                foreach (var e in log.Messages(LogLevel.Error).Where(e => e.Contains("   at ")))
                    hookFailures.Add(e[..Math.Min(e.Length, e.IndexOf('\n') is int nl and > 0 ? nl : e.Length)]);
                Assert.True(runtime.Scenes.LoadNow("Start"), Case());
            }
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(Limit)) == run, $"the fuzz did not finish within {Limit.TotalSeconds} s: a case hangs");
        await run;
        output.WriteLine($"{Cases} damaged documents ({Cases / 2} scenes, {Cases / 2} templates): {refused} refused with a message, {built} built and run");
        Assert.True(refused > Cases / 5 && built > Cases / 5, $"{refused} refused, {built} built");
        Assert.True(hookFailures.Count == 0, string.Join("\n", hookFailures));
    }
}
