using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

namespace Haoli.Tests.Game.Notebook;

/// <summary>
/// Damaged copies of the clue table in the loads folder (the game prefers one to its built-in
/// table) through start-up, reading clue objects, marking every clue and the notebook. Whatever
/// the copy holds: nothing throws, every panel that opens closes, and the notebook lists exactly
/// the rows the table says are obtained and written, in table order, as far as its list holds.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ClueTableFuzzTests(ITestOutputHelper output)
{
    const int Cases = 200;

    static readonly (string name, float x)[] Readables = [("SuDesk", -20), ("TestPaper", -10), ("Minutes", 0), ("UnsentLetter", 10)];

    static string Room() => "{ \"objects\": [\n" + string.Join(",\n", new[]
    {
        """{ "name": "GameData", "components": [ { "type": "GameDataManager" }, { "type": "DataClue" } ] }""",
        """{ "template": "Prefabs/MainCanvas" }""",
        """{ "template": "Prefabs/PlotCanvas" }""",
        """{ "template": "Prefabs/NotebookCanvas" }""",
        $$"""{ "name": "SpawnPoint", "position": [{{GameHarness.RoomSpawn.X}}, 0] }""",
        $$"""
        { "name": "Player", "tag": "Player", "position": [{{GameHarness.RoomSpawn.X}}, 0], "components": [
            { "type": "Body2D", "Kind": "Dynamic", "FreezeRotation": true }, { "type": "BoxCollider", "Size": [0.6, 0.4] }, { "type": "PlayerMove" } ] }
        """,
        // Staff whose conversations are parsed from the table at start-up.
        """{ "template": "Prefabs/Staff", "name": "NpcXiaoChen", "position": [20, 6], "set": { "NPCVision2D.viewRadius": 0.01 } }""",
        """{ "template": "Prefabs/Staff", "name": "NpcLiJie", "position": [25, 6], "set": { "NPCVision2D.viewRadius": 0.01 } }""",
    }.Concat(Readables.Select(r => $$"""{ "template": "Prefabs/ClueObject", "name": "{{r.name}}", "position": [{{r.x}}, 0], "set": { "BoxCollider.Size": [3, 2.6] } }"""))) + "\n] }";

    static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "clues.csv"));

    // The rows the notebook lists once every clue is marked: what the record holds decides for 0..19, the table for the rest.
    static List<(string title, string text)> Listed(CsvTable t)
    {
        var rows = new List<(string, string)>();
        bool hasIndex = t.HasColumn("Index");
        for (int r = 0; r < t.RowCount; r++)
        {
            bool obtained = hasIndex && int.TryParse(t.Get(r, "Index"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int k) && k is >= 0 and < 20
                || t.Get(r, "isGet") == "TRUE";
            var text = (t.Get(r, "isBug") == "TRUE" ? t.Get(r, "Content-Bug") : t.Get(r, "Content")) ?? "";
            if (obtained && text.Length > 0) rows.Add((t.Get(r, "clueName") ?? "", text));
        }
        return rows;
    }

    static readonly string[] ExpectedErrors = ["读取CSV文件失败: "];

    [Fact]
    public void ADamagedClueTableNeverBreaksStartUpReadingMarkingOrTheNotebook()
    {
        // One game for all cases: between them its long-lived data goes, so each room's start-up
        // reads the table anew, as the first scene of a run does.
        using var game = new GameHarness(step: 0.02f);
        game.WriteSceneDocument("Office", Room());
        Directory.CreateDirectory(game.LoadsFolder);
        var copy = Path.Combine(game.LoadsFolder, "clues.csv");
        int listedAll = 0;
        for (int seed = 0; seed < Cases; seed++)
        {
            var m = new Mutator(200_000 + seed);
            var bytes = m.Csv(Shipped);
            string Case() => $"case {200_000 + seed} ({m.What})";
            File.WriteAllBytes(copy, bytes);
            game.Find("GameData")?.DestroyNow();
            game.LogSink.Clear();

            Assert.True(game.Runtime.Scenes.LoadNow("Office"), Case());
            game.Step();
            // Read when the data comes to life, and once more before its first frame only when that gave no rows.
            int reads = game.LogSink.Count(LogLevel.Info, "从存档加载数据: " + copy) + game.LogSink.Messages(LogLevel.Error).Count(e => e.StartsWith("读取CSV文件失败"));
            Assert.True(reads == (DataClue.instance.GetData().RowCount == 0 ? 2 : 1), $"{Case()}: read {reads} times");

            // Read each clue object; whatever opens is closed again within a few taps.
            foreach (var (name, x) in Readables)
            {
                game.WalkTo(x);
                if (!game.Interact.button.Shown) continue;
                game.Click(game.Find("MainCanvas/ButtonInteract"));
                for (int taps = 0; taps < 20 && game.Find("PlotCanvas") != null; taps++) game.TapPanel();
                Assert.True(game.Find("PlotCanvas") == null, $"{Case()}: the panel of {name} stays open");
            }
            for (int i = 0; i < 20; i++) game.Data.MarkClueAsObtained(i);

            game.Click(game.Find("MainCanvas/ButtonNotebook"));
            game.Step();   // the entries built by the opening are laid out in the next frame
            var list = game.Find("NotebookCanvas/Notebook/Clues/ClueList").GetComponent<ShowNotebook>();
            var expected = Listed(DataClue.OpenCSV(copy));
            var shown = list.CreatedClues.Select(e => e.GetComponent<SetClue>()).ToList();
            // All of them, or (a long list) at least the first page of them.
            Assert.True(expected.Take(shown.Count).Select(e => e.title).SequenceEqual(shown.Select(s => s.clueName))
                        && (shown.Count == expected.Count || shown.Count >= 20),
                $"{Case()}: listed [{string.Join(", ", shown.Select(s => s.clueName))}]");
            foreach (var entry in list.CreatedClues.Take(3))
            {
                game.Click(entry);
                Assert.Equal(entry.GetComponent<SetClue>().detail, game.Find("NotebookCanvas/Notebook/NotebookArea/Text (TMP)").GetComponent<Label>().Text);
            }
            game.Click(game.Find("NotebookCanvas/ButtonBack"));
            Assert.NotNull(game.Find("MainCanvas"));

            var errors = game.LogSink.Entries.Where(e => e.Level == LogLevel.Error && !ExpectedErrors.Any(e.Message.StartsWith)
                                                         || e.Message.Contains("Exception")).Select(e => e.Message).ToList();
            Assert.True(errors.Count == 0, $"{Case()}: {string.Join("\n", errors.Take(3))}");
            Assert.Equal(bytes, File.ReadAllBytes(copy));
            listedAll += shown.Count;
        }
        output.WriteLine($"{Cases} damaged clue tables: {listedAll} notebook entries checked");
    }
}
