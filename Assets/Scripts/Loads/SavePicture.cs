using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The small picture of the moment that goes with a save: "&lt;save name&gt;.png" next to the save
/// file, taken by the host at the next drawn frame. A save never depends on it: a picture that cannot
/// be taken, written or read is a warning, and the slot shows a plain frame instead.
/// </summary>
public static class SavePicture
{
    public const int Width = 320;
    public const int Height = 180;

    public static string PathOf(Runtime runtime, string saveName) => Path.Combine(LoadManager.LoadsFolder(runtime), saveName + ".png");

    /// <summary>
    /// Asks the host for a picture of the world and the canvases below <paramref name="belowSortingOrder"/>,
    /// written as the save's picture when it comes. False when there is no one to take it (headless).
    /// </summary>
    public static bool Take(Runtime runtime, string saveName, int belowSortingOrder)
    {
        var capture = runtime.ScreenCapture;
        if (capture == null) return false;
        var path = PathOf(runtime, saveName);
        var log = runtime.Log;
        capture.Capture(Width, Height, belowSortingOrder, picture =>
        {
            if (picture == null) { log.Warning("存档画面未能截取: " + saveName); return; }
            try { SafeFile.WriteAllBytes(path, PngImage.Encode(picture)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                log.Warning("存档画面未能保存: " + saveName + " (" + e.Message + ")");
            }
        });
        return true;
    }

    /// <summary>The save's picture as a sprite, or null when it has none or it cannot be read.</summary>
    public static Sprite Load(Runtime runtime, string saveName)
    {
        var path = PathOf(runtime, saveName);
        try
        {
            if (!File.Exists(path)) return null;
            var texture = PngImage.Decode(File.ReadAllBytes(path));
            if (texture == null)
            {
                runtime.Log.Warning("存档画面无法读取: " + saveName);
                return null;
            }
            texture.Name = saveName;
            return new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, saveName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning("存档画面无法读取: " + saveName + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Removes the save's picture, if it has one.</summary>
    public static void Delete(Runtime runtime, string saveName)
    {
        var path = PathOf(runtime, saveName);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning("存档画面未能删除: " + saveName + " (" + e.Message + ")");
        }
    }
}
