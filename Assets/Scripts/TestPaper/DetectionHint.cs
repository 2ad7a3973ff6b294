using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The line a player sees while detecting: what to do, how many objects have been tested and how
/// many more the clue needs. Shown only while the scene's detection manager is detecting.
/// </summary>
public sealed class DetectionHint : Component
{
    public Image plate;
    public Label text;

    int _shownCount = -1;   // -1: hidden
    int _shownGoal;

    protected override void OnCreated()
    {
        plate ??= GetComponent<Image>();
        text ??= SceneObject.GetComponentInChildren<Label>(true);
    }

    protected override void Start() => SetShown(false);

    protected override void OnFrame()
    {
        var manager = TestPaperManager.Instance;
        if (manager == null || manager.Runtime != Runtime || !manager.isDetectionMode)
        {
            if (_shownCount >= 0) SetShown(false);
            return;
        }
        var lit = manager.highlightSystem;
        int count = lit != null && !lit.IsDestroyed ? lit.GetHighlightedObjectCount() : 0;
        int goal = manager.objNum;
        if (count == _shownCount && goal == _shownGoal) return;
        // Written only when the tally changes, so steady frames build no text.
        _shownCount = count;
        _shownGoal = goal;
        if (text != null) text.Text = Compose(count, goal);
        SetShown(true);
    }

    /// <summary>
    /// The hint for a tally: what to do and how many are still needed, or, once there are enough,
    /// that leaving the mode gives the result. Never a fraction: the tally may pass the target.
    /// </summary>
    public static string Compose(int count, int goal)
    {
        if (count < goal)
            return string.Format(CultureInfo.InvariantCulture,
                "检测模式：点按房间里的物体，用试纸逐一检验\n已检测 {0} 件，还需 {1} 件　　测过的物体打上了勾", count, goal - count);
        return string.Format(CultureInfo.InvariantCulture,
            "已检测 {0} 件，足够得出结论\n按「退出检测」查看检测结果", count);
    }

    void SetShown(bool shown)
    {
        if (!shown) _shownCount = -1;
        if (plate != null) plate.Enabled = shown;
        if (text != null) text.Enabled = shown;
    }
}
