namespace Haoli.Engine;

/// <summary>
/// Where sound sources send their clips. The host plays them through the sound device; headless
/// runs record them. Voices are small positive numbers handed out by <see cref="Play"/>; 0 is no voice.
/// All calls come from the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>
    /// The global audio pause: while true, voices not started with ignorePause hold their place and
    /// resume when it is lifted. Voices started while paused wait likewise.
    /// </summary>
    bool Paused { get; set; }

    /// <summary>Starts a clip from its beginning on a new voice; <paramref name="group"/> says which volume setting it follows.</summary>
    int Play(SoundClip clip, float volume, bool loop, bool ignorePause, AudioGroup group = AudioGroup.Effects);

    /// <summary>Stops a voice; an unknown or finished voice is ignored.</summary>
    void Stop(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Whether the voice is still sounding (as far as the output can tell).</summary>
    bool IsPlaying(int voice);
}
