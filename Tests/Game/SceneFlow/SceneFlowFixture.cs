using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>The scene-flow tests share the game's process-wide flags, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneFlowCollection
{
    public const string Name = "Scene flow";
}

static class SceneFlowFixture
{
    public static HeadlessPlatform NewPlatform(string sceneRoot = null)
    {
        return GameStatics.NewPlatform(sceneRoot: sceneRoot);
    }

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    /// <summary>An orthographic camera at the origin, 5 units half-height, tagged as the main camera.</summary>
    public static Camera AddCamera(Runtime rt, float size = 5f)
    {
        var o = rt.CreateObject("MainCamera");
        o.Tag = Camera.MainCameraTag;
        o.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    public static Vector2 ScreenOf(Camera cam, float x, float y)
    {
        var s = cam.WorldToScreen(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    public static Label AddLabel(Runtime rt, string name, SceneObject parent = null)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<Label>();
    }
}
