using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A staff member's sight cone. Every 0.15 s of game time it checks whether the player stands in the
/// cone with a clear line of sight and, if so, sends the player back to the spawn point with a notice.
/// The cone is drawn as a tinted sector with an arc along its far edge, turned with the view.
/// <para>
/// It never catches a detective who cannot act (detection mode stops his walking) or one already
/// caught; during a catch's freeze the sweep holds still, so the cone stays on him. A staff member
/// out of the camera's view whose sweep can reach the detective shows a mark at the view's edge,
/// pointing their way.
/// </para>
/// </summary>
public sealed class NPCVision2D : Component
{
    public const int SectorTextureSize = 256;
    public const float SectorPixelsPerUnit = 100f;
    public const float BaseSpriteRadiusUnits = 1.28f;

    public const float DetectInterval = 0.15f;
    public const string ExposedNotice = "你干扰到实验员们工作，被“请”了出去，警戒度上升";
    static readonly Color NoticeColor = new(138f / 255f, 0f, 0f, 1f);
    static readonly Wait NoticeWait = Wait.RealSeconds(3f);
    /// <summary>How far inside the view's edge the mark sits, in world units.</summary>
    const float EdgeInset = 0.9f;
    /// <summary>The mark shows a little before the cone could reach, so a step does not surprise.</summary>
    const float EdgeReachMargin = 1f;

    public float viewRadius = 5f;
    public float viewAngle = 90f;
    public int obstacleMask;
    public SceneObject target;
    public float fixedViewDirection;
    public bool enableViewRotation;
    public float rotationRange = 45f;
    public float rotationSpeed = 1f;
    public Curve rotationCurve = new(new CurveKey(0f, -1f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
    public bool showVisionInGame = true;
    public Color viewColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public float visionLineWidth = 0.1f;
    public LineDisplay visionBorderLine;
    public SpriteDisplay visionSectorSprite;
    public Label infoText;
    /// <summary>The mark shown at the view's edge while this staff member is off screen but can reach the detective; none for no mark.</summary>
    public SpriteDisplay edgeMark;
    [NotSetting] public float currentRotationOffset;
    [NotSetting] public float rotationTime;
    [NotSetting] public float normalizedRotation;
    [NotSetting] public float curveValue;
    [NotSetting] public SceneObject visionObjectTransform;
    [NotSetting] public float lastViewRadius = -1f;
    [NotSetting] public float lastViewAngle = -1f;

    /// <summary>How many sector textures have been drawn in this process (they must be drawn once per staff member).</summary>
    public static int SectorTexturesBuilt { get; private set; }

    Action _detect;
    bool _started;
    PlayerMove _targetMove;
    SceneObject _targetOfMove;

    Vector3[] _borderPoints = Array.Empty<Vector3>();
    GameSettings _settings;

    protected override void OnCreated()
    {
        _settings = GameSettings.For(Runtime);
        if (infoText == null) infoText = Runtime.Find("MainCanvas/Info")?.GetComponent<Label>();
    }

    protected override void Start()
    {
        if (infoText != null) infoText.Enabled = false;
        else Log.Warning("没有找到提示信息文本框");

        SetupRuntimeVisionDisplay();
        if (showVisionInGame)
        {
            RefreshVisionGeometryIfNeeded(true);
            ApplyVisionTransform();
        }
        EnsureBuildCompatibility();
        SetupEdgeMark();

        _started = true;
        StartDetecting();
    }

    // The repeating test ends with the object's deactivation; it starts again whenever the staff
    // member comes back, not only at start-up.
    protected override void OnEnabled()
    {
        if (_started) StartDetecting();
    }

    protected override void OnDisabled() => CancelRepeats();

    void StartDetecting()
    {
        CancelRepeats();
        _detect ??= DetectTarget;
        Repeat(_detect, DetectInterval);
    }

    protected override void OnPhysicsStep()
    {
        // A catch freezes the room for a moment: the cone that saw him stays where it was.
        if (TargetMove is { IsCaught: true }) return;
        if (enableViewRotation) UpdateViewRotation();
    }

    protected override void OnFrame()
    {
        if (!showVisionInGame) return;
        ApplyVisionTransform();
        RefreshVisionGeometryIfNeeded(false);
        UpdateEdgeMark();
    }

    PlayerMove TargetMove
    {
        get
        {
            if (target == null || target.IsDestroyed) return null;
            if (_targetOfMove != target)
            {
                _targetOfMove = target;
                _targetMove = target.GetComponent<PlayerMove>();
            }
            return _targetMove;
        }
    }

    public float GetCurrentViewDirection() =>
        enableViewRotation ? fixedViewDirection + currentRotationOffset : fixedViewDirection;

    void UpdateViewRotation()
    {
        rotationTime += Time.PhysicsStep * rotationSpeed;
        normalizedRotation = MathF.Sin(rotationTime);
        curveValue = CurveAt(normalizedRotation);
        currentRotationOffset = curveValue * rotationRange;
    }

    float CurveAt(float normalized) => rotationCurve != null ? rotationCurve.Evaluate((normalized + 1f) * 0.5f) : 0f;

    /// <summary>The view direction the sweep gives at a phase (radians), as the physics steps reach it.</summary>
    public float ViewDirectionAtPhase(float phase) =>
        enableViewRotation ? fixedViewDirection + CurveAt(MathF.Sin(phase)) * rotationRange : fixedViewDirection;

    void DetectTarget()
    {
        if (target == null || target.IsDestroyed) return;
        var move = TargetMove;
        if (move != null && !move.CanBeCaught) return;
        if (Sees(target.Position, GetCurrentViewDirection())) Exposed();
    }

    /// <summary>Whether someone standing at <paramref name="position"/> is seen with the view turned to <paramref name="viewDirection"/>.</summary>
    internal bool Sees(Vector3 position, float viewDirection)
    {
        var self = SceneObject.Position;
        var offset = position - self;
        float length = offset.Length();
        var d = length > 0.00001f ? offset / length : Vector3.Zero;

        float distance = new Vector2(offset.X, offset.Y).Length();
        if (distance > viewRadius) return false;

        double bearing = SignedAngleFromRight(d.X, d.Y);
        double delta = bearing - viewDirection;
        delta -= 360.0 * Math.Floor(delta / 360.0);
        delta = Math.Clamp(delta, 0.0, 360.0);
        if (delta > 180.0) delta -= 360.0;
        // Strict: a player exactly on the cone's edge is not seen.
        if (!(Math.Abs(delta) < viewAngle * 0.5)) return false;

        // With no obstacle layers nothing can block the line of sight.
        if (obstacleMask == 0) return true;
        var hit = Runtime.Physics.Raycast(new Vector2(self.X, self.Y), new Vector2(d.X, d.Y), distance, obstacleMask);
        return hit.Collider == null;
    }

    /// <summary>Signed angle in degrees from +x to (x, y), in (-180, 180]; straight left is +180.</summary>
    static double SignedAngleFromRight(double x, double y)
    {
        double l = Math.Sqrt(x * x + y * y);
        if (l < 1e-15) return 0.0;
        double angle = Math.Acos(Math.Clamp(x / l, -1.0, 1.0)) * (180.0 / Math.PI);
        return y < 0 ? -angle : angle;
    }

    public void Exposed()
    {
        var player = target != null && !target.IsDestroyed ? target.GetComponent<PlayerMove>() : null;
        player?.BeFound();

        if (infoText == null || infoText.IsDestroyed) return;
        infoText.Color = NoticeColor;
        infoText.Text = ExposedNotice;
        if (!infoText.SceneObject.ActiveSelf) infoText.SceneObject.SetActive(true);
        infoText.Enabled = true;
        StartSequence(CloseInfo(ExposedNotice));
        // Kept where the read lines are, for a player who missed the three seconds.
        Runtime.FindFirst<DialogueHistory>()?.Add("", ExposedNotice);
    }

    // Real time: a notice shown just before a pause still goes away.
    IEnumerator<Wait> CloseInfo(string origin)
    {
        yield return NoticeWait;
        // Someone else wrote the label meanwhile: leave their text alone.
        if (infoText != null && !infoText.IsDestroyed && infoText.Text == origin) infoText.Enabled = false;
    }

    // ----- the mark at the view's edge -----

    void SetupEdgeMark()
    {
        if (edgeMark == null) return;
        edgeMark.Enabled = false;
        // Placed in world space each frame, wherever the staff member stands.
        edgeMark.SceneObject.LocalScale = Vector3.One;
    }

    /// <summary>Whether the edge mark shows now (this staff member off screen, the detective within the sweep's reach).</summary>
    public bool EdgeMarkShown => edgeMark != null && !edgeMark.IsDestroyed && edgeMark.Enabled;

    void UpdateEdgeMark()
    {
        if (edgeMark == null || edgeMark.IsDestroyed) return;
        var cam = Camera.Main(Runtime);
        bool show = cam != null && target != null && !target.IsDestroyed;
        var self = SceneObject.Position;
        Bounds view = default;
        if (show)
        {
            view = cam.ViewBounds;
            show = !InsideXY(view, self, 0f) && CanReach(target.Position);
        }
        edgeMark.Enabled = show;
        if (!show) return;

        // On the edge of the view nearest the staff member, turned to point at them.
        var min = view.Min;
        var max = view.Max;
        float x = Math.Clamp(self.X, min.X + EdgeInset, max.X - EdgeInset);
        float y = Math.Clamp(self.Y, min.Y + EdgeInset, max.Y - EdgeInset);
        var node = edgeMark.SceneObject;
        node.Position = new Vector3(x, y, self.Z);
        float pointing = MathF.Atan2(self.Y - y, self.X - x);
        node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pointing);
        float pulse = _settings != null && _settings.ReduceMotion ? 0.9f : 0.65f + 0.35f * MathF.Abs(MathF.Sin((float)Time.RealTime * 5f));
        edgeMark.Color = viewColor.WithAlpha(pulse);
    }

    static bool InsideXY(Bounds b, Vector3 p, float inset) =>
        p.X >= b.Min.X + inset && p.X <= b.Max.X - inset && p.Y >= b.Min.Y + inset && p.Y <= b.Max.Y - inset;

    // Within the radius (and a step more), inside what the sweep can turn to, with a clear line of sight.
    bool CanReach(Vector3 position)
    {
        var self = SceneObject.Position;
        var offset = new Vector2(position.X - self.X, position.Y - self.Y);
        float distance = offset.Length();
        if (distance > viewRadius + EdgeReachMargin) return false;
        if (distance < 0.00001f) return true;
        if (!SweepCanTurnTo(offset)) return false;
        if (obstacleMask == 0) return true;
        return Runtime.Physics.Raycast(new Vector2(self.X, self.Y), offset / distance, distance, obstacleMask).Collider == null;
    }

    /// <summary>Whether some position of the sweep points the cone along <paramref name="offset"/> (from this staff member).</summary>
    public bool SweepCanTurnTo(Vector2 offset)
    {
        double bearing = SignedAngleFromRight(offset.X, offset.Y);
        double delta = bearing - fixedViewDirection;
        delta -= 360.0 * Math.Floor(delta / 360.0);
        if (delta > 180.0) delta -= 360.0;
        double reach = viewAngle * 0.5 + (enableViewRotation ? Math.Abs(rotationRange) : 0.0);
        return Math.Abs(delta) < reach;
    }

    // ----- the cone's display -----

    void SetupRuntimeVisionDisplay()
    {
        if (!showVisionInGame) return;

        var node = Runtime.CreateObject("VisionDisplay", SceneObject);
        node.LocalPosition = Vector3.Zero;
        visionObjectTransform = node;

        if (visionSectorSprite == null)
        {
            var sector = node.AddComponent<SpriteDisplay>();
            sector.Color = viewColor with { A = 0.3f };
            sector.SortingOrder = 1;
            sector.Sprite = CreateSectorSprite();
            visionSectorSprite = sector;
        }

        if (visionBorderLine == null)
        {
            var borderNode = Runtime.CreateObject("VisionBorder", node);
            borderNode.LocalPosition = Vector3.Zero;
            var line = borderNode.AddComponent<LineDisplay>();
            var material = Material.Create(ShaderKind.Sprite);
            if (material.ShaderMissing) material = Material.Create(ShaderKind.UI);
            line.Material = material;
            line.StartColor = viewColor;
            line.EndColor = viewColor;
            line.StartWidth = visionLineWidth;
            line.EndWidth = visionLineWidth;
            line.UseWorldSpace = false;
            line.SortingOrder = 2;
            visionBorderLine = line;
        }
    }

    void RefreshVisionGeometryIfNeeded(bool force)
    {
        if (!showVisionInGame) return;

        bool angleChanged = !Approximately(viewAngle, lastViewAngle);
        bool radiusChanged = !Approximately(viewRadius, lastViewRadius);

        if (angleChanged || force)
        {
            UpdateSectorSprite();
            UpdateVisionBorder();
        }
        else if (visionSectorSprite != null && visionSectorSprite.Sprite == null)
        {
            UpdateSectorSprite();
        }

        if (radiusChanged || force) ApplyVisionTransform();

        lastViewRadius = viewRadius;
        lastViewAngle = viewAngle;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    void ApplyVisionTransform()
    {
        var node = visionObjectTransform;
        if (node == null || node.IsDestroyed) return;
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetCurrentViewDirection() * Maths.Deg2Rad);
        float s = viewRadius / BaseSpriteRadiusUnits;
        node.LocalScale = new Vector3(s, s, 1f);
    }

    // An existing sprite is kept: the filled sector keeps the angle it was first drawn with.
    void UpdateSectorSprite()
    {
        if (visionSectorSprite == null) return;
        visionSectorSprite.Color = viewColor with { A = 0.5f };
        if (visionSectorSprite.Sprite == null) visionSectorSprite.Sprite = CreateSectorSprite();
    }

    void UpdateVisionBorder()
    {
        if (visionBorderLine == null) return;
        float angle = DrawnAngle;
        int n = (int)Math.Round(angle * 0.5, MidpointRounding.ToEven);
        if (n < 1) n = 1;
        if (_borderPoints.Length < n + 1) _borderPoints = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (angle / n * i - angle * 0.5f) * Maths.Deg2Rad;
            _borderPoints[i] = new Vector3(BaseSpriteRadiusUnits * MathF.Cos(a), BaseSpriteRadiusUnits * MathF.Sin(a), 0f);
        }
        visionBorderLine.SetPositions(_borderPoints.AsSpan(0, n + 1));
    }

    // The cone as drawn: a scene may set any angle, but past a full turn there is nothing more to draw
    // (a huge one asked for an arc of a billion points and took the game down).
    float DrawnAngle => float.IsNaN(viewAngle) ? 0f : Math.Clamp(viewAngle, 0f, 360f);

    /// <summary>A white sector of <see cref="viewAngle"/> pointing along +x, the edges included; the display tints it.</summary>
    public Sprite CreateSectorSprite()
    {
        const int size = SectorTextureSize;
        const int half = size / 2;
        var texture = new Texture(size, size, "VisionSector");
        var pixels = texture.Pixels;   // starts transparent black; rows from the bottom
        // Inclusive edge, with a hair of slack so that rounding in the angle does not drop pixels lying exactly on it.
        double halfAngle = DrawnAngle * 0.5 + 1e-6;
        for (int y = 0; y < size; y++)
        {
            int dy = y - half;
            for (int x = 0; x < size; x++)
            {
                int dx = x - half;
                if (dx * dx + dy * dy > half * half) continue;
                if (Math.Abs(SignedAngleFromRight(dx, dy)) > halfAngle) continue;
                int i = (y * size + x) * 4;
                pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; pixels[i + 3] = 255;
            }
        }
        texture.Apply();
        SectorTexturesBuilt++;
        return new Sprite(texture, new RectInt(0, 0, size, size), new Vector2(0.5f, 0.5f), SectorPixelsPerUnit, "VisionSector");
    }

    void EnsureBuildCompatibility()
    {
        if (visionBorderLine != null && visionBorderLine.Material is { ShaderMissing: true })
        {
            Log.Warning("视野边框的材质丢失了着色器，正在重新创建");
            var material = Material.Create(ShaderKind.Sprite);
            if (!material.ShaderMissing) visionBorderLine.Material = material;
        }
        if (visionSectorSprite != null)
        {
            visionSectorSprite.Enabled = showVisionInGame;
            if (visionSectorSprite.Material is { ShaderMissing: true })
            {
                Log.Warning("视野扇形的材质丢失了着色器，改用默认材质");
                visionSectorSprite.Material = null;
            }
        }
    }
}
