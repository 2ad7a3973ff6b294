using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>Patterned cones: a hatch inside a solid rim and a cased outline round the whole cone, so a cone reads without colour.</summary>
[Collection("GameStatics")]
public sealed class PatternedConeTests
{
    static (GameHarness room, NPCVision2D vision) Open(bool patterned, bool assist = false, Action<NPCVision2D> setup = null)
    {
        var room = new GameHarness(step: 0.02f);
        var settings = GameSettings.For(room.Runtime);
        settings.PatternedCones = patterned;
        settings.StealthAssist = assist;
        NPCVision2D vision = null;
        room.BuildRoom("Office", r =>
        {
            vision = r.Runtime.CreateObject("NpcLiJie").AddComponent<NPCVision2D>();
            vision.target = r.Player;
            setup?.Invoke(vision);
        }, spawn: new Vector3(-50, -50, 0));
        return (room, vision);
    }

    static byte Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    [Theory]
    [InlineData(90f)]
    [InlineData(30f)]
    [InlineData(360f)]
    public void TheHatchedSectorHasThePlainOnesShapeWithStripesInsideASolidRim(float angle)
    {
        var (_, vision) = Open(patterned: true, setup: v => v.viewAngle = angle);
        var hatched = vision.visionSectorSprite.Sprite.Texture;
        var plain = vision.CreateSectorSprite().Texture;
        int stripes = 0, gaps = 0;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                byte a = Alpha(hatched, x, y);
                // Set exactly where the plain sector is, and white wherever it is set.
                Assert.Equal(Alpha(plain, x, y) > 0, a > 0);
                if (a == 0) continue;
                Assert.Equal(Color.White.WithAlpha(a / 255f), hatched.GetPixel(x, y));
                if (a == 255) stripes++; else gaps++;
            }
        Assert.True(stripes > 1000 && gaps > 1000, $"{stripes} stripe and {gaps} gap pixels");
        // The rim: solid just inside the arc, all the way across the cone.
        for (int a = -(int)Math.Min(angle / 2 - 1, 170); a <= (int)Math.Min(angle / 2 - 1, 170); a++)
        {
            double r = a * Math.PI / 180;
            Assert.Equal(255, Alpha(hatched, 128 + (int)(124 * Math.Cos(r)), 128 + (int)(124 * Math.Sin(r))));
        }
    }

    [Theory]
    [InlineData(90f, 45, true)]     // the staff member, the arc, and back: closed
    [InlineData(360f, 180, false)]  // a full circle is its arc alone
    public void TheOutlineRunsRoundTheWholeConeOverADarkCasing(float angle, int segments, bool closed)
    {
        var (_, vision) = Open(patterned: true, setup: v => v.viewAngle = angle);
        var line = vision.visionBorderLine;
        Assert.Equal(closed, line.Loop);
        Assert.Equal(segments + 1 + (closed ? 1 : 0), line.PositionCount);
        if (closed) Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.True(line.StartWidth > vision.visionLineWidth);

        var casing = vision.visionObjectTransform.FindChild("VisionCasing").GetComponent<LineDisplay>();
        Assert.True(casing.Enabled);
        Assert.Equal(line.PositionCount, casing.PositionCount);
        Assert.Equal(closed, casing.Loop);
        Assert.True(casing.StartWidth > line.StartWidth);   // shows on both sides of the bright line
        Assert.True(casing.StartColor.R + casing.StartColor.G + casing.StartColor.B < 0.5f);
        Assert.Equal(line.SortingOrder, casing.SortingOrder);
        Assert.True(casing.SceneObject.Position.Z > line.SceneObject.Position.Z);   // drawn first, under it
    }

    [Fact]
    public void TheSettingChangesAConeInPlaceAndEachLookIsDrawnOnce()
    {
        int before = NPCVision2D.SectorTexturesBuilt;
        var (room, vision) = Open(patterned: false);
        var settings = GameSettings.For(room.Runtime);
        var sector = vision.visionSectorSprite;
        var plain = sector.Sprite;
        Assert.Null(vision.visionObjectTransform.FindChild("VisionCasing"));

        settings.PatternedCones = true;
        room.Step();
        var hatched = sector.Sprite;
        Assert.NotSame(plain, hatched);
        Assert.True(vision.visionBorderLine.Loop);
        Assert.Equal(47, vision.visionBorderLine.PositionCount);

        settings.PatternedCones = false;
        room.Step();
        Assert.Same(plain, sector.Sprite);
        Assert.False(vision.visionBorderLine.Loop);
        Assert.Equal(46, vision.visionBorderLine.PositionCount);
        Assert.Equal(vision.visionLineWidth, vision.visionBorderLine.StartWidth);
        Assert.False(vision.visionObjectTransform.FindChild("VisionCasing").GetComponent<LineDisplay>().Enabled);
        Assert.Equal(0.5f, sector.Color.A);

        settings.PatternedCones = true;
        room.Step();
        Assert.Same(hatched, sector.Sprite);
        Assert.Equal(before + 2, NPCVision2D.SectorTexturesBuilt);
    }

    // Warned, a patterned cone differs in shape and line, not only in colour: a solid fill grows out
    // over the hatch and the outline thickens; both go when the grace falls back.
    [Fact]
    public void ThePatternedWarningIsASolidFillAndAThickerOutline()
    {
        var (room, vision) = Open(patterned: true, assist: true);
        float calm = vision.visionBorderLine.StartWidth;
        room.Player.Position = new Vector3(3, 0, 0);
        room.RunFor(0.4f);
        var fill = vision.AlertFill;
        Assert.True(fill.Enabled);
        Assert.All(Enumerable.Range(0, 256), x => Assert.True(Alpha(fill.Sprite.Texture, x, 128) is 0 or 255));   // solid, no hatch
        Assert.True(fill.Color.A >= 0.85f);
        Assert.True(vision.visionBorderLine.StartWidth > calm * 1.3f);

        room.Player.Position = new Vector3(-3, 0, 0);
        room.RunFor(1.5f);
        Assert.False(fill.Enabled);
        Assert.Equal(calm, vision.visionBorderLine.StartWidth, 4);
        Assert.Equal(0, room.CaughtSounds);
    }
}
