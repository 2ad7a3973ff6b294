using System.Buffers;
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

    /// <summary>
    /// The save's picture as a sprite, or null when it has none or it cannot be read. It is drawn
    /// into <paramref name="reuse"/>'s texture when that has the picture's size, so a list can show
    /// many saves through a few textures; otherwise it gets a texture of its own.
    /// </summary>
    public static Sprite Load(Runtime runtime, string saveName, Sprite reuse = null)
    {
        var path = PathOf(runtime, saveName);
        byte[] data = null;
        try
        {
            if (!File.Exists(path)) return null;
            int length;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None))
            {
                if (file.Length > 64L << 20) { runtime.Log.Warning("存档画面无法读取: " + saveName); return null; }
                length = (int)file.Length;
                data = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
                file.ReadExactly(data, 0, length);
            }
            var bytes = data.AsSpan(0, length);
            if (!PngImage.TryReadSize(bytes, out int w, out int h))
            {
                runtime.Log.Warning("存档画面无法读取: " + saveName);
                return null;
            }
            var sprite = reuse != null && reuse.Texture.Width == w && reuse.Texture.Height == h
                ? reuse
                : new Sprite(new Texture(w, h), new RectInt(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, saveName);
            if (!PngImage.DecodeInto(bytes, sprite.Texture))
            {
                runtime.Log.Warning("存档画面无法读取: " + saveName);
                return null;
            }
            sprite.Texture.Name = saveName;
            sprite.Name = saveName;
            return sprite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning("存档画面无法读取: " + saveName + " (" + e.Message + ")");
            return null;
        }
        finally
        {
            if (data != null) ArrayPool<byte>.Shared.Return(data);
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
