namespace Haoli.Engine;

/// <summary>Where sound sources send their clips; the host plays them, the headless one records them.</summary>
public interface IAudioOutput
{
}

/// <summary>Headless audio: remembers what played.</summary>
public sealed class RecordingAudio : IAudioOutput
{
}
