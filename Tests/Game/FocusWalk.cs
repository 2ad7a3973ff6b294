using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>
/// Moves a ring of the keys and the pad (the deduction's focus, the test paper's cursor) to a target
/// as a player who knows the screen does: the shortest run of arrow (or d-pad) presses that leads
/// there, each press then checked to land where the arrows said it would. A target no run of presses
/// reaches fails the walk.
/// </summary>
internal static class FocusWalk
{
    static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
    static readonly PadButton[] DPad = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];
    static readonly Vector2[] Directions = [Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX];

    /// <summary>The deduction's ring onto a control; true once it is there.</summary>
    public static bool To(HeadlessPlatform p, SceneObject target, bool pad, int maxPresses = 40)
    {
        var focus = p.Runtime.FindFirst<DeductionFocus>();
        return To(p, () => focus.RingShown ? focus.Focused : null, focus.GatherControls, t => t == target, pad, maxPresses);
    }

    /// <summary>The test paper's ring onto a thing <paramref name="wanted"/> accepts (the nearest such); true once it is there.</summary>
    public static bool ToThing(HeadlessPlatform p, Func<SceneObject, bool> wanted, bool pad, int maxPresses = 60)
    {
        var cursor = p.Runtime.FindFirst<ProbeCursor>();
        return To(p, () => cursor.RingShown ? cursor.Focused : null, cursor.GatherThings, wanted, pad, maxPresses);
    }

    static bool To(HeadlessPlatform p, Func<SceneObject> focused, Action<List<SceneObject>, List<Vector2>> gather,
        Func<SceneObject, bool> wanted, bool pad, int maxPresses)
    {
        var items = new List<SceneObject>();
        var centres = new List<Vector2>();
        for (int press = 0; press < maxPresses; press++)
        {
            var at = focused();
            if (at == null) { Press(p, pad, 1); continue; }
            if (wanted(at)) return true;
            p.Runtime.ApplyUiLayouts();
            gather(items, centres);
            int from = items.IndexOf(at);
            if (from < 0) return false;
            int first = FirstStep(items, centres, from, wanted);
            if (first < 0) return false;
            var expected = items[FocusMoves.Nearest(centres, centres[from], Directions[first], from)];
            Press(p, pad, first);
            Assert.Same(expected, focused());
        }
        var last = focused();
        return last != null && wanted(last);
    }

    // Breadth first over where each arrow leads: the direction of the first press of a shortest run.
    static int FirstStep(List<SceneObject> items, List<Vector2> centres, int from, Func<SceneObject, bool> wanted)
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
                if (wanted(items[next])) return firstOf[next];
                queue.Enqueue(next);
            }
        }
        return -1;
    }

    static void Press(HeadlessPlatform p, bool pad, int direction)
    {
        if (pad) p.PressPad(DPad[direction]); else p.PressKey(Arrows[direction]);
    }

    /// <summary>The press that works the focused control or probes the thing: the pad's A, or Space.</summary>
    public static void Take(HeadlessPlatform p, bool pad)
    {
        if (pad) p.PressPad(PadButton.A); else p.PressKey(Key.Space);
    }
}
