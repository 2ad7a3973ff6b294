using Haoli.Engine;

namespace Haoli.Desktop.Audio;

/// <summary>
/// The runtime's audio output on the sound device. A clip becomes a device sound the first time it
/// plays (kept in <see cref="SoundClip.HostData"/>); voices and their device instances are pooled,
/// so steady play allocates nothing. Without a device every call still answers sensibly, silently.
/// Every voice sounds at its own volume times the master volume times its group's (the player's
/// settings, <see cref="SetMix"/>); a change of the mix reaches the voices already sounding.
/// </summary>
public sealed class DeviceAudio : IAudioOutput
{
    private sealed class Voice
    {
        public readonly SoundVoice Sound = new();
        public LoadedSound Clip;
        public bool IgnorePause;
        public bool Loop;
        public float Volume;
        public AudioGroup Group;
        // Started under the global pause: it starts for real when the pause is lifted.
        public bool Waiting;
    }

    private readonly SoundPlayer _player;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _pool = new();
    private readonly List<int> _scratch = new();
    private int _nextId;
    private bool _paused;
    private float _master = 1f, _music = 1f, _effects = 1f;

    public DeviceAudio(SoundPlayer player) => _player = player;

    public int VoiceCount => _voices.Count;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused) return;
            _paused = value;
            foreach (var v in _voices.Values)
            {
                if (v.IgnorePause) continue;
                if (value) _player.Pause(v.Sound);
                else if (v.Waiting) Start(v);
                else _player.Resume(v.Sound);
            }
        }
    }

    /// <summary>The player's volumes, each 0 to 1.</summary>
    public void SetMix(float master, float music, float effects)
    {
        _master = Level(master);
        _music = Level(music);
        _effects = Level(effects);
        foreach (var v in _voices.Values)
            if (!v.Waiting) _player.SetVolume(v.Sound, Heard(v));
    }

    /// <summary>What a voice sounds at now, the mix included; 0 for an unknown voice.</summary>
    public float HeardVolume(int voice) => _voices.TryGetValue(voice, out var v) ? Heard(v) : 0f;

    private float Heard(Voice v) => v.Volume * _master * (v.Group == AudioGroup.Music ? _music : _effects);

    private static float Level(float x) => float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 1f;

    public int Play(SoundClip clip, float volume, bool loop, bool ignorePause, AudioGroup group = AudioGroup.Effects)
    {
        if (clip == null) return 0;
        ReapFinished();
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Clip = SoundFor(clip);
        v.IgnorePause = ignorePause;
        v.Loop = loop;
        v.Volume = volume;
        v.Group = group;
        if (_paused && !ignorePause) v.Waiting = true;
        else Start(v);
        if (++_nextId <= 0) _nextId = 1;
        _voices[_nextId] = v;
        return _nextId;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        _player.Stop(v.Sound);
        Recycle(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (!v.Waiting) _player.SetVolume(v.Sound, Heard(v));
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.Waiting || v.Sound.IsPlaying || v.Sound.IsPaused);

    private void Start(Voice v)
    {
        v.Waiting = false;
        _player.Play(v.Clip, Heard(v), v.Loop, v.Sound);
    }

    /// <summary>
    /// Makes the device's form of a clip now (a worker at start-up, before anything plays), so its
    /// first play only starts it.
    /// </summary>
    public void Prepare(SoundClip clip)
    {
        if (clip != null) SoundFor(clip);
    }

    private LoadedSound SoundFor(SoundClip clip)
    {
        if (clip.HostData is LoadedSound s) return s;
        s = _player.Create(clip.ToPcm16());
        clip.HostData = s;
        return s;
    }

    // Voices that ran out go back to the pool; their ids then read as finished.
    private void ReapFinished()
    {
        _scratch.Clear();
        foreach (var (id, v) in _voices)
            if (!v.Waiting && !v.Sound.IsPlaying && !v.Sound.IsPaused) _scratch.Add(id);
        for (int i = 0; i < _scratch.Count; i++)
        {
            _voices.Remove(_scratch[i], out var v);
            Recycle(v);
        }
    }

    private void Recycle(Voice v)
    {
        v.Waiting = false;
        _pool.Push(v);
    }
}
