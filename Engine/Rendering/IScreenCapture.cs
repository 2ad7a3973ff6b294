namespace Haoli.Engine;

/// <summary>
/// The host's way to take a picture of the game: the runtime has no pixels of its own. A request is
/// served when the host next draws a frame: it draws that frame once more, with the world and only the
/// canvases whose sorting order is below <c>belowSortingOrder</c>, shrinks it to about
/// <c>width</c> x <c>height</c> (keeping the view's shape), and calls <c>done</c> on the main thread with
/// the pixels as a texture, or with null when it could not. A host without one (a headless run)
/// leaves <see cref="Runtime.ScreenCapture"/> null.
/// </summary>
public interface IScreenCapture
{
    void Capture(int width, int height, int belowSortingOrder, Action<Texture> done);
}
