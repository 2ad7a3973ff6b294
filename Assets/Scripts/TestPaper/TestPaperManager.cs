using System.Globalization;
using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The scene's detection mode: parks the camera, freezes the detective, switches touch probing and
/// highlighting on, and on leaving hands out clue 12 when enough different objects were lit.
/// One per scene; it does not survive a scene change.
/// </summary>
public sealed class TestPaperManager : Component
{
    const int DetectionClue = 12;

    static TestPaperManager instance;
    // Every manager that came to life and is not gone yet, so Instance can fall back to one.
    static readonly List<TestPaperManager> created = new();

    public bool isDetectionMode;
    /// <summary>Carried with the manager; touch detection keeps its own mask.</summary>
    public int detectableLayers = Layers.All;
    public Camera mainCamera;
    public CameraFollow cameraFollow;
    [NotSetting] public float originalCameraSize;
    [NotSetting] public Vector3 originalCameraPosition;
    public TouchDetectionSystem touchDetection;
    public ObjectHighlightSystem highlightSystem;
    public PlayerMove playerMove;
    public int objNum = 12;
    public SoundSource detectSound;
    public PlotDisplay plotDisplay;
    /// <summary>The ticks on what has been probed; added beside the highlighting when the scene brings none.</summary>
    public ProbeMarks probeMarks;

    /// <summary>The registered manager; with none registered, the first live one is registered and returned.</summary>
    public static TestPaperManager Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = null;
            foreach (var m in created)
                if (m.IsAlive()) { instance = m; break; }
            return instance;
        }
    }

    protected override void OnCreated()
    {
        // A manager of a scene that is gone (or of another runtime) counts as none.
        if (instance.IsAlive() && instance != this && instance.Runtime == Runtime)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        created.Add(this);
        plotDisplay = Runtime.Find("PlotCanvas")?.GetComponent<PlotDisplay>();
    }

    protected override void OnDestroyed()
    {
        created.Remove(this);
        if (instance == this) instance = null;
    }

    protected override void Start() => InitializeComponents();

    void InitializeComponents()
    {
        mainCamera ??= Camera.Main(Runtime);
        cameraFollow ??= mainCamera?.GetComponent<CameraFollow>();
        touchDetection ??= GetComponent<TouchDetectionSystem>() ?? SceneObject.AddComponent<TouchDetectionSystem>();
        // Off until detection mode, also when the scene brought it: outside the mode it would only log every click.
        if (!isDetectionMode) touchDetection.Enabled = false;
        highlightSystem ??= GetComponent<ObjectHighlightSystem>() ?? SceneObject.AddComponent<ObjectHighlightSystem>();
        probeMarks ??= GetComponent<ProbeMarks>() ?? SceneObject.AddComponent<ProbeMarks>();
        probeMarks.highlightSystem ??= highlightSystem;
        var cursor = GetComponent<ProbeCursor>() ?? SceneObject.AddComponent<ProbeCursor>();
        cursor.manager ??= this;
        playerMove ??= Runtime.FindFirst<PlayerMove>();
        if (mainCamera != null)
        {
            originalCameraSize = mainCamera.OrthographicSize;
            originalCameraPosition = mainCamera.SceneObject.Position;
        }
        InitializeSubSystems();
    }

    void InitializeSubSystems()
    {
        touchDetection?.Initialize(this);
        highlightSystem?.Initialize(this);
    }

    public void EnterDetectionMode()
    {
        if (isDetectionMode) return;
        isDetectionMode = true;
        Log.Info("试纸管理器：进入检测模式");
        SetDetectionCameraSettings();
        DisablePlayerMovement();
        EnableTouchDetection();
        EnableObjectHighlight();
    }

    public void ExitDetectionMode()
    {
        if (!isDetectionMode) return;
        isDetectionMode = false;
        Log.Info("试纸管理器：退出检测模式");
        RestoreOriginalCameraSettings();
        EnablePlayerMovement();
        DisableTouchDetection();
        DisableObjectHighlight();
    }

    public void OnObjectTouched(SceneObject hitObject)
    {
        if (!isDetectionMode || hitObject == null) return;
        Log.Info("触摸到物体：" + hitObject.Name);
        highlightSystem?.HighlightObject(hitObject);
        if (probeMarks.IsAlive()) probeMarks.Probed(hitObject);
        // Every accepted probe sounds, also on an object already lit or one that cannot be lit.
        if (detectSound != null) detectSound.Play();
        else Log.Warning("音效未设置：检测物体");
        if (highlightSystem != null)
            AccessOverlay.Caption(Runtime, highlightSystem.IsObjectHighlighted(hitObject)
                ? "［检测音］有反应，已检测 " + highlightSystem.GetHighlightedObjectCount().ToString(System.Globalization.CultureInfo.InvariantCulture) + " 个"
                : "［检测音］没有反应");
    }

    public void GetClue()
    {
        GameDataManager.MarkOnLive(Log, DetectionClue);
        if (!plotDisplay.IsAlive()) return;
        plotDisplay.SceneObject.SetActive(true);
        // The panel's answer is not looked at: a busy panel drops the text, the clue stays marked.
        var owner = DataClue.instance;
        var table = owner.IsAlive() ? owner.GetData() : null;
        int row = table?.FindFirst("Index", DetectionClue.ToString(CultureInfo.InvariantCulture)) ?? -1;
        if (row < 0)
        {
            plotDisplay.SetInfo("", [""]);
            return;
        }
        var title = table.Get(row, "clueName") ?? "";
        var text = DataClue.TextOf(table, row);
        plotDisplay.SetInfo(title, text.Split('\n'));
    }

    public bool IsDetectionMode() => isDetectionMode;

    void SetDetectionCameraSettings()
    {
        if (mainCamera == null)
        {
            Log.Error("主相机为空！");
            return;
        }
        if (cameraFollow != null) cameraFollow.EnterDetectionMode();
        else Log.Warning("相机跟随组件为空");
    }

    void RestoreOriginalCameraSettings()
    {
        if (mainCamera == null) return;
        if (cameraFollow != null)
        {
            cameraFollow.ExitDetectionMode();
            Log.Info("调用相机跟随组件的退出检测模式");
        }
        else
        {
            mainCamera.OrthographicSize = originalCameraSize;
            mainCamera.SceneObject.Position = originalCameraPosition;
            Log.Info("直接恢复相机设置");
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "恢复原始相机：视野大小={0}, 位置={1}", originalCameraSize, Maths.Format(originalCameraPosition)));
    }

    void DisablePlayerMovement()
    {
        if (playerMove == null) return;
        // Disabled first, so no later physics step sets a new velocity.
        playerMove.Enabled = false;
        playerMove.StopMoving();
        Log.Info("禁用玩家移动");
    }

    void EnablePlayerMovement()
    {
        if (playerMove == null) return;
        playerMove.Enabled = true;
        Log.Info("启用玩家移动");
    }

    void EnableTouchDetection()
    {
        if (touchDetection == null) return;
        touchDetection.Enabled = true;
        Log.Info("启用触摸检测");
    }

    void DisableTouchDetection()
    {
        if (touchDetection == null) return;
        touchDetection.Enabled = false;
        Log.Info("禁用触摸检测");
    }

    void EnableObjectHighlight()
    {
        if (highlightSystem == null) return;
        highlightSystem.Enabled = true;
        Log.Info("启用物体高亮系统");
    }

    void DisableObjectHighlight()
    {
        if (highlightSystem == null) return;
        if (highlightSystem.GetList().Count >= objNum) GetClue();
        highlightSystem.Enabled = false;
        highlightSystem.RestoreAllObjects();
        Log.Info("禁用物体高亮系统并恢复所有物体");
    }

    internal static void ResetForTests()
    {
        instance = null;
        created.Clear();
    }
}
