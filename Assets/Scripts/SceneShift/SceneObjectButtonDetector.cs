using System.Globalization;
using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Turns clicks and taps on the title screen's three world sprites into their actions. The sprites
/// are not UI controls, so the detector hit-tests the world itself: a ray down, a ray up, then a
/// point test.
/// </summary>
public sealed class SceneObjectButtonDetector : Component
{
    static readonly Vector2 Down = new(0, -1);
    static readonly Vector2 Up = new(0, 1);

    public SceneObject fbutton1;
    public SceneObject fbutton2;
    public SceneObject fbutton3;
    public GameNew gameNewScript;
    public GameConti gameContiScript;
    public GameQuit gameQuitScript;
    public int buttonLayer = Layers.All;
    public float clickCooldown = 0.5f;
    public float raycastDistance = 10f;
    [NotSetting] public Camera playerCamera;
    [NotSetting] public float lastClickTime;
    [NotSetting] public bool isInitialized;
    [NotSetting] public bool isActivate = true;

    bool _wasInactive;

    float GameTime => (float)Time.GameTime;

    protected override void Start()
    {
        fbutton1 ??= Runtime.Find("fbutton1");
        fbutton2 ??= Runtime.Find("fbutton2");
        fbutton3 ??= Runtime.Find("fbutton3");
        gameNewScript ??= Runtime.FindFirst<GameNew>();
        gameContiScript ??= Runtime.FindFirst<GameConti>();
        gameQuitScript ??= Runtime.FindFirst<GameQuit>();
        playerCamera = Camera.Main(Runtime) ?? Runtime.FindFirst<Camera>();

        if (fbutton1 == null || fbutton2 == null || fbutton3 == null)
        {
            Log.Error("未找到所有按钮物体！请确保fbutton1、fbutton2、fbutton3存在于场景中");
            return;
        }
        EnsureCollider(fbutton1, "fbutton1");
        EnsureCollider(fbutton2, "fbutton2");
        EnsureCollider(fbutton3, "fbutton3");
        if (gameNewScript == null || gameContiScript == null || gameQuitScript == null)
        {
            Log.Error("未找到所有按钮脚本！请确保GameNew、GameConti、GameQuit脚本存在于场景中");
            return;
        }
        if (playerCamera == null)
        {
            Log.Error("未找到摄像机！");
            return;
        }
        isInitialized = true;
        Log.Info("游戏物体按钮检测器初始化完成");
    }

    void EnsureCollider(SceneObject button, string name)
    {
        var existing = button.GetComponent<Collider>();
        if (existing != null)
        {
            Log.Info($"{name} 已有2D碰撞器: {existing.GetType().Name}");
            return;
        }
        var box = button.AddComponent<BoxCollider>();
        var display = button.GetComponent<SpriteDisplay>();
        var sprite = display?.Sprite;
        if (sprite != null)
        {
            // Collider sizes are local and follow the object's scale, so take the sprite's own
            // rectangle; centred on it, since a pivot need not be the middle.
            var size = sprite.Size;
            var centre = sprite.LocalMin + size * 0.5f;
            if (display.FlipX) centre.X = -centre.X;
            if (display.FlipY) centre.Y = -centre.Y;
            box.Size = size;
            box.Offset = centre;
        }
        else
        {
            var s = button.LossyScale;
            box.Size = new Vector2(s.X != 0 ? 1f / MathF.Abs(s.X) : 1f, s.Y != 0 ? 1f / MathF.Abs(s.Y) : 1f);
        }
        Log.Info($"已为 {name} 添加盒形2D碰撞器");
    }

    protected override void OnFrame()
    {
        if (!isInitialized) return;
        if (!isActivate) { _wasInactive = true; return; }
        // UI clicks are handled before this hook; the click that pressed the load screen's back
        // control (and turned us on again) must not also reach a sprite behind it.
        if (_wasInactive) { _wasInactive = false; return; }
        if (Input.MouseWentDown) HandleClick(Input.MousePosition);
        // A tap may also arrive as a mouse press in the same frame; the cooldown lets only one through.
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) HandleClick(Input.GetTouch(0).Position);
    }

    /// <summary>
    /// A click at a screen point from another input (the keys or a gamepad choosing a sign): handled
    /// exactly as a mouse click there, cooldown included, and ignored while the detector takes no clicks.
    /// </summary>
    public void ClickAt(Vector2 screen)
    {
        if (isInitialized && isActivate) HandleClick(screen);
    }

    void HandleClick(Vector2 screen)
    {
        if (GameTime - lastClickTime < clickCooldown) return;
        var clicked = FindClickedObject(screen);
        if (clicked == null) return;
        ActOn(clicked);
        lastClickTime = GameTime;
    }

    SceneObject FindClickedObject(Vector2 screen)
    {
        if (!playerCamera.IsAlive()) return null;
        var world = playerCamera.ScreenToWorld(new Vector3(screen, 0));
        var point = new Vector2(world.X, world.Y);
        Log.Info(string.Format("点击位置: {0}, 世界坐标: {1}", Maths.Format(new Vector3(screen, 0)), Maths.Format(new Vector3(point, 0))));

        var physics = Runtime.Physics;
        var hit = physics.Raycast(point, Down, raycastDistance, buttonLayer);
        if (hit.Collider == null) hit = physics.Raycast(point, Up, raycastDistance, buttonLayer);
        if (hit.Collider != null)
        {
            Log.Info("射线检测到物体: " + hit.Collider.SceneObject.Name);
            return hit.Collider.SceneObject;
        }
        var inside = physics.OverlapPoint(point, buttonLayer);
        if (inside != null)
        {
            Log.Info("点检测到物体: " + inside.SceneObject.Name);
            return inside.SceneObject;
        }
        Log.Info("未检测到任何物体");
        return null;
    }

    void ActOn(SceneObject clicked)
    {
        Log.Info("检测到点击物体: " + clicked.Name);
        if (clicked == fbutton1)
        {
            Log.Info("点击了New按钮");
            if (gameNewScript != null) gameNewScript.OnNewGame();
        }
        else if (clicked == fbutton2)
        {
            Log.Info("点击了Conti按钮");
            if (gameContiScript != null)
            {
                isActivate = false;
                gameContiScript.OnLoad();
            }
        }
        else if (clicked == fbutton3)
        {
            Log.Info("点击了Quit按钮");
            if (gameQuitScript != null) gameQuitScript.Quit();
        }
    }

    public void SetButtonObjects(SceneObject button1, SceneObject button2, SceneObject button3)
    {
        fbutton1 = button1;
        fbutton2 = button2;
        fbutton3 = button3;
        Log.Info("按钮物体引用已设置");
    }

    public void SetButtonScripts(GameNew newScript, GameConti contiScript, GameQuit quitScript)
    {
        gameNewScript = newScript;
        gameContiScript = contiScript;
        gameQuitScript = quitScript;
        Log.Info("按钮脚本引用已设置");
    }

    public void SetClickCooldown(float cooldown)
    {
        clickCooldown = cooldown;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "点击冷却时间设置为: {0}秒", cooldown));
    }

    public bool IsButtonAvailable() => GameTime - lastClickTime >= clickCooldown;

    public float GetRemainingCooldown()
    {
        float remaining = clickCooldown - (GameTime - lastClickTime);
        return remaining > 0 ? remaining : 0f;
    }
}
