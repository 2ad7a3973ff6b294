/*
 * Checks how a staff member's vision cone is drawn: the outline's points, the pixels of the sector
 * texture, and the node that turns and scales both. Open builds a room with one staff member and
 * lets a callback change the vision before its display is made; the tests then read the finished
 * display or step on and look again. The drawing has a fixed size of 1.28 units, half of 256
 * pixels at 100 pixels per unit, and the node's scale stretches it to the view radius. The count
 * of built textures is static, so tests compare it with its value at their start.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

[Collection("GameStatics")]
public sealed class VisionDisplayTests
{
    /// <summary>
    /// The setup must run while the room is being built, because the angle, the visibility and any
    /// supplied displays decide what the vision makes when it starts. The spawn point is far away,
    /// so the player is not seen unless a test moves him.
    /// </summary>
    static (GameHarness room, NPCVision2D vision) Open(Action<NPCVision2D> setup = null)
    {
        NPCVision2D vision = null;
        var room = new GameHarness(step: 0.02f).BuildRoom("Office", r =>
        {
            var npc = r.Runtime.CreateObject("NpcLiJie");
            npc.Position = new Vector3(3, 1, 0);
            vision = npc.AddComponent<NPCVision2D>();
            vision.target = r.Player;
            setup?.Invoke(vision);
        }, spawn: new Vector3(-50, -50, 0));
        return (room, vision);
    }

    [Theory]
    [InlineData(90f, 45)]
    [InlineData(1f, 1)]     // half is 0.5: rounds to 0, raised to 1
    [InlineData(5f, 2)]     // 2.5 rounds to the even 2
    [InlineData(7f, 4)]     // 3.5 rounds to the even 4
    [InlineData(360f, 180)]
    public void TheOutlineIsAnArcOfHalfTheAngleInSegments(float angle, int segments)
    {
        var (_, vision) = Open(v => v.viewAngle = angle);
        var line = vision.visionBorderLine;
        Assert.Equal(segments + 1, line.PositionCount);
        for (int i = 0; i <= segments; i++)
        {
            // Points run evenly from minus half the angle to plus half. For 90 degrees there are
            // 45 segments of 2 degrees, from -45 to 45; for 1 degree a single segment runs from
            // -0.5 to 0.5.
            float a = (angle / segments * i - angle / 2) * Maths.Deg2Rad;
            var p = line.GetPosition(i);
            Assert.Equal(1.28f * MathF.Cos(a), p.X, 4);
            Assert.Equal(1.28f * MathF.Sin(a), p.Y, 4);
            Assert.Equal(0f, p.Z);
        }
        // A full circle starts at -180 and ends at 180 degrees, which is the same place, so the
        // outline closes without an extra point.
        if (angle == 360f)
        {
            Assert.Equal(line.GetPosition(0).X, line.GetPosition(segments).X, 4);
            Assert.Equal(line.GetPosition(0).Y, line.GetPosition(segments).Y, 4);
        }
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static bool White(Texture t, int x, int y) => t.GetPixel(x, y) == Color.White;
    static bool Clear(Texture t, int x, int y) => t.GetPixel(x, y) == new Color(0, 0, 0, 0);

    [Fact]
    public void TheSectorIsWhiteInsideTheConeWithItsEdgesAndClearOutside()
    {
        var (_, vision) = Open();
        var sprite = vision.visionSectorSprite.Sprite;
        var t = sprite.Texture;
        Assert.Equal((256, 256), (t.Width, t.Height));
        Assert.Equal(new RectInt(0, 0, 256, 256), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);

        Assert.True(White(t, 128, 128));           // the centre
        Assert.True(White(t, 256 - 1, 128));       // along +x, 127 out
        Assert.True(White(t, 128 + 60, 128 + 60)); // exactly on the 45-degree edge: drawn
        Assert.True(White(t, 128 + 60, 128 - 60));
        // One pixel higher than the edge point above: 61 up for 60 across is about 45.5 degrees,
        // just past the half angle of 45.
        Assert.True(Clear(t, 128 + 60, 128 + 61));
        Assert.True(Clear(t, 128, 128 + 50));      // straight up
        // At distance 128 this pixel is still within the radius, so the angle alone must rule it
        // out.
        Assert.True(Clear(t, 0, 128));             // behind
        // On the 45-degree edge, but 91 across and 91 up is about 128.7 pixels from the centre,
        // just over the 128 allowed.
        Assert.True(Clear(t, 128 + 91, 128 + 91)); // inside the angle, beyond the radius
    }

    [Fact]
    public void AFullCircleSectorIsTheWholeDisc()
    {
        var (_, vision) = Open(v => v.viewAngle = 360f);
        var t = vision.visionSectorSprite.Sprite.Texture;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                int dx = x - 128, dy = y - 128;
                // The radius itself counts as inside: pixel (0, 128) is exactly 128 from the
                // centre and white. The comparison is in whole squares, so no rounding blurs the
                // rim.
                bool inside = dx * dx + dy * dy <= 128 * 128;
                Assert.True(inside ? White(t, x, y) : Clear(t, x, y), $"pixel ({x}, {y})");
            }
    }

    [Fact]
    public void TheDisplayHangsUnderTheStaffMemberTurnedAndScaledToTheCone()
    {
        var (room, vision) = Open(v => { v.fixedViewDirection = 120f; v.viewRadius = 6.4f; });
        var node = room.Runtime.Find("NpcLiJie/VisionDisplay");
        Assert.Same(node, vision.visionObjectTransform);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.Equal(120f, node.Angle, 3);
        // A view radius of 6.4 over the drawn 1.28 gives 5 on both axes; z stays at 1.
        AssertNear(new Vector3(5f, 5f, 1f), node.LocalScale);

        var sector = node.GetComponent<SpriteDisplay>();
        Assert.Same(sector, vision.visionSectorSprite);
        Assert.Equal(1, sector.SortingOrder);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 0.5f), sector.Color);

        var border = room.Runtime.Find("NpcLiJie/VisionDisplay/VisionBorder").GetComponent<LineDisplay>();
        Assert.Same(border, vision.visionBorderLine);
        // One above the sector's order, so the outline is drawn over the fill and not hidden by
        // it.
        Assert.Equal(2, border.SortingOrder);
        // The points are local to the node, so its turn and scale carry the outline along with the
        // sector; in world space the arc would stay small at the origin.
        Assert.False(border.UseWorldSpace);
        Assert.Equal(vision.viewColor, border.StartColor);
        Assert.Equal(vision.viewColor, border.EndColor);
        Assert.Equal(0.1f, border.StartWidth);
        Assert.Equal(0.1f, border.EndWidth);
        Assert.Equal(ShaderKind.Sprite, border.Material.Shader);
    }

    [Fact]
    public void TheSectorIsDrawnOnceAndALaterAngleChangeOnlyRebuildsTheOutline()
    {
        int before = NPCVision2D.SectorTexturesBuilt;
        var (room, vision) = Open(v => v.enableViewRotation = true);
        var sprite = vision.visionSectorSprite.Sprite;
        // The view sweeps during these frames, which should turn the node and leave the texture
        // alone.
        room.Platform.Step(120);
        Assert.Equal(before + 1, NPCVision2D.SectorTexturesBuilt);

        vision.viewAngle = 60f;
        vision.viewRadius = 2.56f;
        room.Platform.Step();
        // 60 degrees give 30 segments and so 31 points. The sprite and the texture count below
        // must not change: a new angle reaches the outline, while a new radius is met by scale
        // alone, 2.56 / 1.28 = 2.
        Assert.Equal(31, vision.visionBorderLine.PositionCount);
        Assert.Same(sprite, vision.visionSectorSprite.Sprite);
        Assert.Equal(before + 1, NPCVision2D.SectorTexturesBuilt);
        AssertNear(new Vector3(2f, 2f, 1f), vision.visionObjectTransform.LocalScale);
    }

    [Fact]
    public void AHiddenConeBuildsNothingAndStillSees()
    {
        int before = NPCVision2D.SectorTexturesBuilt;
        var (room, vision) = Open(v => v.showVisionInGame = false);
        Assert.Null(room.Runtime.Find("NpcLiJie").FindChild("VisionDisplay"));
        Assert.Null(vision.visionObjectTransform);
        Assert.Equal(before, NPCVision2D.SectorTexturesBuilt);

        // Two units to the right of the staff member at (3, 1), inside the default cone; detection
        // must not depend on the display existing.
        room.Player.Position = new Vector3(5, 1, 0);
        Assert.True(room.Platform.RunUntil(() => room.Move.IsCaught, 8));
    }

    [Fact]
    public void ASuppliedSectorIsHiddenWhenTheConeIsNotShownAndLostShadersAreRepaired()
    {
        SpriteDisplay supplied = null;
        LineDisplay outline = null;
        var (room, vision) = Open(v =>
        {
            var o = v.SceneObject.Runtime.CreateObject("Cone", v.SceneObject);
            supplied = o.AddComponent<SpriteDisplay>();
            supplied.Material = Material.Create("Custom/Lost");
            v.visionSectorSprite = supplied;
            // Hiding the cone must also switch off a display that was handed in, not just skip
            // making a new one.
            v.showVisionInGame = false;
        });
        Assert.False(supplied.Enabled);
        // The sector's broken material is dropped altogether, whereas the outline in the second
        // room is given a working sprite material. Each repair leaves its own warning in the log.
        Assert.Null(supplied.Material);
        Assert.Contains(room.Platform.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("扇形"));

        var (room2, vision2) = Open(v =>
        {
            var o = v.SceneObject.Runtime.CreateObject("Arc", v.SceneObject);
            outline = o.AddComponent<LineDisplay>();
            outline.Material = Material.Create("Custom/Lost");
            v.visionBorderLine = outline;
        });
        Assert.Equal(ShaderKind.Sprite, outline.Material.Shader);
        Assert.False(outline.Material.ShaderMissing);
        // The supplied line is also filled with the arc: the default 90 degrees make 45 segments
        // and 46 points.
        Assert.Equal(46, outline.PositionCount);
        Assert.Contains(room2.Platform.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("边框"));
    }
}
