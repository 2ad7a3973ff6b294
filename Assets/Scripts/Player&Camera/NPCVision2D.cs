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
/// <para>
/// Two settings change the cone. Patterned cones draw it hatched inside a solid rim, with a dark-cased
/// outline round the whole shape, so that where it reaches reads without colour. The stealth assist
/// slows the sweep and lets the detective stand in the cone for a moment before the catch counts; the
/// moment shows as a fill growing out from the staff member, so a player sees how near the catch came.
/// </para>
/// </summary>
public sealed class NPCVision2D : Component, ISnapshotFacts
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

    /// <summary>With the stealth assist, the sweeps turn at this share of their speed.</summary>
    public const float AssistSweepFactor = 0.6f;
    /// <summary>With the stealth assist, seconds in the cone before the catch counts.</summary>
    public const float AssistGraceSeconds = 0.6f;
    static readonly Color AlertColor = new(1f, 0.32f, 0.12f, 1f);
    static readonly Color CasingColor = new(0.04f, 0.04f, 0.07f, 0.9f);
    const float PatternLineWidth = 0.14f, CasingWidth = 0.34f;
    // Texels of the sector texture: the hatch's period and stripe, and the solid rim inside the edge.
    const int HatchPeriod = 18, HatchStripe = 8, RimTexels = 6;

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
    Action _settingsChanged;
    bool _patterned, _assisted;
    // The sector sprites this component drew (null while not needed), and whether the sector display is its own.
    Sprite _solidSprite, _hatchSprite;
    bool _ownSector;
    SpriteDisplay _alertFill;
    LineDisplay _casing;
    // The assist's grace: seconds he has been seen (falling again while unseen), and what the fill shows.
    bool _seeing, _caughtHim;
    float _seenFor, _shownAlert;
    // The value the fill and outline were last drawn with; below 0 when they must be drawn again.
    float _alertDrawn;

    protected override void OnCreated()
    {
        if (infoText == null) infoText = Runtime.Find("MainCanvas/Info")?.GetComponent<Label>();
        _settings = GameSettings.For(Runtime);
        _patterned = _settings.PatternedCones;
        _assisted = _settings.StealthAssist;
        _settingsChanged = OnSettingsChanged;
        _settings.Changed += _settingsChanged;
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= _settingsChanged;
    }

    // Either setting may change in the middle of a room, from the pause menu.
    void OnSettingsChanged()
    {
        if (IsDestroyed) return;
        if (_assisted != _settings.StealthAssist)
        {
            _assisted = _settings.StealthAssist;
            ResetGrace();
        }
        if (_patterned != _settings.PatternedCones)
        {
            _patterned = _settings.PatternedCones;
            if (_started && showVisionInGame) ApplyPattern();
        }
    }

    /// <summary>Cones drawn hatched with a closed outline (the setting, as this staff member last heard it).</summary>
    public bool Patterned => _patterned;

    /// <summary>How near the assist's grace has come to a catch: 0 unseen, a step up with each look that sees him, 1 caught.</summary>
    public float AlertProgress => _caughtHim ? 1f
        : _seeing ? Math.Clamp((_seenFor + DetectInterval) / (AssistGraceSeconds + DetectInterval), 0f, 1f) : 0f;

    /// <summary>The fill that shows the grace running out; null until the assist first needs it.</summary>
    public SpriteDisplay AlertFill => _alertFill;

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
        UpdateAlert();
    }

    PlayerMove TargetMove
    {
        get
        {
            if (!target.IsAlive()) return null;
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
        rotationTime += Time.PhysicsStep * SweepRate;
        normalizedRotation = MathF.Sin(rotationTime);
        curveValue = CurveAt(normalizedRotation);
        currentRotationOffset = curveValue * rotationRange;
    }

    /// <summary>The sweep phase's rate in radians a second: <see cref="rotationSpeed"/>, slowed by the stealth assist.</summary>
    public float SweepRate => rotationSpeed * (_assisted ? AssistSweepFactor : 1f);

    float CurveAt(float normalized) => rotationCurve != null ? rotationCurve.Evaluate((normalized + 1f) * 0.5f) : 0f;

    /// <summary>The view direction the sweep gives at a phase (radians), as the physics steps reach it.</summary>
    public float ViewDirectionAtPhase(float phase) =>
        enableViewRotation ? fixedViewDirection + CurveAt(MathF.Sin(phase)) * rotationRange : fixedViewDirection;

    void DetectTarget()
    {
        if (!target.IsAlive()) return;
        var move = TargetMove;
        if (move != null && !move.CanBeCaught)
        {
            // The cone that caught him stays full through the freeze; any other grace starts afresh.
            if (!(_caughtHim && move.IsCaught)) ResetGrace();
            return;
        }
        if (_caughtHim) ResetGrace();
        bool seen = Sees(target.Position, GetCurrentViewDirection());
        if (!_assisted)
        {
            if (seen) Exposed();
            return;
        }
        if (seen)
        {
            // The first sighting starts the count; each test after it adds its interval.
            if (_seeing) _seenFor += DetectInterval;
            else (_seeing, _seenFor) = (true, 0f);
            if (_seenFor >= AssistGraceSeconds - 0.001f) Exposed();
        }
        else if (_seeing)
        {
            // Out of sight it falls back as fast as it rose: stepping in and out does not start it over.
            _seenFor -= DetectInterval;
            if (_seenFor < 0f) (_seeing, _seenFor) = (false, 0f);
        }
    }

    void ResetGrace() => (_seeing, _seenFor, _caughtHim) = (false, 0f, false);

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

    /// <summary>Whether the cone, where it looks now, sees the detective where he stands (whether or not he can be caught).</summary>
    public bool SeesTarget => target.IsAlive() && Sees(target.Position, GetCurrentViewDirection());

    /// <summary>
    /// How far the sight carries along a bearing (degrees from +x), wherever the cone looks: its radius,
    /// or the distance to the first wall on its obstacle layers. Someone nearer than this on that bearing
    /// is seen whenever the cone covers the bearing.
    /// </summary>
    public float ReachAlong(float bearing)
    {
        if (obstacleMask == 0 || !(viewRadius > 0f)) return viewRadius;
        var self = SceneObject.Position;
        float r = bearing * Maths.Deg2Rad;
        var hit = Runtime.Physics.Raycast(new Vector2(self.X, self.Y), new Vector2(MathF.Cos(r), MathF.Sin(r)), viewRadius, obstacleMask);
        return hit.Collider == null ? viewRadius : MathF.Min(hit.Distance, viewRadius);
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
        var player = target.IsAlive() ? target.GetComponent<PlayerMove>() : null;
        player?.BeFound();
        _seeing = false;
        _seenFor = 0f;
        _caughtHim = _assisted && player != null && player.IsCaught;

        if (!infoText.IsAlive()) return;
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
        if (infoText.IsAlive() && infoText.Text == origin) infoText.Enabled = false;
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
    public bool EdgeMarkShown => edgeMark.IsAlive() && edgeMark.Enabled;

    void UpdateEdgeMark()
    {
        if (!edgeMark.IsAlive()) return;
        var cam = Camera.Main(Runtime);
        bool show = cam != null && target.IsAlive();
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
            _ownSector = true;
            sector.Sprite = _patterned ? HatchSprite : SolidSprite;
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
        if (!node.IsAlive()) return;
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetCurrentViewDirection() * Maths.Deg2Rad);
        float s = viewRadius / BaseSpriteRadiusUnits;
        node.LocalScale = new Vector3(s, s, 1f);
    }

    // An existing sprite is kept: the filled sector keeps the angle it was first drawn with.
    void UpdateSectorSprite()
    {
        if (visionSectorSprite == null) return;
        if (visionSectorSprite.Sprite == null)
        {
            _ownSector = true;
            visionSectorSprite.Sprite = _patterned ? HatchSprite : SolidSprite;
        }
        // The hatch's gaps are fainter than a plain fill: the stripes carry a little more.
        visionSectorSprite.Color = viewColor with { A = _patterned && _ownSector ? 0.6f : 0.5f };
    }

    Sprite SolidSprite => _solidSprite ??= CreateSectorSprite();
    Sprite HatchSprite => _hatchSprite ??= BuildSectorSprite(hatched: true);

    // The setting changed while the cone is up: its own sector swaps sprites, the outline closes or opens.
    void ApplyPattern()
    {
        if (_ownSector && visionSectorSprite.IsAlive())
            visionSectorSprite.Sprite = _patterned ? HatchSprite : SolidSprite;
        UpdateSectorSprite();
        UpdateVisionBorder();
    }

    void UpdateVisionBorder()
    {
        if (visionBorderLine == null) return;
        float angle = DrawnAngle;
        int n = (int)Math.Round(angle * 0.5, MidpointRounding.ToEven);
        if (n < 1) n = 1;
        // Patterned, the outline runs round the whole cone (from the staff member out along one edge,
        // the arc, and back), so its sides show where the sight stops; a full circle is its arc alone.
        bool closed = _patterned && angle < 360f;
        int first = closed ? 1 : 0;
        if (_borderPoints.Length < n + 1 + first) _borderPoints = new Vector3[n + 1 + first];
        _borderPoints[0] = Vector3.Zero;
        for (int i = 0; i <= n; i++)
        {
            float a = (angle / n * i - angle * 0.5f) * Maths.Deg2Rad;
            _borderPoints[first + i] = new Vector3(BaseSpriteRadiusUnits * MathF.Cos(a), BaseSpriteRadiusUnits * MathF.Sin(a), 0f);
        }
        var points = _borderPoints.AsSpan(0, n + 1 + first);
        visionBorderLine.SetPositions(points);
        visionBorderLine.Loop = closed;
        float width = _patterned ? MathF.Max(visionLineWidth, PatternLineWidth) : visionLineWidth;
        visionBorderLine.StartWidth = visionBorderLine.EndWidth = width;
        _alertDrawn = -1f;   // a grace under way widens them again
        if (_patterned) EnsureCasing();
        if (_casing == null) return;
        _casing.Enabled = _patterned;
        _casing.SetPositions(points);
        _casing.Loop = closed;
        _casing.StartWidth = _casing.EndWidth = CasingWidth;
    }

    // A dark line under the outline, so its edge shows over light floors as well as dark ones.
    void EnsureCasing()
    {
        if (_casing != null || !visionObjectTransform.IsAlive()) return;
        var node = Runtime.CreateObject("VisionCasing", visionObjectTransform);
        // A hair further back than the outline at the same order, so it is drawn first.
        node.LocalPosition = new Vector3(0f, 0f, 0.01f);
        _casing = node.AddComponent<LineDisplay>();
        _casing.Material = Material.Create(ShaderKind.Sprite);
        _casing.StartColor = _casing.EndColor = CasingColor;
        _casing.UseWorldSpace = false;
        _casing.SortingOrder = visionBorderLine.SortingOrder;
    }

    // ----- the assist's grace, shown -----

    // The fill grows from the staff member to the cone's reach as the grace runs out, a little ahead
    // of the tests every 0.15 s so that it moves smoothly; it holds still while the game is paused.
    void UpdateAlert()
    {
        float want = _assisted ? AlertProgress : 0f;
        if (want <= 0f && _shownAlert <= 0f && _alertDrawn <= 0f) return;
        float step = Time.Delta * 2f / AssistGraceSeconds;
        _shownAlert = want > _shownAlert ? MathF.Min(want, _shownAlert + step) : MathF.Max(want, _shownAlert - 2f * step);
        if (_shownAlert == _alertDrawn) return;
        _alertDrawn = _shownAlert;

        if (_alertFill == null && _shownAlert > 0f) CreateAlertFill();
        float p = _shownAlert;
        if (_alertFill != null)
        {
            _alertFill.Enabled = p > 0f;
            _alertFill.SceneObject.LocalScale = new Vector3(p, p, 1f);
            // Patterned, a solid fill over the hatch; plain, the colour warms as it grows.
            _alertFill.Color = _patterned ? viewColor.WithAlpha(0.9f) : AlertColor.WithAlpha(0.35f + 0.45f * p);
        }
        if (!visionBorderLine.IsAlive()) return;
        if (_patterned)
        {
            // The outline thickens as well, so the warning does not rest on a change of colour.
            float w = MathF.Max(visionLineWidth, PatternLineWidth) * (1f + 1.5f * p);
            visionBorderLine.StartWidth = visionBorderLine.EndWidth = w;
            if (_casing != null) _casing.StartWidth = _casing.EndWidth = CasingWidth + 1.5f * p * PatternLineWidth;
            visionBorderLine.StartColor = visionBorderLine.EndColor = viewColor;
        }
        else
        {
            var c = Color.Lerp(viewColor, AlertColor, p);
            visionBorderLine.StartColor = visionBorderLine.EndColor = c;
        }
    }

    void CreateAlertFill()
    {
        if (!visionObjectTransform.IsAlive()) return;
        var node = Runtime.CreateObject("VisionAlert", visionObjectTransform);
        node.LocalPosition = Vector3.Zero;
        _alertFill = node.AddComponent<SpriteDisplay>();
        // Over the sector (same order, made later).
        _alertFill.SortingOrder = visionSectorSprite != null ? visionSectorSprite.SortingOrder : 1;
        _alertFill.Sprite = SolidSprite;
    }

    // The cone as drawn: a scene may set any angle, but past a full turn there is nothing more to draw
    // (a huge one asked for an arc of a billion points and took the game down).
    float DrawnAngle => float.IsNaN(viewAngle) ? 0f : Math.Clamp(viewAngle, 0f, 360f);

    /// <summary>A white sector of <see cref="viewAngle"/> pointing along +x, the edges included; the display tints it.</summary>
    public Sprite CreateSectorSprite() => BuildSectorSprite(hatched: false);

    // Hatched: diagonal stripes with faint gaps inside a solid rim along the arc and both sides.
    Sprite BuildSectorSprite(bool hatched)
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
                double off = Math.Abs(SignedAngleFromRight(dx, dy));
                if (off > halfAngle) continue;
                int i = (y * size + x) * 4;
                pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255;
                pixels[i + 3] = hatched ? HatchAlpha(dx, dy, off, halfAngle) : (byte)255;
            }
        }
        texture.Apply();
        SectorTexturesBuilt++;
        return new Sprite(texture, new RectInt(0, 0, size, size), new Vector2(0.5f, 0.5f), SectorPixelsPerUnit, "VisionSector");
    }

    static byte HatchAlpha(int dx, int dy, double offDegrees, double halfAngle)
    {
        const int half = SectorTextureSize / 2;
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (d >= half - RimTexels) return 255;
        // Distance to the nearer straight side; a cone of half a turn or more has none worth a rim.
        if (halfAngle < 90.0 && d * Math.Sin((halfAngle - offDegrees) * Math.PI / 180.0) < RimTexels) return 255;
        int band = ((dx + dy) % HatchPeriod + HatchPeriod) % HatchPeriod;
        return band < HatchStripe ? (byte)255 : (byte)60;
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

    /// <summary>Directions listed for one turn of the sweep in the snapshot, at evenly spaced phases.</summary>
    public const int SnapshotSweepSamples = 64;

    /// <summary>Bearings at which the snapshot lists how far the sight carries: every whole degree, from -180.</summary>
    public const int SnapshotReachSamples = 360;

    /// <summary>
    /// Where it looks now, its reach, the layers that hide from it, and its sweep: the phase it has
    /// reached, how fast the phase runs (per second of game time) and the direction at evenly spaced
    /// phases of one turn, so that a watching script can tell where it will look; how near the
    /// stealth assist's grace has come to a catch (0 to 1); whether it sees the detective now; and how
    /// far its sight carries along each bearing, walls counted, as the game judges it.
    /// </summary>
    public void WriteFacts(SnapshotWriter w)
    {
        w.BeginObject("vision");
        w.Number("direction", GetCurrentViewDirection());
        w.Number("angle", viewAngle);
        w.Number("radius", viewRadius);
        w.Number("mask", obstacleMask);
        w.Flag("sweeping", enableViewRotation);
        w.Number("phase", rotationTime);
        w.Number("speed", SweepRate);
        w.Number("alert", AlertProgress);
        w.Flag("sees", SeesTarget);
        w.BeginArray("sweep");
        for (int k = 0; k < SnapshotSweepSamples; k++)
            w.NumberValue(Math.Round(ViewDirectionAtPhase(k * 2f * MathF.PI / SnapshotSweepSamples), 2));
        w.EndArray();
        w.BeginArray("reach");
        for (int k = 0; k < SnapshotReachSamples; k++)
            w.NumberValue(Math.Round(ReachAlong(k * 360f / SnapshotReachSamples - 180f), 2));
        w.EndArray();
        w.EndObject();
    }
}
