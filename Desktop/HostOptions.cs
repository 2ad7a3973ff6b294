/*
 * Turns command-line arguments into one HostOptions object. Parse walks the arguments once, and
 * each option either fetches a value through a local helper or refuses one. After the loop it
 * fills in a frame count that depends on the other options, so their order on the command line
 * does not matter there. The first bad argument throws HostOptionsException and no half-filled
 * object is returned. The setters are private, so the result stays fixed once Parse returns it,
 * and ToString condenses it to one line.
 */
using System.Globalization;
using System.Text;

namespace Haoli.Desktop;

/// <summary>What the player (or a test script) asked for on the command line.</summary>
public sealed class HostOptions
{
    public const string DefaultScene = "Start";

    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    public string DataDir { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    public string ScreenshotFile { get; private set; }
    /// <summary>Frame to stop at (1 = the first drawn frame); 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    /// <summary>Null: the saved/default choice; true/false when forced on the command line.</summary>
    public bool? Fullscreen { get; private set; }
    /// <summary>
    /// Kept exactly as typed, so a "#INDEX" suffix is still part of the string here.
    /// </summary>
    public string FontFile { get; private set; }
    public string InspectFile { get; private set; }
    /// <summary>Null, or one of <see cref="BenchModes"/>: a measuring run that prints its figures.</summary>
    public string Bench { get; private set; }
    /// <summary>Null, or the folder to rasterize every sprite into (at build time); no window opens.</summary>
    public string BakeDir { get; private set; }
    /// <summary>Development aids on (the detection debugger and the like).</summary>
    public bool Dev { get; private set; }

    /// <summary>
    /// Parse matches a mode against this list by exact, case-sensitive text, and the error message
    /// for a wrong mode is built from it. The usage text names the modes separately, so a new mode
    /// has to be added in both places.
    /// </summary>
    public static readonly string[] BenchModes = ["startup", "frames", "record", "idle", "switches", "memory", "walk"];
    /// <summary>Frames a frame-cost bench runs before it starts measuring.</summary>
    public const int BenchWarmupFrames = 120;
    public const int BenchMeasuredFrames = 600;

    public const string Usage =
        "用法 / usage: Haoli [options]\n" +
        "  --help                 show this text\n" +
        "  --version              print the game's version\n" +
        "  --data-dir DIR         keep saves, settings and the log in DIR\n" +
        "  --scene NAME           start in scene NAME instead of \"Start\"\n" +
        "  --screenshot FILE      save a frame as PNG to FILE and quit (with --frames)\n" +
        "  --frames N             stop after frame N (default for --screenshot: 30)\n" +
        "  --windowed             start in a window\n" +
        "  --fullscreen           start full screen (F11 or Alt+Enter toggles)\n" +
        "  --font FILE[#INDEX]    use this font file (a .ttc face by index) for text\n" +
        "  --inspect FILE         write the game's observable state to FILE (for scripted tests)\n" +
        "  --dev                  development aids\n" +
        "  --bench MODE           measure and print: startup, frames (a frame's cost), record (a frame's\n" +
        "                         draw calls, for the bench's bare program), idle, switches, memory\n" +
        "                         (resident memory in a scene), walk (memory after two walks)\n" +
        "  --bake-sprites DIR     rasterize every sprite into DIR and quit (no window); a build\n" +
        "                         ships them in \"SpriteCache\" next to the game, read first\n";

    /// <summary>Parses the arguments; throws <see cref="HostOptionsException"/> with a readable message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string inlineValue = null;
            int eq = a.IndexOf('=');
            // Splits "--name=value" at the first '=', so "--data-dir=a=b" gives the value "a=b".
            // Requiring eq > 2 leaves at least one letter for the name: "--=x" stays whole and
            // ends up as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = a[(eq + 1)..];
                a = a[..eq];
            }

            // Returns the current option's value, from the inline part or else from the next
            // argument. The second form advances i, so the loop does not read the value as an
            // option; call it just once per option.
            string Value()
            {
                if (inlineValue != null)
                {
                    if (inlineValue.Length == 0) throw new HostOptionsException($"{a} needs a value");
                    return inlineValue;
                }
                // A following argument that starts with "--" counts as the next option, so
                // "--scene --dev" reports a missing value. A value that really begins with "--"
                // has to be given inline, as in "--scene=--x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"{a} needs a value");
                return args[++i];
            }

            // Flags call this first, so "--dev=1" is an error rather than being quietly accepted.
            void NoValue()
            {
                if (inlineValue != null) throw new HostOptionsException($"{a} takes no value");
            }

            switch (a)
            {
                case "--help": case "-h": case "-?": NoValue(); o.ShowHelp = true; break;
                case "--version": case "-V": NoValue(); o.ShowVersion = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--frames":
                {
                    string v = Value();
                    // NumberStyles.None admits digits alone: "+5", "-1" and " 5" are refused, as
                    // is a number too large for an int. Refusing 0 as well leaves Frames == 0 free
                    // to mean "not given" in the defaults below.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new HostOptionsException($"--frames needs a whole number of at least 1, not \"{v}\"");
                    o.Frames = n;
                    break;
                }
                case "--windowed":
                    NoValue();
                    // Repeating the same flag is harmless; just the opposite one, seen earlier, is
                    // an error. Most other options let the last occurrence win.
                    if (o.Fullscreen == true) throw new HostOptionsException("--windowed and --fullscreen exclude each other");
                    o.Fullscreen = false;
                    break;
                case "--fullscreen":
                    NoValue();
                    if (o.Fullscreen == false) throw new HostOptionsException("--windowed and --fullscreen exclude each other");
                    o.Fullscreen = true;
                    break;
                case "--font": o.FontFile = Value(); break;
                case "--inspect": o.InspectFile = Value(); break;
                case "--bake-sprites": o.BakeDir = Value(); break;
                case "--dev": NoValue(); o.Dev = true; break;
                case "--bench":
                {
                    string v = Value();
                    if (Array.IndexOf(BenchModes, v) < 0)
                        throw new HostOptionsException($"--bench needs one of {string.Join(", ", BenchModes)}, not \"{v}\"");
                    o.Bench = v;
                    break;
                }
                default:
                    // Names the argument as typed, including any "=value" part, because a has been
                    // cut down to the name by now.
                    throw new HostOptionsException($"unknown option \"{args[i]}\"");
            }
        }
        // Runs after the loop so that an explicit --frames wins wherever it stands. This comes
        // before the bench default: "--screenshot a.png --bench startup" gets 30 frames, not 1.
        if (o.ScreenshotFile != null && o.Frames == 0) o.Frames = 30;
        if (o.Bench != null && o.Frames == 0)
            o.Frames = o.Bench switch
            {
                "startup" => 1,
                _ => 0, // the run ends itself once measured
            };
        return o;
    }

    /// <summary>
    /// Lists the scene and whatever else was set, leaving out the help and version flags. Frames
    /// includes defaults filled in by Parse, so "--screenshot a.png" gives "scene=Start
    /// screenshot=a.png frames=30".
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("scene=").Append(Scene);
        if (DataDir != null) sb.Append(" data-dir=").Append(DataDir);
        if (ScreenshotFile != null) sb.Append(" screenshot=").Append(ScreenshotFile);
        if (Frames > 0) sb.Append(" frames=").Append(Frames);
        if (Fullscreen.HasValue) sb.Append(Fullscreen.Value ? " fullscreen" : " windowed");
        if (FontFile != null) sb.Append(" font=").Append(FontFile);
        if (InspectFile != null) sb.Append(" inspect=").Append(InspectFile);
        if (Bench != null) sb.Append(" bench=").Append(Bench);
        if (BakeDir != null) sb.Append(" bake-sprites=").Append(BakeDir);
        if (Dev) sb.Append(" dev");
        return sb.ToString();
    }
}

/// <summary>
/// Sets bad arguments apart from other failures: HostProgram.Run catches this type and shows its
/// message to the player.
/// </summary>
public sealed class HostOptionsException(string message) : Exception(message);
