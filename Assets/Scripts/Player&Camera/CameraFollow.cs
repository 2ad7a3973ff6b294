/*
 * Moves the camera's object a little toward its aim on each physics step and keeps that aim inside
 * limits. Start settles the limits first, from an area sprite's bounds or else from two marker
 * objects, then collects the points to follow and places the camera. From then on CameraMove does
 * the following, reading the point chosen by followPlayer. The detection methods share
 * isDetectionMode with it: entering stops the following, leaving restores a view size and resumes
 * it.
 */
using System.Globalization;
using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Trails the player's "CameraTarget" by a fixed fraction per physics step, with the camera centre
/// held inside the camera area; parks at a fixed view for the test-paper detection mode.
/// </summary>
public sealed class CameraFollow : Component
{
    const float CameraZ = -10f;
    const float FallbackCameraSize = 8.17f;

    public List<string> targetNames = new() { "Player" };
    public float cameraSpeed = 0.1f;
    [NotSetting] public List<SceneObject> targetPoints = new();
    public SceneObject cameraArea;
    [NotSetting] public Bounds cameraAreaBounds;
    public float XMax;
    public float YMax;
    public float XMin;
    public float YMin;
    public float normalCameraSize = 8.17f;
    public float detectionCameraSizePhone = 23.2f;
    public float detectionCameraSize = 23.2f;
    public Vector3 detectionCameraPosition;
    public bool isDetectionMode;
    /// <summary>
    /// The last aim, kept between steps: when the chosen point is dead or missing, the camera goes
    /// on easing toward this place.
    /// </summary>
    [NotSetting] public Vector3 TargetPosition;
    [NotSetting] public int followPlayer;
    [NotSetting] public float originalCameraSize;
    [NotSetting] public Camera cam;

    protected override void OnCreated()
    {
        // The phone layout's area always wins over whatever the scene stored.
        cameraArea = Runtime.Find("CameraAreaPhone");
        // Replaces any size the scene stored, so a different one has to be set after creation, as
        // SetDetectionCameraSize does.
        detectionCameraSize = detectionCameraSizePhone;
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam != null) cam.OrthographicSize = normalCameraSize;

        // Comes before the placing below, which tests cameraArea and reads the bounds; this call
        // may fill in both.
        InitializeCameraAreaBounds();

        targetPoints.Clear();
        if (targetNames != null)
        {
            foreach (var name in targetNames)
            {
                var holder = Runtime.Find(name);
                if (holder == null) Log.Error("未找到相机跟随对象: " + name);
                // A missing holder or child still adds a null entry, so that each index matches
                // its place in targetNames; CameraMove skips entries that are not alive.
                targetPoints.Add(holder?.FindChild("CameraTarget"));
            }
        }

        if (cameraArea != null)
        {
            var c = cameraAreaBounds.Center;
            SceneObject.Position = new Vector3(c.X, c.Y, CameraZ);
        }
        else
        {
            var min = Runtime.Find("CameraMin");
            var max = Runtime.Find("CameraMax");
            if (min != null)
            {
                SceneObject.Position = min.Position;
                XMin = min.Position.X;
                YMin = min.Position.Y;
            }
            if (max != null)
            {
                XMax = max.Position.X;
                YMax = max.Position.Y;
            }
        }
    }

    void InitializeCameraAreaBounds()
    {
        if (cameraArea == null)
        {
            cameraArea = Runtime.Find("CameraArea");
            if (cameraArea == null)
            {
                Log.Warning("未找到CameraArea对象，相机将使用原有的定位点方式");
                return;
            }
        }
        var display = cameraArea.GetComponent<SpriteDisplay>();
        if (display == null)
        {
            Log.Warning("CameraArea对象没有SpriteDisplay组件，无法获取相机移动区域边界");
            return;
        }
        cameraAreaBounds = display.Bounds;
        Log.Info(string.Format("相机移动区域边界已设置: {0} 到 {1}", Maths.Format(cameraAreaBounds.Min), Maths.Format(cameraAreaBounds.Max)));
    }

    protected override void OnPhysicsStep() => CameraMove();

    void CameraMove()
    {
        if (isDetectionMode) return;

        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // -1 and an index past the end.
        if ((uint)followPlayer < (uint)targetPoints.Count)
        {
            var target = targetPoints[followPlayer];
            if (target.IsAlive()) TargetPosition = target.Position;
        }

        TargetPosition = ClampPositionToCameraArea(TargetPosition);
        // Depth is eased along with X and Y, so a camera that started at a marker's depth reaches
        // -10 gradually.
        TargetPosition.Z = CameraZ;

        float t = Math.Clamp(cameraSpeed, 0f, 1f);
        var current = SceneObject.Position;
        // At a speed of 0.1, a gap of 10 units shrinks to 9, then 8.1. The fraction is per step
        // and not scaled by time, so a different physics rate changes how fast the camera follows.
        SceneObject.Position = current + (TargetPosition - current) * t;
    }

    // The limits hold the camera centre, not the edges of the view.
    Vector3 ClampPositionToCameraArea(Vector3 position)
    {
        if (cameraArea != null)
        {
            var min = cameraAreaBounds.Center - cameraAreaBounds.Extents;
            var max = cameraAreaBounds.Center + cameraAreaBounds.Extents;
            if (position.X < min.X) position.X = min.X;
            else if (position.X > max.X) position.X = max.X;
            if (position.Y < min.Y) position.Y = min.Y;
            else if (position.Y > max.Y) position.Y = max.Y;
        }
        else
        {
            // Capped first, then raised: the minimum wins when the limits cross.
            if (position.X > XMax) position.X = XMax;
            // With XMin 5 and XMax 3, an X of 4 is capped to 3 and then raised to 5.
            if (position.X < XMin) position.X = XMin;
            if (position.Y > YMax) position.Y = YMax;
            if (position.Y < YMin) position.Y = YMin;
        }
        return position;
    }

    public void EnterDetectionMode()
    {
        isDetectionMode = true;
        if (cam != null) cam.OrthographicSize = detectionCameraSize;
        // The depth passed to SetDetectionCameraPosition is overwritten here; only its X and Y
        // count.
        detectionCameraPosition.Z = CameraZ;
        SceneObject.Position = detectionCameraPosition;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "进入检测模式：相机视野={0}, 位置={1}", detectionCameraSize, Maths.Format(detectionCameraPosition)));
    }

    public void ExitDetectionMode()
    {
        isDetectionMode = false;
        if (cam != null)
        {
            if (originalCameraSize <= 0f)
            {
                Log.Warning("原始相机视野大小未正确保存，使用默认值");
                originalCameraSize = FallbackCameraSize;
            }
            cam.OrthographicSize = originalCameraSize;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "恢复相机视野大小: {0}", originalCameraSize));
        }
        // Needs the flag cleared above, or it would return at once. It takes a single step, so
        // below full speed the camera glides back from the detection view instead of jumping.
        CameraMove();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "退出检测模式：恢复相机视野={0}，相机开始跟随玩家", originalCameraSize));
    }

    /// <summary>
    /// Only stores the position; the camera moves there at the next EnterDetectionMode, so call
    /// this first.
    /// </summary>
    public void SetDetectionCameraPosition(Vector3 position)
    {
        detectionCameraPosition = position;
        Log.Info(string.Format("设置检测相机位置：{0}", Maths.Format(position)));
    }

    public void SetDetectionCameraSize(float size)
    {
        detectionCameraSize = size;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "设置检测相机视野：{0}", size));
    }

    public bool IsDetectionMode() => isDetectionMode;

    public void CameraShift()
    {
        int count = targetNames?.Count ?? 0;
        if (count == 0) return;
        // Wraps round: with two names the index goes 0, 1, 0.
        followPlayer = (followPlayer + 1) % count;
    }

    /// <summary>
    /// The index is not checked here; one out of range leaves the camera on its last aim.
    /// </summary>
    public void CameraShift(int index) => followPlayer = index;
}
