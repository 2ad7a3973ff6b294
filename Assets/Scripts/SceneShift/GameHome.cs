using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Back-to-title action for any scene's control. In an investigation scene it first writes the
/// autosave, where the player stands, and leaves: nothing is lost, so nothing is asked. Where no
/// autosave keeps the game (the deduction, or a write that failed) and progress that no save holds
/// would be lost, it asks first, in <see cref="confirm"/> over the menu it replaces. Time runs again
/// before the title loads.
/// </summary>
public sealed class GameHome : Component
{
    /// <summary>The question "leave and lose what is not saved?"; none leaves without asking.</summary>
    public SceneObject confirm;
    /// <summary>The menu the question takes the place of while it is open.</summary>
    public SceneObject menu;

    // The question is stored shown with its menu so that it can be found; it starts hidden.
    protected override void Start() => confirm?.SetActive(false);

    public void OnHome()
    {
        var data = GameDataManager.Instance;
        bool unsaved = data.IsAlive() && data.HasUnsavedProgress;
        var saves = LoadManager.instance;
        bool kept = saves.IsAlive() && saves.KeepPlace();
        if (kept || !unsaved || !confirm.IsAlive())
        {
            Leave();
            return;
        }
        menu?.SetActive(false);
        confirm.SetActive(true);
    }

    /// <summary>Yes to the question: leave, losing what was not saved.</summary>
    public void OnConfirmHome() => Leave();

    /// <summary>No to the question: back to the menu, nothing changed.</summary>
    public void OnCancelHome()
    {
        confirm?.SetActive(false);
        menu?.SetActive(true);
    }

    /// <summary>Whether the question is on screen.</summary>
    public bool IsAsking => confirm.IsAlive() && confirm.ActiveInHierarchy;

    void Leave()
    {
        Time.Scale = 1f;
        Runtime.Scenes.Load("Start");
    }
}
