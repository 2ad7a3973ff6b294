using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>Being seen always ends on the spawn point, and a staff member watches whenever it is there.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StaffSightTests
{
    static readonly Vector3 Spawn = new(-20, 0, 0);

    /// <summary>A staff member at the origin looking left along -x, 6 units far; the player a walk away from its cone.</summary>
    static (GameHarness room, NPCVision2D vision) Open(float frame)
    {
        var room = new GameHarness();
        room.Runtime.Time.PhysicsStep = 0.02f;
        room.Platform.FrameSeconds = frame;
        NPCVision2D vision = null;
        room.BuildRoom("Office", r =>
        {
            var npc = r.Runtime.CreateObject("NpcLiJie");
            vision = npc.AddComponent<NPCVision2D>();
            vision.target = r.Player;
            vision.fixedViewDirection = 180f;
            vision.viewRadius = 6f;
        }, spawn: Spawn);
        return (room, vision);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]   // the host's longest frame: five physics steps in one frame
    public void WalkingIntoTheConeEndsOnTheSpawnPointWhateverTheFrameLength(float frame)
    {
        var (room, _) = Open(frame);
        using var _room = room;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            room.Player.Position = new Vector3(-9, 0, 0);
            room.Platform.HoldKey(Key.D);
            // Walk right until the notice comes up; the frame in which it does ends on the spawn point.
            bool seen = room.RunUntil(() => room.Info.Enabled && room.Info.Text == NPCVision2D.ExposedNotice, (int)(3f / frame));
            Assert.True(seen, "the cone never saw the player");
            // Frozen where he was seen for a moment, then on the spawn point.
            var caughtAt = room.Player.Position;
            Assert.True(room.Move.IsCaught);
            Assert.True(room.RunUntil(() => !room.Move.IsCaught, (int)(1f / frame) + 2));
            Assert.NotEqual(caughtAt, Spawn);
            Assert.Equal(Spawn, room.Player.Position);
            Assert.Equal(attempt + 1, room.CaughtSounds);
            // The key still held from before does not walk him on.
            room.Step((int)(0.5f / frame));
            Assert.Equal(Spawn, room.Player.Position);
            room.Platform.ReleaseKey(Key.D);
            room.RunFor(3.2f);   // the notice goes
            Assert.False(room.Info.Enabled);
        }
    }

    [Fact]
    public void InTheOfficeWalkingIntoLiJiesConeInLongFramesEndsOnTheSpawnPoint()
    {
        using var game = new GameHarness(shippedScenes: true);
        game.Platform.FrameSeconds = 0.1f;
        game.LoadScene("Office");
        game.Step(3);
        var player = game.Find("Player");
        var spawn = game.Find("SpawnPoint").Position;
        var info = game.Find("MainCanvas/Info").GetComponent<Label>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            game.Platform.HoldKey(Key.D);
            // Her view sweeps; a walk that slips past while she looks away starts over (beyond the
            // cabinet beside her is a spot to hide, so it starts over before it).
            bool Seen()
            {
                if (player.Position.X > -9.7f) player.Position = spawn;
                return info.Enabled && info.Text == NPCVision2D.ExposedNotice;
            }
            Assert.True(game.RunUntil(Seen, 300), "never seen");
            var move = player.GetComponent<PlayerMove>();
            Assert.True(game.RunUntil(() => !move.IsCaught, 10));
            Assert.Equal(spawn, player.Position);
            game.Platform.ReleaseKey(Key.D);
            game.RunFor(3.2f);
        }
    }

    [Fact]
    public void AStaffMemberDeactivatedAndActivatedAgainDetectsAgain()
    {
        var (room, vision) = Open(0.02f);
        using var _room = room;
        var npc = vision.SceneObject;
        npc.SetActive(false);
        room.Step(20);
        npc.SetActive(true);
        room.Player.Position = new Vector3(-3, 0, 0);
        Assert.True(room.RunUntil(() => room.Move.IsCaught, 10), "the staff member no longer watches");
        Assert.True(room.RunUntil(() => !room.Move.IsCaught && room.Player.Position == Spawn, 60));

        // Switched off without its object: it watches no more until switched on again.
        vision.Enabled = false;
        room.Player.Position = new Vector3(-3, 0, 0);
        room.Step(20);
        Assert.Equal(new Vector3(-3, 0, 0), room.Player.Position);
        vision.Enabled = true;
        Assert.True(room.RunUntil(() => room.Move.IsCaught, 10));
    }
}
