using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// An orthographic camera looking along +z from its object's position. The view is
/// 2 × <see cref="OrthographicSize"/> units high and <see cref="Aspect"/> times as wide; screen
/// pixels have their origin at the bottom left of the game view.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    float _size = 5f;

    /// <summary>Half the view height in world units; never below a tiny positive value.</summary>
    public float OrthographicSize
    {
        get => _size;
        set => _size = float.IsFinite(value) && value > 1e-5f ? value : 1e-5f;
    }

    /// <summary>Cleared to before the world is drawn.</summary>
    public Color Background { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 1f);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Runtime.Input.ScreenHeight > 0 ? (float)Runtime.Input.ScreenWidth / Runtime.Input.ScreenHeight : 1f;

    /// <summary>
    /// A screen point (pixels, origin bottom left; z = distance in front of the camera) as a world point.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var input = Runtime.Input;
        float w = Math.Max(input.ScreenWidth, 1), h = Math.Max(input.ScreenHeight, 1);
        float vx = (screen.X / w * 2f - 1f) * _size * Aspect;
        float vy = (screen.Y / h * 2f - 1f) * _size;
        return SceneObject.Position + Vector3.Transform(new Vector3(vx, vy, screen.Z), SceneObject.Rotation);
    }

    /// <summary>A world point as a screen point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var input = Runtime.Input;
        var local = Vector3.Transform(world - SceneObject.Position, Quaternion.Inverse(SceneObject.Rotation));
        float x = (local.X / (_size * Aspect) + 1f) * 0.5f * input.ScreenWidth;
        float y = (local.Y / _size + 1f) * 0.5f * input.ScreenHeight;
        return new Vector3(x, y, local.Z);
    }

    /// <summary>The visible rectangle in world units (unrotated camera), centred on the camera, zero depth.</summary>
    public Bounds ViewBounds
    {
        get
        {
            var p = SceneObject.Position;
            return new Bounds(p with { Z = 0 }, new Vector3(_size * Aspect, _size, 0));
        }
    }

    /// <summary>The camera on an active object tagged "MainCamera", else the first camera in the scene; null when none.</summary>
    public static Camera Main(Runtime runtime)
    {
        var list = runtime._shown.Cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].SceneObject.Tag == MainCameraTag) return list[i];
        return First(runtime);
    }

    /// <summary>The first camera in the scene's tree order that is enabled; null when none.</summary>
    public static Camera First(Runtime runtime)
    {
        var inTree = runtime.FindFirst<Camera>();
        if (inTree is { IsActiveAndEnabled: true }) return inTree;
        // The first one in the tree is switched off: take the earliest enabled one.
        var list = runtime._shown.Cameras;
        return list.Count > 0 ? list[0] : null;
    }
}

public static class CameraExtensions
{
    /// <summary>See <see cref="Camera.Main"/>.</summary>
    public static Camera MainCamera(this Runtime runtime) => Camera.Main(runtime);
}
