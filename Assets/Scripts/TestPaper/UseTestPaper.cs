using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The on-screen test-paper button: hidden until the player has the test paper in this visit, then
/// each accepted click toggles the scene's detection mode. Clicks within a short cooldown of game
/// time are ignored.
/// </summary>
public sealed class UseTestPaper : Component
{
    const string UseLabel = "使用试纸检测";
    const string ExitLabel = "退出检测";

    /// <summary>Raised with true at every reading of the test-paper clue; every live button listens.</summary>
    public static readonly Notification<bool> GetTestPaper = new("GetTestPaper");

    public Button button;
    public Image buttonImage;
    public Label buttonText;
    /// <summary>Carried; nothing reads it.</summary>
    public string testPaperClueName = "TestPaper";
    public bool isDetectionMode;
    public float buttonCooldown = 0.5f;
    [NotSetting] public float lastClickTime;
    public CameraFollow cameraFollow;
    /// <summary>Carried; the detection view's zoom and position belong to the camera.</summary>
    public float detectionCameraSize = 15f;
    public Vector3 detectionCameraPosition;
    public TestPaperManager testPaperManager;
    [NotSetting] public bool hasTestPaper;

    Action<bool> _listener;

    protected override void OnCreated()
    {
        _listener = SetTestPaper;
        GetTestPaper.Subscribe(_listener);
    }

    protected override void OnDestroyed()
    {
        if (_listener != null) GetTestPaper.Unsubscribe(_listener);
    }

    protected override void Start() => InitializeComponents();

    void InitializeComponents()
    {
        button ??= GetComponent<Button>();
        buttonImage ??= GetComponent<Image>();
        buttonText ??= SceneObject.GetComponentInChildren<Label>(true);
        cameraFollow ??= Camera.Main(Runtime)?.GetComponent<CameraFollow>();
        testPaperManager ??= Runtime.FindFirst<TestPaperManager>();
        if (button != null) button.Clicked += OnTestPaperButtonClick;
        HideButton();
    }

    /// <summary>The listener of <see cref="GetTestPaper"/>.</summary>
    public void SetTestPaper(bool hasGet)
    {
        hasTestPaper = hasGet;
        ShowButton();
    }

    public void OnTestPaperButtonClick()
    {
        float now = (float)Time.GameTime;
        if (now - lastClickTime < buttonCooldown) return;
        lastClickTime = now;
        if (isDetectionMode) ExitDetectionMode();
        else EnterDetectionMode();
    }

    public bool IsDetectionMode() => isDetectionMode;

    public bool HasTestPaper() => hasTestPaper;

    public void ForceShowButton()
    {
        Log.Info("强制显示按钮被调用");
        hasTestPaper = true;
        ShowButton();
    }

    public void ForceHideButton()
    {
        Log.Info("强制隐藏按钮被调用");
        hasTestPaper = false;
        HideButton();
    }

    public void TestEvent()
    {
        Log.Info("测试事件被调用，触发GetTestPaper");
        GetTestPaper.Raise(true);
        Log.Info("GetTestPaper事件已触发（测试）");
    }

    void ShowButton()
    {
        Log.Info("开始显示按钮...");
        if (buttonImage != null)
        {
            buttonImage.Enabled = true;
            Log.Info("按钮图片已启用");
        }
        else Log.Error("buttonImage为空！");
        if (buttonText != null)
        {
            buttonText.Enabled = true;
            // The label says what the next click does, also when the clue is read again while detecting.
            buttonText.Text = isDetectionMode ? ExitLabel : UseLabel;
            Log.Info("按钮文本已启用");
        }
        else Log.Error("buttonText为空！");
        if (button != null)
        {
            button.SetShown(true);
            button.Interactable = true;
            Log.Info("按钮组件已启用");
        }
        else Log.Error("button为空！");
        SceneObject.SetActive(true);
        Log.Info("显示试纸检测按钮完成");
    }

    // The object stays active: without its graphics and control the button is invisible and cannot be pressed.
    void HideButton()
    {
        button?.SetShown(false);
        if (buttonImage != null) buttonImage.Enabled = false;
        if (buttonText != null) buttonText.Enabled = false;
    }

    void EnterDetectionMode()
    {
        isDetectionMode = true;
        if (testPaperManager.IsAlive()) testPaperManager.EnterDetectionMode();
        if (buttonText != null) buttonText.Text = ExitLabel;
        Log.Info("进入试纸检测模式");
    }

    void ExitDetectionMode()
    {
        isDetectionMode = false;
        if (testPaperManager.IsAlive()) testPaperManager.ExitDetectionMode();
        if (buttonText != null) buttonText.Text = UseLabel;
        Log.Info("退出试纸检测模式");
    }
}
