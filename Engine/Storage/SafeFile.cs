namespace Haoli.Engine;

/// <summary>
/// Whole-file writes that never leave half a file behind: the bytes go to a temporary file next to
/// the target, are flushed to disk, and only then is the temporary file moved over the target.
/// A crash or a full disk leaves either the old file or the new one.
/// </summary>
public static class SafeFile
{
    /// <summary>Suffix of the temporary file; it never matches the "*.json" pattern of the save list.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Called between the write and the move (tests use it to break a write half way).</summary>
    internal static Action<string> BeforeMove;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        RemoveLeftovers(folder, Path.GetFullPath(temp));
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeMove?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Leftovers older than this are from writes that were cut off; younger ones may be another writer's.</summary>
    static readonly TimeSpan LeftoverAge = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A killed write leaves its temporary file behind. Writing into the folder again clears the old
    /// ones, so they never pile up; the targets themselves are never touched.
    /// </summary>
    static void RemoveLeftovers(string folder, string ownTemp)
    {
        if (string.IsNullOrEmpty(folder)) return;
        string[] leftovers;
        try { leftovers = Directory.GetFiles(folder, "*" + TempSuffix); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        var now = DateTime.UtcNow;
        foreach (var file in leftovers)
        {
            if (file == ownTemp) continue;
            try { if (now - File.GetLastWriteTimeUtc(file) < LeftoverAge) continue; }
            catch (IOException) { continue; }
            TryDelete(file);
        }
    }

    static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
