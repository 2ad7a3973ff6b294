using Haoli.Engine;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Haoli.Desktop.Bench;

/// <summary>The demo scene grown to a heavy frame: 500 sprites and 100 labels over it.</summary>
public static class BenchScene
{
    public const int Sprites = 500;
    public const int Labels = 100;
    public const string SpritePath = "Sprite/UI/icon_bug";
    public const string LabelText = "毫厘 调查 Haoli 0123";

    public static void Grow(Runtime runtime)
    {
        var sprite = runtime.Resources.Load<Sprite>(SpritePath);
        var canvas = runtime.Find("DemoCanvas");
        runtime.Batch(() =>
        {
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
            var labels = runtime.CreateObject("BenchLabels", canvas);
            var lr = labels.AddComponent<UiRect>();
            lr.AnchorMin = NVector2.Zero;
            lr.AnchorMax = NVector2.One;
            lr.SizeDelta = NVector2.Zero;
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
        });
    }

    /// <summary>A grid over the camera's view (10.8 units high, 19.2 wide).</summary>
    public static NVector3 SpritePosition(int i) => new(-9f + i % 25 * 0.75f, -5f + i / 25 * 0.5f, 0f);

    /// <summary>A 10 x 10 grid in reference units.</summary>
    public static NVector2 LabelPosition(int i) => new(20 + i % 10 * 190, 40 + i / 10 * 100);
}
