using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Where the keys and the pad point a focus: the arrows, WASD, the d-pad and the left stick give a
/// direction (a held one repeats after a short delay), and the nearest candidate that way is the
/// next one. Shared by the deduction's focus and the test paper's cursor.
/// </summary>
public sealed class FocusMoves
{
    const float StickOn = 0.5f, StickOff = 0.3f;
    const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    Vector2 _held, _stick;
    double _repeatAt;

    /// <summary>Forgets a held direction (the focus was closed).</summary>
    public void Reset() => _held = _stick = Vector2.Zero;

    /// <summary>This frame's step: a unit direction (screen axes, up is +y), or zero.</summary>
    public Vector2 Step(Input input, double now)
    {
        var pressed = Vector2.Zero;
        if (Went(input, Key.Up, Key.W, PadButton.DPadUp)) pressed = Vector2.UnitY;
        else if (Went(input, Key.Down, Key.S, PadButton.DPadDown)) pressed = -Vector2.UnitY;
        else if (Went(input, Key.Left, Key.A, PadButton.DPadLeft)) pressed = -Vector2.UnitX;
        else if (Went(input, Key.Right, Key.D, PadButton.DPadRight)) pressed = Vector2.UnitX;

        var stick = StickDirection(input.PadStick);
        if (stick != _stick)
        {
            _stick = stick;
            if (pressed == Vector2.Zero) pressed = stick;
        }
        if (pressed != Vector2.Zero)
        {
            _held = pressed;
            _repeatAt = now + RepeatDelay;
            return pressed;
        }
        if (_held == Vector2.Zero) return Vector2.Zero;
        if (!Held(input, _held)) { _held = Vector2.Zero; return Vector2.Zero; }
        if (now < _repeatAt) return Vector2.Zero;
        _repeatAt = now + RepeatEvery;
        return _held;
    }

    static bool Went(Input input, Key arrow, Key letter, PadButton pad) =>
        input.KeyWentDown(arrow) || input.KeyWentDown(letter) || input.PadButtonWentDown(pad);

    bool Held(Input input, Vector2 d)
    {
        if (_stick == d) return true;
        if (d.Y > 0) return input.KeyHeld(Key.Up) || input.KeyHeld(Key.W) || input.PadButtonHeld(PadButton.DPadUp);
        if (d.Y < 0) return input.KeyHeld(Key.Down) || input.KeyHeld(Key.S) || input.PadButtonHeld(PadButton.DPadDown);
        if (d.X < 0) return input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.PadButtonHeld(PadButton.DPadLeft);
        return input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.PadButtonHeld(PadButton.DPadRight);
    }

    // Past half way it counts, and until it is nearly back.
    Vector2 StickDirection(Vector2 s)
    {
        bool vertical = MathF.Abs(s.Y) >= MathF.Abs(s.X);
        float amount = vertical ? MathF.Abs(s.Y) : MathF.Abs(s.X);
        if (amount < StickOff) return Vector2.Zero;
        if (amount < StickOn) return _stick;
        return vertical ? new Vector2(0, MathF.Sign(s.Y)) : new Vector2(MathF.Sign(s.X), 0);
    }

    /// <summary>
    /// The candidate nearest to <paramref name="from"/> in direction <paramref name="dir"/>: ahead of
    /// it, with sideways distance weighing three times, so a step stays on its row or column rather
    /// than cutting across a diagonal to something nearer. -1 when nothing lies that way.
    /// </summary>
    public static int Nearest(List<Vector2> centres, Vector2 from, Vector2 dir, int skip = -1)
    {
        const float Ahead = 4f;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < centres.Count; i++)
        {
            if (i == skip) continue;
            var d = centres[i] - from;
            float along = Vector2.Dot(d, dir);
            if (along < Ahead) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 3f * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
