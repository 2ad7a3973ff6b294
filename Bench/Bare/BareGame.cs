/*
 * Drives a timed drawing run whose length the clock decides. The constructor fixes window size and
 * pacing, LoadContent turns the recording's images and its largest step into textures and one
 * shared index list, and Draw replays the steps in their recorded order on each frame. EndDraw
 * then tells the clock and exits once it is done. With a null recording the effect, textures and
 * indices stay null, so Draw only clears to black.
 */
using Haoli.Desktop.Bench;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Bare;

/// <summary>
/// The plainest framework program that draws a recorded frame: its textures uploaded once, then
/// each draw call replayed with one effect straight into the window's back buffer.
/// </summary>
public sealed class BareGame : Game
{
    private readonly BenchClock _clock;
    private readonly FrameRecording _recording;
    private readonly GraphicsDeviceManager _graphics;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None };
    /// <summary>
    /// Adds source to destination without scaling by source alpha, as the built-in additive state
    /// would: 0.3 drawn over 0.5 gives 0.8.
    /// </summary>
    private readonly BlendState _additive = new()
    {
        ColorSourceBlend = Blend.One, AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };
    private BasicEffect _effect;
    private Texture2D[] _textures;
    private short[] _indices;

    public BareGame(BenchClock clock, FrameRecording recording, bool paced)
    {
        _clock = clock;
        _recording = recording;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = recording?.Width ?? 1280,
            PreferredBackBufferHeight = recording?.Height ?? 720,
            SynchronizeWithVerticalRetrace = paced,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // With pacing off, neither vsync nor the fixed step holds a frame back, and the target
        // time below has no effect.
        IsFixedTimeStep = paced;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "bare";
    }

    protected override void LoadContent()
    {
        if (_recording == null) return;
        _effect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _textures = new Texture2D[_recording.Images.Count];
        for (int i = 0; i < _textures.Length; i++)
        {
            var image = _recording.Images[i];
            _textures[i] = new Texture2D(GraphicsDevice, image.Width, image.Height);
            _textures[i].SetData(image.Pixels);
        }
        // One list sized for the largest step serves them all. Clear steps are read here too, so
        // their Vertices must not be null.
        int quads = _recording.Steps.Max(s => s.Vertices.Length / 4);
        _indices = new short[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Corners run in zigzag order, not around the quad: quad 1 has v = 4 and i = 6, giving
            // triangles 4, 5, 6 and 5, 7, 6, which share the edge 5-6.
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1); _indices[i + 4] = (short)(v + 3); _indices[i + 5] = (short)(v + 2);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        if (_recording == null) device.Clear(Color.Black);
        else
        {
            foreach (var s in _recording.Steps)
            {
                // A negative image index marks a clear, which has no texture to look up.
                if (s.Image < 0)
                {
                    device.Clear(s.ClearColor);
                    continue;
                }
                device.BlendState = s.Blend switch
                {
                    FrameRecording.Blend.Opaque => BlendState.Opaque,
                    FrameRecording.Blend.Additive => _additive,
                    _ => BlendState.AlphaBlend,
                };
                device.DepthStencilState = DepthStencilState.None;
                device.RasterizerState = _rasterizer;
                device.SamplerStates[0] = s.Sampling == FrameRecording.Sampling.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
                _effect.Projection = s.Projection;
                _effect.Texture = _textures[s.Image];
                // Apply sends the projection and texture to the device, so both must be set before
                // it.
                _effect.CurrentTechnique.Passes[0].Apply();
                // Four vertices make two triangles, hence a primitive count of half the vertex
                // count.
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, s.Vertices, 0, s.Vertices.Length, _indices, 0, s.Vertices.Length / 2);
            }
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the back buffer, so the clock counts a frame only after that.
        base.EndDraw();
        _clock.FramePresented();
        if (_clock.Done) Exit();
    }

    protected override void UnloadContent()
    {
        if (_textures != null) foreach (var t in _textures) t.Dispose();
        _effect?.Dispose();
        _rasterizer.Dispose();
        _additive.Dispose();
    }
}
