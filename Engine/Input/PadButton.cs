namespace Haoli.Engine;

/// <summary>
/// The gamepad buttons the runtime tells apart, named by where they sit on a standard pad (A is the
/// bottom face button, B the right one, X the left one, Y the top one).
/// </summary>
public enum PadButton
{
    None,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStick, RightStick,
    /// <summary>The triggers, as buttons: down while pressed in.</summary>
    LeftTrigger, RightTrigger,
}
