using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// The SVG library spends most of a first start setting itself up (a few hundred milliseconds on
/// its first document and its first text), which the title's sprites would otherwise wait for. A
/// tiny document drawn on a worker as soon as the game starts gets that done while the display is
/// checked and the window opens. Its result is thrown away; a failure only loses the head start.
/// </summary>
internal static class SvgWarmUp
{
    public static string File => Path.Combine(AppContext.BaseDirectory, "Content", "warmup.svg");

    public static Task Start() => Task.Run(() =>
    {
        if (!System.IO.File.Exists(File)) return;
        new SpriteRasterizer(new Log(new DiscardSink())).Load(File, "warmup");
    });

    private sealed class DiscardSink : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }
}
