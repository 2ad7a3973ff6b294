using System.Globalization;
using System.Text;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Which story pages the player has read, in any play on this machine: "read-pages.txt" in the data
/// folder, one page's key a line (16 hex digits, a hash of the page's title and text). Skipping
/// pages only ever passes pages in here. One instance per data folder serves the whole run.
/// <para>
/// A missing file is an empty set; a damaged one is one warning and an empty set, and is written
/// whole again at the next new page. Every new page is written at once, atomically, so quitting at
/// any moment loses nothing.
/// </para>
/// </summary>
public sealed class ReadPages
{
    public const string FileName = "read-pages.txt";
    const long MaxFileBytes = 4 << 20;
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    static ReadPages s_shared;

    readonly HashSet<ulong> _read = new();
    readonly Log _log;

    ReadPages(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
    }

    public string FilePath { get; }

    public int Count => _read.Count;

    /// <summary>The pages of the data folder the runtime uses (read once per folder and run).</summary>
    public static ReadPages For(Runtime runtime)
    {
        string file = Path.GetFullPath(Path.Combine(runtime.DataPath, FileName));
        if (s_shared != null && s_shared.FilePath == file) return s_shared;
        s_shared = new ReadPages(file, runtime.Log);
        s_shared.Read();
        return s_shared;
    }

    internal static void ResetForTests() => s_shared = null;

    /// <summary>A page's key: its title (or speaker) and its text. Allocates nothing.</summary>
    public static ulong KeyOf(string title, string text)
    {
        ulong h = Offset;
        h = Mix(h, title);
        h = (h ^ 0x1F) * Prime;   // keeps ("ab", "c") apart from ("a", "bc")
        return Mix(h, text);
    }

    static ulong Mix(ulong h, string s)
    {
        if (s == null) return h;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            h = (h ^ (byte)c) * Prime;
            h = (h ^ (byte)(c >> 8)) * Prime;
        }
        return h;
    }

    public bool Contains(ulong key) => _read.Contains(key);

    /// <summary>Notes a page as read; whether it had been read before. A new page is written to the file at once.</summary>
    public bool MarkRead(ulong key)
    {
        if (!_read.Add(key)) return true;
        Save();
        return false;
    }

    void Save()
    {
        var sb = new StringBuilder(_read.Count * 17);
        foreach (var key in _read) sb.Append(key.ToString("x16", CultureInfo.InvariantCulture)).Append('\n');
        try { SafeFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(sb.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"已读页面记录无法保存到 {FilePath}: {e.Message}");
        }
    }

    void Read()
    {
        string text;
        try
        {
            var file = new FileInfo(FilePath);
            if (!file.Exists) return;
            if (file.Length > MaxFileBytes)
            {
                Damaged();
                return;
            }
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"已读页面记录无法读取，从头记录: {FilePath} ({e.Message})");
            return;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.Length != 16 || !ulong.TryParse(line, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong key))
            {
                _read.Clear();
                Damaged();
                return;
            }
            _read.Add(key);
        }
    }

    void Damaged() => _log?.Warning($"已读页面记录已损坏，从头记录: {FilePath}");
}
