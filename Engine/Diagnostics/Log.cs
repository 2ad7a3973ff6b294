namespace Haoli.Engine;

/// <summary>
/// The order is by severity: ConsoleLogSink compares levels with &lt;.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The debug log: info, warning and error lines sent to every sink.</summary>
public sealed class Log
{
    readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Lines longer than this are cut: a bad value of megabytes makes no readable line.</summary>
    public const int MaxMessageLength = 2000;

    public void Write(LogLevel level, string message)
    {
        if (message != null && message.Length > MaxMessageLength)
            message = string.Concat(message.AsSpan(0, MaxMessageLength), $"…（共 {message.Length} 字符）");
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>Keeps every line in memory; tests assert on exact messages.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<LogEntry> Entries = new();
    public void Write(LogLevel level, string message) => Entries.Add(new LogEntry(level, message));
    /// <summary>
    /// Record structs compare by value, so this needs the same level and the exact whole text.
    /// </summary>
    public bool Has(LogLevel level, string message) => Entries.Contains(new LogEntry(level, message));
    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public void Clear() => Entries.Clear();
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
    }
}

/// <summary>One log file per run in the data folder's "logs" folder; only the newest few are kept.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    public string FilePath { get; }

    internal FileLogSink(Stream stream, string path)
    {
        FilePath = path;
        _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public FileLogSink(string dataPath, int keep = 5)
    {
        var dir = System.IO.Path.Combine(dataPath, "logs");
        Directory.CreateDirectory(dir);
        // The fixed-width timestamp makes name order the same as age order. With keep = 5 the
        // newest 4 stay and the file about to be created is the fifth; with 0 or 1 all the old
        // ones are up for deletion.
        var old = Directory.GetFiles(dir, "haoli-*.log").OrderDescending().Skip(Math.Max(keep - 1, 0));
        // An old log that is locked or protected is left behind, so it cannot stop the new one
        // from opening.
        foreach (var f in old) { try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        FilePath = System.IO.Path.Combine(dir, $"haoli-{DateTime.Now:yyyyMMdd-HHmmss-fff}.log");
        // AutoFlush hands each line to the file at once, so the lines before a crash are not lost
        // in the writer's buffer.
        _writer = new StreamWriter(FilePath, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>
    /// The level is padded to 7 characters, the length of WARNING, so the messages line up.
    /// </summary>
    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}");

    // Closing must succeed whatever the disk does: a full disk fails the last flush, and what
    // could not be written is lost either way.
    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }
}
