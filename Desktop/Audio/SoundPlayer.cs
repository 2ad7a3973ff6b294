using Microsoft.Xna.Framework.Audio;

namespace Haoli.Desktop.Audio;

/// <summary>A sound made from PCM samples; null inside when the player runs silent.</summary>
public sealed class LoadedSound
{
    internal LoadedSound(SoundEffect effect, double seconds)
    {
        Effect = effect;
        Seconds = seconds;
    }

    internal SoundEffect Effect { get; }
    public double Seconds { get; }
}

/// <summary>One playing (or stopped) voice of a sound.</summary>
public sealed class SoundVoice
{
    internal SoundEffectInstance Instance;
    internal LoadedSound Tag;
    public bool IsPlaying => Instance is { IsDisposed: false, State: SoundState.Playing };
    public bool IsPaused => Instance is { IsDisposed: false, State: SoundState.Paused };
}

/// <summary>
/// Plays 16-bit mono PCM through the framework's OpenAL audio. Without a usable audio device
/// (the framework throws when the first sound is made) it keeps running silent and says so once.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    public const int SampleRate = 44100;

    private readonly Action<string> _warn;
    private readonly List<SoundEffect> _effects = new();
    private bool _silent;
    private bool _limitWarned;

    /// <param name="silent">Start without a device at all (headless tools and tests).</param>
    public SoundPlayer(Action<string> warn, bool silent = false)
    {
        _warn = warn ?? (_ => { });
        _silent = silent;
        if (!silent) AlsaQuiet.Install();
    }

    /// <summary>True once the audio device failed; every call after that is a no-op.</summary>
    public bool IsSilent => _silent;

    /// <summary>Makes a sound from signed 16-bit samples, one channel, 44100 Hz.</summary>
    public LoadedSound Create(ReadOnlySpan<short> samples)
    {
        double seconds = samples.Length / (double)SampleRate;
        if (_silent || samples.Length == 0) return new LoadedSound(null, seconds);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        try
        {
            var effect = new SoundEffect(bytes, SampleRate, AudioChannels.Mono);
            _effects.Add(effect);
            return new LoadedSound(effect, seconds);
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
            return new LoadedSound(null, seconds);
        }
    }

    /// <summary>Starts a voice; pass the voice of a previous play to reuse it (no allocation).</summary>
    public SoundVoice Play(LoadedSound sound, float volume, bool loop, SoundVoice reuse = null)
    {
        var voice = reuse ?? new SoundVoice();
        if (_silent || sound?.Effect == null) return voice;
        try
        {
            if (voice.Instance == null || voice.Instance.IsDisposed || !ReferenceEquals(voice.Tag, sound))
            {
                voice.Instance?.Dispose();
                voice.Instance = sound.Effect.CreateInstance();
                voice.Tag = sound;
            }
            else
            {
                voice.Instance.Stop();
            }
            voice.Instance.IsLooped = loop;
            voice.Instance.Volume = Math.Clamp(volume, 0f, 1f);
            voice.Instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: drop this one, keep the rest (and the device) going.
            if (!_limitWarned) _warn("Too many sounds at once; some are skipped.");
            _limitWarned = true;
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
        return voice;
    }

    public void Stop(SoundVoice voice)
    {
        if (_silent || voice?.Instance == null) return;
        try { voice.Instance.Stop(); }
        catch (Exception e) when (IsAudioFailure(e)) { GoSilent(e); }
    }

    /// <summary>Holds a playing voice where it is; <see cref="Resume"/> carries on from there.</summary>
    public void Pause(SoundVoice voice)
    {
        if (_silent || voice?.Instance == null || voice.Instance.IsDisposed) return;
        try { if (voice.Instance.State == SoundState.Playing) voice.Instance.Pause(); }
        catch (Exception e) when (IsAudioFailure(e)) { GoSilent(e); }
    }

    public void Resume(SoundVoice voice)
    {
        if (_silent || voice?.Instance == null || voice.Instance.IsDisposed) return;
        try { if (voice.Instance.State == SoundState.Paused) voice.Instance.Resume(); }
        catch (Exception e) when (IsAudioFailure(e)) { GoSilent(e); }
    }

    public void SetVolume(SoundVoice voice, float volume)
    {
        if (_silent || voice?.Instance == null) return;
        voice.Instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    private static bool IsAudioFailure(Exception e) =>
        e is NoAudioHardwareException or TypeInitializationException
            or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException;

    private void GoSilent(Exception e)
    {
        if (_silent) return;
        _silent = true;
        // The library's message points at console output that is no longer printed.
        var reason = e.GetBaseException().Message.Replace(", see console output for details", "").Trim();
        _warn($"No usable audio device ({reason}); the game runs without sound.");
    }

    public void Dispose()
    {
        foreach (var effect in _effects) effect.Dispose();
        _effects.Clear();
    }
}
