using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Haoli.Desktop.Rendering;
using Haoli.Desktop.Text;
using Haoli.Engine;
using Microsoft.Xna.Framework;
using NVector3 = System.Numerics.Vector3;

namespace Haoli.Desktop;

/// <summary>
/// Keeps a JSON snapshot of the running game in a file (--inspect FILE): the scene, the time
/// scale, and every active object with its path, world position and where it is on screen, in
/// game-view pixels (origin bottom left) and in window pixels (origin top left, what xdotool's
/// --window coordinates use). Labels add their text and whether they are shown, and, when drawn,
/// their font size and the least the readability rule allows, both in window pixels, their contrast
/// against what is behind them, whether a menu covers them and whether their text outgrows its box
/// (see <see cref="TextReadability"/>; tools/text_check.py checks a snapshot); solid colliders
/// their boxes. The game's own components add what they know through <see cref="ISnapshotFacts"/>
/// and <see cref="ISnapshotGameFacts"/>, so that a script can play the game as a player who
/// watches the screen. The file is replaced atomically, so a reader never sees half of one.
/// </summary>
public sealed class SceneInspector
{
    /// <summary>Longest wait between two snapshots, in real seconds.</summary>
    public const double Interval = 0.25;

    private readonly string _path;
    private readonly string _tmp;
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private readonly Utf8JsonWriter _json;
    private readonly SnapshotWriter _writer;
    private readonly List<Collider> _colliders = new();
    private readonly List<ISnapshotFacts> _facts = new();
    private readonly List<ISnapshotGameFacts> _gameFacts = new();
    private readonly TextReadability _readability = new();
    private float _windowPixelsPerUnit;
    private int _lastLoadCount = -1;
    private double _lastWrite = double.NegativeInfinity;

    public SceneInspector(string path)
    {
        _path = Path.GetFullPath(path);
        _tmp = _path + ".tmp";
        string dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        _writer = new SnapshotWriter(_json);
    }

    public string FilePath => _path;

    /// <summary>Extra facts the host adds to every snapshot.</summary>
    public struct HostFacts
    {
        public GameViewport View;
        public Rectangle Client;
        public Vector2 WindowScale;
        public bool CjkFont;
        public bool Silent;
        /// <summary>GPU copies of textures the host holds (a count that keeps rising is a leak).</summary>
        public int Textures;
    }

    /// <summary>Writes a snapshot when a scene was loaded since the last one, or when the interval has passed.</summary>
    public bool Tick(Runtime runtime, in HostFacts facts)
    {
        double now = runtime.Time.RealTime;
        if (runtime.Scenes.LoadCount == _lastLoadCount && now - _lastWrite < Interval) return false;
        _lastLoadCount = runtime.Scenes.LoadCount;
        _lastWrite = now;
        Write(runtime, facts);
        return true;
    }

    public void Write(Runtime runtime, in HostFacts facts)
    {
        _buffer.Clear();
        _json.Reset(_buffer);
        var j = _json;
        j.WriteStartObject();
        j.WriteString("scene", runtime.Scenes.ActiveName);
        Number("sceneLoads", runtime.Scenes.LoadCount);
        Number("timeScale", runtime.Time.Scale);
        Number("frame", runtime.Time.Frame);
        Number("realTime", Math.Round(runtime.Time.RealTime, 3));
        Number("gameTime", Math.Round(runtime.Time.GameTime, 3));
        j.WriteBoolean("cjkFont", facts.CjkFont);
        j.WriteBoolean("silent", facts.Silent);
        // For the soak: memory that keeps growing shows here before it shows as a slow game.
        Number("managedBytes", GC.GetTotalMemory(false));
        Number("fullCollections", GC.CollectionCount(2));
        Number("textures", facts.Textures);
        j.WriteStartObject("view");
        Number("width", facts.View.Width);
        Number("height", facts.View.Height);
        var topLeft = ToWindow(facts, 0, facts.View.Height);
        Number("windowX", topLeft.X);
        Number("windowY", topLeft.Y);
        j.WriteEndObject();
        j.WriteStartObject("window");
        Number("x", facts.Client.X);
        Number("y", facts.Client.Y);
        Number("width", facts.Client.Width);
        Number("height", facts.Client.Height);
        j.WriteEndObject();
        runtime.FindAll(_gameFacts);
        foreach (var g in _gameFacts) g.WriteGameFacts(_writer);
        _gameFacts.Clear();
        _readability.Prepare(runtime);
        float windowScale = facts.WindowScale.Y > 0 ? facts.WindowScale.Y : 1f;
        _windowPixelsPerUnit = Canvas.ScaleFor(runtime) / windowScale;
        Number("textScale", runtime.TextScale);
        j.WriteStartArray("objects");
        var camera = runtime.MainCamera();
        var roots = runtime.Roots;
        for (int i = 0; i < roots.Count; i++) WriteObject(roots[i], camera, facts);
        j.WriteEndArray();
        j.WriteEndObject();
        j.Flush();

        using (var stream = new FileStream(_tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            stream.Write(_buffer.WrittenSpan);
        File.Move(_tmp, _path, overwrite: true);
    }

    private void WriteObject(SceneObject o, Camera camera, in HostFacts facts)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var j = _json;
        j.WriteStartObject();
        j.WriteString("path", o.Path);
        var p = o.Position;
        j.WriteStartArray("position");
        NumberValue(Math.Round(p.X, 3));
        NumberValue(Math.Round(p.Y, 3));
        NumberValue(Math.Round(p.Z, 3));
        j.WriteEndArray();
        if (TryScreenRect(o, camera, out var r))
        {
            j.WriteStartObject("screen");
            WriteRect(r.X, r.Y, r.Width, r.Height);
            j.WriteEndObject();
            // Window pixels: y down, top edge first.
            var a = ToWindow(facts, r.X, r.Y + r.Height);
            var b = ToWindow(facts, r.X + r.Width, r.Y);
            j.WriteStartObject("window");
            WriteRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            Number("centerX", MathF.Round((a.X + b.X) * 0.5f));
            Number("centerY", MathF.Round((a.Y + b.Y) * 0.5f));
            j.WriteEndObject();
        }
        var label = o.GetComponent<Label>();
        if (label != null)
        {
            j.WriteStartObject("label");
            j.WriteString("text", label.Text);
            j.WriteBoolean("shown", label.Enabled);
            if (_readability.TryRead(label, out var read))
            {
                j.WriteBoolean("drawn", true);
                Number("fontPx", MathF.Round(read.Size * _windowPixelsPerUnit, 1));
                Number("minPx", MathF.Round(read.Minimum * _windowPixelsPerUnit, 1));
                j.WriteBoolean("short", read.Short);
                Number("contrast", MathF.Round(read.Contrast, 2));
                j.WriteBoolean("covered", read.Covered);
                j.WriteBoolean("overflows", read.Overflows);
            }
            j.WriteEndObject();
        }
        var button = o.GetComponent<Button>();
        if (button != null) j.WriteBoolean("button", button.CanPress);
        // Whether an image is drawn, and how strongly: a control gives way by fading, a joystick hides so.
        var image = o.GetComponent<Image>();
        if (image != null) j.WriteBoolean("image", image.Enabled && (o.GetComponent<UiRect>() is not { } ui || ui.DrawnOpacity > 0.01f));
        WriteSolids(o);
        o.GetComponents(_facts);
        foreach (var f in _facts) f.WriteFacts(_writer);
        _facts.Clear();
        j.WriteEndObject();
        for (int i = 0; i < o.ChildCount; i++) WriteObject(o.GetChild(i), camera, facts);
    }

    /// <summary>Boxes that block walking or sight, with the object's layer (the staff's mask says which layers hide).</summary>
    private void WriteSolids(SceneObject o)
    {
        o.GetComponents(_colliders);
        bool any = false;
        foreach (var c in _colliders)
        {
            if (c.IsTrigger || !c.Enabled) continue;
            if (!any)
            {
                Number("layer", o.Layer);
                _json.WriteStartArray("solids");
                any = true;
            }
            var b = c.Bounds;
            _json.WriteStartArray();
            NumberValue(Math.Round(b.Min.X, 3));
            NumberValue(Math.Round(b.Min.Y, 3));
            NumberValue(Math.Round(b.Max.X, 3));
            NumberValue(Math.Round(b.Max.Y, 3));
            _json.WriteEndArray();
        }
        if (any) _json.WriteEndArray();
        _colliders.Clear();
    }

    // A position or size gone to infinity or NaN must not stop the snapshot (the writer refuses them).
    private void Number(string name, double value)
    {
        if (double.IsFinite(value)) _json.WriteNumber(name, value);
        else _json.WriteNull(name);
    }

    private void Number(string name, float value)
    {
        if (float.IsFinite(value)) _json.WriteNumber(name, value);
        else _json.WriteNull(name);
    }

    private void Number(string name, long value) => _json.WriteNumber(name, value);

    private void NumberValue(double value)
    {
        if (double.IsFinite(value)) _json.WriteNumberValue(value);
        else _json.WriteNullValue();
    }

    private void WriteRect(float x, float y, float w, float h)
    {
        Number("x", MathF.Round(x, 1));
        Number("y", MathF.Round(y, 1));
        Number("width", MathF.Round(w, 1));
        Number("height", MathF.Round(h, 1));
    }

    /// <summary>UI: its rectangle. Sprites: their world bounds through the main camera.</summary>
    public static bool TryScreenRect(SceneObject o, Camera camera, out Rect rect)
    {
        var ui = o.GetComponent<UiRect>();
        if (ui != null)
        {
            rect = ui.ScreenRect;
            return true;
        }
        var sprite = o.GetComponent<SpriteDisplay>();
        if (sprite is { Sprite: not null } && camera != null)
        {
            var b = sprite.Bounds;
            var min = b.Min;
            var max = b.Max;
            var s0 = camera.WorldToScreen(new NVector3(min.X, min.Y, min.Z));
            var s1 = camera.WorldToScreen(new NVector3(max.X, min.Y, min.Z));
            var s2 = camera.WorldToScreen(new NVector3(max.X, max.Y, min.Z));
            var s3 = camera.WorldToScreen(new NVector3(min.X, max.Y, min.Z));
            float x0 = MathF.Min(MathF.Min(s0.X, s1.X), MathF.Min(s2.X, s3.X));
            float x1 = MathF.Max(MathF.Max(s0.X, s1.X), MathF.Max(s2.X, s3.X));
            float y0 = MathF.Min(MathF.Min(s0.Y, s1.Y), MathF.Min(s2.Y, s3.Y));
            float y1 = MathF.Max(MathF.Max(s0.Y, s1.Y), MathF.Max(s2.Y, s3.Y));
            rect = new Rect(x0, y0, x1 - x0, y1 - y0);
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>A game-view point (origin bottom left) as a window point (origin top left).</summary>
    public static Vector2 ToWindow(in HostFacts facts, float x, float y)
    {
        var b = facts.View.Bounds;
        float bx = b.X + x, by = b.Y + b.Height - y;
        float sx = facts.WindowScale.X > 0 ? facts.WindowScale.X : 1f, sy = facts.WindowScale.Y > 0 ? facts.WindowScale.Y : 1f;
        return new Vector2(MathF.Round(bx / sx, 1), MathF.Round(by / sy, 1));
    }
}
