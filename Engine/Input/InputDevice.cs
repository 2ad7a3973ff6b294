namespace Haoli.Engine;

/// <summary>What the player pressed with last: on-screen controls show that device's keys, or none for a pointer.</summary>
public enum InputDevice
{
    /// <summary>The keyboard; also the start value, since a desktop session begins at the keyboard.</summary>
    Keyboard,
    Pad,
    /// <summary>A touch or a mouse button: the controls are pressed where they are drawn.</summary>
    Pointer,
}
