using System.Numerics;
using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Game.Loads;

/// <summary>
/// Damaged save files, thousands of them, through the reader, the load screen's list and the
/// player's load clicks. Whatever a file holds: nothing throws, nothing hangs, a file that does not
/// read as a record is never installed, and the good saves next to it are listed, load, and stay
/// byte for byte as they were. Each case is its seed; a failure names it and what was done to it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SaveFuzzTests : IDisposable
{
    const int ReaderCases = 3000;
    const int ScreenBatches = 30;
    const int FilesPerBatch = 30;

    static readonly string[] Scenes = ["Office", "DataRoom", "Lab", "Question"];

    readonly GameHarness _game = new();
    readonly ITestOutputHelper _output;

    public SaveFuzzTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _game.Dispose();

    static string GoodSave(int n, string scene)
    {
        var data = new DataGame(new Vector3(n * 0.5f, -n, 0), Maths.FromEuler(0, 0, 10 * n), scene, n * 1.5f, "2026-03-0" + (1 + n % 9) + "T10:20:30.1234567+08:00");
        data.clues[n % 20].isGet = true;
        data.clues[12].isGet = n % 2 == 0;
        return DataGameJson.Write(data);
    }

    // What the load code reads from these bytes: the text as a whole-file read decodes it (a mark
    // of another encoding switches to it), then the record.
    static DataGame ReadAsTheGameDoes(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return DataGameJson.Read(reader.ReadToEnd());
    }

    /// <summary>A record the reader hands out is whole: finite numbers, an entry for every clue number.</summary>
    static string Unsound(DataGame d)
    {
        if (d.clues == null) return "no clue list";
        for (int i = 0; i < DataGame.ClueCount; i++)
            if (!d.clues.Exists(c => c != null && c.index == i)) return $"no entry for clue {i}";
        var p = d.player;
        if (p == null) return null;
        if (p.position != null && Array.Exists(p.position, v => !float.IsFinite(v))) return "position not finite";
        if (p.rotation != null && Array.Exists(p.rotation, v => !float.IsFinite(v))) return "rotation not finite";
        if (!float.IsFinite(p.score)) return "score not finite";
        return null;
    }

    static string Fingerprint(DataGame d) =>
        d.player == null ? "no player" :
        string.Join(",", d.player.position ?? []) + "|" + string.Join(",", d.player.rotation ?? []) + "|" + d.player.scene + "|" + d.player.score + "|" + d.player.createAt
        + "|" + string.Join(",", d.clues.Select(c => $"{c.index}:{c.isGet}"));

    [Fact]
    public void TheReaderTakesEveryDamagedSaveWithoutThrowingAndHandsOutOnlyWholeRecords()
    {
        var good = GoodSave(3, "DataRoom");
        int records = 0;
        for (int seed = 0; seed < ReaderCases; seed++)
        {
            var m = new Mutator(seed);
            var bytes = m.Save(good);
            DataGame d;
            try { d = ReadAsTheGameDoes(bytes); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {seed} ({m.What}): the reader threw {e}"); }
            if (d == null) continue;
            records++;
            var problem = Unsound(d);
            Assert.True(problem == null, $"case {seed} ({m.What}): {problem}");
            // What was read is written and read back the same (the next save writes it).
            if (d.player != null)
            {
                d.player.scene = "Office";
                d.player.createAt = "2026-01-01T00:00:00.0000000+00:00";
                Assert.Equal(Fingerprint(d), Fingerprint(DataGameJson.Read(DataGameJson.Write(d))));
            }
        }
        _output.WriteLine($"{ReaderCases} damaged saves read: {records} read as records, {ReaderCases - records} refused");
        // Both kinds occur in numbers, so the cases are not all thrown away at the first brace.
        Assert.InRange(records, ReaderCases / 10, ReaderCases * 9 / 10);
    }

    // ----- the load screen and the load clicks -----

    const string TitleScene = """
    { "objects": [
        { "name": "GameData", "components": [ { "type": "GameDataManager" } ] },
        { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] },
        { "template": "Prefabs/LoadGameCanvas", "set": {
            "ButtonLoad/Button.onClick": [ { "target": "LoadManager", "component": "LoadManager", "method": "OnLoadGame" } ],
            "ButtonDelete/Button.onClick": [ { "target": "LoadManager", "component": "LoadManager", "method": "OnDeleteLoad" } ] } }
    ] }
    """;

    static readonly Vector3 Spawn = new(-3, -1, 0);

    // A room as the hand-over sees it: the player walking with its body, the spawn point, the walkable area.
    void RegisterRooms()
    {
        foreach (var scene in Scenes)
        {
            _game.Runtime.Scenes.Register(scene, rt =>
            {
                rt.CreateObject("GameData").AddComponent<GameDataManager>();
                rt.CreateObject("SpawnPoint").LocalPosition = Spawn;
                var area = rt.CreateObject("MoveArea");
                area.AddComponent<SpriteDisplay>().Sprite = GameHarness.Box(40, 20);
                var player = rt.CreateObject("Player");
                player.Tag = "Player";
                var body = player.AddComponent<Body2D>();
                body.Kind = BodyKind.Dynamic;
                body.FreezeRotation = true;
                player.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.4f);
                player.AddComponent<PlayerMove>();
                var wall = rt.CreateObject("Wall");
                wall.Position = new Vector3(5, 0, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector2(1, 10);
                var load = rt.CreateObject("LoadGameCanvas");
                rt.CreateObject("InfoText", load).AddComponent<Label>();
                rt.CreateObject("LoadManager").AddComponent<LoadManager>();
            });
        }
    }

    ShowSaves List => _game.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>();
    Label LoadInfo => _game.Find("LoadGameCanvas/InfoText")?.GetComponent<Label>();

    void OpenTitle()
    {
        Assert.True(_game.Runtime.Scenes.LoadNow("Start"));
        _game.Step(2);
    }

    SceneObject SlotOf(string name) => List.ActiveItems.FirstOrDefault(s => s.GetComponent<SetLoad>().loadName == name);

    [Fact]
    public void TheLoadScreenListsExactlyTheReadableSavesAndALoadClickInstallsOnlyAWholeRecord()
    {
        _game.WriteSceneDocument("Start", TitleScene);
        RegisterRooms();
        var folder = _game.LoadsFolder;
        var goods = new Dictionary<string, byte[]>();
        for (int g = 0; g < 3; g++)
            goods[$"0101_0{g}_00_00"] = Encoding.UTF8.GetBytes(GoodSave(g, Scenes[g]));
        // Odd names beside the damaged contents: they are saves like any other, or not saves at all.
        string[] oddNames = ["a b", "存档", "x.json", "-", "...", "名字很长" + new string('长', 60)];
        int loaded = 0, refused = 0, listedDamaged = 0;

        for (int batch = 0; batch < ScreenBatches; batch++)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in goods) File.WriteAllBytes(Path.Combine(folder, name + ".json"), bytes);
            var written = new Dictionary<string, byte[]>(goods);
            var what = new Dictionary<string, string>();
            for (int i = 0; i < FilesPerBatch; i++)
            {
                int seed = 100_000 + batch * FilesPerBatch + i;
                var m = new Mutator(seed);
                var bytes = m.Save(GoodSave(seed % 7, Scenes[seed % Scenes.Length]));
                var name = i < oddNames.Length && batch % 4 == 0 ? oddNames[i] : "m" + seed;
                File.WriteAllBytes(Path.Combine(folder, name + ".json"), bytes);
                written[name] = bytes;
                what[name] = $"case {seed} ({m.What})";
            }
            string Case(string name) => what.TryGetValue(name, out var w) ? w : "good save " + name;

            OpenTitle();
            var manager = LoadManager.instance;
            var readable = written.Keys.Where(n => manager.LoadGame(n, false)?.player != null).ToHashSet();
            var listed = List.ActiveItems.Select(s => s.GetComponent<SetLoad>().loadName).ToList();
            Assert.True(readable.SetEquals(listed), $"batch {batch}: listed [{string.Join(", ", listed.Except(readable).Select(Case))}] / missing [{string.Join(", ", readable.Except(listed).Select(Case))}]");
            Assert.Equal(listed.Count, listed.Distinct().Count());
            Assert.Subset(readable, goods.Keys.ToHashSet());
            listedDamaged += listed.Count - goods.Count;

            foreach (var name in listed)
            {
                var before = GameDataManager.Instance.Current;
                var file = manager.LoadGame(name, false);
                bool opens = _game.Runtime.Scenes.Exists(file.player.scene);
                // The list scrolls: the slot is brought into sight first, as the player scrolls to it.
                var slot = SlotOf(name);
                ScrollView.Of(slot)?.ScrollIntoView(slot);
                _game.Step();
                _game.Click(slot);
                _game.Click(_game.Find("LoadGameCanvas/ButtonLoad"));
                if (!opens)
                {
                    // Not a scene of the game: nothing is installed and the title stays.
                    Assert.True(LoadInfo.Text == "加载存档失败", $"{Case(name)}: notice {LoadInfo.Text}");
                    Assert.Same(before, GameDataManager.Instance.Current);
                    Assert.False(LoadManager.IsLoadingFromSave, Case(name));
                    _game.Step();
                    Assert.Equal("Start", _game.Runtime.Scenes.ActiveName);
                    refused++;
                    continue;
                }
                _game.Step(3);
                Assert.True(file.player.scene == _game.Runtime.Scenes.ActiveName, $"{Case(name)}: in {_game.Runtime.Scenes.ActiveName}");
                var record = GameDataManager.Instance.Current;
                Assert.True(Fingerprint(file) == Fingerprint(record), Case(name));
                Assert.True(Unsound(record) == null, $"{Case(name)}: {Unsound(record)}");
                Assert.False(LoadManager.IsLoadingFromSave, Case(name));
                // (A save may name the title itself, which has no player.)
                var at = _game.Find("Player")?.Position ?? Vector3.Zero;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"{Case(name)}: player at {at}");
                loaded++;
                OpenTitle();
                manager = LoadManager.instance;
            }

            foreach (var (name, bytes) in written)
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name + ".json"))), $"{Case(name)} changed on disk");
            var errors = _game.LogSink.Messages(LogLevel.Error).Where(e => !e.StartsWith("加载存档失败: ")).ToList();
            Assert.True(errors.Count == 0, $"batch {batch}: {string.Join("\n", errors.Take(3))}");
            _game.LogSink.Clear();
        }
        _output.WriteLine($"{ScreenBatches * FilesPerBatch} damaged saves beside {goods.Count} good ones, {ScreenBatches} listings: {listedDamaged} listed, {loaded} loaded by a click, {refused} refused by it");
        Assert.True(loaded > ScreenBatches * 3 && refused > 0, $"{loaded} loaded, {refused} refused");
    }
}
