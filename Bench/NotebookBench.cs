using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haoli.Engine;
using Haoli.Game;

namespace Haoli.Bench;

/// <summary>
/// A saved copy of the clue table with 100,000 rows, half of them counted as obtained by the table
/// itself: the start of a scene with the game data and the notebook (the table is read, the
/// notebook built once), and one frame with the notebook open.
/// </summary>
[MemoryDiagnoser]
public class NotebookBench
{
    const int Rows = 100_000;

    const string Scene = """
    { "objects": [
        { "template": "Prefabs/GameData" },
        { "name": "MainCanvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "ButtonNotebook", "components": [
                { "type": "UiRect", "AnchoredPosition": [800, 400], "SizeDelta": [120, 120] },
                { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "MainCanvas/ButtonNotebook", "component": "OpenNotebook", "method": "OnNotebookClick" } ] },
                { "type": "OpenNotebook" } ] } ] },
        { "template": "Prefabs/NotebookCanvas" }
    ] }
    """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "haoli-bench-notebook");
    HeadlessPlatform _open;

    [GlobalSetup(Target = nameof(SceneStart))]
    public void WriteTable()
    {
        var loads = Path.Combine(_root, "data", "loads");
        Directory.CreateDirectory(loads);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        var csv = new StringBuilder("Index,ObjectName,clueName,isGet,isBug,Content,Content-Bug\n");
        for (int i = 0; i < Rows; i++)
            csv.Append(20 + i).Append(",Object").Append(i).Append(",线索").Append(i).Append(i % 2 == 0 ? ",TRUE" : ",FALSE")
               .Append(",FALSE,第").Append(i).Append("条线索的内容，写得和真的一样长一些。,\n");
        File.WriteAllText(Path.Combine(loads, "clues.csv"), csv.ToString(), new UTF8Encoding(true));
        File.WriteAllText(Path.Combine(_root, "scenes", "Office.json"), Scene);
    }

    [GlobalSetup(Target = nameof(NotebookFrame))]
    public void OpenNotebook()
    {
        WriteTable();
        _open = Start();
        _open.ClickOn("MainCanvas/ButtonNotebook");
        int entries = _open.Runtime.FindFirst<ShowNotebook>().CreatedClues.Count;
        Console.WriteLine($"// notebook open with {entries} entries");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    HeadlessPlatform Start()
    {
        var p = new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = Path.Combine(_root, "data"),
            SceneRoot = Path.Combine(_root, "scenes"),
            ComponentAssemblies = { typeof(DataClue).Assembly },
            RandomSeed = 1,
        });
        if (!p.Runtime.Scenes.LoadNow("Office")) throw new InvalidOperationException("the bench scene did not load");
        p.Step();
        return p;
    }

    /// <summary>A new runtime, the scene loaded and its first frame: the table read, the notebook built and hidden.</summary>
    [Benchmark, IterationCount(8), WarmupCount(2), InvocationCount(1)]
    public Runtime SceneStart()
    {
        var p = Start();
        // The game data lives for the whole run: gone, the next start reads the table again.
        p.Runtime.Find("GameData").DestroyNow();
        return p.Runtime;
    }

    /// <summary>One frame with the notebook open.</summary>
    [Benchmark]
    public void NotebookFrame() => _open.Step();
}
