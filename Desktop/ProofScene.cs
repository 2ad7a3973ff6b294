/*
 * Draws a fixed test picture and counts clicks on a box and key presses. Load must run first: it
 * keeps the host services and builds the textures, text blocks and sound that the other methods
 * use. Update turns latched input into counters and status text, which Draw then shows in three
 * batches: world, overlay, text. Draw in turn stores the view size that Update's hit test needs.
 * State changes are also set on the inspect writer when there is one.
 */
using Haoli.Desktop.Audio;
using Haoli.Desktop.Input;
using Haoli.Desktop.Rendering;
using Haoli.Desktop.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Haoli.Desktop;

/// <summary>
/// A stand-in scene that exercises every host path (pixel textures, camera drawing, lines,
/// mixed Chinese/Latin text, latched clicks and keys, a sound) until the runtime drives the window.
/// </summary>
public sealed class ProofScene : IHostScene
{
    public const string LabelText = "毫厘 <color=#FFD24A>Haoli</color> 调查开始";

    private static readonly Color Navy = new(20, 30, 52);
    /// <summary>
    /// Indexed by the click count modulo 2, red first, so it must stay in step with the boxColor
    /// value in WriteInspect.
    /// </summary>
    private static readonly Color[] ButtonColors = [new(200, 60, 60), new(60, 170, 90)];

    private HostServices _s;
    private Texture2D _gradient, _checker;
    private TextBlock _title, _status;
    private LoadedSound _blip;
    private SoundVoice _voice = new();
    /// <summary>
    /// Point 0 is the apex and the other 17 lie on the arc; the array is refilled on each draw
    /// rather than reallocated.
    /// </summary>
    private readonly Vector2[] _cone = new Vector2[18];
    private float _time;
    private int _clicks, _keys;
    private string _statusText = "点击红色方块 / click the red box";

    /// <summary>The clickable box, in game-view fractions (x, y from bottom left, width, height).</summary>
    public static readonly Vector4 Box = new(0.40f, 0.22f, 0.20f, 0.16f);

    public int Clicks => _clicks;

    public void Load(HostServices services)
    {
        _s = services;
        var g = new Color[64 * 64];
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            g[y * 64 + x] = new Color(x * 4, 80 + y * 2, 255 - x * 3, 255);
        _gradient = TextureFactory.FromPixels(services.Device, 64, 64, g, bottomRowFirst: true);
        var c = new Color[16 * 16];
        // Cells are 4 pixels wide and high. Pixel 4 is in column 1, row 0, an odd sum, so it is
        // dark and partly transparent; pixel 68 is in column 1, row 1, so it is light.
        for (int i = 0; i < c.Length; i++) c[i] = ((i % 16 / 4) + (i / 16 / 4)) % 2 == 0 ? new Color(235, 235, 235, 255) : new Color(40, 40, 40, 160);
        _checker = TextureFactory.FromPixels(services.Device, 16, 16, c, bottomRowFirst: true);

        _title = services.Text.CreateBlock();
        _status = services.Text.CreateBlock();

        var pcm = new short[SoundPlayer.SampleRate / 12];
        for (int i = 0; i < pcm.Length; i++)
        {
            float t = i / (float)SoundPlayer.SampleRate;
            // Fades linearly from 1 to almost 0 so the tone does not stop abruptly; the 9000 peak
            // fits well inside a short.
            float env = 1f - i / (float)pcm.Length;
            pcm[i] = (short)(MathF.Sin(t * 880f * MathF.Tau) * 9000f * env);
        }
        _blip = services.Sound.Create(pcm);
        // Publishes the starting values, so they are set before any input arrives.
        WriteInspect();
    }

    public void Update(float seconds)
    {
        _time += seconds;
        var input = _s.Input;
        ref readonly var left = ref input.Button(PointerButton.Left);
        if (left.Pressed)
        {
            bool hit = InBox(left.PressPosition);
            HostLog.Info($"click latched: frame {input.Frame} at ({left.PressPosition.X:0},{left.PressPosition.Y:0}) count {left.PressCount} {(hit ? "on box" : "off box")}");
            if (hit)
            {
                // Adds the whole latched count, so two presses in one update add 2 and leave the
                // box colour as it was.
                _clicks += left.PressCount;
                _statusText = $"已点击 {_clicks} 次 / clicked {_clicks}";
                _voice = _s.Sound.Play(_blip, 0.6f, false, _voice);
                WriteInspect();
            }
        }
        if (input.AnyKeyPressed)
        {
            // AnyKeyPressed does not say which key, so each code is checked; several keys in one
            // update each count.
            for (int k = 0; k < InputLatch.KeyCount; k++)
            {
                if (!input.KeyPressed((Keys)k)) continue;
                _keys++;
                HostLog.Info($"key latched: frame {input.Frame} {(Keys)k}");
            }
            WriteInspect();
        }
    }

    /// <summary>
    /// The defaults serve hit tests made before the first Draw.
    /// </summary>
    private Vector2 _viewSize = new(HostGame.DefaultWidth, HostGame.DefaultHeight);

    /// <summary>
    /// Takes view pixels with y up. Lower edges are inside, upper edges outside: a 1000x500 view
    /// gives x from 400 up to 600 and y from 110 up to 190.
    /// </summary>
    private bool InBox(Vector2 p)
    {
        float x0 = Box.X * _viewSize.X, y0 = Box.Y * _viewSize.Y;
        return p.X >= x0 && p.Y >= y0 && p.X < x0 + Box.Z * _viewSize.X && p.Y < y0 + Box.W * _viewSize.Y;
    }

    private void WriteInspect()
    {
        if (_s.Inspect == null) return;
        _s.Inspect.Set("scene", "Proof");
        _s.Inspect.Set("clicks", _clicks);
        _s.Inspect.Set("keys", _keys);
        _s.Inspect.Set("boxColor", _clicks % 2 == 0 ? "red" : "green");
        _s.Inspect.Set("cjkFont", _s.Text.HasCjk);
        _s.Inspect.Set("silent", _s.Sound.IsSilent);
    }

    public void Draw(in GameViewport view)
    {
        int w = view.Width, h = view.Height;
        _viewSize = new Vector2(w, h);
        var device = _s.Device;
        var batch = _s.Batch;
        device.Clear(Navy);

        // World: a camera 5 units high; a rotating textured sprite and a sweeping cone outline.
        float aspect = w / (float)h;
        batch.Begin(QuadBatch.Camera(Vector2.Zero, 5f, aspect), yUp: true);
        // Rotating before translating spins the sprite about its own centre; the other order would
        // swing it around the world origin.
        var world = Matrix.CreateRotationZ(_time * 0.5f) * Matrix.CreateTranslation(-5.5f, 1.5f, 0);
        batch.DrawSprite(_gradient, null, new Vector2(2.5f, 2.5f), new Vector2(0.5f, 0.5f), world, Color.White, false);
        batch.DrawSprite(_checker, null, new Vector2(2f, 2f), new Vector2(0.5f, 0.5f), Matrix.CreateTranslation(5.5f, 1.5f, 0), Color.White, false);
        float dir = MathF.Sin(_time) * 0.6f;
        _cone[0] = new Vector2(0, 2.2f);
        for (int i = 1; i < _cone.Length; i++)
        {
            // The arc spans 1.2 radians centred on dir from straight up: i = 1 gives -0.6 and i =
            // 17 gives +0.6.
            float a = dir + MathHelper.PiOver2 + (i - 1) / (float)(_cone.Length - 2) * 1.2f - 0.6f;
            _cone[i] = _cone[0] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.2f;
        }
        batch.DrawPolyline(_cone, true, 0.08f, 0.08f, new Color(255, 235, 4), new Color(255, 140, 4));
        batch.End();

        // Overlay in view pixels, y up: the clickable box and a few flat rectangles.
        batch.Begin(QuadBatch.ViewPixels(w, h), yUp: true);
        // Same fractions as InBox, so the drawn box matches the clickable area; the 4-pixel frame
        // around it is not clickable.
        var bx = new Vector2(Box.X * w, Box.Y * h);
        var bs = new Vector2(Box.Z * w, Box.W * h);
        batch.FillRectangle(bx - new Vector2(4), bx + bs + new Vector2(4), new Color(240, 240, 240));
        batch.FillRectangle(bx, bx + bs, ButtonColors[_clicks % 2]);
        batch.FillRectangle(new Vector2(0.05f * w, 0.05f * h), new Vector2(0.15f * w, 0.10f * h), new Color(70, 130, 220));
        batch.FillRectangle(new Vector2(0.85f * w, 0.05f * h), new Vector2(0.95f * w, 0.10f * h), new Color(230, 160, 40));
        // Multiplying the end colour by 0.5 scales alpha along with the colour channels, as
        // premultiplied blending needs.
        batch.DrawLine(new Vector2(0.05f * w, 0.14f * h), new Vector2(0.95f * w, 0.14f * h), 2f, 10f, new Color(255, 255, 255), new Color(0, 200, 255) * 0.5f);
        batch.End();

        // Text in screen pixels, y down (how layout works); sizes follow the view height.
        batch.Begin(QuadBatch.ScreenPixels(w, h), yUp: false);
        _title.Set(LabelText, h * 0.085f, null);
        _title.Draw(batch, new Rectangle(0, (int)(h * 0.08f), w, (int)(h * 0.14f)), Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        _status.Set(_statusText, h * 0.04f, (int)(w * 0.8f));
        // With y down this spans 0.50 to 0.58 of the height, just above the box, whose top is at
        // 0.62.
        _status.Draw(batch, new Rectangle(0, (int)(h * 0.50f), w, (int)(h * 0.08f)), new Color(200, 210, 230), TextAlign.Center, TextVerticalAlign.Middle);
        batch.End();
    }

    public void Unload()
    {
        // The null checks let this run even if Load never did.
        _gradient?.Dispose();
        _checker?.Dispose();
    }
}
