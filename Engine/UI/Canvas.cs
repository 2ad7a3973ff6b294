namespace Haoli.Engine;

/// <summary>
/// The root of a piece of screen UI. Its rectangle is the whole game view, measured in reference
/// units: the view is 1080 units high (1920 wide at 16:9) whatever its size in pixels, so
/// scale = screen height / 1080. Canvases are drawn over the world; a higher
/// <see cref="SortingOrder"/> is drawn (and hit) on top, equal orders in the order they were made.
/// A canvas inside another canvas is simply part of its parent's tree.
/// <para>
/// <see cref="InterfaceScale"/> draws everything on a canvas larger or smaller than its own sizes
/// (the player's interface scale): the sizes and offsets of every rectangle under it, the gaps of its
/// layouts and its text are multiplied by it, while anchors keep their places on the view, so a
/// control in a corner grows out of its corner. Rectangles are still measured in reference units of
/// the view, so what lies on differently scaled canvases can be compared. A canvas inside another
/// covers the whole view too and is scaled by its own value.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public int SortingOrder { get; set; }

    float _interfaceScale = 1f;

    /// <summary>How much larger than their own sizes the rectangles and text under this canvas are drawn; 1 by default. A canvas inside another has its own.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set
        {
            if (!float.IsFinite(value) || value < 0.25f || value > 4f || value == _interfaceScale) return;
            _interfaceScale = value;
            var shown = SceneObject?._runtime?._shown;
            if (shown != null) shown.RectVersion++;   // every rectangle under it moves
        }
    }

    /// <summary>The interface scale that applies to an object: that of the nearest canvas above it (or on it), 1 outside any canvas.</summary>
    public static float InterfaceScaleOf(SceneObject o)
    {
        for (; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null) return c._interfaceScale;
        }
        return 1f;
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale => ScaleFor(Runtime);

    public static float ScaleFor(Runtime runtime) => runtime.Input.ScreenHeight / ReferenceHeight;

    /// <summary>The canvas's own rectangle (added when the document did not give one).</summary>
    public UiRect Rect => GetComponent<UiRect>();

    protected override void OnCreated()
    {
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }

    /// <summary>The whole view in reference units.</summary>
    internal static Rect FullRect(Runtime runtime)
    {
        float s = ScaleFor(runtime);
        return new Rect(0, 0, runtime.Input.ScreenWidth / s, ReferenceHeight);
    }
}
