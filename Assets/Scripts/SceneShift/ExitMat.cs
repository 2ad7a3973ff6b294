using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Makes leaving by a level exit a choice the player sees coming: the exit's mat breathes gently so it
/// can be spotted across the room, lights up fully while the player stands on it, and a bar under
/// the exit's hint fills over the two seconds of the stay. Stepping off drops both back at once,
/// with the stay itself (the exit restarts its count). With reduced motion the mat does not breathe:
/// it keeps a steady glow between idle and lit.
/// </summary>
public sealed class ExitMat : Component
{
    public SpriteDisplay mat;
    /// <summary>The bar's fill under the exit's hint; when empty, "Bar/Fill" beside the hint's label.</summary>
    public UiRect fill;
    public Color idle = new(0.72f, 0.72f, 0.72f, 1f);
    public Color standing = new(1f, 1f, 1f, 1f);

    Finish _forward;
    BackFront _back;
    SceneObject _bar;
    float _fullWidth;
    bool _barShown;
    GameSettings _settings;

    protected override void OnCreated()
    {
        _forward = GetComponent<Finish>();
        _back = GetComponent<BackFront>();
        _settings = GameSettings.For(Runtime);
        mat ??= SceneObject.FindChild("Mat")?.GetComponent<SpriteDisplay>();
    }

    protected override void Start()
    {
        var hint = _forward != null ? _forward.infoText : _back?.infoText;
        fill ??= hint?.SceneObject.Parent?.FindChild("Bar/Fill")?.GetComponent<UiRect>();
        if (fill != null)
        {
            _bar = fill.SceneObject.Parent;
            _fullWidth = fill.SizeDelta.X;
            _bar?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        bool on = _forward != null ? _forward.isPlayerInTrigger : _back != null && _back.isPlayerInTrigger;
        float progress = on ? Math.Clamp(StayOf() / Finish.requiredStayTime, 0f, 1f) : 0f;

        if (mat.IsAlive())
        {
            if (on) mat.Color = standing;
            else
            {
                float breath = _settings.ReduceMotion ? 0.5f : 0.5f + 0.5f * MathF.Sin((float)Time.RealTime * 2.4f);
                mat.Color = Lerp(idle, standing, 0.35f * breath);
            }
        }

        if (!fill.IsAlive()) return;
        if (_bar != null && _barShown != on)
        {
            _barShown = on;
            _bar.SetActive(on);
        }
        if (on) fill.SizeDelta = new Vector2(_fullWidth * progress, fill.SizeDelta.Y);
    }

    float StayOf() => _forward != null ? _forward.stayTime : _back != null ? _back.stayTime : 0f;

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
