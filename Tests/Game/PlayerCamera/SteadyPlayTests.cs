/*
 * Walks the player back and forth past ten sweeping vision cones and checks that steady frames
 * allocate no memory and that the cones' sector textures are not built again. The count of
 * textures is static on NPCVision2D, so the test compares it as a difference from its value at the
 * start. The shared xUnit collection keeps other tests that build cones under the same collection
 * from running alongside and moving that count.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

[Collection("GameStatics")]
public sealed class SteadyPlayTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]   // patterned cones and the stealth assist
    public void WalkingPastSweepingConesAllocatesNothingAndDrawsEachSectorOnce(bool patterned, bool assist)
    {
        int sectorsBefore = NPCVision2D.SectorTexturesBuilt;
        var harness = new GameHarness(step: 1f / 50f);
        var settings = GameSettings.For(harness.Runtime);
        (settings.PatternedCones, settings.StealthAssist) = (patterned, assist);
        var room = harness.BuildRoom("Office", r =>
        {
            for (int i = 0; i < 10; i++)
            {
                var npc = r.Runtime.CreateObject("Npc" + i);
                // Ten staff stand 4 units apart, from x = -18 to x = 18, at y = 3.5 and facing up,
                // while the player walks along y = 0 behind them.
                npc.Position = new Vector3(-18 + 4 * i, 3.5f, 0);
                npc.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.4f);
                var vision = npc.AddComponent<NPCVision2D>();
                vision.target = r.Player;
                vision.fixedViewDirection = 90f;
                vision.viewAngle = 60f;
                vision.enableViewRotation = true;
                vision.obstacleMask = Layers.Mask(8);
            }
            var cam = r.Runtime.CreateObject("MainCamera");
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraFollow>();
        }, spawn: new Vector3(-10, 0, 0), areaSize: new Vector2(60, 20));
        var p = room.Platform;

        p.HoldKey(Key.Right);
        p.Step(200);   // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int turn = 0; turn < 4; turn++)
        {
            p.Step(150);
            bool right = turn % 2 == 0;
            p.ReleaseKey(right ? Key.Right : Key.Left);
            p.HoldKey(right ? Key.Left : Key.Right);
        }
        // Read before the asserts, so nothing they allocate is counted; the key changes inside the
        // loop are.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(sectorsBefore + 10, NPCVision2D.SectorTexturesBuilt);
        Assert.Equal(0, room.CaughtSounds);   // the walk stays out of every cone
        // Without this check, a player who never moved would pass as well.
        Assert.NotEqual(-10f, room.Player.Position.X);
    }
}
