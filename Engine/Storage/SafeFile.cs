using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Haoli.Engine;

/// <summary>
/// Whole-file writes that never leave half a file behind: the bytes go to a temporary file next to
/// the target, are flushed to disk, and only then is the temporary file moved over the target.
/// A crash or a full disk leaves either the old file or the new one.
/// <para>
/// Temporary files are named "&lt;target&gt;.&lt;process id&gt;.tmp", so two copies of a program
/// writing into one folder never write into each other's; a leftover tells whose it was.
/// </para>
/// </summary>
public static class SafeFile
{
    /// <summary>Suffix of the temporary file; it never matches the "*.json" pattern of the save list.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Leftovers older than this are from writes that were cut off; younger ones may be another writer's.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>Called between the write and the move (tests use it to break a write half way).</summary>
    internal static Action<string> BeforeMove;

    static readonly int OwnProcess = Environment.ProcessId;

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, replacing a file that is there.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: true);

    /// <summary>
    /// Writes <paramref name="bytes"/> as a new file at <paramref name="path"/>; false, and nothing
    /// touched, when a file of that name is already there (also one another program put there a
    /// moment ago: the check and the move are one step).
    /// </summary>
    public static bool TryCreateNew(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: false);

    static bool Write(string path, ReadOnlySpan<byte> bytes, bool replace)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (!replace && File.Exists(full)) return false;
        var temp = full + "." + OwnProcess.ToString(CultureInfo.InvariantCulture) + TempSuffix;
        RemoveLeftovers(folder, temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeMove?.Invoke(path);
            if (replace)
            {
                File.Move(temp, full, overwrite: true);
                return true;
            }
            return MoveNew(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    const int AlreadyThere = 17;   // EEXIST, the same on Linux and macOS

    [DllImport("libc", EntryPoint = "link", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int HardLink(string existing, string created);

    // The move that fails when the target is there, as one step: a check and then a move would let
    // another copy's file come in between and be replaced. Windows' own move refuses a target that is
    // there; elsewhere a hard link does, and the temporary name is then removed.
    static bool MoveNew(string temp, string full)
    {
        if (!OperatingSystem.IsWindows())
        {
            int result;
            try { result = HardLink(temp, full); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { result = -2; }
            if (result == 0)
            {
                TryDelete(temp);
                return true;
            }
            if (result == -1 && Marshal.GetLastPInvokeError() == AlreadyThere)
            {
                TryDelete(temp);
                return false;
            }
            // A file system without hard links: the plain move below, which checks first.
        }
        try
        {
            File.Move(temp, full, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(full))
        {
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary files that cut-off writes left in <paramref name="folder"/> (not in its
    /// subfolders): those of a program that no longer runs, and any older than <see cref="LeftoverAge"/>.
    /// One that a running program may be writing this instant is left alone. Never throws.
    /// </summary>
    public static int RemoveLeftovers(string folder) => RemoveLeftovers(folder, null);

    static int RemoveLeftovers(string folder, string ownTemp)
    {
        if (string.IsNullOrEmpty(folder)) return 0;
        string[] leftovers;
        try { leftovers = Directory.GetFiles(folder, "*" + TempSuffix); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        var now = DateTime.UtcNow;
        int removed = 0;
        foreach (var file in leftovers)
        {
            if (file == ownTemp) continue;
            bool stale;
            try { stale = now - File.GetLastWriteTimeUtc(file) >= LeftoverAge || WriterGone(file); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (stale && TryDelete(file)) removed++;
        }
        return removed;
    }

    // "<target>.<pid>.tmp": the writer is gone when that process no longer runs. Our own earlier
    // leftovers are not judged by this: this process may be writing them now.
    static bool WriterGone(string temp)
    {
        var name = Path.GetFileNameWithoutExtension(temp);
        int dot = name.LastIndexOf('.');
        if (dot < 0 || !int.TryParse(name.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == OwnProcess) return false;
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException) { return true; }
        catch (InvalidOperationException) { return true; }
        catch (System.ComponentModel.Win32Exception) { return false; }
        catch (NotSupportedException) { return false; }
    }

    static bool TryDelete(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            File.Delete(file);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
