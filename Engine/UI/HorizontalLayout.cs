/*
 * Measures the accepted children's widths in a first pass, because alignment and fitting need the
 * total, then places them in a second pass with a running x.
 */
namespace Haoli.Engine;

/// <summary>Lines children up from left to right, each at its own width.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Children take the full inner height.</summary>
    public bool ExpandChildHeight { get; set; }

    internal override void Apply(UiRect self)
    {
        var r = self.CanvasRect;
        var parent = SceneObject;
        float sum = 0; int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = Member(parent.GetChild(i));
            if (c == null) continue;
            sum += c.PlaceIn(r).Width; n++;
        }
        float k = Canvas.InterfaceScaleOf(SceneObject);
        var pad = Scaled(Padding, k);
        float spacing = Spacing * k;
        // Padding is included, so width minus content is the free space; three children of 50 with
        // spacing 10 and no padding give 170.
        float content = pad.Left + pad.Right + sum + (n > 1 ? spacing * (n - 1) : 0);
        if (ContentSizeFit) r = Fit(self, content, vertical: false);
        float inner = r.Height - pad.Top - pad.Bottom;
        float x = r.X + pad.Left + MathF.Max(0, r.Width - content) * Align.X(ChildAlignment);
        float fromTop = Align.FromTop(ChildAlignment);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = Member(parent.GetChild(i));
            if (c == null) continue;
            // Measured again because fitting may have replaced the rectangle.
            var own = c.PlaceIn(r);
            float w = own.Width, h = ExpandChildHeight ? inner : own.Height;
            // Not clamped, unlike the horizontal free space: a child taller than the inner height
            // gives a negative remainder, shared out by the alignment.
            float top = r.Y + r.Height - pad.Top - (inner - h) * fromTop;
            c.PlaceAt(r, new Rect(x, top - h, w, h));
            x += w + spacing;
        }
    }
}
