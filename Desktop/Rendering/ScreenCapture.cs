using Haoli.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// Takes the game's pictures for the runtime. Requests wait for the next drawn frame; once that
/// frame is shown, the scene is drawn once more into an off-screen target of the view's size, without
/// the canvases a request leaves out, read back and shrunk on the CPU by averaging each box of
/// pixels. Only then are the requesters called, on the main thread.
/// </summary>
public sealed class ScreenCapture : IScreenCapture, IDisposable
{
    private readonly record struct Request(int Width, int Height, int Below, Action<Haoli.Engine.Texture> Done);

    private readonly List<Request> _pending = new();
    private readonly List<Request> _serving = new();
    private RenderTarget2D _target;
    private byte[] _pixels = Array.Empty<byte>();

    public int Pending => _pending.Count;

    public void Capture(int width, int height, int belowSortingOrder, Action<Haoli.Engine.Texture> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _pending.Add(new Request(Math.Max(1, width), Math.Max(1, height), belowSortingOrder, done));
    }

    /// <summary>Serves what was asked for since the last frame; the device's targets and viewport are put back.</summary>
    public void Serve(GraphicsDevice device, SceneRenderer renderer, Runtime runtime, int viewWidth, int viewHeight)
    {
        if (_pending.Count == 0) return;
        _serving.Clear();
        _serving.AddRange(_pending);
        _pending.Clear();   // a requester may ask again from its callback: that waits for the next frame

        var pictures = new Haoli.Engine.Texture[_serving.Count];
        var targets = device.GetRenderTargets();
        var viewport = device.Viewport;
        try
        {
            if (_target == null || _target.Width != viewWidth || _target.Height != viewHeight)
            {
                _target?.Dispose();
                _target = new RenderTarget2D(device, viewWidth, viewHeight, false, SurfaceFormat.Color, DepthFormat.None);
                _pixels = new byte[viewWidth * viewHeight * 4];
            }
            device.SetRenderTarget(_target);
            device.Viewport = new Viewport(0, 0, viewWidth, viewHeight);
            for (int i = 0; i < _serving.Count; i++)
            {
                var r = _serving[i];
                renderer.Draw(runtime, viewWidth, viewHeight, r.Below);
                _target.GetData(_pixels);
                pictures[i] = Shrink(_pixels, viewWidth, viewHeight, r.Width, r.Height);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or OutOfMemoryException)
        {
            HostLog.Warning($"a picture of the game could not be taken: {e.Message}");
        }
        finally
        {
            device.SetRenderTargets(targets);
            device.Viewport = viewport;
        }
        for (int i = 0; i < _serving.Count; i++)
        {
            try { _serving[i].Done(pictures[i]); }
            catch (Exception e) { runtime.Log.Error($"picture handler failed: {e}"); }
        }
        _serving.Clear();
    }

    /// <summary>
    /// Pixels read from a target (RGBA, top row first) shrunk to fit <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/> with the same shape, each output pixel the mean of its box, as an opaque
    /// texture (rows bottom-up).
    /// </summary>
    public static Haoli.Engine.Texture Shrink(byte[] topDown, int width, int height, int maxWidth, int maxHeight)
    {
        float scale = Math.Min(1f, Math.Min(maxWidth / (float)width, maxHeight / (float)height));
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        var picture = new Haoli.Engine.Texture(w, h);
        var dst = picture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy0 = y * height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * height / h);
            int row = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int sx0 = x * width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * width / w);
                int r = 0, g = 0, b = 0, n = (sy1 - sy0) * (sx1 - sx0);
                for (int sy = sy0; sy < sy1; sy++)
                {
                    int i = (sy * width + sx0) * 4;
                    for (int sx = sx0; sx < sx1; sx++, i += 4) { r += topDown[i]; g += topDown[i + 1]; b += topDown[i + 2]; }
                }
                int o = row + x * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = 255;
            }
        }
        picture.Apply();
        return picture;
    }

    public void Dispose() => _target?.Dispose();
}
