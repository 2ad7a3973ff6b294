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
    InputDevice _shownDevice;
    // What presses the test-paper control, so the hint names its key on the device last used.
    readonly List<KeyShortcut> _keys = new();

    protected override void OnCreated()
    {
        plate ??= GetComponent<Image>();
        text ??= SceneObject.GetComponentInChildren<Label>(true);
    }

    protected override void Start()
    {
        KeyGlyph.ShortcutsFor(Runtime, Runtime.Find("MainCanvas/UseTestPaper"), _keys);
        SetShown(false);
    }

    protected override void OnFrame()
    {
        var manager = TestPaperManager.Instance;
        if (manager == null || manager.Runtime != Runtime || !manager.isDetectionMode)
        {
            if (_shownCount >= 0) SetShown(false);
            return;
        }
        var lit = manager.highlightSystem;
        int count = lit.IsAlive() ? lit.GetHighlightedObjectCount() : 0;
        int goal = manager.objNum;
        var device = Input.LastDevice;
        if (count == _shownCount && goal == _shownGoal && device == _shownDevice) return;
        // Written only when the tally (or the device) changes, so steady frames build no text.
        _shownCount = count;
        _shownGoal = goal;
        _shownDevice = device;
        if (text != null) text.Text = Compose(count, goal, KeyGlyph.Name(_keys, device), device);
        SetShown(true);
    }

    /// <summary>
    /// The hint for a tally: what to do and how many are still needed, or, once there are enough,
    /// that leaving the mode gives the result (naming <paramref name="key"/>, when there is one).
    /// Never a fraction: the tally may pass the target.
    /// </summary>
    public static string Compose(int count, int goal, string key = "", InputDevice device = InputDevice.Pointer)
    {
        if (count < goal)
            return string.Format(CultureInfo.InvariantCulture,
                "检测模式：{2}，用试纸逐一检验\n已检测 {0} 件，还需 {1} 件　　测过的物体打上了勾", count, goal - count, HowToProbe(device));
        return string.Format(CultureInfo.InvariantCulture,
            "已检测 {0} 件，足够得出结论\n按「退出检测」{1}查看检测结果", count, key.Length > 0 ? "（" + key + "）" : "");
    }

    // The ring of the keys and the pad moves from thing to thing; a finger or the mouse taps.
    static string HowToProbe(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "方向键选择物体，按空格键",
        InputDevice.Pad => "十字键或摇杆选择物体，按 A",
        _ => "点按房间里的物体",
    };

    void SetShown(bool shown)
    {
        if (!shown) _shownCount = -1;
        if (plate != null) plate.Enabled = shown;
        if (text != null) text.Enabled = shown;
    }
}
