using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// Batches textured, coloured quads in any 2D space (screen pixels, view pixels or world units,
/// chosen by the matrix given to <see cref="Begin"/>). Sprites, lines with per-end colour and
/// width, rectangles and text glyphs all go through the same vertex array, so draw order is
/// exactly call order. Colours are premultiplied, like the textures.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices;
    private readonly short[] _indices;
    private readonly int _maxQuads;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clipping = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Rectangle? _clip;
    private int _quadCount;
    private Texture2D _texture;
    private BlendState _blend;
    private SamplerState _sampler;
    private bool _begun;
    private bool _discarding;
    private bool _yUp;

    public QuadBatch(GraphicsDevice device, int maxQuads = 2048)
    {
        _device = device;
        _maxQuads = Math.Clamp(maxQuads, 1, short.MaxValue / 4);
        _vertices = new VertexPositionColorTexture[_maxQuads * 4];
        _indices = new short[_maxQuads * 6];
        for (int q = 0; q < _maxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // Corners are stored top-left, top-right, bottom-left, bottom-right.
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
        }
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>A 1x1 white texture for untextured shapes.</summary>
    public Texture2D White { get; }

    /// <summary>Draw calls issued since the last <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetStats() => DrawCalls = 0;

    /// <summary>When set, every draw call and clear is also copied into it (the frame bench's recording).</summary>
    public Bench.FrameRecorder Recorder { get; set; }

    /// <summary>Clears the current target (through here, so a recording sees it).</summary>
    public void Clear(Color color)
    {
        _device.Clear(color);
        Recorder?.Clear(color);
    }

    /// <summary>Pixels of a target, origin top left, y down (what text layout uses).</summary>
    public static Matrix ScreenPixels(int width, int height) =>
        Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);

    /// <param name="transform">Maps the space of the coming quads to clip space.</param>
    /// <param name="yUp">True when +y points up in that space, so texture tops go to larger y.</param>
    public void Begin(in Matrix transform, bool yUp, BlendState blend = null, SamplerState sampler = null)
    {
        if (_begun) throw new InvalidOperationException("Begin called twice without End");
        _begun = true;
        _yUp = yUp;
        _blend = blend ?? BlendState.AlphaBlend;
        _sampler = sampler ?? SamplerState.LinearClamp;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = transform;
    }

    /// <summary>
    /// A batch that draws nothing: what goes into it is thrown away. Drawing text into it still
    /// puts the text's new glyphs into the glyph atlas, ahead of the frame's real drawing.
    /// </summary>
    public void BeginDiscarding(in Matrix transform)
    {
        Begin(transform, yUp: false);
        _discarding = true;
    }

    public void End()
    {
        if (!_begun) throw new InvalidOperationException("End called without Begin");
        Flush();
        _begun = false;
        _discarding = false;
        _clip = null;
    }

    /// <summary>
    /// From here on (until changed, or <see cref="End"/>), draws only inside <paramref name="viewportPixels"/>,
    /// pixels of the current viewport from its top left; null draws everywhere again. Flushes what is queued.
    /// </summary>
    public void SetClip(Rectangle? viewportPixels)
    {
        if (_clip == viewportPixels) return;
        Flush();
        _clip = viewportPixels;
    }

    /// <summary>Switches blending mid-batch (for additive glow passes), flushing what is queued.</summary>
    public void SetBlend(BlendState blend)
    {
        if (ReferenceEquals(blend, _blend)) return;
        Flush();
        _blend = blend;
    }

    /// <summary>
    /// How many more glyphs the font system may draw; below 0 no limit. A text shown a letter at a
    /// time is drawn whole, laid out as it will end, and this cuts it off after the letters shown.
    /// </summary>
    public int GlyphBudget { get; set; } = -1;

    // Used by the font system: corners already in our space, texture coordinates set.
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (GlyphBudget == 0) return;
        if (GlyphBudget > 0) GlyphBudget--;
        int v = Reserve(texture);
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomLeft;
        _vertices[v + 3] = bottomRight;
    }

    /// <summary>A quad from four corners; (uvMin, uvMax) is the source region, uvMin at the image's top left.</summary>
    public void DrawQuad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        Vector2 uvMin, Vector2 uvMax, Color color)
    {
        DrawQuad(texture, topLeft, topRight, bottomLeft, bottomRight, uvMin, uvMax, color, color, color, color);
    }

    public void DrawQuad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        Vector2 uvMin, Vector2 uvMax, Color cTopLeft, Color cTopRight, Color cBottomLeft, Color cBottomRight)
    {
        int v = Reserve(texture ?? White);
        _vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft, 0), cTopLeft, uvMin);
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), cTopRight, new Vector2(uvMax.X, uvMin.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), cBottomLeft, new Vector2(uvMin.X, uvMax.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), cBottomRight, uvMax);
    }

    /// <summary>An axis-aligned rectangle from <paramref name="min"/> to <paramref name="max"/> (smallest x and y first).</summary>
    public void FillRectangle(Vector2 min, Vector2 max, Color color) =>
        DrawTexture(White, min, max, null, color, false);

    /// <summary>Draws (part of) a texture into an axis-aligned rectangle, upright in this batch's space.</summary>
    public void DrawTexture(Texture2D texture, Vector2 min, Vector2 max, Rectangle? source, Color color, bool flipX)
    {
        GetUv(texture, source, flipX, out Vector2 uv0, out Vector2 uv1);
        float top = _yUp ? max.Y : min.Y, bottom = _yUp ? min.Y : max.Y;
        DrawQuad(texture, new Vector2(min.X, top), new Vector2(max.X, top), new Vector2(min.X, bottom), new Vector2(max.X, bottom), uv0, uv1, color);
    }

    /// <summary>
    /// A sprite of <paramref name="size"/> whose <paramref name="pivot"/> (0..1 of the size, from the
    /// bottom left) sits at the origin of <paramref name="world"/>, drawn in a y-up space.
    /// </summary>
    public void DrawSprite(Texture2D texture, Rectangle? source, Vector2 size, Vector2 pivot, in Matrix world, Color color, bool flipX)
    {
        GetUv(texture, source, flipX, out Vector2 uv0, out Vector2 uv1);
        float x0 = -pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        var tl = Vector2.Transform(new Vector2(x0, y1), world);
        var tr = Vector2.Transform(new Vector2(x1, y1), world);
        var bl = Vector2.Transform(new Vector2(x0, y0), world);
        var br = Vector2.Transform(new Vector2(x1, y0), world);
        DrawQuad(texture, tl, tr, bl, br, uv0, uv1, color);
    }

    /// <summary>One segment with its own width and colour at each end.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB)
    {
        Vector2 d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        Vector2 na = n * (widthA * 0.5f), nb = n * (widthB * 0.5f);
        DrawQuad(White, a + na, b + nb, a - na, b - nb, Vector2.Zero, Vector2.One, colorA, colorB, colorA, colorB);
    }

    /// <summary>
    /// A polyline whose width and colour run from the start values to the end values along its
    /// length; joints are mitred (limited) so segments meet without gaps.
    /// </summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool loop, float widthStart, float widthEnd, Color colorStart, Color colorEnd)
    {
        int n = points.Length;
        if (n < 2) return;
        int segments = loop ? n : n - 1;
        float total = 0;
        for (int i = 0; i < segments; i++) total += Vector2.Distance(points[i], points[(i + 1) % n]);
        if (total < 1e-6f) return;

        float run = 0;
        Vector2 prevOffset = JointOffset(points, 0, loop, widthStart);
        Color prevColor = colorStart;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            Vector2 a = points[i], b = points[j];
            run += Vector2.Distance(a, b);
            float t = run / total;
            float w = widthStart + (widthEnd - widthStart) * t;
            Color c = Color.Lerp(colorStart, colorEnd, t);
            Vector2 offset = JointOffset(points, j, loop, w);
            DrawQuad(White, a + prevOffset, b + offset, a - prevOffset, b - offset, Vector2.Zero, Vector2.One, prevColor, c, prevColor, c);
            prevOffset = offset;
            prevColor = c;
        }
    }

    // Half-width offset at point i, along the bisector of its two segments.
    private static Vector2 JointOffset(ReadOnlySpan<Vector2> p, int i, bool loop, float width)
    {
        int n = p.Length;
        bool hasIn = loop || i > 0, hasOut = loop || i < n - 1;
        Vector2 dirIn = hasIn ? SafeNormal(p[i] - p[(i - 1 + n) % n]) : Vector2.Zero;
        Vector2 dirOut = hasOut ? SafeNormal(p[(i + 1) % n] - p[i]) : Vector2.Zero;
        Vector2 seg = dirOut != Vector2.Zero ? dirOut : dirIn;
        Vector2 tangent = SafeNormal(dirIn + dirOut);
        if (tangent == Vector2.Zero) tangent = seg;
        var normal = new Vector2(-tangent.Y, tangent.X);
        // The mitre grows as the joint sharpens; cap it so spikes stay short.
        float cos = Vector2.Dot(normal, new Vector2(-seg.Y, seg.X));
        float scale = cos > 0.25f ? 1f / cos : 4f;
        return normal * (width * 0.5f * scale);
    }

    private static Vector2 SafeNormal(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    private static void GetUv(Texture2D texture, Rectangle? source, bool flipX, out Vector2 uv0, out Vector2 uv1)
    {
        if (source.HasValue && texture != null)
        {
            var s = source.Value;
            float iw = 1f / texture.Width, ih = 1f / texture.Height;
            uv0 = new Vector2(s.Left * iw, s.Top * ih);
            uv1 = new Vector2(s.Right * iw, s.Bottom * ih);
        }
        else
        {
            uv0 = Vector2.Zero;
            uv1 = Vector2.One;
        }
        if (flipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
    }

    private int Reserve(Texture2D texture)
    {
        if (!_begun) throw new InvalidOperationException("Draw called outside Begin/End");
        if (!ReferenceEquals(texture, _texture) || _quadCount == _maxQuads)
        {
            Flush();
            _texture = texture;
        }
        return _quadCount++ * 4;
    }

    private void Flush()
    {
        if (_quadCount == 0) return;
        if (_discarding)
        {
            _quadCount = 0;
            return;
        }
        _device.BlendState = _blend;
        _device.DepthStencilState = DepthStencilState.None;
        if (_clip is Rectangle clip)
        {
            // The scissor counts in the target's pixels; the viewport may sit inside it.
            var vp = _device.Viewport;
            _device.RasterizerState = _clipping;
            _device.ScissorRectangle = Rectangle.Intersect(new Rectangle(clip.X + vp.X, clip.Y + vp.Y, clip.Width, clip.Height), vp.Bounds);
        }
        else _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = _sampler;
        _effect.Texture = _texture;
        // Making a texture (ours, or a new glyph atlas page) binds it behind the framework's back,
        // which then believes the texture it last bound is still there: bind afresh every draw.
        _device.Textures[0] = null;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quadCount * 4, _indices, 0, _quadCount * 2);
        }
        DrawCalls++;
        Recorder?.Draw(_texture, _blend, _sampler, _effect.Projection, _vertices, _quadCount);
        _quadCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        White.Dispose();
        _rasterizer.Dispose();
        _clipping.Dispose();
    }
}
