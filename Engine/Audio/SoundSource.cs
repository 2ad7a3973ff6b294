namespace Haoli.Engine;

/// <summary>
/// Plays a clip through the runtime's audio output. <see cref="Play"/> always starts from the
/// beginning; <see cref="IsPlaying"/> follows real time from the start of the clip, leaving out time
/// spent under the global audio pause unless <see cref="IgnoreListenerPause"/> is set, and turns
/// false when a non-looping clip has run out. Disabling the source or its object stops it. Changes to
/// <see cref="Clip"/>, <see cref="Loop"/>, <see cref="Group"/> and <see cref="IgnoreListenerPause"/> apply from the next
/// <see cref="Play"/>: the voice already sounding keeps what it was started with.
/// </summary>
public sealed class SoundSource : Component
{
    float _volume = 1f;
    int _voice;
    bool _playing;
    double _startReal;
    double _pausedFor;
    // What the sounding voice was started with: the output plays on regardless of later changes.
    double _playingDuration;
    bool _playingLoop, _playingIgnoresPause;

    public SoundClip Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_playing && _voice != 0) Runtime.Audio.SetVolume(_voice, _volume);
        }
    }

    public bool Loop { get; set; }
    /// <summary>Which volume setting the source follows; like <see cref="Loop"/>, it applies from the next <see cref="Play"/>.</summary>
    public AudioGroup Group { get; set; }
    /// <summary>Plays once when the source starts up (before its first frame).</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Keeps sounding while the global audio pause is on.</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Restarts the clip from its beginning. Without a clip, or while not active, it only logs a warning.</summary>
    public void Play()
    {
        if (Clip == null) { Log.Warning($"{SceneObject?.Path}: sound source has no clip to play"); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"{SceneObject?.Path}: a sound source that is not active cannot play"); return; }
        var audio = Runtime.Audio;
        if (_voice != 0) audio.Stop(_voice);
        _voice = audio.Play(Clip, _volume, Loop, IgnoreListenerPause, Group);
        _playing = true;
        _playingDuration = Clip.Duration;
        _playingLoop = Loop;
        _playingIgnoresPause = IgnoreListenerPause;
        _startReal = Time.RealTime;
        _pausedFor = 0;
    }

    public void Stop()
    {
        if (_voice != 0) Runtime?.Audio.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    /// <summary>Seconds of the clip heard since the last <see cref="Play"/> (wraps for a looping clip); 0 when stopped.</summary>
    public double PlaybackTime
    {
        get
        {
            if (!IsPlaying) return 0;
            double t = Time.RealTime - _startReal - _pausedFor;
            return _playingLoop && _playingDuration > 0 ? t % _playingDuration : t;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_playingLoop) return true;
            if (Time.RealTime - _startReal - _pausedFor < _playingDuration) return true;
            _playing = false;
            _voice = 0;
            return false;
        }
    }

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    // The pause is only seen once a frame; a voice counts a frame as paused when the pause is on at its end.
    protected override void OnFrame()
    {
        if (_playing && !_playingIgnoresPause && Runtime.Audio.Paused && Time.RealTime > _startReal)
            _pausedFor += Time.RealDelta;
    }

    protected override void OnDisabled() => Stop();
}
