using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// One pointer event. Positions are screen pixels (origin bottom left). <see cref="Target"/> is the
/// UI element that was pressed; the handler that receives the event may sit on it or on an ancestor.
/// The mouse is pointer <see cref="PointerRouter.MousePointerId"/>; each finger is its own pointer.
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta, SceneObject Target);

/// <summary>The pointer went down on this element or a descendant.</summary>
public interface IPointerDown { void OnPointerDown(PointerEvent e); }

/// <summary>A pointer that went down here was released (wherever it is now).</summary>
public interface IPointerUp { void OnPointerUp(PointerEvent e); }

/// <summary>Pressed and released on the same element without a drag.</summary>
public interface IPointerClick { void OnPointerClick(PointerEvent e); }

/// <summary>The pointer moved 10 px or more from where it went down; followed at once by a drag event.</summary>
public interface IBeginDrag { void OnBeginDrag(PointerEvent e); }

/// <summary>Each frame the dragging pointer moved.</summary>
public interface IDrag { void OnDrag(PointerEvent e); }

/// <summary>The dragging pointer was released (this release is not a click).</summary>
public interface IEndDrag { void OnEndDrag(PointerEvent e); }
