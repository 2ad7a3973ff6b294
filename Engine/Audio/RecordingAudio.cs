namespace Haoli.Engine;

public enum AudioEventKind { Play, Stop }

/// <summary>One thing that happened on a <see cref="RecordingAudio"/>.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, int Voice, float Volume, bool Loop, bool IgnorePause, bool WhilePaused,
    AudioGroup Group = AudioGroup.Effects);

/// <summary>
/// Headless audio: plays nothing and remembers every play and stop. It has no clock, so a voice counts
/// as playing from its start until it is stopped; sound sources work out the end of a clip themselves.
/// </summary>
public sealed class RecordingAudio : IAudioOutput
{
    readonly List<AudioEvent> _events = new();
    readonly Dictionary<int, string> _voices = new();
    readonly Dictionary<int, float> _volumes = new();
    int _nextVoice;

    public bool Paused { get; set; }
    public IReadOnlyList<AudioEvent> Events => _events;

    public int Play(SoundClip clip, float volume, bool loop, bool ignorePause, AudioGroup group = AudioGroup.Effects)
    {
        int voice = ++_nextVoice;
        var name = clip?.Name;
        _voices[voice] = name;
        _volumes[voice] = volume;
        _events.Add(new AudioEvent(AudioEventKind.Play, name, voice, volume, loop, ignorePause, Paused, group));
        return voice;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var name)) return;
        _volumes.Remove(voice);
        _events.Add(new AudioEvent(AudioEventKind.Stop, name, voice, 0, false, false, Paused));
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.ContainsKey(voice)) _volumes[voice] = volume;
    }

    /// <summary>The volume a voice sounds at now (as last set); 0 for a voice that is not playing.</summary>
    public float VolumeOf(int voice) => _volumes.TryGetValue(voice, out var v) ? v : 0f;

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    /// <summary>How many times a clip (by resource path) was started.</summary>
    public int PlayCount(string clip)
    {
        int n = 0;
        foreach (var e in _events) if (e.Kind == AudioEventKind.Play && e.Clip == clip) n++;
        return n;
    }

    public void Clear() { _events.Clear(); _voices.Clear(); _volumes.Clear(); }
}
