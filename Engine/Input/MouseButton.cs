namespace Haoli.Engine;

/// <summary>The mouse buttons the runtime tells apart. Only the primary one presses UI controls.</summary>
public enum MouseButton
{
    Primary,
    Secondary,
    Middle,
    Extra1,
    Extra2,
}
