using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Turns each new tap or primary mouse press into a world point, finds the collider under it on the
/// detectable layers and reports its object to the detection manager. The manager switches it on
/// and off with detection mode and decides whether a touch counts.
/// </summary>
public sealed class TouchDetectionSystem : Component
{
    public int detectableLayers = Layers.All;
    /// <summary>Carried with the component; the probe has zero length.</summary>
    public float maxRayDistance = 100f;
    /// <summary>A development-editor overlay of the camera's view; it has no effect on play.</summary>
    public bool showDebugRay = true;
    public Color debugRayColor = new(1f, 0f, 0f, 1f);
    [NotSetting] public Camera mainCamera;
    public TestPaperManager testPaperManager;
    [NotSetting] public bool isInitialized;

    protected override void Start() => Initialize(null);

    /// <summary>
    /// Links the manager and finds the camera. The manager calls it with itself and the component
    /// with none before its first frame; in either order the manager's link stays.
    /// </summary>
    public void Initialize(TestPaperManager manager)
    {
        if (manager != null) testPaperManager = manager;
        mainCamera = Camera.Main(Runtime);
        if (mainCamera == null)
        {
            Log.Error("触摸检测系统：未找到主相机！");
            return;
        }
        isInitialized = true;
        Log.Info("触摸检测系统初始化完成");
    }

    protected override void OnFrame()
    {
        if (isInitialized) HandleInput();
    }

    void HandleInput()
    {
        var input = Input;
        if (input.MouseWentDown)
        {
            var p = input.MousePosition;
            if (IsValidScreenPosition(p) && !OnControl(p) && !EchoOfFinger(input, p)) ProcessTouch(p);
        }
        // Only the first finger, and only in the frame it touched: holding or dragging probes nothing more.
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began && IsValidScreenPosition(touch.Position) && !OnControl(touch.Position)) ProcessTouch(touch.Position);
        }
    }

    // A press on a control (the test-paper button itself, the notebook, the hint's plate) is meant for
    // the control: it must not also probe whatever stands under it, which the player never chose.
    bool OnControl(Vector2 screenPosition) => Runtime.Pointer.IsPointerOverUI(screenPosition);

    // Some platforms turn a tap into a touch and a mouse press too: the press where a finger is is
    // that same tap, which must probe once (one sound), as the UI's routing clicks once.
    static bool EchoOfFinger(Input input, Vector2 mouse)
    {
        const float Near = 10f;
        for (int i = 0; i < input.TouchCount; i++)
            if (Vector2.DistanceSquared(input.GetTouch(i).Position, mouse) <= Near * Near) return true;
        return false;
    }

    /// <summary>Probes what stands at a screen point as a tap there would (the keys' and the pad's cursor).</summary>
    public void ProbeScreenPoint(Vector2 screenPosition)
    {
        if (isInitialized && IsActiveAndEnabled) ProcessTouch(screenPosition);
    }

    void ProcessTouch(Vector2 screenPosition)
    {
        if (!IsValidScreenPosition(screenPosition))
        {
            Log.Warning("无效的屏幕位置: " + Maths.Format(screenPosition));
            return;
        }
        var world = ScreenToWorldPosition(screenPosition);
        if (world.LengthSquared() < 1e-10f)
        {
            Log.Warning("世界坐标转换失败，屏幕位置: " + Maths.Format(screenPosition));
            return;
        }
        var hit = DetectObjectAtPosition(world);
        if (hit != null)
        {
            if (testPaperManager.IsAlive()) testPaperManager.OnObjectTouched(hit);
            Log.Info(string.Format("触摸检测：{0} 在位置 {1}", hit.Name, Maths.Format(world)));
        }
        else
        {
            Log.Info("触摸检测：未检测到物体在位置 " + Maths.Format(world));
        }
    }

    // All four edges belong to the screen.
    bool IsValidScreenPosition(Vector2 p) =>
        p.X >= 0 && p.X <= Input.ScreenWidth && p.Y >= 0 && p.Y <= Input.ScreenHeight;

    Vector3 ScreenToWorldPosition(Vector2 screenPosition)
    {
        if (!HasCamera) return Vector3.Zero;
        if (!IsValidScreenPosition(screenPosition))
        {
            Log.Warning(string.Format("屏幕位置超出范围: {0}, 屏幕尺寸: {1}x{2}", Maths.Format(screenPosition), Input.ScreenWidth, Input.ScreenHeight));
            return Vector3.Zero;
        }
        try
        {
            float cameraZ = mainCamera.SceneObject.Position.Z;
            var w = mainCamera.ScreenToWorld(new Vector3(screenPosition, cameraZ));
            return new Vector3(w.X, w.Y, cameraZ);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("屏幕坐标转换失败: {0}, 屏幕位置: {1}", e.Message, Maths.Format(screenPosition)));
            return Vector3.Zero;
        }
    }

    // A ray of length 0 reports a collider that contains its start point.
    SceneObject DetectObjectAtPosition(Vector3 worldPosition)
    {
        if (!HasCamera) return null;
        var hit = Runtime.Physics.Raycast(new Vector2(worldPosition.X, worldPosition.Y), Vector2.Zero, 0f, detectableLayers);
        return hit.SceneObject;
    }

    bool HasCamera => mainCamera.IsAlive();

    public void SetDetectableLayers(int layers)
    {
        detectableLayers = layers;
        Log.Info("设置可检测层级：" + layers.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int GetDetectableLayers() => detectableLayers;

    /// <summary>The world size of the camera's view (width, height); (0, 0) without a camera.</summary>
    public Vector2 GetCameraViewSize()
    {
        if (!HasCamera) return Vector2.Zero;
        float height = 2f * mainCamera.OrthographicSize;
        return new Vector2(height * mainCamera.Aspect, height);
    }

    /// <summary>Whether a world position shows on screen, in front of the camera.</summary>
    public bool IsObjectInView(Vector3 objectPosition)
    {
        if (!HasCamera) return false;
        var s = mainCamera.WorldToScreen(objectPosition);
        return s.X >= 0 && s.X <= Input.ScreenWidth && s.Y >= 0 && s.Y <= Input.ScreenHeight && s.Z > 0;
    }
}
