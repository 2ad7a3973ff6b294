namespace Haoli.Engine;

/// <summary>
/// The components that drawing and hit-testing read, by kind. The runtime adds a component when it
/// becomes enabled and active in the hierarchy and removes it when it stops being so (or is torn
/// down), so neither drawing nor the pointer walks the object tree and no component touches these
/// lists. Order within a list is the order of enabling, except <see cref="World"/>, which drawing
/// keeps in its own order; whoever needs a drawing order sorts by the components' own stable
/// numbers, never by a position here.
/// </summary>
internal sealed class ShownComponents
{
    public readonly List<Camera> Cameras = new();
    public readonly List<SpriteDisplay> Sprites = new();
    public readonly List<LineDisplay> Lines = new();
    /// <summary>The sprites and lines together, left in the order they were last drawn in.</summary>
    public readonly List<WorldDisplay> World = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<LayoutGroup> Layouts = new();
    public readonly List<ScrollView> ScrollViews = new();

    /// <summary>
    /// Moves on whenever what the UI draws may have changed its order: a component enabled or
    /// disabled anywhere, an object destroyed, moved to another parent or among its siblings.
    /// </summary>
    public int TreeVersion;

    /// <summary>Moves on whenever a UI rectangle's placement is written with a new value.</summary>
    public int RectVersion;

    public void Add(Component c)
    {
        TreeVersion++;
        switch (c)
        {
            case SpriteDisplay s: Sprites.Add(s); World.Add(s); break;
            case LineDisplay l: Lines.Add(l); World.Add(l); break;
            case Canvas v: Canvases.Add(v); break;
            case LayoutGroup g: Layouts.Add(g); break;
            case ScrollView sv: ScrollViews.Add(sv); break;
            case Camera m: Cameras.Add(m); break;
        }
    }

    public void Remove(Component c)
    {
        TreeVersion++;
        switch (c)
        {
            case SpriteDisplay s: Sprites.Remove(s); World.Remove(s); break;
            case LineDisplay l: Lines.Remove(l); World.Remove(l); break;
            case Canvas v: Canvases.Remove(v); break;
            case LayoutGroup g: Layouts.Remove(g); break;
            case ScrollView sv: ScrollViews.Remove(sv); break;
            case Camera m: Cameras.Remove(m); break;
        }
    }
}
