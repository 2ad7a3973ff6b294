/*
 * Checks the save record and its JSON form: the defaults of a new game, the exact keys written,
 * and what the reader makes of old, damaged or oversized text. Most tests write a record or splice
 * a fragment into hand-made JSON, pass it through DataGameJson.Read and compare the result. The
 * reader's answers fall into three groups: null for text that is no record, a record with gaps
 * filled in, and a record whose damaged history is dropped with a warning.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

public class DataGameTests
{
    [Fact]
    public void NewGameRecordStartsAtTheOfficeWithTwentyUnobtainedClues()
    {
        // A second of slack on each side keeps the range check from failing on clock granularity.
        var before = DateTimeOffset.Now.AddSeconds(-1);
        var data = new DataGame();
        var after = DateTimeOffset.Now.AddSeconds(1);

        Assert.Equal(new float[] { 0, 0, 0 }, data.player.position);
        Assert.Equal(new float[] { 0, 0, 0, 1 }, data.player.rotation);
        Assert.Equal("Office", data.player.scene);
        Assert.Equal(0f, data.player.score);
        Assert.Equal(20, data.clues.Count);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(i, data.clues[i].index);
            Assert.False(data.clues[i].isGet);
            Assert.Null(data.clues[i].keywords);
        }
        // This is the round-trip "O" format with a numeric offset, so a UTC time ending in "Z"
        // would fail.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{7}[+-]\d{2}:\d{2}$", data.player.createAt);
        var made = DateTimeOffset.ParseExact(data.player.createAt, "O", CultureInfo.InvariantCulture);
        Assert.InRange(made, before, after);
    }

    [Fact]
    public void JsonFormHasTheKeysInOrderAndEmptyKeywords()
    {
        var bytes = DataGameJson.WriteBytes(new DataGame());
        // A byte-order mark would put 0xEF in front of the brace.
        Assert.Equal((byte)'{', bytes[0]);                       // no byte-order mark
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n", text);                              // pretty-printed
        Assert.Contains("\"keywords\": []", text);

        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // The comparison is by sequence, so adding, renaming or reordering a key in the writer
        // breaks this test.
        Assert.Equal(["player", "clues", "version", "history"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(GameAssembly.Version, root.GetProperty("version").GetString());
        Assert.Equal(["position", "rotation", "scene", "score", "createAt"], root.GetProperty("player").EnumerateObject().Select(p => p.Name));
        var clues = root.GetProperty("clues").EnumerateArray().ToList();
        Assert.Equal(20, clues.Count);
        foreach (var c in clues)
        {
            Assert.Equal(["index", "isGet", "keywords"], c.EnumerateObject().Select(p => p.Name));
            // Keywords are null in a new record, yet the file must hold an empty array and not a
            // JSON null.
            Assert.Equal(JsonValueKind.Array, c.GetProperty("keywords").ValueKind);
            Assert.Equal(0, c.GetProperty("keywords").GetArrayLength());
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-123.456f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(16777216f)]
    [InlineData(-0.70710677f)]
    public void FloatsReadBackToTheSameValue(float value)
    {
        // The values cover the smallest and largest floats, a repeating fraction and 2^24. Each
        // goes through position, rotation and score, also negated and halved; half of
        // float.Epsilon rounds to zero, which must survive as well.
        var data = new DataGame(new Vector3(value, -value, value * 0.5f), new Quaternion(value, 0, 0, 1), "Lab", value, "x");
        var back = DataGameJson.Read(DataGameJson.Write(data));
        // Comparing bits allows no tolerance and tells 0 from -0, which a plain float comparison
        // would not.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.player.position[0]));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(back.player.position[1]));
        Assert.Equal(BitConverter.SingleToInt32Bits(value * 0.5f), BitConverter.SingleToInt32Bits(back.player.position[2]));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.player.rotation[0]));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.player.score));
    }

    [Fact]
    public void ReaderAcceptsAByteOrderMarkAndGivesEmptyKeywords()
    {
        var data = new DataGame();
        data.clues[7].isGet = true;
        // The mark is put into the string itself, as when a file's text is decoded without
        // stripping it.
        var back = DataGameJson.Read("\uFEFF" + DataGameJson.Write(data));
        Assert.NotNull(back);
        Assert.True(back.clues[7].isGet);
        Assert.Equal(20, back.clues.Count);
        // Assert.Empty fails on null, so the reader must supply a real list even though the record
        // in memory started with null keywords.
        Assert.All(back.clues, c => Assert.Empty(c.keywords));
    }

    [Theory]
    [InlineData("", null)]                                 // a save from before versions were kept
    [InlineData(", \"version\": \"0.9.2\"", "0.9.2")]
    [InlineData(", \"version\": 3", null)]                // not a text: unknown, the save still reads
    [InlineData(", \"version\": null", null)]
    public void TheVersionThatWroteASaveReadsBackAndItsAbsenceKeepsTheSave(string versionMember, string expected)
    {
        // The member is spliced in before the closing brace and brings its own leading comma, so
        // an empty one still leaves valid JSON.
        var old = "{\"player\": {\"position\": [1, 2, 0], \"rotation\": [0, 0, 0, 1], \"scene\": \"Lab\", \"score\": 2, \"createAt\": \"x\"}," +
                  " \"clues\": [{\"index\": 4, \"isGet\": true, \"keywords\": []}]" + versionMember + "}";
        var back = DataGameJson.Read(old);
        Assert.NotNull(back);
        Assert.Equal(expected, back.version);
        Assert.Equal("Lab", back.player.scene);
        Assert.True(back.clues.Single(c => c.index == 4).isGet);

        // Written again, it carries the version that wrote it now.
        Assert.Equal(GameAssembly.Version, DataGameJson.Read(DataGameJson.Write(back)).version);
    }

    /// <summary>
    /// Covers empty text, plain words, JSON cut off midway, a root that is not an object, a player
    /// that is not an object and a coordinate that is not a number. Each gives null and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"player\": {\"position\": [1, 2")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"player\": 5}")]
    [InlineData("{\"player\": {\"position\": [\"a\"]}}")]
    public void TextThatIsNotARecordReadsAsNone(string text) => Assert.Null(DataGameJson.Read(text));

    /// <summary>
    /// The boundary to the cases above: a missing player still gives a record, so callers must
    /// check player for null separately.
    /// </summary>
    [Fact]
    public void AnObjectWithoutPlayerReadsAsARecordWithoutPlayerData()
    {
        var back = DataGameJson.Read("{}");
        Assert.NotNull(back);
        Assert.Null(back.player);
    }

    /// <summary>
    /// Left without its closing brace so that a test can append a history member and then "}".
    /// </summary>
    const string OldSave = "{\"player\": {\"position\": [1, 2, 0], \"rotation\": [0, 0, 0, 1], \"scene\": \"Lab\", \"score\": 2, \"createAt\": \"x\"}," +
                           " \"clues\": [{\"index\": 4, \"isGet\": true, \"keywords\": []}], \"version\": \"0.9.2\"";

    [Fact]
    public void TheDialogueHistoryReadsBackInOrderAndOnlyTheNewestAreKept()
    {
        var data = new DataGame();
        data.history.Add(new DataHistoryEntry("Office", "李姐", "“苏婉那天走得很晚。”"));
        data.history.Add(new DataHistoryEntry("DataRoom", "", "你被发现了！"));
        var back = DataGameJson.Read(DataGameJson.Write(data));
        Assert.Equal([("Office", "李姐", "“苏婉那天走得很晚。”"), ("DataRoom", "", "你被发现了！")], back.history.Select(e => (e.room, e.speaker, e.text)));

        // A longer list than the game keeps (a hand-made file) reads as its newest entries.
        var many = new DataGame();
        // Entries are numbered from 0 to MaxHistory + 29. The writer drops the first 30, so the
        // oldest one kept is number 30.
        for (int i = 0; i < DataGame.MaxHistory + 30; i++) many.history.Add(new DataHistoryEntry("Lab", "", "第" + i + "句"));
        var text = DataGameJson.Write(many);
        Assert.Equal(DataGame.MaxHistory, JsonDocument.Parse(text).RootElement.GetProperty("history").GetArrayLength());
        // Puts 50 older entries in front of the written ones, giving the reader MaxHistory + 50 to
        // trim. It must drop exactly those 50 for entry 30 to come first again. The search text
        // depends on the writer's spacing after the colon.
        var kept = DataGameJson.Read(text.Replace("\"history\": [", "\"history\": [" + string.Concat(Enumerable.Repeat("{\"room\": \"Lab\", \"speaker\": \"\", \"text\": \"旧\"},", 50)))).history;
        Assert.Equal(DataGame.MaxHistory, kept.Count);
        Assert.Equal("第30句", kept[0].text);
        Assert.Equal("第" + (DataGame.MaxHistory + 29) + "句", kept[^1].text);
    }

    /// <summary>
    /// The flag tells whether the history counts as sound: absent, null and empty do. Any bad entry
    /// condemns the whole list, so a good entry followed by 7 still reads as no history, and an
    /// entry with empty text is damage too.
    /// </summary>
    [Theory]
    [InlineData("", true)]                                                      // a save from before the history was kept
    [InlineData(", \"history\": null", true)]
    [InlineData(", \"history\": []", true)]
    [InlineData(", \"history\": {\"text\": \"x\"}", false)]
    [InlineData(", \"history\": \"x\"", false)]
    [InlineData(", \"history\": [{\"room\": \"Lab\", \"text\": \"好\"}, 7]", false)]
    [InlineData(", \"history\": [{\"room\": \"Lab\", \"speaker\": 3, \"text\": \"好\"}]", false)]
    [InlineData(", \"history\": [{\"room\": \"Lab\", \"text\": [\"好\"]}]", false)]
    [InlineData(", \"history\": [{\"room\": \"Lab\", \"text\": \"\"}]", false)]
    public void ASaveWithoutOrWithADamagedHistoryReadsWithAnEmptyOneAndOnlyDamageWarns(string historyMember, bool sound)
    {
        var sink = new MemoryLogSink();
        var back = DataGameJson.Read(OldSave + historyMember + "}", new Log(sink));
        Assert.NotNull(back);
        Assert.Empty(back.history);
        // Damage to the history must not cost the player the rest of the save.
        Assert.Equal("Lab", back.player.scene);
        Assert.True(back.clues.Single(c => c.index == 4).isGet);
        // Exactly one warning is expected per damaged save, however the damage looks.
        Assert.Equal(sound ? 0 : 1, sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("对话记录")));
    }

    [Fact]
    public void AnEntryWithoutASpeakerOrRoomReadsWithEmptyOnesAndAnOverlongTextIsCut()
    {
        var longText = new string('字', DataGame.MaxHistoryText + 500);
        var back = DataGameJson.Read(OldSave + ", \"history\": [{\"text\": \"" + longText + "\"}]}");
        var entry = Assert.Single(back.history);
        // Missing names become empty strings, not null, unlike a missing text, which this entry
        // does have.
        Assert.Equal(("", ""), (entry.room, entry.speaker));
        // The text is 500 characters too long and is shortened, while the entry itself is kept.
        Assert.Equal(DataGame.MaxHistoryText, entry.text.Length);
    }
}
