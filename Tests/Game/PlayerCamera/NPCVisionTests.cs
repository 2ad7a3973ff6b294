using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

[Collection("GameStatics")]
public sealed class NPCVisionTests
{
    static readonly Vector3 FarSpawn = new(100, 100, 0);
    const int WallLayer = 8;

    sealed class Watch
    {
        public GameHarness Room;
        public SceneObject Npc;
        public NPCVision2D Vision;
        // Caught: frozen where he was seen for a moment, then at the spawn point.
        public bool SentBack => Room.Move.IsCaught || Room.Player.Position == Room.Spawn.Position;
    }

    /// <summary>A staff member at the origin watching the player; the spawn point lies far outside the cone.</summary>
    static Watch Open(Action<NPCVision2D> setup = null, Vector3? spawn = null, Action<Runtime> extra = null, bool canvas = true)
    {
        var w = new Watch { Room = new GameHarness(step: 0.02f) };
        w.Room.BuildRoom("Office", r =>
        {
            w.Npc = r.Runtime.CreateObject("NpcLiJie");
            w.Vision = w.Npc.AddComponent<NPCVision2D>();
            w.Vision.target = r.Player;
            setup?.Invoke(w.Vision);
            extra?.Invoke(r.Runtime);
        }, spawn: spawn ?? FarSpawn, canvas: canvas);
        return w;
    }

    /// <summary>Puts the player at a point and steps through one detection interval, stopping right after an exposure.</summary>
    static bool SeenAt(Watch w, float x, float y)
    {
        w.Room.Player.Position = new Vector3(x, y, 0);
        return w.Room.Platform.RunUntil(() => w.SentBack, 8);
    }

    [Theory]
    [InlineData(0f, 90f, 5f, 3f, 2.9f, true)]      // bearing about 44 degrees, inside
    [InlineData(0f, 180f, 5f, 0f, 3f, false)]      // exactly on the edge: not seen
    [InlineData(0f, 180f, 5f, 0.01f, 3f, true)]
    [InlineData(0f, 90f, 5f, 5f, 0f, true)]        // exactly at the radius: in range
    [InlineData(0f, 90f, 5f, 5.01f, 0f, false)]
    [InlineData(0f, 360f, 5f, -3f, 0f, false)]     // straight behind a full circle: delta 180 is not below 180
    [InlineData(0f, 360f, 5f, -3f, -0.01f, true)]
    [InlineData(0f, 360f, 5f, -3f, 0.01f, true)]
    [InlineData(270f, 90f, 5f, 0f, -3f, true)]     // facing down: the difference wraps to 0
    [InlineData(90f, 90f, 5f, 3f, 0f, false)]
    [InlineData(180f, 60f, 8f, -7f, 1f, true)]
    public void TheConeSeesByDistanceAndStrictHalfAngle(float facing, float angle, float radius, float x, float y, bool seen)
    {
        var w = Open(v => { v.fixedViewDirection = facing; v.viewAngle = angle; v.viewRadius = radius; });
        Assert.Equal(seen, SeenAt(w, x, y));
    }

    [Theory]
    [InlineData(WallLayer, false)]     // the wall's layer is in the mask: sight blocked
    [InlineData(WallLayer + 1, true)]  // another layer only: the wall does not count
    public void OnlyObstacleLayersBlockTheLineOfSight(int maskLayer, bool seen)
    {
        var w = Open(v => v.obstacleMask = Layers.Mask(maskLayer), extra: rt =>
        {
            var wall = rt.CreateObject("Wall");
            wall.Layer = WallLayer;
            wall.Position = new Vector3(2, 0, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 4f);
        });
        Assert.Equal(seen, SeenAt(w, 4, 0));
    }

    [Fact]
    public void TheSweepReachesPlusRangeAfterAQuarterPeriodAndTheDisplayTurnsWithIt()
    {
        var w = Open(v => { v.enableViewRotation = true; v.fixedViewDirection = 30f; });
        Assert.InRange(w.Vision.GetCurrentViewDirection(), 30.01f, 32f);   // from the base direction, counter-clockwise first

        w.Room.Platform.Step(78);   // 79 steps of 0.02 s: just past pi/2
        Assert.Equal(75f, w.Vision.GetCurrentViewDirection(), 2);
        Assert.Equal(75f, w.Vision.visionObjectTransform.Angle, 2);

        w.Room.Platform.Step(157);  // three quarters of the period
        Assert.Equal(-15f, w.Vision.GetCurrentViewDirection(), 1);
    }

    [Fact]
    public void ASpawnPointInsideTheConeExposesThePlayerEveryInterval()
    {
        var w = Open(spawn: new Vector3(2, 0, 0));
        Assert.Equal(1, w.Room.CaughtSounds);   // the first test runs before the first frame
        // Each catch holds him frozen for half a second; back at the spawn point the next test catches him again.
        w.Room.Platform.RunFor(1.5f);
        Assert.InRange(w.Room.CaughtSounds, 3, 3);

        // Paused: the repeating test stands still.
        w.Room.Runtime.Time.Scale = 0f;
        int paused = w.Room.CaughtSounds;
        w.Room.Platform.RunFor(2f);
        Assert.Equal(paused, w.Room.CaughtSounds);
    }

    [Fact]
    public void TheNoticeHidesAfterThreeRealSecondsEvenWhilePaused()
    {
        var w = Open();
        Assert.False(w.Room.Info.Enabled);   // hidden at start-up
        Assert.True(SeenAt(w, 3, 0));
        Assert.True(w.Room.Info.Enabled);
        Assert.Equal(NPCVision2D.ExposedNotice, w.Room.Info.Text);
        Assert.Equal("你干扰到实验员们工作，被“请”了出去，警戒度上升", w.Room.Info.Text);
        Assert.Equal(new Color(138f / 255f, 0, 0, 1), w.Room.Info.Color);

        w.Room.Runtime.Time.Scale = 0f;
        w.Room.Platform.RunFor(2.9f);
        Assert.True(w.Room.Info.Enabled);
        w.Room.Platform.RunFor(0.2f);
        Assert.False(w.Room.Info.Enabled);
    }

    [Fact]
    public void ASecondWritersTextSurvivesTheNoticesEnd()
    {
        var w = Open();
        Assert.True(SeenAt(w, 3, 0));
        w.Room.Platform.RunFor(1f);
        w.Room.Info.Text = "窃听器已布置，需要先回收。";
        w.Room.Platform.RunFor(2.5f);
        Assert.True(w.Room.Info.Enabled);
        Assert.Equal("窃听器已布置，需要先回收。", w.Room.Info.Text);
    }

    [Fact]
    public void WithoutANoticeLabelExposureStillSendsThePlayerBack()
    {
        var w = Open(canvas: false);
        Assert.True(w.Room.Logged(LogLevel.Warning, "没有找到提示信息文本框"));
        Assert.True(SeenAt(w, 3, 0));
    }

    [Fact]
    public void WithoutATargetTheStaffMemberSeesNoOne()
    {
        var w = Open(v => v.target = null);
        Assert.False(SeenAt(w, 3, 0));
    }

    [Fact]
    public void NoCatchWhileHeCannotActAndTheSweepsHoldDuringACatch()
    {
        var w = Open(v => { v.enableViewRotation = true; v.rotationRange = 10f; });
        // Detection mode disables his walking: standing in plain view, he is not caught.
        w.Room.Move.Enabled = false;
        w.Room.Player.Position = new Vector3(3, 0, 0);
        w.Room.Platform.RunFor(1f);
        Assert.Equal(0, w.Room.CaughtSounds);
        Assert.Equal(new Vector3(3, 0, 0), w.Room.Player.Position);

        w.Room.Move.Enabled = true;
        Assert.True(w.Room.Platform.RunUntil(() => w.Room.Move.IsCaught, 10));
        float held = w.Vision.rotationTime;
        w.Room.Platform.RunFor(PlayerMove.CaughtFreezeSeconds - 0.1f);
        Assert.Equal(held, w.Vision.rotationTime);   // the cone stays where it saw him
        Assert.Equal(1, w.Room.CaughtSounds);
        w.Room.Platform.RunFor(0.2f);
        Assert.True(w.Vision.rotationTime > held);
    }

    [Theory]
    // NPC at the origin (radius 5, facing right, sweeping 45 either way); the view 8 x 4.5 units half-size around the camera.
    [InlineData(12f, 0f, 5f, 0f, true)]       // she is off screen to the left, the detective 5 units from her: the mark shows
    [InlineData(0f, -7f, 2f, -3f, true)]      // off the top of the view
    [InlineData(12f, 0f, 7.5f, 0f, false)]    // out of her reach
    [InlineData(2f, 0f, 3f, 0f, false)]       // on screen: her own cone is in view
    [InlineData(-10f, 0f, -3f, 0f, false)]    // right behind her: no sweep turns that way
    public void AnOffScreenWatcherWhoseSweepCanReachHimShowsAMarkAtTheViewsEdge(float camX, float camY, float px, float py, bool shown)
    {
        SpriteDisplay mark = null;
        var w = Open(v =>
        {
            v.enableViewRotation = true;
            var o = v.SceneObject.Runtime.CreateObject("EdgeMark", v.SceneObject);
            mark = o.AddComponent<SpriteDisplay>();
            v.edgeMark = mark;
        });
        var cam = w.Room.AddCamera(4.5f);
        cam.SceneObject.Position = new Vector3(camX, camY, -10);
        w.Room.Move.Enabled = false;   // stand still, uncaught
        w.Room.Player.Position = new Vector3(px, py, 0);
        w.Room.Platform.Step(2);
        Assert.Equal(shown, w.Vision.EdgeMarkShown);
        if (!shown) return;
        var view = cam.ViewBounds;
        var at = mark.SceneObject.Position;
        Assert.InRange(at.X, view.Min.X, view.Max.X);
        Assert.InRange(at.Y, view.Min.Y, view.Max.Y);
        // On the edge she is beyond.
        var npc = w.Npc.Position;
        Assert.True(MathF.Abs(npc.X - view.Center.X) > view.Extents.X ? (at.X < view.Center.X) == (npc.X < view.Center.X) : (at.Y < view.Center.Y) == (npc.Y < view.Center.Y));
    }

    [Fact]
    public void TheCatchNoticeIsKeptInTheDialogueHistory()
    {
        using var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Office");
        game.Step(2);
        var history = game.Runtime.FindFirst<DialogueHistory>();
        game.Find("NpcLiJie").GetComponent<NPCVision2D>().Exposed();
        Assert.Contains(history.Entries, e => e.text == NPCVision2D.ExposedNotice);
    }

    [Fact]
    public void TheShadeBehindABlockerIsWhereHerOwnTestCannotSee()
    {
        SightShade shade = null;
        NPCVision2D watcher = null;
        var w = Open(v => { v.obstacleMask = Layers.Mask(WallLayer); watcher = v; }, extra: rt =>
        {
            var cabinet = rt.CreateObject("Cabinet");
            cabinet.Layer = WallLayer;
            cabinet.Position = new Vector3(3, 0, 0);
            cabinet.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
            shade = cabinet.AddComponent<SightShade>();
            shade.watcher = watcher;
        });
        Assert.NotNull(shade.Display);
        // Facing right, 90 degrees, radius 5: behind the cabinet, beside it, in front of it, out of reach, behind her.
        foreach (var (x, y, shaded) in new[] { (4.5f, 0f, true), (4.8f, 0.3f, true), (4.5f, 1.5f, false), (2f, 0f, false), (5.5f, 0f, false), (-3f, 0f, false) })
        {
            var p = new Vector2(x, y);
            Assert.True(shaded == shade.ShadedAt(p), $"({x}, {y}) should{(shaded ? "" : " not")} be shaded");
            if (shaded) Assert.False(w.Vision.Sees(new Vector3(p, 0), MathF.Atan2(y, x) * 180f / MathF.PI));
        }
        Assert.True(w.Vision.Sees(new Vector3(4.5f, 1.5f, 0), MathF.Atan2(1.5f, 4.5f) * 180f / MathF.PI));
    }

    [Theory]
    [InlineData(WallLayer, 0f, 1.75f)]       // straight at the wall: up to its near face
    [InlineData(WallLayer, 45f, 2.475f)]     // slanting: the face further along the ray
    [InlineData(WallLayer, 90f, 5f)]         // past the wall's end: the whole radius
    [InlineData(WallLayer, 180f, 5f)]        // behind her, where the cone may never look: still its reach
    [InlineData(WallLayer + 1, 0f, 5f)]      // the wall on a layer she sees through
    [InlineData(0, 0f, 5f)]                  // no obstacle layers at all
    public void TheReachAlongABearingIsWhereHerOwnTestStopsSeeing(int maskLayer, float bearing, float reach)
    {
        var w = Open(v => { v.obstacleMask = maskLayer == 0 ? 0 : Layers.Mask(maskLayer); v.viewAngle = 360f; }, extra: rt =>
        {
            var wall = rt.CreateObject("Wall");
            wall.Layer = WallLayer;
            wall.Position = new Vector3(2, 0, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 4f);
        });
        Assert.Equal(reach, w.Vision.ReachAlong(bearing), 2);

        // A step short of the reach she sees him, a step past it she does not; the cone looking elsewhere, never.
        float r = bearing * MathF.PI / 180f;
        var along = new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
        foreach (var (distance, facing, seen) in new[] { (reach - 0.05f, bearing, true), (reach + 0.05f, bearing, false), (reach - 0.05f, bearing + 180f, false) })
        {
            w.Vision.viewAngle = 90f;
            w.Vision.fixedViewDirection = facing;
            w.Room.Player.Position = along * distance;
            Assert.True(seen == w.Vision.SeesTarget, $"at {distance} along {bearing}, facing {facing}");
        }
    }
}
