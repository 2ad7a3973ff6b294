namespace Haoli.Engine;

/// <summary>
/// The root of a piece of screen UI. Its rectangle is the whole game view, measured in reference
/// units: the view is 1080 units high (1920 wide at 16:9) whatever its size in pixels, so
/// scale = screen height / 1080. Canvases are drawn over the world; a higher
/// <see cref="SortingOrder"/> is drawn (and hit) on top, equal orders in the order they were made.
/// A canvas inside another canvas is simply part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public int SortingOrder { get; set; }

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
