using System.Globalization;
using System.Text;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Holds the clue table for the whole run: read once from the saved copy in the loads folder if
/// there is one, else from the built-in resource. Also the CSV reader and writer the game's tables share.
/// </summary>
public sealed class DataClue : Component
{
    public static DataClue instance;

    CsvTable clues = new();
    public string actiLoad = "clues.csv";

    static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    protected override void OnCreated()
    {
        // A copy that came with a reloaded scene goes away without reading: the table is read once
        // per run, and a large one took seconds at every scene change.
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScenes();
        LoadData(actiLoad);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance == this && (clues == null || clues.RowCount == 0)) LoadData(actiLoad);
    }

    public CsvTable GetData() => clues;

    /// <summary>
    /// The text a clue shows wherever it is read (the notebook, the panel, the objects): its
    /// "Content-Bug" when "isBug" is exactly "TRUE", else its "Content"; empty when missing.
    /// </summary>
    public static string TextOf(CsvTable table, int row) =>
        (table.Get(row, "isBug") == "TRUE" ? table.Get(row, "Content-Bug") : table.Get(row, "Content")) ?? "";

    /// <summary>Marks the row of that clue number as obtained in the table and saves the table's copy.</summary>
    public void SetIsGet(int index)
    {
        int row = clues.FindFirst("Index", index.ToString(CultureInfo.InvariantCulture));
        if (row >= 0)
        {
            clues.Set(row, "isGet", true.ToString());
            bool value = bool.TryParse(clues.Get(row, "isGet"), out var b) && b;
            Log.Info("修改后的 isGet = " + value);
        }
        SaveData(actiLoad);
    }

    public void changeLoad(string activeLoad)
    {
        actiLoad = activeLoad;
        LoadData(activeLoad);
    }

    void LoadData(string activeLoad)
    {
        var path = Path.Combine(LoadManager.LoadsFolder(Runtime), activeLoad ?? "");
        if (File.Exists(path))
        {
            try
            {
                clues = OpenCSV(path);
                Log.Info("从存档加载数据: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                Log.Error("读取CSV文件失败: " + path + " (" + e.Message + ")");
            }
            return;
        }
        var resource = Runtime.Resources.LoadText("Data/" + (activeLoad ?? "").Replace(".csv", ""));
        if (resource == null)
        {
            Log.Error("无法加载CSV文件: " + activeLoad + "，请确认该文件位于Resources/Data文件夹中");
            return;
        }
        clues = OpenCSVFromTextAsset(resource);
        Log.Info("从Resources加载初始数据: " + activeLoad);
    }

    void SaveData(string activeLoad)
    {
        var path = Path.Combine(LoadManager.LoadsFolder(Runtime), activeLoad ?? "");
        try
        {
            SaveCSV(path, clues);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("保存CSV文件失败: " + path + " (" + e.Message + ")");
        }
    }

    /// <summary>The resource reader: lines are trimmed and blank ones skipped, so "\r\n" and stray spaces do no harm.</summary>
    public static CsvTable OpenCSVFromTextAsset(TextResource csvFile)
    {
        var table = new CsvTable();
        var text = csvFile?.Text;
        if (string.IsNullOrEmpty(text)) return table;
        bool header = true;
        foreach (var piece in text.Split('\n'))
        {
            var line = piece.Trim();
            if (line.Length == 0) continue;
            if (header) { table.AddColumns(line.Split(',')); header = false; }
            else table.AddRow(line.Split(','));
        }
        return table;
    }

    /// <summary>The file reader: every line counts, untrimmed; a blank line is a row of empty cells. Read failures reach the caller.</summary>
    public static CsvTable OpenCSV(string filePath)
    {
        var table = new CsvTable();
        // Always UTF-8: a UTF-16 or UTF-32 mark must not switch the decoding; UTF-8's own mark is skipped.
        using var reader = new StreamReader(filePath, new UTF8Encoding(false, throwOnInvalidBytes: false), detectEncodingFromByteOrderMarks: false);
        var line = reader.ReadLine();
        if (line == null) return table;
        if (line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
        table.AddColumns(line.Split(','));
        while ((line = reader.ReadLine()) != null) table.AddRow(line.Split(','));
        return table;
    }

    /// <summary>
    /// Writes the table as UTF-8 with a byte-order mark, one line per row, nothing quoted. The file is
    /// replaced only once the new one is complete. Write failures reach the caller.
    /// </summary>
    public static void SaveCSV(string filePath, CsvTable dt)
    {
        var text = new StringBuilder();
        var nl = Environment.NewLine;
        text.Append(string.Join(",", dt.Columns)).Append(nl);
        var cells = new string[dt.ColumnCount];
        for (int r = 0; r < dt.RowCount; r++)
        {
            for (int c = 0; c < cells.Length; c++) cells[c] = dt.Get(r, c);
            text.AppendJoin(',', cells).Append(nl);
        }
        var preamble = Utf8WithBom.GetPreamble();
        var body = Utf8WithBom.GetBytes(text.ToString());
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        SafeFile.WriteAllBytes(filePath, bytes);
    }

    internal static void ResetForTests() => instance = null;
}
