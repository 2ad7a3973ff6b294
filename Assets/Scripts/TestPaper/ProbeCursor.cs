using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Detection mode by the keys or a pad: a ring over one of the room's probeable things, moved to the
/// nearest thing that way by the arrows (or WASD, the d-pad, the stick); Space, Enter or the pad's A
/// probes it exactly as a tap on its middle would. The ring shows when the mode is entered by a key
/// or a pad button, or at the first arrow; a tap or a click puts it away (the pointer is in use).
/// Probeable things are those a tap can reach: a collider on the detectable layers with a sprite,
/// whose middle is on screen, not under a control, and hits that very thing.
/// </summary>
public sealed class ProbeCursor : Component
{
    public TestPaperManager manager;

    readonly List<Collider> _colliders = new();
    readonly List<SceneObject> _things = new();
    readonly List<Vector2> _centres = new();
    readonly FocusMoves _moves = new();
    FocusRing _ring;
    SceneObject _focused;
    bool _wasDetecting, _shown, _looked;

    /// <summary>The thing under the ring, or null.</summary>
    public SceneObject Focused => _focused;

    public bool RingShown => _ring != null && _ring.Shown;

    /// <summary>The ring's object, once it has been drawn.</summary>
    public SceneObject Ring => _ring?.Object;

    protected override void OnCreated() => _ring = new FocusRing(Runtime, "ProbeCursorRing");

    protected override void Start() => manager ??= GetComponent<TestPaperManager>();

    protected override void OnDestroyed()
    {
        var o = _ring?.Object;
        if (o.IsAlive()) o.Destroy();
    }

    protected override void OnFrame()
    {
        bool detecting = manager.IsAlive() && manager.isDetectionMode;
        if (!detecting)
        {
            if (_wasDetecting) { _focused = null; _shown = false; _moves.Reset(); _ring.Hide(); }
            _wasDetecting = false;
            return;
        }
        if (!_wasDetecting)
        {
            _wasDetecting = true;
            _shown = Input.LastDevice != InputDevice.Pointer;
            _focused = null;
            _looked = false;
        }
        if (Input.MouseWentDown || Input.TouchCount > 0) _shown = false;
        // Paused, or a panel or the notebook open over the room: their keys, not the probe's.
        if (Time.Scale == 0f)
        {
            _ring.Hide();
            return;
        }

        var dir = _moves.Step(Input, Time.RealTime);
        bool alt = KeyShortcut.AltHeld(Input);
        bool probe = Input.PadPressUnclaimed(PadButton.A) || !alt && (Input.KeyPressUnclaimed(Key.Space) || Input.KeyPressUnclaimed(Key.Enter));
        if (dir != Vector2.Zero || probe || (_shown && _focused == null && !_looked))
        {
            _looked = true;
            Gather();
            int at = _focused != null ? _things.IndexOf(_focused) : -1;
            if (_things.Count == 0) _focused = null;
            else if (!_shown || at < 0)
            {
                // The first press (or a thing gone from reach) only shows where the ring is.
                _shown = true;
                _focused = _things[NearestToPlayer()];
                if (probe) Claim();
            }
            else if (dir != Vector2.Zero)
            {
                int next = FocusMoves.Nearest(_centres, _centres[at], dir, at);
                if (next >= 0) _focused = _things[next];
            }
            else
            {
                Claim();
                manager.touchDetection?.ProbeScreenPoint(_centres[at]);
            }
        }
        PlaceRing();
    }

    void Claim()
    {
        if (Input.PadButtonWentDown(PadButton.A)) Input.ClaimPadPress(PadButton.A);
        if (Input.KeyWentDown(Key.Space)) Input.ClaimKeyPress(Key.Space);
        if (Input.KeyWentDown(Key.Enter)) Input.ClaimKeyPress(Key.Enter);
    }

    int NearestToPlayer()
    {
        var player = Runtime.Find("Player");
        var camera = Camera.Main(Runtime);
        var from = player != null && camera != null ? ToScreen(camera, player.Position) : Input.ScreenSize * 0.5f;
        int best = 0;
        for (int i = 1; i < _centres.Count; i++)
            if (Vector2.DistanceSquared(_centres[i], from) < Vector2.DistanceSquared(_centres[best], from)) best = i;
        return best;
    }

    static Vector2 ToScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    void Gather() => GatherThings(_things, _centres);

    /// <summary>The things the ring can go to now, with the screen points a probe of each takes.</summary>
    public void GatherThings(List<SceneObject> things, List<Vector2> centres)
    {
        things.Clear();
        centres.Clear();
        if (!manager.IsAlive()) return;
        var camera = Camera.Main(Runtime);
        if (camera == null) return;
        int layers = manager.touchDetection?.detectableLayers ?? manager.detectableLayers;
        _colliders.Clear();
        Runtime.FindAll(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var o = c.SceneObject;
            if (!c.IsActiveAndEnabled || (layers & (1 << o.Layer)) == 0 || things.Contains(o)) continue;
            var sprite = o.GetComponent<SpriteDisplay>();
            if (sprite == null || !sprite.IsActiveAndEnabled) continue;
            var middle = sprite.Bounds.Center;
            var screen = ToScreen(camera, middle);
            if (screen.X < 0 || screen.Y < 0 || screen.X > Input.ScreenWidth || screen.Y > Input.ScreenHeight) continue;
            if (Runtime.Pointer.IsPointerOverUI(screen)) continue;
            // Where another thing stands over its middle, a tap there probes that one instead.
            if (Runtime.Physics.Raycast(new Vector2(middle.X, middle.Y), Vector2.Zero, 0f, layers).SceneObject != o) continue;
            things.Add(o);
            centres.Add(screen);
        }
        _colliders.Clear();
    }

    void PlaceRing()
    {
        var camera = Camera.Main(Runtime);
        var canvas = Runtime.Find("MainCanvas");
        var sprite = _shown && _focused.IsAlive() && _focused.ActiveInHierarchy ? _focused.GetComponent<SpriteDisplay>() : null;
        if (sprite == null || camera == null || canvas == null) { _ring.Hide(); return; }
        var b = sprite.Bounds;
        float scale = Canvas.ScaleFor(Runtime);
        var min = ToScreen(camera, b.Min) / scale;
        var max = ToScreen(camera, b.Max) / scale;
        _ring.Around(canvas, Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max)));
    }
}
