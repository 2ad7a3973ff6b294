/*
 * Stacks the members in child order in two passes: the first sums their heights, the second places
 * each one below the last.
 */
namespace Haoli.Engine;

/// <summary>Stacks children from the top down, each at its own height.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Children take the full inner width.</summary>
    public bool ExpandChildWidth { get; set; }

    internal override void Apply(UiRect self)
    {
        var r = self.CanvasRect;
        var children = SceneObject;
        float sum = 0; int n = 0;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var c = Member(children.GetChild(i));
            if (c == null) continue;
            sum += c.PlaceIn(r).Height; n++;
        }
        // PlaceIn's heights already include the interface scale, so padding and spacing must be
        // scaled too before they are added.
        float k = Canvas.InterfaceScaleOf(SceneObject);
        var pad = Scaled(Padding, k);
        float spacing = Spacing * k;
        float content = pad.Top + pad.Bottom + sum + (n > 1 ? spacing * (n - 1) : 0);
        // Fitting may change the rectangle, so everything below uses the one returned.
        if (ContentSizeFit) r = Fit(self, content, vertical: true);
        float inner = r.Width - pad.Left - pad.Right;
        // Y grows upward, so y is the next child's top edge. With height 200, content 120 and a
        // middle alignment, the stack starts 40 lower; overflowing content gets no shift and runs
        // past the bottom.
        float y = r.Y + r.Height - pad.Top - MathF.Max(0, r.Height - content) * Align.FromTop(ChildAlignment);
        float ax = Align.X(ChildAlignment);
        for (int i = 0; i < children.ChildCount; i++)
        {
            var c = Member(children.GetChild(i));
            if (c == null) continue;
            var own = c.PlaceIn(r);
            float w = ExpandChildWidth ? inner : own.Width, h = own.Height;
            float x = r.X + pad.Left + (inner - w) * ax;
            c.PlaceAt(r, new Rect(x, y - h, w, h));
            y -= h + spacing;
        }
    }
}
