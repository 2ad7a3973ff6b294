using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A short white word to the player on the shared notice label "MainCanvas/Info": why a press did
/// nothing, what to do instead. It goes after three seconds of real time, unless someone else has
/// written the label meanwhile.
/// </summary>
public static class InfoNotice
{
    static readonly Wait NoticeWait = Wait.RealSeconds(3f);

    public static void Show(Component owner, Label info, string text)
    {
        if (!info.IsAlive() || owner == null || !owner.SceneObject.ActiveInHierarchy) return;
        info.Color = Color.White;
        info.Text = text;
        if (!info.SceneObject.ActiveSelf) info.SceneObject.SetActive(true);
        info.Enabled = true;
        owner.StartSequence(Close(info, text));
    }

    static IEnumerator<Wait> Close(Label info, string text)
    {
        yield return NoticeWait;
        if (!info.IsDestroyed && info.Text == text) info.Enabled = false;
    }
}
