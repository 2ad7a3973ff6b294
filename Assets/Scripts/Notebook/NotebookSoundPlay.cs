using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Plays the page sound each time the notebook is shown, also while the game's audio is paused.</summary>
public sealed class NotebookSoundPlay : Component
{
    public SoundSource openSound;

    protected override void OnCreated()
    {
        if (openSound != null) openSound.IgnoreListenerPause = true;
    }

    protected override void OnEnabled() => openSound?.Play();
}
