using Haoli.Engine;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Haoli.Desktop.Bench;

/// <summary>
/// A heavy frame for the frame-cost bench, built in code so it never ships as a game scene:
/// 500 sprites over the whole view and 100 labels over them.
/// </summary>
public static class BenchScene
{
    public const string Name = "Bench";
    public const int Sprites = 500;
    public const int Labels = 100;
    public const string SpritePath = "Sprite/UI/icon_bug";
    public const string LabelText = "毫厘 调查 Haoli 0123";
    public const float OrthographicSize = 5.4f;

    /// <summary>Teaches the runtime the bench scene; start it by <see cref="Name"/>.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    // Runs inside the scene load's batch: keep references, Find sees nothing yet.
    private static void Build(Runtime runtime)
    {
        var sprite = runtime.Resources.Load<Sprite>(SpritePath);

        var cam = runtime.CreateObject("MainCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.LocalPosition = new NVector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = OrthographicSize;
        camera.Background = Color.Parse("#18223a");

        var field = runtime.CreateObject("BenchSprites");
        for (int i = 0; i < Sprites; i++)
        {
            var o = runtime.CreateObject("S" + i, field);
            o.LocalPosition = SpritePosition(i);
            o.LocalScale = new NVector3(0.6f, 0.6f, 1f);
            var d = o.AddComponent<SpriteDisplay>();
            d.Sprite = sprite;
            d.SortingOrder = i % 3;
        }

        var canvas = runtime.CreateObject("BenchCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        Stretch(canvas.AddComponent<UiRect>());
        var labels = runtime.CreateObject("BenchLabels", canvas);
        Stretch(labels.AddComponent<UiRect>());
        for (int i = 0; i < Labels; i++)
        {
            var o = runtime.CreateObject("L" + i, labels);
            var r = o.AddComponent<UiRect>();
            r.AnchorMin = r.AnchorMax = NVector2.Zero;
            r.Pivot = NVector2.Zero;
            r.AnchoredPosition = LabelPosition(i);
            r.SizeDelta = new NVector2(180, 40);
            var l = o.AddComponent<Label>();
            l.Text = LabelText;
            l.FontSize = 24;
        }
    }

    private static void Stretch(UiRect r)
    {
        r.AnchorMin = NVector2.Zero;
        r.AnchorMax = NVector2.One;
        r.SizeDelta = NVector2.Zero;
    }

    /// <summary>A grid over the camera's view (10.8 units high, 19.2 wide).</summary>
    public static NVector3 SpritePosition(int i) => new(-9f + i % 25 * 0.75f, -5f + i / 25 * 0.5f, 0f);

    /// <summary>A 10 x 10 grid in reference units.</summary>
    public static NVector2 LabelPosition(int i) => new(20 + i % 10 * 190, 40 + i / 10 * 100);
}
