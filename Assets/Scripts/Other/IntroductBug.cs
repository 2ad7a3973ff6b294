using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The listening-device introduction: eight seconds of play in the Office, hidden anywhere else.
/// On entry it takes the top or the bottom edge of the screen, whichever leaves the detective, the
/// staff and the ground their cones sweep in sight once the camera has come to rest on the
/// detective; while it is up it turns see-through when one of them passes under it (its GiveWay). It starts after the load
/// hand-over, so that after loading a save it sees the detective where the save put him.
/// </summary>
[ExecutionOrder(200)]
public sealed class IntroductBug : Component
{
    static readonly Wait ShowFor = Wait.Seconds(8f);

    /// <summary>Distance from the screen's top or bottom edge, in reference units.</summary>
    public float edgeMargin = 36f;

    protected override void Start()
    {
        if (Runtime.Scenes.ActiveName != "Office")
        {
            SceneObject.SetActive(false);
            return;
        }
        KeepClearOfPeople();
        StartSequence(HideLater());
    }

    // Scaled time: a pause keeps the introduction up.
    IEnumerator<Wait> HideLater()
    {
        yield return ShowFor;
        SceneObject.SetActive(false);
    }

    void KeepClearOfPeople()
    {
        var rect = GetComponent<UiRect>();
        var camera = Camera.Main(Runtime);
        var player = Runtime.Find("Player");
        if (rect == null || camera == null || player == null) return;

        var people = new List<Rect>();
        var view = RestingView(camera, player);
        AddFigure(player, view, people);
        var watchers = new List<NPCVision2D>();
        Runtime.FindAll(watchers);
        foreach (var w in watchers) AddFigure(w.SceneObject, view, people);

        PlaceAt(rect, top: true);
        int onTop = Covered(rect.CanvasRect, view, people, watchers);
        if (onTop == 0) return;
        PlaceAt(rect, top: false);
        if (Covered(rect.CanvasRect, view, people, watchers) >= onTop) PlaceAt(rect, top: true);
    }

    void PlaceAt(UiRect rect, bool top)
    {
        float edge = top ? 1f : 0f;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.AnchoredPosition = new Vector2(0f, top ? -edgeMargin : edgeMargin);
    }

    // The world rectangle the camera shows once it has followed the detective: its target clamped
    // to the camera area, as the camera does.
    Rect RestingView(Camera camera, SceneObject player)
    {
        var centre = (player.FindChild("CameraTarget") ?? player).Position;
        var area = (Runtime.Find("CameraAreaPhone") ?? Runtime.Find("CameraArea"))?.GetComponent<SpriteDisplay>();
        if (area != null)
        {
            var b = area.Bounds;
            centre = Vector3.Clamp(centre, b.Min, b.Max);
        }
        float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * camera.Aspect;
        return new Rect(centre.X - halfWidth, centre.Y - halfHeight, halfWidth * 2f, halfHeight * 2f);
    }

    // A figure's picture in canvas units (the whole view is 1080 high).
    void AddFigure(SceneObject figure, Rect view, List<Rect> into)
    {
        var sprite = figure.GetComponent<SpriteDisplay>();
        if (sprite == null || view.Height <= 0f) return;
        var b = sprite.Bounds;
        float perUnit = Canvas.ReferenceHeight / view.Height;
        into.Add(new Rect((b.Min.X - view.X) * perUnit, (b.Min.Y - view.Y) * perUnit, b.Size.X * perUnit, b.Size.Y * perUnit));
    }

    // How much of the card hides something: of a grid of points over it, those on a figure or on
    // ground that some cone sweeps over. A figure counts more than a cone's ground.
    const int GridX = 16, GridY = 6, FigureWeight = 4;

    static int Covered(Rect card, Rect view, List<Rect> people, List<NPCVision2D> watchers)
    {
        int score = 0;
        float unitsPerCanvas = view.Height / Canvas.ReferenceHeight;
        for (int i = 0; i < GridX; i++)
            for (int j = 0; j < GridY; j++)
            {
                var p = new Vector2(card.X + card.Width * (i + 0.5f) / GridX, card.Y + card.Height * (j + 0.5f) / GridY);
                bool onFigure = false;
                foreach (var f in people)
                    if (f.Contains(p)) { onFigure = true; break; }
                if (onFigure) { score += FigureWeight; continue; }
                var world = new Vector2(view.X, view.Y) + p * unitsPerCanvas;
                foreach (var w in watchers)
                    if (InSweep(w, world)) { score++; break; }
            }
        return score;
    }

    // Somewhere in the ground the cone passes over during its sweep (walls left out: the drawn cone
    // is not cut by them either).
    static bool InSweep(NPCVision2D w, Vector2 point)
    {
        if (!w.showVisionInGame) return false;
        var apex = w.SceneObject.Position;
        var d = point - new Vector2(apex.X, apex.Y);
        if (d.LengthSquared() > w.viewRadius * w.viewRadius) return false;
        float bearing = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        const int Phases = 24;
        for (int k = 0; k < Phases; k++)
        {
            float dir = w.ViewDirectionAtPhase(2f * MathF.PI * k / Phases);
            float off = MathF.IEEERemainder(bearing - dir, 360f);
            if (MathF.Abs(off) <= w.viewAngle * 0.5f + 360f / Phases) return true;
        }
        return false;
    }
}
