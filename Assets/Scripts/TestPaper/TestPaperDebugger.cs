/*
 * Passes a developer's commands to the detection mode's own components and reports their state
 * back. Start looks the components up once, and OnFrame then refreshes the status, acts on pending
 * switches and reads the keys, in that order. Switches and keys end in the same four action
 * methods, so both routes behave alike. The state shown is a copy taken at intervals, while the
 * actions ask the live components.
 */
using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A development aid for detection mode, inert unless the game runs with the development option:
/// then F2-F5 drive the mode, a small overlay shows the status and its buttons set the one-shot switches.
/// </summary>
public sealed class TestPaperDebugger : Component
{
    /// <summary>
    /// Gates the status refresh and the switches only; the keys work without it. A switch set while
    /// this is false stays pending until it is true again.
    /// </summary>
    public bool enableDebugMode = true;
    public string debugStatus = "调试器未初始化";
    /// <summary>
    /// This and the next two fields are copies for display, overwritten at each refresh; setting
    /// them changes nothing in the mode.
    /// </summary>
    public bool hasTestPaper;
    public bool isDetectionMode;
    public int highlightedObjectCount;
    public SceneObject[] testObjects;
    public bool simulateTestPaper;
    public bool toggleDetectionMode;
    public bool testHighlightObjects;
    public bool resetAllStates;
    [NotSetting] public TestPaperManager testPaperManager;
    [NotSetting] public UseTestPaper useTestPaper;
    [NotSetting] public TouchDetectionSystem touchDetection;
    [NotSetting] public ObjectHighlightSystem highlightSystem;
    [NotSetting] public CameraFollow cameraFollow;
    /// <summary>The overlay shown only with the development option: the status label and the switch buttons.</summary>
    public SceneObject overlay;
    public Label statusLabel;

    protected override void Start()
    {
        overlay?.SetActive(Runtime.DevMode);
        if (Runtime.DevMode) InitializeDebugger();
    }

    void InitializeDebugger()
    {
        // Nothing repeats this lookup, so a component that appears later stays unknown here.
        testPaperManager = Runtime.FindFirst<TestPaperManager>();
        useTestPaper = Runtime.FindFirst<UseTestPaper>();
        touchDetection = Runtime.FindFirst<TouchDetectionSystem>();
        highlightSystem = Runtime.FindFirst<ObjectHighlightSystem>();
        cameraFollow = Runtime.FindFirst<CameraFollow>();
        Log.Info("试纸检测调试器初始化完成");
    }

    protected override void OnFrame()
    {
        if (!Runtime.DevMode) return;
        if (enableDebugMode)
        {
            // Runs on frames 0, 30, 60 and so on, about twice a second at 60 frames per second, so
            // the label can lag by up to 29 frames.
            if (Time.Frame % 30 == 0) UpdateDebugStatus();
            HandleSwitchButtons();
        }
        HandleDebugInput();
    }

    void UpdateDebugStatus()
    {
        hasTestPaper = useTestPaper.IsAlive() && useTestPaper.hasTestPaper;
        isDetectionMode = testPaperManager.IsAlive() && testPaperManager.isDetectionMode;
        highlightedObjectCount = highlightSystem.IsAlive() ? highlightSystem.GetHighlightedObjectCount() : 0;
        debugStatus = GetDebuggerStatus();
        if (statusLabel != null)
        {
            // debugStatus ends in a line break, so the three values start on a line of their own.
            statusLabel.Text = debugStatus + string.Format(CultureInfo.InvariantCulture,
                "有试纸: {0}\n检测模式: {1}\n已高亮: {2}", hasTestPaper, isDetectionMode, highlightedObjectCount);
        }
    }

    void HandleSwitchButtons()
    {
        // Each switch is cleared before its action, so one press acts once. With several set, the
        // order here decides: toggle and reset together end with the mode off.
        if (simulateTestPaper) { simulateTestPaper = false; SimulateTestPaperObtained(); }
        if (toggleDetectionMode) { toggleDetectionMode = false; ToggleDetectionMode(); }
        if (testHighlightObjects) { testHighlightObjects = false; TestHighlightObjects(); }
        if (resetAllStates) { resetAllStates = false; ResetAllStates(); }
    }

    void HandleDebugInput()
    {
        var input = Input;
        if (input.KeyWentDown(Key.F2)) SimulateTestPaperObtained();
        if (input.KeyWentDown(Key.F3)) ToggleDetectionMode();
        if (input.KeyWentDown(Key.F4)) TestHighlightObjects();
        if (input.KeyWentDown(Key.F5)) ResetAllStates();
    }

    public string GetDebuggerStatus() =>
        "=== 试纸检测调试器状态 ===\n" +
        "调试模式: " + (enableDebugMode ? "True" : "False") + "\n" +
        "TestPaper管理器: " + Found(testPaperManager) + "\n" +
        "触摸检测系统: " + Found(touchDetection) + "\n" +
        "物体高亮系统: " + Found(highlightSystem) + "\n" +
        "相机跟随: " + Found(cameraFollow) + "\n";

    static string Found(Component c) => c != null ? "已找到" : "未找到";

    public void SetTestObjects(SceneObject[] objects)
    {
        // Keeps the caller's array itself, so later changes to its elements show up here; null
        // counts as 0 and turns the highlight test off.
        testObjects = objects;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "设置测试物体: {0} 个", objects?.Length ?? 0));
    }

    // The overlay's buttons set the one-shot switches; the next frame acts on them.
    public void OnSimulateTestPaper() => simulateTestPaper = true;
    public void OnToggleDetectionMode() => toggleDetectionMode = true;
    public void OnTestHighlightObjects() => testHighlightObjects = true;
    public void OnResetAllStates() => resetAllStates = true;

    void SimulateTestPaperObtained()
    {
        var data = GameDataManager.Instance;
        if (data.IsAlive() && data.Current != null) Log.Info("模拟获取TestPaper线索");
    }

    // Bypasses the button: its label and its own flag stay as they are.
    void ToggleDetectionMode()
    {
        if (!testPaperManager.IsAlive()) return;
        // Asks the manager rather than the copied flag, which may be out of date.
        if (testPaperManager.isDetectionMode) testPaperManager.ExitDetectionMode();
        else testPaperManager.EnterDetectionMode();
    }

    void TestHighlightObjects()
    {
        if (!highlightSystem.IsAlive() || testObjects == null) return;
        // Objects already lit are ignored, so repeating the test does not raise the tally. Those
        // lit here count towards the clue on leaving the mode.
        foreach (var o in testObjects)
            if (o != null) highlightSystem.HighlightObject(o);
        Log.Info("测试高亮物体完成");
    }

    void ResetAllStates()
    {
        // Leaving comes first because it compares the tally with objNum before clearing it;
        // restoring first would empty the tally and lose the clue. The restore below still matters
        // outside the mode, where leaving returns at once and lit objects would keep their glow.
        if (testPaperManager.IsAlive()) testPaperManager.ExitDetectionMode();
        if (highlightSystem.IsAlive()) highlightSystem.RestoreAllObjects();
        Log.Info("重置所有状态完成");
    }
}
