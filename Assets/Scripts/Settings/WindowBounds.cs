namespace Haoli.Game;

/// <summary>Where the game's window stood on the desktop when it was last in a window: its client area, in desktop pixels.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);
