using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Question;

/// <summary>
/// Moves the deduction's ring to a control as a player who knows the screen does: the shortest run
/// of arrow (or d-pad) presses that leads there, each press then checked to land where the arrows
/// said it would. A control no run of presses reaches fails the walk.
/// </summary>
internal static class FocusWalk
{
    static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
    static readonly PadButton[] DPad = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];
    static readonly Vector2[] Directions = [Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX];

    /// <summary>True once the ring is on <paramref name="target"/>; false when no run of presses leads there.</summary>
    public static bool To(HeadlessPlatform p, SceneObject target, bool pad, int maxPresses = 40)
    {
        var focus = p.Runtime.FindFirst<DeductionFocus>();
        var items = new List<SceneObject>();
        var centres = new List<Vector2>();
        for (int press = 0; press < maxPresses; press++)
        {
            if (!focus.RingShown || focus.Focused == null) { Press(p, pad, 1); continue; }
            if (focus.Focused == target) return true;
            p.Runtime.ApplyUiLayouts();
            focus.GatherControls(items, centres);
            int from = items.IndexOf(focus.Focused), to = items.IndexOf(target);
            if (from < 0 || to < 0) return false;
            int first = FirstStep(centres, from, to);
            if (first < 0) return false;
            var expected = items[FocusMoves.Nearest(centres, centres[from], Directions[first], from)];
            Press(p, pad, first);
            Assert.Same(expected, focus.Focused);
        }
        return focus.Focused == target && focus.RingShown;
    }

    // Breadth first over where each arrow leads: the direction of the first press of a shortest run.
    static int FirstStep(List<Vector2> centres, int from, int to)
    {
        var firstOf = new int[centres.Count];
        Array.Fill(firstOf, -1);
        var queue = new Queue<int>();
        queue.Enqueue(from);
        firstOf[from] = 4;
        while (queue.Count > 0)
        {
            int at = queue.Dequeue();
            for (int d = 0; d < 4; d++)
            {
                int next = FocusMoves.Nearest(centres, centres[at], Directions[d], at);
                if (next < 0 || firstOf[next] >= 0) continue;
                firstOf[next] = at == from ? d : firstOf[at];
                if (next == to) return firstOf[next];
                queue.Enqueue(next);
            }
        }
        return -1;
    }

    static void Press(HeadlessPlatform p, bool pad, int direction)
    {
        if (pad) p.PressPad(DPad[direction]); else p.PressKey(Arrows[direction]);
    }

    /// <summary>The press that works the focused control: the pad's A, or Space.</summary>
    public static void Take(HeadlessPlatform p, bool pad)
    {
        if (pad) p.PressPad(PadButton.A); else p.PressKey(Key.Space);
    }
}
