using Haoli.Engine;

namespace Haoli.Game;

/// <summary>The listening-device introduction: eight seconds of play in the Office, hidden anywhere else.</summary>
public sealed class IntroductBug : Component
{
    static readonly Wait ShowFor = Wait.Seconds(8f);

    protected override void Start()
    {
        if (Runtime.Scenes.ActiveName != "Office")
        {
            SceneObject.SetActive(false);
            return;
        }
        StartSequence(HideLater());
    }

    // Scaled time: a pause keeps the introduction up.
    IEnumerator<Wait> HideLater()
    {
        yield return ShowFor;
        SceneObject.SetActive(false);
    }
}
