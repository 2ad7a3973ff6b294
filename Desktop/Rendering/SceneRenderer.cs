using Haoli.Desktop.Text;
using Haoli.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;
using EColor = Haoli.Engine.Color;
using EngineAlign = Haoli.Engine.TextAlign;
using HostAlign = Haoli.Desktop.Text.TextAlign;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// Draws what a runtime holds into the game view: per camera its background and the world's
/// sprites and lines in drawing order, then the canvases' images and labels back to front. All
/// buffers are kept between frames, so a steady scene allocates nothing here.
/// Everything a frame must upload (new textures, new glyphs) is uploaded before its first draw:
/// the framework waits for the GPU to finish after each upload, and in the middle of a frame that
/// wait would hold up all that was queued before it.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>Glow ring radius as a fraction of the view height.</summary>
    public const float GlowRadius = 0.008f;
    private const int GlowSteps = 12;

    // Premultiplied colours add straight onto the target.
    private static readonly BlendState Additive = new()
    {
        Name = "Glow",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private static readonly Vector2[] GlowDirections = MakeDirections();

    private readonly QuadBatch _batch;
    private readonly TextRenderer _text;
    private readonly TextureCache _textures;
    private readonly List<WorldDisplay> _world = new(256);
    private readonly List<Component> _ui = new(256);
    private readonly List<UiClip> _clips = new(8);
    private readonly Dictionary<Label, LabelBlock> _blocks = new();
    private readonly List<Label> _staleBlocks = new();
    private Vector2[] _points = new Vector2[64];
    private int _sweepCountdown;
    private int _drawnLoadCount;

    public SceneRenderer(QuadBatch batch, TextRenderer text, TextureCache textures)
    {
        _batch = batch;
        _text = text;
        _textures = textures;
    }

    /// <summary>What the last frame drew (for benches and the inspect file).</summary>
    public int SpritesDrawn { get; private set; }
    public int LinesDrawn { get; private set; }
    public int ImagesDrawn { get; private set; }
    public int LabelsDrawn { get; private set; }

    /// <param name="belowSortingOrder">Draws only the canvases below this sorting order (a picture of the game without its menus).</param>
    public void Draw(Runtime runtime, int width, int height, int belowSortingOrder = int.MaxValue)
    {
        SpritesDrawn = LinesDrawn = ImagesDrawn = LabelsDrawn = 0;
        var cameras = runtime.Cameras;
        if (cameras.Count > 0) runtime.CollectWorldDrawables(_world);
        else _world.Clear();
        runtime.CollectUiDrawables(_ui, _clips, belowSortingOrder);
        UploadFirst(runtime, width, height);
        if (cameras.Count == 0) _batch.Clear(XnaColor.Black);
        else
        {
            float aspect = width / (float)Math.Max(1, height);
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                var bg = camera.Background;
                _batch.Clear(new XnaColor(Clamp(bg.R), Clamp(bg.G), Clamp(bg.B), 1f));
                DrawWorld(camera, aspect, height);
            }
        }
        DrawUi(runtime, width, height);
        // After a scene change at once: the old scene's labels would hold its whole tree alive.
        if (--_sweepCountdown <= 0 || runtime.Scenes.LoadCount != _drawnLoadCount) SweepBlocks();
        _drawnLoadCount = runtime.Scenes.LoadCount;
    }

    // ----- world -----

    private void DrawWorld(Camera camera, float aspect, int height)
    {
        var o = camera.SceneObject;
        var p = o.Position;
        float size = camera.OrthographicSize;
        var view = Matrix.CreateTranslation(-p.X, -p.Y, 0) * Matrix.CreateRotationZ(-o.Angle * MathF.PI / 180f);
        var projection = Matrix.CreateOrthographicOffCenter(-size * aspect, size * aspect, -size, size, -1, 1);
        float unitsPerPixel = 2f * size / Math.Max(1, height);

        _batch.Begin(view * projection, yUp: true, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < _world.Count; i++)
        {
            switch (_world[i])
            {
                case SpriteDisplay s: DrawSprite(s, unitsPerPixel * height); break;
                case LineDisplay l: DrawLine(l); break;
            }
        }
        _batch.End();
    }

    private void DrawSprite(SpriteDisplay display, float viewHeightUnits)
    {
        var sprite = display.Sprite;
        var texture = sprite.Texture;
        Span<NVector3> c = stackalloc NVector3[4];
        if (!display.GetWorldCorners(c)) return;
        SpriteUv(sprite, out Vector2 uv0, out Vector2 uv1);
        var tint = display.Color;
        var material = display.Material;
        if (material is { ShaderMissing: false })
        {
            var b = material.BaseColor;
            tint = new EColor(tint.R * b.R, tint.G * b.G, tint.B * b.B, tint.A * b.A);
            if (material.Shader == ShaderKind.Lit && material.EmissionEnabled)
                DrawGlow(texture, c, uv0, uv1, material.EmissionColor, tint.A, viewHeightUnits * GlowRadius);
        }
        var gpu = _textures.Get(texture);
        _batch.DrawQuad(gpu, V(c[3]), V(c[2]), V(c[0]), V(c[1]), uv0, uv1, Premultiplied(tint));
        SpritesDrawn++;
    }

    // A halo without shaders: the sprite's shape in the emission colour, added in two rings of
    // offset copies behind the sprite, so it shows only around its edges.
    private void DrawGlow(Haoli.Engine.Texture texture, ReadOnlySpan<NVector3> c, Vector2 uv0, Vector2 uv1, EColor emission, float alpha, float radius)
    {
        float peak = Math.Max(Math.Max(emission.R, emission.G), Math.Max(emission.B, 1e-4f));
        // Brighter emission means a wider, stronger halo; hue comes from the channels' ratio.
        float strength = Math.Clamp(peak, 0f, 3f);
        float k = 0.11f * Math.Clamp(alpha, 0f, 1f);
        var color = new XnaColor(Clamp(emission.R / peak) * k, Clamp(emission.G / peak) * k, Clamp(emission.B / peak) * k, k);
        var silhouette = _textures.GetSilhouette(texture);
        Vector2 tl = V(c[3]), tr = V(c[2]), bl = V(c[0]), br = V(c[1]);
        _batch.SetBlend(Additive);
        for (int ring = 1; ring <= 2; ring++)
        {
            float r = radius * (0.5f + 0.5f * strength) * ring * 0.5f;
            for (int i = 0; i < GlowSteps; i++)
            {
                var d = GlowDirections[i] * r;
                _batch.DrawQuad(silhouette, tl + d, tr + d, bl + d, br + d, uv0, uv1, color);
            }
        }
        _batch.SetBlend(BlendState.AlphaBlend);
    }

    private void DrawLine(LineDisplay line)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        if (_points.Length < n) _points = new Vector2[Math.Max(n, _points.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var p = line.GetWorldPosition(i);
            _points[i] = new Vector2(p.X, p.Y);
        }
        EColor a = line.StartColor, b = line.EndColor;
        var material = line.Material;
        if (material is { ShaderMissing: false })
        {
            var m = material.BaseColor;
            a = new EColor(a.R * m.R, a.G * m.G, a.B * m.B, a.A * m.A);
            b = new EColor(b.R * m.R, b.G * m.G, b.B * m.B, b.A * m.A);
        }
        _batch.DrawPolyline(_points.AsSpan(0, n), line.Loop, line.StartWidth, line.EndWidth, Premultiplied(a), Premultiplied(b));
        LinesDrawn++;
    }

    // ----- canvases -----

    // What this frame will draw, uploaded now: textures (and glow shapes) not on the GPU yet, and
    // the glyphs of labels whose text changed, laid out and "drawn" into a batch that draws nothing.
    private void UploadFirst(Runtime runtime, int width, int height)
    {
        for (int i = 0; i < _world.Count; i++)
        {
            if (_world[i] is not SpriteDisplay { Sprite: { } sprite } display) continue;
            _textures.Get(sprite.Texture);
            if (display.Material is { ShaderMissing: false, Shader: ShaderKind.Lit, EmissionEnabled: true })
                _textures.GetSilhouette(sprite.Texture);
        }
        bool glyphs = false;
        float scale = 0;
        for (int i = 0; i < _ui.Count; i++)
        {
            switch (_ui[i])
            {
                case Image { Sprite: { } sprite }:
                    _textures.Get(sprite.Texture);
                    break;
                case Label label when _text.HasFonts && label.Text.Length > 0:
                    var rect = label.SceneObject.GetComponent<UiRect>();
                    if (rect == null) break;
                    if (scale == 0) scale = Canvas.ScaleFor(runtime);
                    var block = BlockFor(label, rect.ScreenRect, scale);
                    if (!block.Changed) break;
                    if (!glyphs) _batch.BeginDiscarding(QuadBatch.ScreenPixels(width, height));
                    glyphs = true;
                    block.Text.Draw(_batch, new Rectangle(0, 0, block.Width, 1), XnaColor.White, HostAlign.Left, TextVerticalAlign.Top);
                    block.Changed = false;
                    break;
            }
        }
        if (glyphs) _batch.End();
    }

    /// <summary>
    /// Puts a text's glyphs into the glyph atlas now, drawing nothing, so the frame that first shows
    /// the text has none to make (a scene about to be switched to). The size is the font's em in pixels.
    /// </summary>
    public void MakeGlyphs(string text, float pixelSize)
    {
        if (!_text.HasFonts || string.IsNullOrEmpty(text)) return;
        _batch.BeginDiscarding(QuadBatch.ScreenPixels(1, 1));
        _text.DrawPlain(_batch, text, Vector2.Zero, _text.SizeForEm(pixelSize), XnaColor.White);
        _batch.End();
    }

    // A label's layout, set for this frame.
    private LabelBlock BlockFor(Label label, in Rect r, float scale)
    {
        if (!_blocks.TryGetValue(label, out var block))
        {
            block = new LabelBlock { Text = _text.CreateBlock() };
            _blocks.Add(label, block);
        }
        int w = Math.Max(1, (int)MathF.Round(r.Width));
        // A label's size is its font's em; the atlas is asked for the size that gives that em.
        float pixels = _text.SizeForEm(label.DrawnSize * scale);
        int size = TextRenderer.QuantizeSize(pixels);
        if (!string.Equals(label.Text, block.Source, StringComparison.Ordinal) || size != block.Size || w != block.Width || label.RichText != block.Rich)
        {
            block.Text.Set(label.Text, pixels, w, label.RichText);
            (block.Source, block.Size, block.Width, block.Rich, block.Changed) = (label.Text, size, w, label.RichText, true);
        }
        return block;
    }

    private sealed class LabelBlock
    {
        public TextBlock Text;
        public string Source;
        public int Size, Width;
        public bool Rich, Changed;
    }

    private void DrawUi(Runtime runtime, int width, int height)
    {
        if (_ui.Count == 0) return;
        float scale = Canvas.ScaleFor(runtime);
        // y down, like text layout; rectangles are flipped from the runtime's bottom-left origin.
        _batch.Begin(QuadBatch.ScreenPixels(width, height), yUp: false, BlendState.AlphaBlend, SamplerState.LinearClamp);
        int run = 0;
        for (int i = 0; i < _ui.Count; i++)
        {
            // What a scroll view holds is drawn clipped to its viewport, one scissor per run.
            while (run < _clips.Count && _clips[run].End <= i) run++;
            _batch.SetClip(run < _clips.Count && _clips[run].Start <= i ? ClipPixels(_clips[run].Rect, scale, height) : null);
            var rect = _ui[i].SceneObject.GetComponent<UiRect>();
            if (rect == null) continue;
            var r = rect.ScreenRect;
            float top = height - (r.Y + r.Height);
            switch (_ui[i])
            {
                case Image image: DrawImage(image, new Vector2(r.X, top), new Vector2(r.X + r.Width, top + r.Height), rect.DrawnOpacity); break;
                case Label label: DrawLabel(label, r, top, scale, rect.DrawnOpacity); break;
            }
        }
        _batch.End();
    }

    // Reference units (origin bottom left) to whole view pixels from the top left, covering every touched pixel.
    private static Rectangle ClipPixels(in Rect r, float scale, int height)
    {
        int x0 = (int)MathF.Floor(r.X * scale), x1 = (int)MathF.Ceiling((r.X + r.Width) * scale);
        int top = (int)MathF.Floor(height - (r.Y + r.Height) * scale), bottom = (int)MathF.Ceiling(height - r.Y * scale);
        return new Rectangle(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private void DrawImage(Image image, Vector2 min, Vector2 max, float opacity)
    {
        var color = Premultiplied(image.Color.WithAlpha(image.Color.A * opacity));
        var sprite = image.Sprite;
        if (sprite == null) _batch.FillRectangle(min, max, color);
        else
        {
            var t = sprite.Texture;
            var s = sprite.Rect;
            var source = new Rectangle(s.X, t.Height - (s.Y + s.Height), s.Width, s.Height);
            _batch.DrawTexture(_textures.Get(t), min, max, source, color, false);
        }
        ImagesDrawn++;
    }

    private void DrawLabel(Label label, in Rect r, float top, float scale, float opacity)
    {
        if (!_text.HasFonts || label.Text.Length == 0) return;
        var block = BlockFor(label, r, scale);
        var box = new Rectangle((int)MathF.Round(r.X), (int)MathF.Round(top), block.Width, Math.Max(1, (int)MathF.Round(r.Height)));
        Split(label.Alignment, out HostAlign h, out TextVerticalAlign v);
        if (label.Plate.A > 0) DrawPlate(label.Plate.WithAlpha(label.Plate.A * opacity), box, block.Text.Size, block.Size, h, v);
        _batch.GlyphBudget = label.VisibleGlyphs;
        block.Text.Draw(_batch, box, Premultiplied(label.Color.WithAlpha(label.Color.A * opacity)), h, v);
        _batch.GlyphBudget = -1;
        LabelsDrawn++;
    }

    // A label's backing hugs its laid-out lines (placed as the text is), padded by a fraction of the size.
    private void DrawPlate(EColor plate, Rectangle box, Point text, int size, HostAlign h, TextVerticalAlign v)
    {
        float padX = size * 0.35f, padY = size * 0.15f;
        float w = text.X + 2 * padX, hgt = text.Y + 2 * padY;
        float x = h switch
        {
            HostAlign.Left => box.Left - padX,
            HostAlign.Center => box.Left + (box.Width - w) * 0.5f,
            _ => box.Right - w + padX,
        };
        float y = v switch
        {
            TextVerticalAlign.Top => box.Top - padY,
            TextVerticalAlign.Middle => box.Top + (box.Height - hgt) * 0.5f,
            _ => box.Bottom - hgt + padY,
        };
        _batch.FillRectangle(new Vector2(MathF.Round(x), MathF.Round(y)), new Vector2(MathF.Round(x + w), MathF.Round(y + hgt)), Premultiplied(plate));
        ImagesDrawn++;
    }

    private static void Split(EngineAlign a, out HostAlign h, out TextVerticalAlign v)
    {
        int i = (int)a;
        h = (i % 3) switch { 0 => HostAlign.Left, 1 => HostAlign.Center, _ => HostAlign.Right };
        v = (i / 3) switch { 0 => TextVerticalAlign.Top, 1 => TextVerticalAlign.Middle, _ => TextVerticalAlign.Bottom };
    }

    // Labels of objects that are gone give their layouts back now and then.
    private void SweepBlocks()
    {
        _sweepCountdown = 120;
        _staleBlocks.Clear();
        foreach (var label in _blocks.Keys)
            if (label.IsDestroyed) _staleBlocks.Add(label);
        for (int i = 0; i < _staleBlocks.Count; i++) _blocks.Remove(_staleBlocks[i]);
        _staleBlocks.Clear();
    }

    // ----- helpers -----

    /// <summary>
    /// A sprite's rectangle as texture coordinates of the uploaded (top row first) texture:
    /// <paramref name="uv0"/> at the sprite's top left, <paramref name="uv1"/> at its bottom right.
    /// </summary>
    public static void SpriteUv(Sprite sprite, out Vector2 uv0, out Vector2 uv1)
    {
        var t = sprite.Texture;
        var r = sprite.Rect;
        float iw = 1f / t.Width, ih = 1f / t.Height;
        uv0 = new Vector2(r.X * iw, (t.Height - (r.Y + r.Height)) * ih);
        uv1 = new Vector2((r.X + r.Width) * iw, (t.Height - r.Y) * ih);
    }

    public static XnaColor Premultiplied(EColor c) => TextureFactory.Premultiply(c.R, c.G, c.B, c.A);

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);

    private static Vector2 V(NVector3 v) => new(v.X, v.Y);

    private static Vector2[] MakeDirections()
    {
        var d = new Vector2[GlowSteps];
        for (int i = 0; i < GlowSteps; i++)
        {
            float a = i * MathF.Tau / GlowSteps;
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return d;
    }
}
