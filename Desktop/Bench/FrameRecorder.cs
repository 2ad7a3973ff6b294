using Haoli.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Bench;

/// <summary>
/// Copies what a <see cref="QuadBatch"/> sends to the GPU during one frame into a
/// <see cref="FrameRecording"/> (set as the batch's recorder for that frame only).
/// </summary>
public sealed class FrameRecorder
{
    private readonly FrameRecording _recording;
    private readonly Dictionary<Texture2D, int> _images = new();
    private readonly List<Texture2D> _textures = new();

    public FrameRecorder(int width, int height) => _recording = new FrameRecording { Width = width, Height = height };

    public void Clear(Color color) => _recording.Steps.Add(new FrameRecording.Step { ClearColor = color });

    public void Draw(Texture2D texture, BlendState blend, SamplerState sampler, in Matrix projection,
        VertexPositionColorTexture[] vertices, int quads)
    {
        if (!_images.TryGetValue(texture, out int image))
        {
            image = _textures.Count;
            _images.Add(texture, image);
            _textures.Add(texture);
        }
        _recording.Steps.Add(new FrameRecording.Step
        {
            Image = image,
            Blend = ReferenceEquals(blend, BlendState.Opaque) ? FrameRecording.Blend.Opaque
                : ReferenceEquals(blend, BlendState.AlphaBlend) ? FrameRecording.Blend.Alpha : FrameRecording.Blend.Additive,
            Sampling = ReferenceEquals(sampler, SamplerState.PointClamp) ? FrameRecording.Sampling.Point : FrameRecording.Sampling.Linear,
            Projection = projection,
            Vertices = vertices.AsSpan(0, quads * 4).ToArray(),
        });
    }

    /// <summary>The frame, with the pixels of every texture it drew read back.</summary>
    public FrameRecording Finish()
    {
        foreach (var t in _textures)
        {
            var pixels = new Color[t.Width * t.Height];
            t.GetData(pixels);
            _recording.Images.Add(new FrameRecording.Image { Width = t.Width, Height = t.Height, Pixels = pixels });
        }
        return _recording;
    }
}
