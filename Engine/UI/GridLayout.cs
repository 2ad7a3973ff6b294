/*
 * Counts the children Member accepts, sizes the block of cells they need, then walks them again
 * and gives each its cell through PlaceAt. Padding, cells and gaps are multiplied by the interface
 * scale first, to match the canvas rectangle they are measured against.
 */
using System.Numerics;

namespace Haoli.Engine;

/// <summary>Places children in equal cells, row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Cells per row; 0 or less fits as many as the inner width holds (at least one).</summary>
    public int Columns { get; set; }

    internal override void Apply(UiRect self)
    {
        var r = self.CanvasRect;
        var parent = SceneObject;
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++) if (Member(parent.GetChild(i)) != null) n++;
        float scale = Canvas.InterfaceScaleOf(SceneObject);
        var pad = Scaled(Padding, scale);
        var cell = CellSize * scale; var gap = Spacing * scale;
        // One gap is added because the last column has none after it: inner width 320, cells 100,
        // gap 10 gives 330 / 110 = 3.
        int cols = Columns > 0 ? Columns
            : Math.Max(1, (int)MathF.Floor((r.Width - pad.Left - pad.Right + gap.X) / MathF.Max(cell.X + gap.X, 1e-3f)));
        // A part-filled single row counts only its occupied columns, so alignment centres what is
        // there.
        int usedCols = Math.Min(cols, Math.Max(n, 1));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float blockW = usedCols * cell.X + (usedCols - 1) * gap.X;
        float blockH = rows == 0 ? 0 : rows * cell.Y + (rows - 1) * gap.Y;
        if (ContentSizeFit) r = Fit(self, pad.Top + pad.Bottom + blockH, vertical: true);
        float freeW = r.Width - pad.Left - pad.Right - blockW;
        float freeH = r.Height - pad.Top - pad.Bottom - blockH;
        // Clamping at 0 makes an oversized block start at the padding and overflow right and down.
        float left = r.X + pad.Left + MathF.Max(0, freeW) * Align.X(ChildAlignment);
        float top = r.Y + r.Height - pad.Top - MathF.Max(0, freeH) * Align.FromTop(ChildAlignment);
        int k = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = Member(parent.GetChild(i));
            if (c == null) continue;
            int row = k / cols, col = k % cols;
            k++;
            float x = left + col * (cell.X + gap.X);
            // Y grows upwards, so the cell's own height is taken off to reach its lower edge.
            float y = top - row * (cell.Y + gap.Y) - cell.Y;
            c.PlaceAt(r, new Rect(x, y, cell.X, cell.Y));
        }
    }
}
