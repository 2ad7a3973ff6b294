using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Where a piece of furniture blocks a staff member's sight, drawn as shade over their cone, so that
/// a player can see the spot to wait in: the part of what their sweep can reach that lies behind the
/// blocker, judged as their own sight test judges it. Both stand still, so it is drawn once.
/// </summary>
public sealed class SightShade : Component
{
    public NPCVision2D watcher;
    /// <summary>The collider that blocks; the first solid one on this object when empty.</summary>
    public Collider blocker;
    public Color shade = new(0.137f, 0.169f, 0.271f, 0.92f);
    public float pixelsPerUnit = 40f;
    public int sortingOrder = 3;
    const int MaxSide = 1024;

    SpriteDisplay _display;
    Vector2 _min;

    /// <summary>The drawn shade, once built.</summary>
    public SpriteDisplay Display => _display;

    protected override void Start()
    {
        if (blocker == null)
        {
            var colliders = new List<Collider>();
            SceneObject.GetComponents(colliders);
            blocker = colliders.Find(c => !c.IsTrigger);
        }
        if (watcher == null || blocker == null)
        {
            Log.Warning("视线阴影缺少员工或遮挡物：" + SceneObject.Path);
            return;
        }
        Build();
    }

    void Build()
    {
        var e = watcher.SceneObject.Position;
        var eye = new Vector2(e.X, e.Y);
        var box = blocker.Bounds;
        float r = watcher.viewRadius;

        // The shade lies between the blocker and the sight's reach, inside the angles the blocker's corners span.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new(box.Min.X, box.Min.Y); corners[1] = new(box.Max.X, box.Min.Y);
        corners[2] = new(box.Min.X, box.Max.Y); corners[3] = new(box.Max.X, box.Max.Y);
        var centre = new Vector2(box.Center.X, box.Center.Y) - eye;
        float mid = MathF.Atan2(centre.Y, centre.X);
        float lo = 0f, hi = 0f;
        foreach (var c in corners)
        {
            var d = c - eye;
            float a = MathF.IEEERemainder(MathF.Atan2(d.Y, d.X) - mid, MathF.Tau);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
        }
        var min = new Vector2(box.Min.X, box.Min.Y);
        var max = new Vector2(box.Max.X, box.Max.Y);
        for (int i = 0; i <= 16; i++)
        {
            float a = mid + lo + (hi - lo) * i / 16f;
            var p = eye + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        int w = Math.Clamp((int)MathF.Ceiling((max.X - min.X) * pixelsPerUnit), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) * pixelsPerUnit), 1, MaxSide);
        var texture = new Texture(w, h, "SightShade");
        var pixels = texture.Pixels;
        byte cr = (byte)(shade.R * 255f), cg = (byte)(shade.G * 255f), cb = (byte)(shade.B * 255f), ca = (byte)(shade.A * 255f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = min + new Vector2((x + 0.5f) / pixelsPerUnit, (y + 0.5f) / pixelsPerUnit);
                if (!Hidden(p, eye, box, r)) continue;
                int i = (y * w + x) * 4;
                pixels[i] = cr; pixels[i + 1] = cg; pixels[i + 2] = cb; pixels[i + 3] = ca;
            }
        }
        texture.Apply();

        var node = Runtime.CreateObject("Shade", SceneObject);
        // Behind the furniture drawn at the same order, over the cone.
        node.Position = new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, 0.1f);
        _display = node.AddComponent<SpriteDisplay>();
        _display.Sprite = new Sprite(texture, new RectInt(0, 0, w, h), new Vector2(0.5f, 0.5f), pixelsPerUnit, "SightShade");
        _display.SortingOrder = sortingOrder;
        _min = min;
    }

    // Within the sweep's reach, and the line from the eye meets the blocker before it gets there.
    bool Hidden(Vector2 p, Vector2 eye, Bounds box, float r)
    {
        var d = p - eye;
        float distance = d.Length();
        if (distance > r || distance < 0.0001f || !watcher.SweepCanTurnTo(d)) return false;
        float t0 = 0f, t1 = 1f;
        if (!Slab(eye.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1)) return false;
        if (!Slab(eye.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)) return false;
        return t0 < 1f;
    }

    static bool Slab(float start, float delta, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-7f) return start >= lo && start <= hi;
        float a = (lo - start) / delta, b = (hi - start) / delta;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Whether the drawn shade covers a world point.</summary>
    public bool ShadedAt(Vector2 world)
    {
        var sprite = _display?.Sprite;
        if (sprite == null) return false;
        int x = (int)((world.X - _min.X) * pixelsPerUnit), y = (int)((world.Y - _min.Y) * pixelsPerUnit);
        var t = sprite.Texture;
        return x >= 0 && y >= 0 && x < t.Width && y < t.Height && t.Pixels[(y * t.Width + x) * 4 + 3] > 0;
    }
}
