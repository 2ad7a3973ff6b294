using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A decorative pupil that darts about inside its eye's outline: it covers a fixed share of the way
/// to a random point each physics step and picks a new point once close. Physics steps stop at time
/// scale 0, so the eye stands still while the game is paused.
/// </summary>
public sealed class EyeMove : Component
{
    /// <summary>Share of the remaining distance covered per second.</summary>
    public float smoothSpeed = 3f;
    public float stopDistance = 0.1f;
    /// <summary>The eye's outline; what it draws bounds the pupil.</summary>
    public SceneObject eyeshade;

    [NotSetting] public Vector2 target;
    [NotSetting] public Vector2 originalPosition;
    [NotSetting] public Bounds eyeshadeBounds;
    [NotSetting] public float moveRadius;

    // Without a drawable outline the pupil gets a 2 x 1 box.
    static readonly Vector3 FallbackExtents = new(1f, 0.5f, 0f);

    protected override void Start()
    {
        var p = SceneObject.Position;
        originalPosition = new Vector2(p.X, p.Y);
        // Taken once: the box does not follow an outline that moves later.
        var drawable = eyeshade?.GetComponent<WorldDisplay>();
        if (drawable != null) eyeshadeBounds = drawable.Bounds;
        else if (eyeshade != null) eyeshadeBounds = new Bounds(eyeshade.Position, FallbackExtents);
        else eyeshadeBounds = new Bounds(new Vector3(originalPosition, 0f), FallbackExtents);
        var size = eyeshadeBounds.Size;
        moveRadius = 0.4f * MathF.Min(size.X, size.Y);
        PickTarget();
    }

    protected override void OnPhysicsStep()
    {
        float t = Math.Clamp(Time.PhysicsStep * smoothSpeed, 0f, 1f);
        var p = SceneObject.Position;
        var current = new Vector2(p.X, p.Y);
        var next = ClampToBounds(current + (target - current) * t);
        SceneObject.Position = new Vector3(next, 0f);
        if (Vector2.Distance(next, target) < stopDistance) PickTarget();
    }

    void PickTarget()
    {
        var c = eyeshadeBounds.Center;
        target = ClampToBounds(Runtime.Random.InsideUnitCircle() * moveRadius + new Vector2(c.X, c.Y));
    }

    Vector2 ClampToBounds(Vector2 position)
    {
        var min = eyeshadeBounds.Min;
        var max = eyeshadeBounds.Max;
        if (position.X < min.X) position.X = min.X; else if (position.X > max.X) position.X = max.X;
        if (position.Y < min.Y) position.Y = min.Y; else if (position.Y > max.Y) position.Y = max.Y;
        return position;
    }
}
