namespace Haoli.Engine;

/// <summary>
/// A sound as mono float samples in [-1, 1] at <see cref="SampleRate"/>, made once at load from a
/// .wav file (16-bit PCM, any rate and channel count: mixed to mono and resampled) or from a
/// synthesis document (see <see cref="SoundSynth"/>).
/// </summary>
public sealed class SoundClip
{
    public const int SampleRate = 44100;

    /// <summary>The resource path ("Sound/door").</summary>
    public string Name { get; }
    public float[] Samples { get; }
    public double Duration => Samples.Length / (double)SampleRate;
    /// <summary>Host-side data (the device's copy of the sound); the runtime never reads it.</summary>
    public object HostData { get; set; }

    public SoundClip(string name, float[] samples)
    {
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    /// <summary>The samples as signed 16-bit values, for devices that want those.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public override string ToString() => Name;

    /// <summary>Loads a .wav file or renders a synthesis document, as the resource store does (hosts load sounds ahead with it).</summary>
    public static SoundClip FromFile(string file, string path) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
            ? new SoundClip(path, WavFile.Read(File.ReadAllBytes(file)))
            : new SoundClip(path, SoundSynth.Render(File.ReadAllText(file), path));
}
