/*
 * Feeds hand-written save texts to the load code and checks which are refused, which are completed
 * and how the time is written. Most tests open a bare title scene, write one file into the loads
 * folder, select it on the LoadManager and call OnLoadGame as a load click would. They then look
 * at the active scene and at the record held by GameDataManager. The last test needs no scene and
 * goes through DataGameJson alone.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Loads;

/// <summary>Hand-edited and older save files: what loads, what counts as unreadable, and what is filled in.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SaveFileTests : IDisposable
{
    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    Runtime Runtime => _game.Runtime;

    /// <summary>
    /// Start and Office get the same bare objects, so a load can pass from one to the other with a
    /// GameDataManager, a LoadManager and a notice label in both. The manager returned belongs to
    /// Start; the scene must be loaded before it is read.
    /// </summary>
    LoadManager Open()
    {
        foreach (var scene in new[] { "Start", "Office" })
        {
            Runtime.Scenes.Register(scene, rt =>
            {
                rt.CreateObject("GameData").AddComponent<GameDataManager>();
                rt.CreateObject("Player");
                rt.CreateObject("SpawnPoint").LocalPosition = new Vector3(-3, -1, 0);
                var load = rt.CreateObject("LoadGameCanvas");
                rt.CreateObject("InfoText", load).AddComponent<Label>();
                rt.CreateObject("LoadManager").AddComponent<LoadManager>();
            });
        }
        Runtime.Scenes.LoadNow("Start");
        _game.Step();
        return LoadManager.instance;
    }

    /// <summary>
    /// Values are pasted in as raw JSON text, not serialized, so a caller can pass what a writer
    /// would not produce, such as NaN. The defaults give a readable save with 20 clues, of which
    /// only number 3 is obtained.
    /// </summary>
    static string Save(string position = "[1.5, 2, 0]", string rotation = "[0, 0, 0, 1]", string score = "0",
        string createAt = "\"2026-03-04T05:06:07.0000000+08:00\"", string clues = null)
    {
        clues ??= "[" + string.Join(",", Enumerable.Range(0, 20).Select(i => $"{{\"index\": {i}, \"isGet\": {(i == 3 ? "true" : "false")}, \"keywords\": []}}")) + "]";
        return $$"""
        { "player": { "position": {{position}}, "rotation": {{rotation}}, "scene": "Office", "score": {{score}}, "createAt": {{createAt}} },
          "clues": {{clues}} }
        """;
    }

    public static TheoryData<string> NonFinite => new()
    {
        Save(position: "[1e39, 0, 0]"),          // beyond a float: read as infinity
        Save(position: "[0, -1e39, 0]"),
        Save(rotation: "[0, 0, 1e39, 1]"),
        Save(score: "3.5e38"),
        Save(position: "[NaN, 0, 0]"),            // not JSON at all
        Save(score: "Infinity"),
        Save(position: "[\"NaN\", 0, 0]"),        // a string where a number belongs
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void ASaveWithANumberThatIsNotFiniteIsUnreadableAndTheRecordStaysAsItWas(string text)
    {
        var manager = Open();
        _game.WriteLoadsFile("0304_05_06_07.json", text);
        var current = GameDataManager.Instance.Current;
        // A mark made after the file was written: if the refused load touched the record, clue 9
        // would be lost.
        GameDataManager.Instance.MarkClueAsObtained(9);

        Assert.Null(manager.LoadGame("0304_05_06_07", false));
        manager.selectLoad = "0304_05_06_07";
        manager.OnLoadGame();

        Assert.True(_game.Logged(LogLevel.Error, "加载存档失败: 0304_05_06_07"));
        Assert.Equal("加载存档失败", Runtime.Find("LoadGameCanvas/InfoText").GetComponent<Label>().Text);
        // Same object, not merely an equal one: a failed load must not swap the record.
        Assert.Same(current, GameDataManager.Instance.Current);
        Assert.True(current.clues[9].isGet);
        Assert.False(LoadManager.IsLoadingFromSave);
        // One more frame, so that a scene change wrongly asked for would have the chance to show.
        _game.Step();
        Assert.Equal("Start", Runtime.Scenes.ActiveName);
    }

    /// <summary>
    /// The second case holds entries 0 and 1 of 20, with 0 obtained: numbers 2 to 19 must be added
    /// as not obtained, and 0 must stay the only one obtained.
    /// </summary>
    [Theory]
    [InlineData("[]", new int[0])]
    [InlineData("[{\"index\": 0, \"isGet\": true, \"keywords\": []}, {\"index\": 1, \"isGet\": false, \"keywords\": []}]", new[] { 0 })]
    public void ClueNumbersASaveLacksAreFilledAsNotObtainedSoLaterMarkingsWork(string clues, int[] obtained)
    {
        var manager = Open();
        _game.WriteLoadsFile("0304_05_06_07.json", Save(clues: clues));
        manager.selectLoad = "0304_05_06_07";
        manager.OnLoadGame();
        _game.Step(2);
        Assert.Equal("Office", Runtime.Scenes.ActiveName);

        var record = GameDataManager.Instance.Current;
        // Compared as a sequence, so this checks count, order and the absence of duplicates: 0 to
        // 19, each once.
        Assert.Equal(Enumerable.Range(0, 20), record.clues.Select(c => c.index));
        Assert.Equal(obtained, record.clues.Where(c => c.isGet).Select(c => c.index));
        // Neither file has an entry for 12, so the mark can hold only on one that the load filled
        // in.
        GameDataManager.Instance.MarkClueAsObtained(12);
        Assert.True(GameDataManager.Instance.IsClueObtained(12));
        Assert.DoesNotContain(_game.LogSink.Messages(LogLevel.Warning), m => m.StartsWith("未找到索引为"));
    }

    [Fact]
    public void TheTimeIsWrittenWithAPlainPlusAndOlderFilesWithTheEscapedOneStillRead()
    {
        const string at = "2026-03-04T05:06:07.1234567+08:00";
        var data = new DataGame(new Vector3(1, 2, 0), Quaternion.Identity, "Office", 0, at);
        var text = DataGameJson.Write(data);
        Assert.Contains("\"createAt\": \"" + at + "\"", text);
        Assert.DoesNotContain("\\u", text);
        Assert.Equal(at, DataGameJson.Read(text).player.createAt);

        // As the game wrote it before: the same record, the plus escaped.
        var older = DataGameJson.Read(Save(createAt: "\"2026-03-04T05:06:07.0000000\\u002B08:00\""));
        // The JSON reader turns the escape back into a plus, so old and new files give the same
        // text.
        Assert.Equal("2026-03-04T05:06:07.0000000+08:00", older.player.createAt);
        Assert.Equal(new[] { 1.5f, 2f, 0f }, older.player.position);
        Assert.True(older.clues[3].isGet);
        Assert.Equal(20, older.clues.Count);
    }
}
