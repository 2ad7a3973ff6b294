using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The listening-device introduction: eight seconds of play in the Office, hidden anywhere else.
/// On entry it takes the top or the bottom edge of the screen, whichever leaves the detective and
/// the staff in sight once the camera has come to rest on the detective. It starts after the load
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
        float onTop = Covered(rect.CanvasRect, people);
        if (onTop == 0f) return;
        PlaceAt(rect, top: false);
        if (Covered(rect.CanvasRect, people) >= onTop) PlaceAt(rect, top: true);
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

    static float Covered(Rect card, List<Rect> people)
    {
        float area = 0f;
        foreach (var p in people)
        {
            float w = MathF.Min(card.Max.X, p.Max.X) - MathF.Max(card.X, p.X);
            float h = MathF.Min(card.Max.Y, p.Max.Y) - MathF.Max(card.Y, p.Y);
            if (w > 0f && h > 0f) area += w * h;
        }
        return area;
    }
}
