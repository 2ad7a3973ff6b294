namespace Haoli.Desktop;

/// <summary>Host messages before the runtime's own log exists: info to stdout, problems to stderr.</summary>
public static class HostLog
{
    public static Action<string> InfoSink { get; set; } = m => Console.Out.WriteLine(m);
    public static Action<string> WarningSink { get; set; } = m => Console.Error.WriteLine("warning: " + m);
    public static Action<string> ErrorSink { get; set; } = m => Console.Error.WriteLine("error: " + m);

    public static void Info(string message) => InfoSink(message);
    public static void Warning(string message) => WarningSink(message);
    public static void Error(string message) => ErrorSink(message);
}
