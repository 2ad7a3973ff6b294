using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Fades an on-screen control, plate or card while something the player must see lies under it:
/// the detective, a staff member or the cone they look with, a clue object or a door. The camera
/// follows the detective over the whole room, so anything in the room passes under the edges of
/// the screen some time; the control then steps aside by turning see-through, and comes back as
/// soon as the spot is clear. It stays where it is and is still pressed where it stands.
/// <para>
/// What it watches is collected once, before the first frame; the check each frame is a few box
/// and sector tests and allocates nothing.
/// </para>
/// </summary>
public sealed class GiveWay : Component
{
    /// <summary>Opacity while something is under it.</summary>
    public float fadedAlpha = 0.4f;
    /// <summary>Opacity changes per second, both ways.</summary>
    public float fadeSpeed = 5f;
    /// <summary>When false the owner reads <see cref="Factor"/> and applies it itself (the joystick mixes it with its own fade).</summary>
    public bool applyToRect = true;

    /// <summary>How opaque it should be drawn now: 1 when clear, down to <see cref="fadedAlpha"/> while covering.</summary>
    [NotSetting] public float Factor { get; private set; } = 1f;
    /// <summary>Something is under it this frame.</summary>
    [NotSetting] public bool Covering { get; private set; }

    UiRect rect;
    Camera camera;
    readonly List<SpriteDisplay> things = new();
    readonly List<NPCVision2D> cones = new();

    protected override void OnCreated() => rect = GetComponent<UiRect>();

    protected override void Start() => Collect(Runtime, things, cones);

    /// <summary>
    /// The pictures that must stay in sight (the detective, staff, clue objects, doors) and the
    /// staff's cones of the running scene.
    /// </summary>
    public static void Collect(Runtime runtime, List<SpriteDisplay> things, List<NPCVision2D> cones)
    {
        things.Clear();
        cones.Clear();
        var player = runtime.Find("Player")?.GetComponent<SpriteDisplay>();
        if (player != null) things.Add(player);
        runtime.FindAll(cones);
        foreach (var c in cones)
            if (c.GetComponent<SpriteDisplay>() is { } s) things.Add(s);
        var clues = new List<ClueItem>();
        runtime.FindAll(clues);
        foreach (var c in clues)
            if (c.GetComponent<SpriteDisplay>() is { } s) things.Add(s);
        var sprites = new List<SpriteDisplay>();
        runtime.FindAll(sprites);
        foreach (var s in sprites)
            if (s.SceneObject.Name.EndsWith("Door", StringComparison.Ordinal)) things.Add(s);
    }

    protected override void OnFrame()
    {
        if (rect == null) return;
        if (!camera.IsAlive()) camera = Camera.Main(Runtime);
        Covering = camera != null && Covers(WorldRect(rect, camera), things, cones);
        float target = Covering ? fadedAlpha : 1f;
        Factor = Maths.MoveTowards(Factor, target, fadeSpeed * Time.RealDelta);
        if (applyToRect) rect.Opacity = Factor;
    }

    /// <summary>
    /// What a control hides on screen, in screen pixels: its own rectangle and those of its children
    /// that draw something now (the label under an icon, the key cap at its corner).
    /// </summary>
    public static Rect DrawnScreenRect(UiRect rect)
    {
        var r = rect.ScreenRect;
        var o = rect.SceneObject;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveSelf) continue;
            var cr = child.GetComponent<UiRect>();
            if (cr == null || !Draws(child)) continue;
            var c = cr.ScreenRect;
            r = Rect.FromMinMax(Vector2.Min(r.Min, c.Min), Vector2.Max(r.Max, c.Max));
        }
        return r;
    }

    static bool Draws(SceneObject o)
    {
        var image = o.GetComponent<Image>();
        if (image != null && image.Enabled) return true;
        var label = o.GetComponent<Label>();
        return label != null && label.Enabled && label.Text.Length > 0;
    }

    /// <summary>A UI rectangle, with what its children draw, as the world rectangle it hides (min and max corners).</summary>
    public static (Vector2 Min, Vector2 Max) WorldRect(UiRect rect, Camera camera)
    {
        var s = DrawnScreenRect(rect);
        var a = camera.ScreenToWorld(new Vector3(s.X, s.Y, 0));
        var b = camera.ScreenToWorld(new Vector3(s.X + s.Width, s.Y + s.Height, 0));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    static bool Covers((Vector2 Min, Vector2 Max) r, List<SpriteDisplay> things, List<NPCVision2D> cones)
    {
        for (int i = 0; i < things.Count; i++)
        {
            var t = things[i];
            if (t.IsDestroyed || !t.Enabled || !t.SceneObject.ActiveInHierarchy) continue;
            var b = t.Bounds;
            if (b.Min.X < r.Max.X && r.Min.X < b.Max.X && b.Min.Y < r.Max.Y && r.Min.Y < b.Max.Y) return true;
        }
        for (int i = 0; i < cones.Count; i++)
        {
            var c = cones[i];
            if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy || !c.showVisionInGame) continue;
            var apex = c.SceneObject.Position;
            if (SectorTouches(r.Min, r.Max, new Vector2(apex.X, apex.Y), c.viewRadius, c.GetCurrentViewDirection(), c.viewAngle)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a cone (apex, radius, direction and opening in degrees) and a rectangle meet, exactly:
    /// the apex or a corner lies inside the other shape, or one of the cone's straight edges or its arc
    /// crosses a side of the rectangle.
    /// </summary>
    public static bool SectorTouches(Vector2 min, Vector2 max, Vector2 apex, float radius, float directionDeg, float angleDeg)
    {
        if (Inside(apex, min, max)) return true;
        float half = angleDeg * 0.5f * MathF.PI / 180f, dir = directionDeg * MathF.PI / 180f;
        var c0 = min; var c1 = new Vector2(max.X, min.Y); var c2 = max; var c3 = new Vector2(min.X, max.Y);
        if (InSector(c0, apex, radius, dir, half) || InSector(c1, apex, radius, dir, half)
            || InSector(c2, apex, radius, dir, half) || InSector(c3, apex, radius, dir, half)) return true;
        var e0 = apex + new Vector2(MathF.Cos(dir - half), MathF.Sin(dir - half)) * radius;
        var e1 = apex + new Vector2(MathF.Cos(dir + half), MathF.Sin(dir + half)) * radius;
        return SideMeets(c0, c1, apex, e0, e1, radius, dir, half) || SideMeets(c1, c2, apex, e0, e1, radius, dir, half)
            || SideMeets(c2, c3, apex, e0, e1, radius, dir, half) || SideMeets(c3, c0, apex, e0, e1, radius, dir, half);
    }

    // One side of the rectangle against the cone's two straight edges and its arc.
    static bool SideMeets(Vector2 a, Vector2 b, Vector2 apex, Vector2 e0, Vector2 e1, float radius, float dir, float half)
    {
        if (SegmentsCross(a, b, apex, e0) || SegmentsCross(a, b, apex, e1)) return true;
        // Where the side's line meets the circle: a + t (b - a), t in [0, 1], on the arc's angles.
        var d = b - a; var f = a - apex;
        float qa = Vector2.Dot(d, d), qb = 2f * Vector2.Dot(f, d), qc = Vector2.Dot(f, f) - radius * radius;
        float disc = qb * qb - 4f * qa * qc;
        if (qa <= 0f || disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        for (int k = -1; k <= 1; k += 2)
        {
            float t = (-qb + k * root) / (2f * qa);
            if (t >= 0f && t <= 1f && InAngle(a + d * t - apex, dir, half)) return true;
        }
        return false;
    }

    static bool SegmentsCross(Vector2 p, Vector2 q, Vector2 r, Vector2 s)
    {
        float d1 = Cross(s - r, p - r), d2 = Cross(s - r, q - r), d3 = Cross(q - p, r - p), d4 = Cross(q - p, s - p);
        return ((d1 >= 0f) != (d2 >= 0f) || d1 == 0f || d2 == 0f) && ((d3 >= 0f) != (d4 >= 0f) || d3 == 0f || d4 == 0f)
            && !(d1 == 0f && d2 == 0f);
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    static bool InAngle(Vector2 d, float dir, float half)
    {
        float off = MathF.IEEERemainder(MathF.Atan2(d.Y, d.X) - dir, 2f * MathF.PI);
        return MathF.Abs(off) <= half;
    }

    static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    static bool InSector(Vector2 p, Vector2 apex, float radius, float dir, float half)
    {
        var d = p - apex;
        return d.LengthSquared() <= radius * radius && InAngle(d, dir, half);
    }
}
