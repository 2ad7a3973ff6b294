using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Bench;

/// <summary>
/// One frame of the game as the GPU saw it: the clears and draw calls in order, each with its
/// texture, blending, sampling, projection and quads, and every texture's pixels. The game writes
/// it; the bare yardstick program reads it and draws exactly the same, so a frame-cost ratio
/// compares the same work. Both programs build this one file, so the format cannot drift apart.
/// </summary>
public sealed class FrameRecording
{
    private const uint Magic = 0x52464C48; // "HLFR"
    private const int Version = 1;

    public enum Blend : byte { Alpha, Additive, Opaque }
    public enum Sampling : byte { Linear, Point }

    public sealed class Image
    {
        public int Width, Height;
        public Color[] Pixels;   // as uploaded: premultiplied, top row first
    }

    public sealed class Step
    {
        /// <summary>-1: a clear with <see cref="ClearColor"/>; otherwise the image drawn.</summary>
        public int Image = -1;
        public Color ClearColor;
        public Blend Blend;
        public Sampling Sampling;
        public Matrix Projection;
        public VertexPositionColorTexture[] Vertices;   // four corners a quad: top left, top right, bottom left, bottom right
    }

    public int Width, Height;
    public readonly List<Image> Images = new();
    public readonly List<Step> Steps = new();

    public int DrawCalls => Steps.Count(s => s.Image >= 0);
    public int Quads => Steps.Sum(s => s.Vertices?.Length / 4 ?? 0);

    public void Write(string file)
    {
        using var w = new BinaryWriter(File.Create(file));
        w.Write(Magic);
        w.Write(Version);
        w.Write(Width);
        w.Write(Height);
        w.Write(Images.Count);
        foreach (var i in Images)
        {
            w.Write(i.Width);
            w.Write(i.Height);
            w.Write(MemoryMarshal.AsBytes(i.Pixels.AsSpan()));
        }
        w.Write(Steps.Count);
        foreach (var s in Steps)
        {
            w.Write(s.Image);
            w.Write(s.ClearColor.PackedValue);
            w.Write((byte)s.Blend);
            w.Write((byte)s.Sampling);
            w.Write(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref s.Projection, 1)));
            var v = s.Vertices ?? [];
            w.Write(v.Length);
            w.Write(MemoryMarshal.AsBytes(v.AsSpan()));
        }
    }

    public static FrameRecording Read(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) throw new InvalidDataException($"{file} is not a frame recording");
        var f = new FrameRecording { Width = r.ReadInt32(), Height = r.ReadInt32() };
        int images = r.ReadInt32();
        for (int n = 0; n < images; n++)
        {
            var i = new Image { Width = r.ReadInt32(), Height = r.ReadInt32() };
            i.Pixels = new Color[i.Width * i.Height];
            r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(i.Pixels.AsSpan()));
            f.Images.Add(i);
        }
        int steps = r.ReadInt32();
        for (int n = 0; n < steps; n++)
        {
            var s = new Step { Image = r.ReadInt32(), ClearColor = new Color(r.ReadUInt32()), Blend = (Blend)r.ReadByte(), Sampling = (Sampling)r.ReadByte() };
            r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref s.Projection, 1)));
            s.Vertices = new VertexPositionColorTexture[r.ReadInt32()];
            r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(s.Vertices.AsSpan()));
            f.Steps.Add(s);
        }
        return f;
    }
}
