/*
 * Turns valid bytes, clue tables, JSON documents and saves into damaged copies for the tests to
 * feed the game. Bytes and Csv edit a list in rounds; Json and Values parse a tree, let Walk list
 * its nodes with their places, swap nodes through Replace, write the tree out and let Unraw paste
 * in text the tree could not carry. Save chooses among these and adds changes of its own. Calls on
 * one instance share the random source and the damage list, so a case repeats only with the same
 * seed and the same calls in the same order.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Haoli.Tests.Game;

/// <summary>
/// Seeded damage to files the game reads: bytes flipped, cut, inserted; byte-order marks and bad
/// UTF-8; and, for JSON, values of the wrong kind, huge and non-finite numbers, missing and extra
/// keys, deep nesting, long strings and hostile scene names. Every case comes from its own seed,
/// so a failing case is reproduced from its number alone; <see cref="What"/> says what was done.
/// </summary>
internal sealed class Mutator
{
    /// <summary>
    /// Every choice draws from here, so a draw added, dropped or moved gives old seeds different
    /// cases from that point on. The same goes for the length and order of the lists handed to
    /// Pick.
    /// </summary>
    readonly Random _rng;
    /// <summary>
    /// Added to by each change and not cleared between calls, so after two calls on one instance
    /// What lists the damage of both.
    /// </summary>
    readonly List<string> _done = new();

    public Mutator(int seed) => _rng = new Random(seed);

    /// <summary>The damage done so far, for failure messages.</summary>
    public string What => string.Join(", ", _done);

    /// <summary>
    /// Real scene names stand among the bad ones, so a pick from here does not by itself mean the
    /// save must be refused.
    /// </summary>
    public static readonly string[] HostileScenes =
    [
        "../Start", "..", "../../etc/passwd", "/etc/passwd", "Office/../Start", "..\\Office", "C:\\Office", "Office:1",
        "", " Office", "Office ", "office", "OFFICE", "Office\0", "Office\n", "build", "Nowhere", "神秘场景",
        "Start", "Preface", "End", new string('A', 5000), "Office.json", "%2e%2e%2fStart", "\u202EecifFO",
    ];

    static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xFE], [0xC3], [0xE6, 0x96], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80, 0x80], [0x00],
    ];

    static readonly byte[][] Marks = [[0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xFF, 0xFE, 0x00, 0x00], [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF]];

    /// <summary>
    /// The upper bound is left out: Next(3) gives 0, 1 or 2. Next(0) gives 0, and a negative bound
    /// throws.
    /// </summary>
    public int Next(int max) => _rng.Next(max);
    bool Chance(double p) => _rng.NextDouble() < p;
    /// <summary>
    /// Each entry is equally likely, so an entry listed twice comes up twice as often. The list
    /// must not be empty.
    /// </summary>
    T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    // ----- bytes -----

    /// <summary>One to three kinds of byte damage.</summary>
    public byte[] Bytes(byte[] original)
    {
        // Works on a copy, so the caller's array stays as it was. The rounds share that copy, and
        // a later one may hit what an earlier one put in.
        var b = new List<byte>(original);
        int rounds = 1 + Next(3);
        for (int i = 0; i < rounds; i++) OneByteDamage(b);
        return b.ToArray();
    }

    void OneByteDamage(List<byte> b)
    {
        switch (Next(8))
        {
            case 0:
            {
                int flips = 1 + Next(8);
                // Each turn flips a single bit. Two turns can meet on the same bit and undo each
                // other, so the number noted is of flips tried; on an empty list the loop does
                // nothing.
                for (int i = 0; i < flips && b.Count > 0; i++) b[Next(b.Count)] ^= (byte)(1 << Next(8));
                _done.Add($"{flips} bit flips");
                break;
            }
            case 1:
            {
                // Between 0 and Count - 1 bytes are kept, so a list that is not empty loses at
                // least one byte and may lose all of them.
                int keep = b.Count == 0 ? 0 : Next(b.Count);
                b.RemoveRange(keep, b.Count - keep);
                _done.Add($"cut at {keep}");
                break;
            }
            case 2:
            {
                // Next(b.Count - 1) below needs two bytes to have a choice; shorter input is cut
                // instead.
                if (b.Count < 2) goto case 1;
                // The length is capped by what is left after the start, so RemoveRange stays
                // inside the list: with 10 bytes and a start of 8, at most 2 go.
                int from = Next(b.Count - 1), n = 1 + Next(Math.Min(64, b.Count - from));
                b.RemoveRange(from, n);
                _done.Add($"{n} bytes cut out at {from}");
                break;
            }
            case 3:
            {
                var bad = Pick(BadUtf8);
                // The place is at most Count - 1, so the bytes land before the last one and not
                // after it; an empty list takes them at 0.
                b.InsertRange(b.Count == 0 ? 0 : Next(b.Count), bad);
                _done.Add("bad UTF-8 " + Convert.ToHexString(bad));
                break;
            }
            case 4:
            {
                var mark = Pick(Marks);
                // Seven in ten go to the very start, where a reader looks for a mark; the others
                // may land anywhere, the end included.
                int at = Chance(0.7) ? 0 : Next(b.Count + 1);
                b.InsertRange(at, mark);
                _done.Add($"mark {Convert.ToHexString(mark)} at {at}");
                break;
            }
            case 5:
            {
                int n = 1 + Next(16);
                var junk = new byte[n];
                _rng.NextBytes(junk);
                b.InsertRange(b.Count == 0 ? 0 : Next(b.Count), junk);
                _done.Add($"{n} random bytes");
                break;
            }
            case 6:
            {
                // There is no byte to overwrite in an empty list, so random bytes are put in
                // instead.
                if (b.Count == 0) goto case 5;
                int at = Next(b.Count);
                b[at] = Pick(new byte[] { (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)'"', (byte)',', (byte)':', (byte)'\\', 0 });
                _done.Add($"syntax byte at {at}");
                break;
            }
            default:
            {
                if (b.Count < 2) goto case 5;
                int from = Next(b.Count - 1), n = 1 + Next(Math.Min(200, b.Count - from));
                // GetRange copies the piece, so inserting it, even inside the stretch it came
                // from, does not disturb what is inserted.
                var piece = b.GetRange(from, n);
                b.InsertRange(Next(b.Count), piece);
                _done.Add($"{n} bytes repeated");
                break;
            }
        }
    }

    // ----- CSV -----

    static readonly string[] OddCells =
    [
        "", " ", "-1", "20", "2147483648", "-2147483649", "１２", " 3", "3 ", "+4", "0x5", "1e1", "TRUE", "True", "true", "TRUE ",
        "FALSE", "\"TRUE\"", "\"", "\t", "\0", "\uFEFF", "a;b", "甲:一;乙:二", "甲:", ":", ";;;", "<color=red>x</color>", "{0}", "\\n",
    ];

    /// <summary>A clue table damaged at random: in its lines and cells mostly, sometimes in its bytes.</summary>
    public byte[] Csv(string original)
    {
        // Split gives at least one line, even for an empty text, and a file ending in a newline
        // gives an empty last line that counts as a row below.
        var lines = original.Replace("\r\n", "\n").Split('\n').ToList();
        int rounds = 1 + Next(3);
        for (int i = 0; i < rounds; i++) OneCsvChange(lines);
        // "\n" is listed twice to get half the cases; the other two endings get a quarter each.
        var newline = Pick(new[] { "\n", "\n", "\r\n", "\r" });
        var text = string.Join(newline, lines);
        // GetPreamble gives the byte-order mark for the first encoding and nothing for the second,
        // so half the tables start with a mark. GetBytes adds none itself.
        var bytes = (Chance(0.5) ? new UTF8Encoding(true) : new UTF8Encoding(false)).GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        return Chance(0.3) ? Bytes(bytes) : bytes;
    }

    void OneCsvChange(List<string> lines)
    {
        // Spares the header when there are other lines: with 5 lines the row is 1 to 4. With one
        // line or none it is 0, so the cases check the count before using it, as an earlier round
        // may have emptied the list.
        int row = lines.Count > 1 ? 1 + Next(lines.Count - 1) : 0;
        switch (Next(10))
        {
            case 0: if (lines.Count > 0) { lines.RemoveAt(row); _done.Add($"line {row} gone"); } break;
            case 1: if (lines.Count > 0) { lines.Insert(row, lines[row]); _done.Add($"line {row} twice"); } break;
            case 2: // the header: a column gone, twice, renamed, or moved
            {
                // Only the header changes here; the rows keep their cells, so names and cells no
                // longer line up. With the header a,b,c and column 1 gone, c stands over the cells
                // that were under b.
                if (lines.Count == 0) break;
                var cols = lines[0].Split(',').ToList();
                int c = Next(Math.Max(1, cols.Count));
                switch (Next(4))
                {
                    case 0: if (cols.Count > 0) cols.RemoveAt(c); _done.Add($"header column {c} gone"); break;
                    case 1: if (cols.Count > 0) cols.Insert(c, cols[c]); _done.Add($"header column {c} twice"); break;
                    case 2: if (cols.Count > 0) cols[c] = Pick(new[] { "", "index", " Index", "Index ", "isget", "Content-bug" }); _done.Add($"header column {c} renamed"); break;
                    default: cols.Reverse(); _done.Add("header reversed"); break;
                }
                lines[0] = string.Join(",", cols);
                break;
            }
            case 3: // a cell of another kind
            {
                if (lines.Count < 2) break;
                // Split at plain commas, with no regard to quotes: a quoted cell holding a comma
                // counts as two here.
                var cells = lines[row].Split(',');
                int c = Next(cells.Length);
                cells[c] = Pick(OddCells);
                lines[row] = string.Join(",", cells);
                _done.Add($"cell {row}:{c} odd");
                break;
            }
            case 4: // commas added or taken away
            {
                if (lines.Count == 0) break;
                lines[row] = Chance(0.5) ? lines[row] + new string(',', 1 + Next(20)) : lines[row].Replace(",", "");
                _done.Add($"line {row} commas");
                break;
            }
            // The blank line may also go in before the header, pushing it to the second line.
            case 5: lines.Insert(Next(lines.Count + 1), ""); _done.Add("blank line"); break;
            case 6: // a long cell
            {
                if (lines.Count < 2) break;
                // Both choices are 20,000 characters long (5,000 times 4 for the second) and are
                // joined to the row's last cell.
                lines[row] += Pick(new[] { new string('长', 20_000), string.Concat(Enumerable.Repeat("甲:话;", 5_000)) });
                _done.Add($"line {row} long");
                break;
            }
            case 7: // many rows
            {
                int n = Pick(new[] { 30, 200, 2000 });
                var cells = (lines.Count > 1 ? lines[1] : "0,X,x,TRUE,FALSE,y,").Split(',');
                for (int i = 0; i < n; i++)
                {
                    // The first cell runs from -10 to 29 and then starts again: 30 rows give -10
                    // to 19, while 200 rows give each number five times. The other cells repeat
                    // the first row.
                    cells[0] = (i % 40 - 10).ToString();
                    lines.Add(string.Join(",", cells));
                }
                _done.Add($"{n} rows more");
                break;
            }
            case 8:
            {
                // Keeps the header alone or with the first row after it. On an emptied list both
                // numbers are 0 and nothing is removed.
                int keep = Math.Min(lines.Count, 1 + Next(2));
                lines.RemoveRange(keep, lines.Count - keep);
                _done.Add($"{keep} lines kept");
                break;
            }
            // No line and one empty line give the same empty text, but a later round can still
            // change the empty line as a header.
            default: lines.Clear(); if (Chance(0.5)) lines.Add(""); _done.Add("empty"); break;
        }
    }

    // ----- JSON structure -----

    /// <summary>One to three structural changes to a JSON text; falls back to byte damage when it does not parse.</summary>
    public string Json(string original)
    {
        // Comments and trailing commas are accepted and are gone from the result. Text that does
        // not parse takes byte damage, and decoding that back to a string turns invalid bytes into
        // replacement characters.
        JsonNode root;
        try { root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(original))); }
        int rounds = 1 + Next(3);
        // The root is taken back each round because a change may replace the whole document, even
        // with null, which is written as "null" below.
        for (int i = 0; i < rounds; i++) root = OneChange(root);
        var text = Unraw(root?.ToJsonString(new JsonSerializerOptions { WriteIndented = Chance(0.5), Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null");
        // These two come after the tree is written, as a tree holds neither the same key twice nor
        // tokens that are not JSON.
        if (Chance(0.15)) text = KeyTwice(text);
        return Chance(0.15) ? TextDamage(text) : text;
    }

    /// <summary>
    /// One to four values changed but kept of their kind (a number stays a number, a text a text), so a
    /// document that checks its types still builds and the values reach the parts that use them.
    /// </summary>
    public string Values(string original)
    {
        JsonNode root;
        try { root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return original; }
        var leaves = new List<(JsonNode node, JsonNode parent, string key, int index)>();
        var all = new List<(JsonNode, JsonNode, string, int)>();
        Walk(root, null, null, -1, all, 0);
        // Null entries are no JsonValue and so are left out. "type" and "template" are spared so
        // that the document still names the same components and templates.
        foreach (var n in all) if (n.Item1 is JsonValue && n.Item3 != "type" && n.Item3 != "template") leaves.Add(n);
        int rounds = 1 + Next(4);
        for (int i = 0; i < rounds && leaves.Count > 0; i++)
        {
            var (node, parent, key, index) = Pick(leaves);
            var v = (JsonValue)node;
            // The number as written decides its replacements: 5.0 draws from the first list below
            // and 5 from the second, which still holds 1.5 and 1e39.
            var number = v.ToJsonString();
            string raw = v.GetValueKind() switch
            {
                JsonValueKind.Number when number.Contains('.') || number.Contains('e') =>
                    Pick(new[] { "0", "-0.0", "1e30", "-1e30", "3.4e38", "-3.4e38", "1e-30", "1e39", "0.0001", "-1", "100000" }),
                JsonValueKind.Number => Pick(new[] { "0", "-1", "1", "2147483647", "-2147483648", "31", "32", "100000", "1.5", "1e39" }),
                JsonValueKind.String => JsonSerializer.Serialize(Pick(new[] { "", " ", "x", "..", "../Prefabs/Clue", "/", "/MainCanvas", "Player", "MainCanvas/Info", "#zzzzzz", "#00000000", "None", new string('长', 3000) })),
                JsonValueKind.True => "false",
                JsonValueKind.False => "true",
                _ => Replacement()?.ToJsonString() ?? "null",
            };
            var with = Raw(raw);
            _done.Add($"{Describe(key, index)} = {Short(raw)}");
            root = Replace(root, parent, key, index, with);
            // The replaced node is no longer in the tree, so it is struck off; the rounds thus
            // change different values. The other places stay valid, since replacing moves no array
            // element.
            leaves.RemoveAll(l => ReferenceEquals(l.node, node));
        }
        return Unraw(root?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null");
    }

    /// <summary>A save damaged at random: mostly in its structure, sometimes in its bytes, sometimes both.</summary>
    public byte[] Save(string original)
    {
        // One draw sets the route: below 0.3 bytes only, to 0.6 structure, to 0.8 values, and
        // above that the save's own fields alone. At 0.5, for example, Json runs, and SaveSpecific
        // follows in three cases out of ten.
        double r = _rng.NextDouble();
        if (r < 0.3) return Bytes(Encoding.UTF8.GetBytes(original));
        // The reader refuses a value of the wrong kind anywhere, so damage that keeps the kinds, or
        // changes only the save's own fields, is what reaches the load screen and the load itself.
        var text = r < 0.6 ? Json(original) : r < 0.8 ? Values(original) : original;
        if (r >= 0.8 || Chance(0.3)) text = SaveSpecific(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        return Chance(0.1) ? Bytes(bytes) : bytes;
    }

    // Changes aimed at the save's own fields.
    string SaveSpecific(string text)
    {
        JsonNode root;
        JsonObject o, p;
        try
        {
            // Parsed without leniency: a text that Json has already broken, or one with no player
            // object, comes back unchanged and nothing is noted.
            root = JsonNode.Parse(text);
            if (root is not JsonObject ro || ro["player"] is not JsonObject rp) return text;
            (o, p) = (ro, rp);
            _ = p["scene"];   // looking a key up is where keys given twice show
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return text; }   // keys twice, deep nesting
        switch (Next(5))
        {
            case 0: p["scene"] = Pick(HostileScenes); _done.Add("scene " + Short(p["scene"].GetValue<string>())); break;
            case 1: p["position"] = new JsonArray(Number(), Number(), Number()); _done.Add("position " + p["position"].ToJsonString()); break;
            case 2: p["rotation"] = new JsonArray(Number(), Number(), Number(), Number()); _done.Add("rotation " + p["rotation"].ToJsonString()); break;
            case 3: p["createAt"] = Pick(new[] { "", "yesterday", "0001-01-01T00:00:00Z", "9999-12-31T23:59:59.9999999+14:00", "0001-01-01T00:00:00-14:00", "2026-02-30T00:00:00", new string('9', 400) }); _done.Add("createAt " + Short(p["createAt"].GetValue<string>())); break;
            default:
            {
                var clues = new JsonArray();
                int n = Pick(new[] { 0, 1, 19, 21, 40, 2000 });
                // Each entry draws its own way to an index, so one list mixes indexes in order,
                // negated, far apart, at the limits of int, and repeated, as i % 3 only gives 0, 1
                // and 2.
                for (int i = 0; i < n; i++)
                    clues.Add(new JsonObject { ["index"] = Pick(new[] { i, -i, i * 1000, int.MaxValue, int.MinValue, i % 3 }), ["isGet"] = Chance(0.5), ["keywords"] = new JsonArray() });
                o["clues"] = clues;
                _done.Add($"{n} clue entries");
                break;
            }
        }
        return o.ToJsonString();
    }

    /// <summary>
    /// Finite numbers only: the JSON writer refuses NaN and infinity by default, so those come in
    /// as text through TextDamage.
    /// </summary>
    JsonNode Number() => Next(4) switch
    {
        0 => JsonValue.Create(Pick(new[] { 3.4e38, -3.4e38, 1e-45, 16777217.0, 1e30, -0.0 })),
        1 => JsonValue.Create(_rng.NextDouble() * 200 - 100),
        2 => JsonValue.Create(Pick(new[] { 0, 1, -1, int.MaxValue })),
        _ => JsonValue.Create(Pick(new[] { 0.0, 1.0, 1.5 })),
    };

    // Tokens a JSON writer would never produce, put in as text.
    string TextDamage(string text)
    {
        var tokens = new[] { "NaN", "Infinity", "-Infinity", "1e400", "-1e400", "99999999999999999999", "0x10", "+1", ".5", "01", "1e39", "undefined", "'x'", "tru", "nul" };
        // Looks for a colon from a random place on, then from the start if none follows; a text
        // without any is returned as it is.
        int at = text.IndexOf(':', Next(Math.Max(1, text.Length)));
        if (at < 0) at = text.IndexOf(':');
        if (at < 0) return text;
        // The old value ends at the first comma or closing bracket, so {"a":1,"b":2} becomes {"a":
        // NaN,"b":2}, while {"p":[1,2]} becomes {"p": NaN,2]} and loses its structure too.
        int end = at + 1;
        while (end < text.Length && text[end] is not (',' or '}' or ']')) end++;
        var token = Pick(tokens);
        _done.Add("token " + token);
        return text[..(at + 1)] + " " + token + text[end..];
    }

    JsonNode OneChange(JsonNode root)
    {
        var all = new List<(JsonNode node, JsonNode parent, string key, int index)>();
        // Walked afresh for each change, because the change before may have removed nodes or
        // shifted array places.
        Walk(root, null, null, -1, all, 0);
        if (all.Count == 0) return Replacement();
        var (node, parent, key, index) = Pick(all);
        switch (Next(7))
        {
            case 0: // a value of another kind
            {
                var with = Replacement();
                _done.Add($"{Describe(key, index)} -> {Short(with?.ToJsonString() ?? "null")}");
                return Replace(root, parent, key, index, with);
            }
            case 1: // a key missing
            {
                // The root has no parent to be taken from, so picking it changes nothing and
                // leaves no note.
                if (parent is JsonObject po && key != null) { po.Remove(key); _done.Add($"no {key}"); return root; }
                if (parent is JsonArray pa && index >= 0) { pa.RemoveAt(index); _done.Add($"no [{index}]"); return root; }
                return root;
            }
            case 2: // extra keys (keys given twice are made in the text, below)
            {
                if (node is JsonObject o) { o["extra" + Next(100)] = Replacement(); _done.Add("extra key"); }
                else if (node is JsonArray a) { a.Add(Replacement()); _done.Add("extra element"); }
                return root;
            }
            case 3: // deep nesting
            {
                // Counts only the added levels; those above the picked node come on top. A depth
                // of 3 gives [[[1]]] or the same with objects.
                int depth = Pick(new[] { 10, 63, 65, 200, 5000 });
                // Built as text: the node tree refuses to nest past its own limit.
                var text = Chance(0.5) ? new string('[', depth) + "1" + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                _done.Add($"{Describe(key, index)} nested {depth} deep");
                return Replace(root, parent, key, index, Raw(text));
            }
            case 4: // long strings
            {
                // The writer escapes quotes and control characters, so these strings test the
                // reader with long or odd content and not with broken syntax.
                var s = Pick(new[] { new string('x', 100_000), string.Concat(Enumerable.Repeat("线索", 50_000)), "\u0000\u0001\u001f", "\uD800", "\"\\" });
                _done.Add($"{Describe(key, index)} -> string of {s.Length}");
                return Replace(root, parent, key, index, JsonValue.Create(s));
            }
            case 5: // huge and odd numbers
            {
                var n = Pick(new[] { "1e39", "-1e39", "3.5e38", "1e400", "1e-400", "12345678901234567890", "-0", "1.0000000001", "2147483648", "-2147483649", "0.5" });
                _done.Add($"{Describe(key, index)} -> {n}");
                return Replace(root, parent, key, index, Raw(n));
            }
            default: // an array lengthened or emptied
            {
                // A node that is not an array is left alone and nothing is noted, so a round may
                // do no damage.
                if (node is JsonArray a)
                {
                    if (Chance(0.5)) { a.Clear(); _done.Add($"{Describe(key, index)} emptied"); }
                    else
                    {
                        int n = Pick(new[] { 1, 2, 5, 100 });
                        // A node can have only one parent, so the first element is cloned for each
                        // addition. [7,8] with 2 more becomes [7,8,7,7]; an empty array gets a 0
                        // first and then copies of it.
                        for (int i = 0; i < n; i++) a.Add(a.Count > 0 ? a[0]?.DeepClone() : JsonValue.Create(0));
                        _done.Add($"{Describe(key, index)} +{n}");
                    }
                }
                return root;
            }
        }
    }

    // Raw JSON text (deep nesting, numbers beyond a double) rides in the tree as a marked string and
    // is swapped back in once the tree is written.
    const string RawMark = "\u0001RAW\u0001";

    /// <summary>
    /// Hex digits pass the writer unescaped and cannot contain the mark: "-0" travels as 2D30. To
    /// Walk the result is one plain value, so a later round can replace it but not reach inside.
    /// </summary>
    static JsonNode Raw(string json) => JsonValue.Create(RawMark + Convert.ToHexString(Encoding.UTF8.GetBytes(json)) + RawMark);

    static string Unraw(string written)
    {
        // The marks as the writer leaves them, with U+0001 escaped. They include the string's own
        // quotes, so the pasted text stands bare, as a number or an array and not as a string.
        const string open = "\"\\u0001RAW\\u0001", close = "\\u0001RAW\\u0001\"";
        int at;
        // Each turn swaps one marked string for its text, so the loop ends when none is left.
        while ((at = written.IndexOf(open, StringComparison.Ordinal)) >= 0)
        {
            int end = written.IndexOf(close, at + open.Length, StringComparison.Ordinal);
            if (end < 0) break;
            var raw = Encoding.UTF8.GetString(Convert.FromHexString(written[(at + open.Length)..end]));
            written = written[..at] + raw + written[(end + close.Length)..];
        }
        return written;
    }

    // A key of some object given a second time, with another value, right after its object opens.
    string KeyTwice(string text)
    {
        int from = Next(Math.Max(1, text.Length));
        int key = text.IndexOf("\":", from, StringComparison.Ordinal);
        if (key < 0) key = text.IndexOf("\":", StringComparison.Ordinal);
        if (key < 0) return text;
        // From the closing quote at key, goes back to the opening one and then to the nearest
        // brace before it. In {"a":1,"b":2}, picking b gives {"b":x,"a":1,"b":2}, x being the new
        // value; the original stays last.
        int open = text.LastIndexOf('"', key - 1);
        int brace = text.LastIndexOf('{', open);
        if (open < 0 || brace < 0) return text;
        var name = text[open..(key + 1)];
        _done.Add(name + " twice");
        return text[..(brace + 1)] + name + ":" + (Replacement()?.ToJsonString() ?? "null") + "," + text[(brace + 1)..];
    }

    /// <summary>
    /// Builds new nodes on each call, as a node already in a tree cannot be put in a second place.
    /// A null result stands for JSON null, so callers that need text write "null" for it.
    /// </summary>
    JsonNode Replacement() => Next(9) switch
    {
        0 => null,
        1 => JsonValue.Create(Chance(0.5)),
        2 => JsonValue.Create(Pick(new[] { 0, -1, 1, 20, int.MaxValue })),
        3 => JsonValue.Create(_rng.NextDouble() * 1000 - 500),
        4 => JsonValue.Create(Pick(new[] { "", "x", "TRUE", "Office", "1.5", "../Start" })),
        5 => new JsonArray(),
        6 => new JsonObject(),
        7 => new JsonArray(JsonValue.Create(1), JsonValue.Create("a"), null),
        _ => new JsonObject { ["position"] = new JsonArray(JsonValue.Create(1)) },
    };

    /// <summary>
    /// Callers must go on with the returned root: for a node without a parent the new value becomes
    /// the whole document. Otherwise the tree is changed in place and the same root returned.
    /// </summary>
    static JsonNode Replace(JsonNode root, JsonNode parent, string key, int index, JsonNode with)
    {
        if (parent == null) return with;
        if (parent is JsonObject o && key != null) o[key] = with;
        else if (parent is JsonArray a && index >= 0) a[index] = with;
        return root;
    }

    /// <summary>
    /// Lists a node before its children, with the key or index where it sits; the root has neither
    /// (null and -1). Nodes at depth 41 are still listed but not entered, which bounds the
    /// recursion. The places hold only until elements are added or removed.
    /// </summary>
    static void Walk(JsonNode n, JsonNode parent, string key, int index, List<(JsonNode, JsonNode, string, int)> into, int depth)
    {
        into.Add((n, parent, key, index));
        if (depth > 40) return;
        if (n is JsonObject o) foreach (var (k, v) in o.ToList()) Walk(v, o, k, -1, into, depth + 1);
        else if (n is JsonArray a) for (int i = 0; i < a.Count; i++) Walk(a[i], a, null, i, into, depth + 1);
    }

    static string Describe(string key, int index) => key ?? (index >= 0 ? $"[{index}]" : "root");

    /// <summary>
    /// Keeps failure messages readable: 5,000 letters come out as the first 24 followed by
    /// ...(5000).
    /// </summary>
    static string Short(string s) => s.Length <= 24 ? s.Replace("\0", "\\0").Replace("\n", "\\n") : s[..24] + $"...({s.Length})";
}
