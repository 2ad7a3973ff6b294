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
        if (camera == null || camera.IsDestroyed) camera = Camera.Main(Runtime);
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
    /// Whether a cone (apex, radius, direction and opening in degrees) and a rectangle meet: the apex
    /// or a point of the cone's rim lies in the rectangle, or a corner of the rectangle in the cone.
    /// </summary>
    public static bool SectorTouches(Vector2 min, Vector2 max, Vector2 apex, float radius, float directionDeg, float angleDeg)
    {
        if (Inside(apex, min, max)) return true;
        float half = angleDeg * 0.5f * MathF.PI / 180f, dir = directionDeg * MathF.PI / 180f;
        const int Steps = 12;
        for (int i = 0; i <= Steps; i++)
        {
            float a = dir - half + 2f * half * i / Steps;
            var rim = apex + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            if (Inside(rim, min, max)) return true;
            // the two straight edges, and a ring half way out
            if ((i == 0 || i == Steps || i == Steps / 2) && (Inside(Vector2.Lerp(apex, rim, 0.33f), min, max) || Inside(Vector2.Lerp(apex, rim, 0.66f), min, max))) return true;
        }
        return InSector(min, apex, radius, dir, half) || InSector(max, apex, radius, dir, half)
            || InSector(new Vector2(min.X, max.Y), apex, radius, dir, half) || InSector(new Vector2(max.X, min.Y), apex, radius, dir, half);
    }

    static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    static bool InSector(Vector2 p, Vector2 apex, float radius, float dir, float half)
    {
        var d = p - apex;
        if (d.LengthSquared() > radius * radius) return false;
        float off = MathF.Atan2(d.Y, d.X) - dir;
        off = MathF.IEEERemainder(off, 2f * MathF.PI);
        return MathF.Abs(off) <= half;
    }
}
