using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The save file's JSON form, written by hand so that the key order is fixed and a null array
/// comes out as []. Floats are written in their shortest form that reads back to the same 32-bit value.
/// </summary>
internal static class DataGameJson
{
    // The default encoder escapes characters that matter only inside a web page ("+" became "\u002B").
    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonDocumentOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] WriteBytes(DataGame data)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            w.WritePropertyName("player");
            WritePlayer(w, data.player);
            w.WritePropertyName("clues");
            w.WriteStartArray();
            if (data.clues != null)
                foreach (var c in data.clues) WriteClue(w, c);
            w.WriteEndArray();
            // After the record itself, so that a reader knowing only "player" and "clues" reads it as before.
            w.WriteString("version", GameAssembly.Version);
            w.WritePropertyName("history");
            w.WriteStartArray();
            if (data.history != null)
            {
                int from = Math.Max(0, data.history.Count - DataGame.MaxHistory);
                for (int i = from; i < data.history.Count; i++) WriteHistoryEntry(w, data.history[i]);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static string Write(DataGame data) => Utf8NoBom.GetString(WriteBytes(data));

    static void WritePlayer(Utf8JsonWriter w, DataPlayer p)
    {
        if (p == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WritePropertyName("position");
        WriteFloats(w, p.position);
        w.WritePropertyName("rotation");
        WriteFloats(w, p.rotation);
        w.WriteString("scene", p.scene);
        w.WritePropertyName("score");
        WriteFloat(w, p.score);
        w.WriteString("createAt", p.createAt);
        w.WriteEndObject();
    }

    static void WriteClue(Utf8JsonWriter w, DataClueInfo c)
    {
        w.WriteStartObject();
        w.WriteNumber("index", c?.index ?? 0);
        w.WriteBoolean("isGet", c?.isGet ?? false);
        w.WritePropertyName("keywords");
        w.WriteStartArray();
        if (c?.keywords != null)
            foreach (var k in c.keywords) w.WriteNumberValue(k);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteHistoryEntry(Utf8JsonWriter w, DataHistoryEntry e)
    {
        if (e == null || string.IsNullOrEmpty(e.text)) return;
        w.WriteStartObject();
        w.WriteString("room", e.room ?? "");
        w.WriteString("speaker", e.speaker ?? "");
        w.WriteString("text", e.text);
        w.WriteEndObject();
    }

    static void WriteFloats(Utf8JsonWriter w, float[] values)
    {
        w.WriteStartArray();
        if (values != null)
            foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; a broken value is saved as 0 rather than making the whole file unreadable.
    static void WriteFloat(Utf8JsonWriter w, float v) => w.WriteNumberValue(float.IsFinite(v) ? v : 0f);

    /// <summary>
    /// Parses a save's text (a leading byte-order mark is allowed); null when it is not a JSON record or
    /// holds a number that is not finite. Clue numbers the file lacks come back as not obtained.
    /// A damaged dialogue history is dropped with a warning on <paramref name="log"/>: it never costs the save.
    /// </summary>
    public static DataGame Read(string text, Log log = null)
    {
        if (text == null) return null;
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            using var doc = JsonDocument.Parse(text, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            DataPlayer player = null;
            if (root.TryGetProperty("player", out var pe) && pe.ValueKind != JsonValueKind.Null)
                player = ReadPlayer(pe);
            var clues = new List<DataClueInfo>();
            if (root.TryGetProperty("clues", out var ce) && ce.ValueKind != JsonValueKind.Null)
            {
                foreach (var item in ce.EnumerateArray()) clues.Add(ReadClue(item));
            }
            var data = new DataGame(player, clues);
            // Older saves have no version; one that is not a text is left unknown rather than losing the save.
            if (root.TryGetProperty("version", out var ve) && ve.ValueKind == JsonValueKind.String)
                data.version = ve.GetString();
            if (root.TryGetProperty("history", out var he) && !ReadHistory(he, data.history))
                log?.Warning("存档中的对话记录已损坏，未能读取；其余进度照常读取");
            data.FillMissingClues();
            return data;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    // Fills the list with the newest entries; false when the value is damaged, leaving the list empty
    // (an entry that is not a page, or a list that is not one, makes the whole history suspect).
    static bool ReadHistory(JsonElement e, List<DataHistoryEntry> into)
    {
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return false;
        int count = e.GetArrayLength(), skip = Math.Max(0, count - DataGame.MaxHistory), i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !TryText(item, "room", out var room) || !TryText(item, "speaker", out var speaker)
                || !TryText(item, "text", out var text) || string.IsNullOrEmpty(text))
            {
                into.Clear();
                return false;
            }
            if (i++ < skip) continue;
            if (text.Length > DataGame.MaxHistoryText) text = text[..DataGame.MaxHistoryText];
            into.Add(new DataHistoryEntry(room, speaker, text));
        }
        return true;
    }

    // A missing or null member reads as empty; any other kind than a text is damage.
    static bool TryText(JsonElement obj, string name, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var m) || m.ValueKind == JsonValueKind.Null) return true;
        if (m.ValueKind != JsonValueKind.String) return false;
        value = m.GetString();
        return true;
    }

    static DataPlayer ReadPlayer(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException();
        var p = new DataPlayer { position = [], rotation = [] };
        foreach (var m in e.EnumerateObject())
        {
            switch (m.Name)
            {
                case "position": p.position = ReadFloats(m.Value); break;
                case "rotation": p.rotation = ReadFloats(m.Value); break;
                case "scene": p.scene = m.Value.ValueKind == JsonValueKind.Null ? null : m.Value.GetString(); break;
                case "score": p.score = ReadFloat(m.Value); break;
                case "createAt": p.createAt = m.Value.ValueKind == JsonValueKind.Null ? null : m.Value.GetString(); break;
            }
        }
        return p;
    }

    static DataClueInfo ReadClue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException();
        var c = new DataClueInfo(0);
        foreach (var m in e.EnumerateObject())
        {
            switch (m.Name)
            {
                case "index": c.index = m.Value.GetInt32(); break;
                case "isGet": c.isGet = m.Value.GetBoolean(); break;
                case "keywords":
                    if (m.Value.ValueKind == JsonValueKind.Null) { c.keywords = null; break; }
                    var ks = new int[m.Value.GetArrayLength()];
                    int i = 0;
                    foreach (var k in m.Value.EnumerateArray()) ks[i++] = k.GetInt32();
                    c.keywords = ks;
                    break;
            }
        }
        return c;
    }

    static float[] ReadFloats(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return [];
        var values = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var v in e.EnumerateArray()) values[i++] = ReadFloat(v);
        return values;
    }

    // A number beyond a float reads as infinity: such a file would put the player nowhere, so it is not a record.
    static float ReadFloat(JsonElement e)
    {
        float v = e.GetSingle();
        if (!float.IsFinite(v)) throw new FormatException("not a finite number");
        return v;
    }
}
