/*
 * Turns a WAVE byte buffer into mono float samples and builds such a buffer from samples, wholly
 * in memory. Read walks the chunks for the format and the data, judges the layout only after the
 * walk, then averages the channels and hands over to Resample when the rate differs. Write puts
 * one fixed 44-byte header before the samples. Both directions take SoundClip.SampleRate as the
 * engine's rate.
 */
using System.Buffers.Binary;

namespace Haoli.Engine;

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM.</summary>
public static class WavFile
{
    /// <summary>Mono samples at <see cref="SoundClip.SampleRate"/> from a 16-bit PCM file.</summary>
    public static float[] Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        // Chunks may come in any order and unknown ones are stepped over. Each needs 8 bytes for
        // id and size, so a shorter tail ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk claiming more than the buffer holds is cut to what is there, so a truncated
            // file still gives its samples. The size is a long because an unsigned 32-bit value
            // may not fit an int.
            int len = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                int format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format != 1 && format != 0xFFFE) throw new InvalidDataException($"WAVE format {format} is not PCM");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8)) { pcm = data.Slice(body, len); haveData = true; }
            // Chunk bodies are padded to an even length: a 5-byte body moves the position on by 6.
            pos = body + len + (len & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException("WAVE file without format or data");
        if (bits != 16) throw new InvalidDataException($"only 16-bit PCM is read, not {bits}-bit");
        if (channels < 1 || rate < 1000 || rate > 384000) throw new InvalidDataException($"bad WAVE layout ({channels} channels, {rate} Hz)");

        // An incomplete last frame is dropped: 7 bytes of stereo give 7 / 4 = 1 frame.
        int frames = pcm.Length / (2 * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice((f * channels + c) * 2, 2));
            mono[f] = sum / channels / 32768f;
        }
        return rate == SoundClip.SampleRate ? mono : Resample(mono, rate, SoundClip.SampleRate);
    }

    static float[] Resample(float[] src, int from, int to)
    {
        if (src.Length == 0) return src;
        // The long product keeps a long clip from overflowing int. From 22050 to 44100 Hz, 4
        // samples become 8; the last one reads position 3.5, where b is held at index 3, so the
        // final sample repeats.
        int n = (int)((long)src.Length * to / from);
        var dst = new float[n];
        double step = (double)from / to;
        for (int i = 0; i < n; i++)
        {
            double x = i * step;
            int a = (int)x;
            int b = Math.Min(a + 1, src.Length - 1);
            float t = (float)(x - a);
            dst[i] = src[a] + (src[b] - src[a]) * t;
        }
        return dst;
    }

    /// <summary>A mono 16-bit PCM file at <see cref="SoundClip.SampleRate"/>.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SoundClip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SoundClip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        // Clamping keeps loud samples from wrapping round in the cast to short: 1 becomes 32767
        // and -1 becomes -32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return bytes;
    }
}
