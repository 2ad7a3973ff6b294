using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A scene's quiet sound bed: its sound source loops in the music group (so it follows the music
/// volume) from the scene's start, fading in, and fades out while the pause menu is shown, back in
/// when the game goes on. The dialogue panel, which pauses the game too, leaves it playing: the room
/// is still there around the conversation.
/// </summary>
public sealed class Ambience : Component
{
    public SoundSource source;
    /// <summary>The bed's own level, under the player's music volume.</summary>
    public float volume = 0.8f;
    /// <summary>Real seconds of a full fade in or out.</summary>
    public float fadeSeconds = 0.8f;
    /// <summary>Faded out while it is shown; the scene's "PauseCanvas" when not set.</summary>
    public SceneObject pauseMenu;
    [NotSetting] public float level;

    protected override void OnCreated()
    {
        source ??= GetComponent<SoundSource>();
        pauseMenu ??= Runtime.Find("PauseCanvas");
    }

    protected override void Start()
    {
        if (source == null || source.Clip == null)
        {
            Log.Warning($"{SceneObject.Path}: 环境音没有音源或音频");
            return;
        }
        source.Loop = true;
        source.Group = AudioGroup.Music;
        level = 0f;
        source.Volume = 0f;
        source.Play();
    }

    protected override void OnFrame()
    {
        if (source == null || !source.IsPlaying) return;
        bool paused = pauseMenu.IsAlive() && pauseMenu.ActiveInHierarchy;
        float target = paused ? 0f : 1f;
        if (level == target) return;
        float rate = fadeSeconds > 0 ? Time.RealDelta / fadeSeconds : 1f;
        level = Maths.MoveTowards(level, target, rate);
        source.Volume = volume * level;
    }
}
