/*
 * Checks the physics world: trigger reports, ray and point queries, moving bodies, boxes fitted to
 * sprites, and stepping without allocation. Each test makes its own platform, so no world is
 * shared, and fills it through Box, Player or Prop. Trigger hooks are heard only after frames have
 * run, so tests step before they read a log; queries also answer right after code has moved an
 * object. A player carries two colliders, so one crossing of an area gives two enters and two
 * leaves, which explains the many counts of 2 and 4.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class PhysicsTests
{
    /// <summary>Counts trigger reports, as the level exits and clue areas do.</summary>
    public sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Enters minus leaves: it gets back to 0 only when each enter has had its leave, and a
        /// surplus leave would take it below.
        /// </summary>
        public int Inside;
        /// <summary>
        /// An enter notes name and tag, a leave only the name; an object without a tag of its own
        /// reads "Untagged".
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { Inside++; Events.Add("enter " + other.SceneObject.Name + " " + other.SceneObject.Tag); }
        protected override void OnTriggerLeave(Collider other) { Inside--; Events.Add("leave " + other.SceneObject.Name); }
    }

    static HeadlessPlatform Platform() =>
        new(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "haoli-physics-tests") });

    /// <summary>
    /// The position is the centre, so the edges lie half the size away on each side. No Body2D is
    /// added, which makes the collider static.
    /// </summary>
    static SceneObject Box(Runtime rt, string name, Vector2 pos, Vector2 size, bool trigger = false, int layer = 0)
    {
        var o = rt.CreateObject(name);
        o.Position = new Vector3(pos, 0);
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    // A player like the game's: dynamic, rotation locked, two colliders, tagged "Player".
    static (SceneObject player, Body2D body) Player(Runtime rt, Vector2 pos)
    {
        var o = rt.CreateObject("Player");
        o.Tag = "Player";
        o.Position = new Vector3(pos, 0);
        var body = o.AddComponent<Body2D>();
        body.FreezeRotation = true;
        o.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 1f);
        // The circle sits on the box's lower edge and is just as wide, 0.3 to each side, so both
        // colliders reach an upright edge at the same x.
        var feet = o.AddComponent<CircleCollider>();
        feet.Radius = 0.3f;
        feet.Offset = new Vector2(0, -0.5f);
        return (o, body);
    }

    [Fact]
    public void Player_with_two_colliders_walking_through_an_area_enters_and_leaves_twice_on_both_sides()
    {
        var p = Platform();
        var rt = p.Runtime;
        // The area spans x 4 to 6, so the player, 0.3 wide to each side, touches it from about x
        // 3.7 and has left it at about 6.3.
        var zone = Box(rt, "Exit", new Vector2(5, 0), new Vector2(2, 4), trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var (player, body) = Player(rt, Vector2.Zero);
        var playerLog = player.AddComponent<TriggerLog>();
        body.Velocity = new Vector2(8, 0);

        // RunUntil is true only if the condition came about within the given frames, so an enter
        // that never comes fails here instead of hanging.
        Assert.True(p.RunUntil(() => zoneLog.Inside == 2, 120));
        Assert.Equal(["enter Player Player", "enter Player Player"], zoneLog.Events);
        Assert.Equal(["enter Exit Untagged", "enter Exit Untagged"], playerLog.Events);
        body.Velocity = Vector2.Zero;
        p.Step(30);   // standing inside: no repeats
        Assert.Equal(2, zoneLog.Events.Count);
        body.Velocity = new Vector2(8, 0);

        Assert.True(p.RunUntil(() => zoneLog.Inside == 0, 120));
        Assert.Equal(4, zoneLog.Events.Count);
        Assert.Equal(0, playerLog.Inside);
        Assert.True(player.Position.X > 6);
    }

    [Fact]
    public void Leaving_the_world_reports_a_leave_to_the_other_side()
    {
        // Four ways for the player's colliders to drop out of the world without moving away. The
        // name of each is passed as the assertion message, to tell which one failed.
        var cases = new (string how, Action<SceneObject> act)[]
        {
            ("destroy", o => o.Destroy()),
            ("destroy now", o => o.DestroyNow()),
            ("deactivate", o => o.SetActive(false)),
            ("disable collider", o => { var cs = new List<Collider>(); o.GetComponents(cs); foreach (var c in cs) c.Enabled = false; }),
        };
        foreach (var (how, act) in cases)
        {
            var p = Platform();
            var rt = p.Runtime;
            var zone = Box(rt, "Clue", Vector2.Zero, new Vector2(4, 4), trigger: true);
            // The log sits on the area because the player may be gone by the time the leaves are
            // due.
            var log = zone.AddComponent<TriggerLog>();
            var (player, _) = Player(rt, Vector2.Zero);
            p.Step(3);
            Assert.True(log.Inside == 2, how);
            act(player);
            p.Step(3);
            Assert.True(log.Inside == 0, how);
            // Two enters and two leaves: a leave sent twice would show here.
            Assert.True(log.Events.Count == 4, how);
        }
    }

    [Fact]
    public void The_area_itself_being_disabled_tells_the_player_and_a_teleport_out_is_a_leave()
    {
        var p = Platform();
        var rt = p.Runtime;
        var zone = Box(rt, "Clue", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var (player, _) = Player(rt, Vector2.Zero);
        var log = player.AddComponent<TriggerLog>();
        p.Step(2);
        Assert.Equal(2, log.Inside);

        // The player jumps without ever crossing the edge at x 2, so the leave has to follow from
        // the new position alone.
        player.Position = new Vector3(50, 0, 0);   // caught: sent back to the spawn point
        p.Step(2);
        Assert.Equal(0, log.Inside);
        player.Position = Vector3.Zero;
        p.Step(2);
        Assert.Equal(2, log.Inside);

        // This time the collider of the other object goes away, and the player still has to hear a
        // leave for each of its own two.
        zone.GetComponent<BoxCollider>().Enabled = false;
        p.Step(2);
        Assert.Equal(0, log.Inside);
    }

    [Fact]
    public void Static_colliders_report_nothing_to_each_other_and_a_moved_static_area_finds_the_player()
    {
        var p = Platform();
        var rt = p.Runtime;
        var wall = Box(rt, "Wall", Vector2.Zero, new Vector2(2, 2));
        // Wall and area cover the same square, but neither has a body, so no pair of them may be
        // reported. The player stands 20 units off.
        var zone = Box(rt, "Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var (player, _) = Player(rt, new Vector2(20, 0));
        p.Step(3);
        Assert.Empty(log.Events);

        zone.Position = new Vector3(20, 0, 0);
        // Asked before any step. The area now spans x 19 to 21 and the player only 19.7 to 20.3,
        // so at 20.9 the area is the only possible answer.
        Assert.Same(zone.GetComponent<BoxCollider>(), rt.Physics.OverlapPoint(new Vector2(20.9f, 0), Layers.All));
        p.Step(2);
        Assert.Equal(2, log.Inside);
    }

    [Fact]
    public void Rays_are_blocked_only_by_colliders_on_the_mask()
    {
        var p = Platform();
        var rt = p.Runtime;
        const int wallLayer = 8, playerLayer = 9;
        Box(rt, "Wall", new Vector2(3, 0), new Vector2(1, 4), layer: wallLayer);
        Box(rt, "Target", new Vector2(6, 0), new Vector2(1, 1), layer: playerLayer);

        // The wall's near face is at 3 - 0.5 = 2.5, which gives the distance and the point below;
        // the normal points back towards the start of the ray.
        var blocked = rt.Physics.Raycast(Vector2.Zero, new Vector2(1, 0), 6, Layers.Mask(wallLayer));
        Assert.Equal("Wall", blocked.Collider?.SceneObject.Name);
        Assert.Equal(2.5f, blocked.Distance, 3);
        Assert.Equal(new Vector2(-1, 0), blocked.Normal);
        Assert.Equal(2.5f, blocked.Point.X, 3);

        // No object is on layer 10, so the ray finds nothing and the Collider of the result is
        // null.
        Assert.Null(rt.Physics.Raycast(Vector2.Zero, new Vector2(1, 0), 6, Layers.Mask(playerLayer + 1)).Collider);
        // The wall stands in between, but its layer is not on the mask, so the ray passes through
        // to the target.
        Assert.Equal("Target", rt.Physics.Raycast(Vector2.Zero, new Vector2(1, 0), 6, Layers.Mask(playerLayer)).Collider?.SceneObject.Name);
        Assert.Null(rt.Physics.Raycast(Vector2.Zero, new Vector2(1, 0), 2.4f, Layers.All).Collider);   // too short

        var hits = new List<RaycastHit>();
        // Returns the number of hits and fills the list with the nearest first. The direction has
        // length 2, so callers need not normalise it.
        Assert.Equal(2, rt.Physics.RaycastAll(Vector2.Zero, new Vector2(2, 0), 100, Layers.All, hits));
        Assert.Equal(["Wall", "Target"], hits.Select(h => h.Collider.SceneObject.Name));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_hits_it_at_distance_zero_and_a_zero_ray_is_a_point_test()
    {
        var p = Platform();
        var rt = p.Runtime;
        Box(rt, "Button", new Vector2(0, 0), new Vector2(2, 1));
        var circle = rt.CreateObject("Clue");
        circle.Position = new Vector3(0, 5, 0);
        var cc = circle.AddComponent<CircleCollider>();
        cc.Radius = 1;
        cc.IsTrigger = true;

        // The start lies within the button, so the hit is the start itself at distance 0, whatever
        // the direction.
        var inside = rt.Physics.Raycast(new Vector2(0.5f, 0.2f), new Vector2(0, -1), 10, Layers.All);
        Assert.Equal("Button", inside.Collider?.SceneObject.Name);
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(new Vector2(0.5f, 0.2f), inside.Point);

        // Zero direction and zero length test the point alone: it is about 0.58 from the circle's
        // centre, within the radius of 1.
        var tap = rt.Physics.Raycast(new Vector2(0.3f, 5.5f), Vector2.Zero, 0, Layers.All);
        Assert.Equal("Clue", tap.Collider?.SceneObject.Name);   // triggers are found by queries
        Assert.Null(rt.Physics.Raycast(new Vector2(3, 3), Vector2.Zero, 0, Layers.All).Collider);

        // Above the button, looking down: hit at its top edge; looking up from inside the button reaches the clue too.
        Assert.Equal(1.5f, rt.Physics.Raycast(new Vector2(0, 2), new Vector2(0, -1), 10, Layers.All).Distance, 3);
        var hits = new List<RaycastHit>();
        rt.Physics.RaycastAll(Vector2.Zero, new Vector2(0, 1), 10, Layers.All, hits);
        // The button holds the start, hence 0; the circle's lowest point is at 5 - 1 = 4. Rounding
        // keeps the exact comparison from failing on float noise.
        Assert.Equal([("Button", 0f), ("Clue", 4f)], hits.Select(h => (h.Collider.SceneObject.Name, MathF.Round(h.Distance, 3))));

        // The clue is a trigger, so with this off a point at its very centre finds nothing.
        rt.Physics.QueriesHitTriggers = false;
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(0, 5), Layers.All));
    }

    [Fact]
    public void Point_tests_include_edges_respect_the_mask_and_follow_moves_made_by_code()
    {
        var p = Platform();
        var rt = p.Runtime;
        var a = Box(rt, "A", Vector2.Zero, new Vector2(2, 2), layer: 3);
        // B spans x 0 to 2 and overlaps A, which spans -1 to 1, so (0.5, 0) lies in both and only
        // the mask tells them apart.
        Box(rt, "B", new Vector2(1, 0), new Vector2(2, 2), layer: 4);
        var found = new List<Collider>();

        Assert.Equal(2, rt.Physics.OverlapPointAll(new Vector2(0.5f, 0), Layers.All, found));
        Assert.Equal("A", rt.Physics.OverlapPoint(new Vector2(-1, 1), Layers.All)?.SceneObject.Name);   // corner
        Assert.Equal("B", rt.Physics.OverlapPoint(new Vector2(0.5f, 0), Layers.Mask(4))?.SceneObject.Name);
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(0.5f, 0), Layers.Mask(5)));

        a.Position = new Vector3(10, 0, 0);   // no step in between
        Assert.Equal("A", rt.Physics.OverlapPoint(new Vector2(10, 0), Layers.Mask(3))?.SceneObject.Name);
        // A change of layer counts at once, like the move above: the old mask loses the box
        // without a step.
        a.Layer = 5;
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(10, 0), Layers.Mask(3)));
        // The width grows from 2 to 6 around x 10, so the box reaches x 13; unscaled it would end
        // at 11 and miss 12.9.
        a.LocalScale = new Vector3(3, 1, 1);
        Assert.NotNull(rt.Physics.OverlapPoint(new Vector2(12.9f, 0), Layers.Mask(5)));
    }

    [Fact]
    public void A_box_added_at_run_time_takes_its_size_and_world_bounds()
    {
        var p = Platform();
        var rt = p.Runtime;
        var button = rt.CreateObject("fbutton1");
        button.Position = new Vector3(4, 2, 1);
        p.Step();
        var box = button.AddComponent<BoxCollider>();
        box.Size = new Vector2(3, 1);
        p.Step();

        // A 3 by 1 box around (4, 2) spans x 2.5 to 5.5 and y 1.5 to 2.5, so this point is just
        // inside and x 5.6 just outside.
        Assert.Same(box, rt.Physics.OverlapPoint(new Vector2(5.4f, 2.4f), Layers.All));
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(5.6f, 2), Layers.All));
        // The bounds are flat: both corners take the object's own z of 1.
        Assert.Equal(new Vector3(2.5f, 1.5f, 1), box.Bounds.Min);
        Assert.Equal(new Vector3(5.5f, 2.5f, 1), box.Bounds.Max);

        // A quarter turn swaps the sides, so 3 wide by 1 high reads as 1 by 3, without a step.
        button.Angle = 90;   // bounds turn with the object
        Assert.Equal(3f, box.Bounds.Size.Y, 3);
        Assert.Equal(1f, box.Bounds.Size.X, 3);

        // A body added after the collider takes it along; disabling the body leaves the collider static.
        var body = button.AddComponent<Body2D>();
        // Half a second at 2 units a second takes it from y 2 to about 1. The narrow range leaves
        // no room for a fall on top of that.
        body.Velocity = new Vector2(0, -2);
        p.RunFor(0.5f);
        Assert.InRange(button.Position.Y, 0.9f, 1.1f);
        body.Enabled = false;
        p.RunFor(0.5f);
        Assert.InRange(button.Position.Y, 0.9f, 1.1f);
        Assert.Same(box, rt.Physics.OverlapPoint(new Vector2(4, button.Position.Y), Layers.All));
    }

    [Fact]
    public void A_body_driven_by_velocity_stops_at_a_wall_and_passes_where_layers_do_not_collide()
    {
        // Both runs use the same scene and speed; only the layer setting differs, so it alone
        // decides whether the wall stops the player.
        foreach (bool collide in new[] { true, false })
        {
            var p = Platform();
            var rt = p.Runtime;
            Box(rt, "Wall", new Vector2(3, 0), new Vector2(1, 10), layer: 2);
            var (player, body) = Player(rt, Vector2.Zero);
            player.Layer = 1;
            rt.Physics.SetLayersCollide(1, 2, collide);
            // Set as (1, 2) and read as (2, 1): the setting holds for the pair in either order.
            Assert.Equal(collide, rt.Physics.LayersCollide(2, 1));
            body.Velocity = new Vector2(5, 0);
            p.RunFor(2f);

            if (collide)
            {
                // Wall face at 2.5, player half width 0.3: it rests against the face and loses its speed.
                Assert.InRange(player.Position.X, 2.1f, 2.21f);
                Assert.True(body.Velocity.Length() < 0.1f);
                Assert.Equal(0f, player.Angle, 3);
            }
            else Assert.True(player.Position.X > 8);
        }
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_step()
    {
        var p = Platform();
        var rt = p.Runtime;
        var zone = Box(rt, "Zone", new Vector2(1, 0), new Vector2(1, 1), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var (player, body) = Player(rt, new Vector2(-3, 0));
        body.Velocity = new Vector2(4, 0);
        rt.Time.Scale = 0;
        p.Step(120);
        // Compared exactly: 120 frames at scale 0 must not move the body at all, although its
        // velocity is set.
        Assert.Equal(-3f, player.Position.X);
        Assert.Empty(log.Events);

        rt.Time.Scale = 1;
        // With time running again, 1.1 seconds at speed 4 lead from x -3 to about 1.4, inside the
        // area that spans 0.5 to 1.5.
        p.RunFor(1.1f);
        Assert.True(player.Position.X > 0.9f);
        Assert.Equal(2, log.Inside);
    }

    [Fact]
    public void Settings_from_a_document_apply_when_the_object_comes_to_life()
    {
        var p = Platform();
        var rt = p.Runtime;
        // The settings are applied by type and property name, so renaming a component or one of
        // these properties breaks such documents.
        var t = Template.FromJson("""
        { "root": { "name": "Mover", "tag": "Player", "layer": 6, "position": [0, 0],
            "components": [
              { "type": "Body2D", "Kind": "Kinematic", "Velocity": [2, 0], "FreezeRotation": true },
              { "type": "PolygonCollider", "Points": [[0, 0], [2, 0], [2, 2], [1, 0.5], [0, 2]], "Offset": [-1, -1] },
              { "type": "CircleCollider", "Radius": 0.25, "Offset": [0, 3], "IsTrigger": true } ] } }
        """);
        var o = rt.Instantiate(t);
        var body = o.GetComponent<Body2D>();
        Assert.Equal(BodyKind.Kinematic, body.Kind);
        Assert.Equal(new Vector2(2, 0), body.Velocity);

        // Concave outline: the notch between the two points is empty.
        Assert.NotNull(rt.Physics.OverlapPoint(new Vector2(-0.9f, 0.5f), Layers.Mask(6)));
        // With the offset the notch reaches down to (0, -0.5), so this point is in the gap. A
        // convex hull around the points would wrongly cover it.
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(0, 0.5f), Layers.Mask(6)));
        // The circle's centre is at (0, 3) and its radius 0.25, so 3.2 is still inside; IsTrigger
        // shows that the hit is the circle and not the polygon.
        Assert.True(rt.Physics.OverlapPoint(new Vector2(0, 3.2f), Layers.Mask(6))?.IsTrigger);

        p.RunFor(1f);
        Assert.InRange(o.Position.X, 1.9f, 2.1f);
    }

    [Fact]
    public void A_failing_trigger_hook_is_logged_and_the_other_side_still_hears()
    {
        var p = Platform();
        var rt = p.Runtime;
        var zone = Box(rt, "Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        // The throwing hook sits on the area and the log on the player, so a count of 2 shows that
        // neither exception kept the player's own hook from running.
        zone.AddComponent<Thrower>();
        var (player, _) = Player(rt, Vector2.Zero);
        var log = player.AddComponent<TriggerLog>();
        p.Step(2);
        Assert.Equal(2, log.Inside);
        // The exception ends up as an error in the log and does not escape from the step.
        Assert.Contains(p.LogSink.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void Steady_stepping_with_triggers_walls_and_queries_allocates_nothing()
    {
        var p = Platform();
        var rt = p.Runtime;
        Box(rt, "Wall", new Vector2(0, 6), new Vector2(20, 1));
        Box(rt, "Wall", new Vector2(0, -6), new Vector2(20, 1));
        var zones = new List<TriggerCount>();
        for (int i = 0; i < 4; i++) zones.Add(Box(rt, "Zone", new Vector2(-6 + i * 4, 0), new Vector2(2, 12), trigger: true).AddComponent<TriggerCount>());
        var bodies = new List<Body2D>();
        for (int i = 0; i < 6; i++) bodies.Add(Player(rt, new Vector2(-8 + i * 3, -3 + i)).body);
        // Both lists are made once and refilled by the queries; a new list per frame would count
        // as an allocation.
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        // Shared by both runs, so the measured one carries on with the walking pattern where the
        // warm-up stopped.
        int frame = 0;
        void Run(int frames)
        {
            // frame / 90 is a whole-number division, so each body turns round every 90 frames.
            // Neighbours walk in opposite directions, and even ones press upwards while odd ones
            // press downwards.
            for (int f = 0; f < frames; f++, frame++)
            {
                // Walk back and forth through the zones, pressing diagonally against the walls.
                for (int i = 0; i < bodies.Count; i++)
                    bodies[i].Velocity = new Vector2(((frame / 90 + i) % 2 == 0 ? 8 : -8), i % 2 == 0 ? 3 : -3);
                rt.Physics.Raycast(new Vector2(-10, 0), new Vector2(1, 0), 20, Layers.All);
                rt.Physics.RaycastAll(new Vector2(0, -10), new Vector2(0, 1), 20, Layers.All, hits);
                rt.Physics.OverlapPointAll(new Vector2(-6, 0), Layers.All, found);
                p.Step();
            }
        }
        Run(600);   // warm up: pair sets, contacts, JIT
        // Enters from the warm-up are taken off later, so only those of the measured run count.
        int before = 0;
        foreach (var z in zones) before += z.Enters;
        // The counter covers the current thread only, so work done on another thread would go
        // unnoticed.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        int after = 0;
        foreach (var z in zones) after += z.Enters;
        // Keeps the test from passing idly: no allocation proves little unless triggers fired
        // meanwhile. The message is built after the measurement and does not disturb it.
        Assert.True(after - before > 20, $"only {after - before} enters while measuring");
    }

    /// <summary>
    /// Counts in plain integers because the hooks run inside the measurement; TriggerLog joins
    /// strings and would allocate on each event.
    /// </summary>
    sealed class TriggerCount : Component
    {
        public int Enters, Leaves;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerLeave(Collider other) => Leaves++;
    }

    /// <summary>
    /// Throws on each enter, to show what a failing hook does to the rest of the step.
    /// </summary>
    sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    // A prop: the sprite (200 x 100 px at 100 px a unit) on an object scaled 2, fitted box set before
    // the sprite and the object entering the world, as a room document does it.
    static (SceneObject prop, BoxCollider box) Prop(Runtime rt, Vector2 pivot, bool withSprite = true)
    {
        var o = rt.CreateObject("Prop");
        // Switched off while being put together and on again at the end, so the box enters the
        // world with sprite and scale already in place.
        o.SetActive(false);
        o.Position = new Vector3(10, 0, 0);
        o.LocalScale = new Vector3(2, 2, 1);
        var box = o.AddComponent<BoxCollider>();
        box.FitToSprite = true;
        var display = o.AddComponent<SpriteDisplay>();
        // 200 x 100 pixels at 100 per unit make 2 x 1 units; the object's scale of 2 turns that
        // into 4 x 2 in the world.
        if (withSprite) display.Sprite = new Sprite(new Texture(200, 100), new RectInt(0, 0, 200, 100), pivot, 100f);
        o.SetActive(true);
        return (o, box);
    }

    [Fact]
    public void A_box_fitted_to_the_sprite_covers_the_sprite_scaled_and_a_size_set_by_hand_wins()
    {
        var rt = Platform().Runtime;

        var (_, centred) = Prop(rt, new Vector2(0.5f, 0.5f));
        // Size is in the object's own units, before scaling, hence 2 x 1 and not 4 x 2.
        Assert.Equal(new Vector2(2, 1), centred.Size);
        // The box reaches 2 units to each side of x 10, so its near face is at 8.
        Assert.Equal(8f, rt.Physics.Raycast(Vector2.Zero, new Vector2(1, 0), 20).Distance, 3);   // 4 wide around x 10
        Assert.Same(centred, rt.Physics.OverlapPoint(new Vector2(10, 0.9f)));
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(10, 1.1f)));
        // The next prop takes the same place in the same world, so this one must be gone at once
        // or the queries could find it.
        centred.SceneObject.DestroyNow();

        // A pivot at the bottom: the box still lies on the picture, above the pivot.
        var (_, bottom) = Prop(rt, new Vector2(0.5f, 0f));
        Assert.Same(bottom, rt.Physics.OverlapPoint(new Vector2(10, 1.9f)));
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(10, -0.1f)));
        // The picture reaches from y 0 to 2 with its pivot at the bottom, so the centre of the box
        // lies 1 above the object.
        Assert.Equal(new Vector3(10, 1, 0), bottom.Bounds.Center);

        // Setting a size ends the fitting and also drops the shift that came from the pivot: the
        // box is centred on the object again, 1 unit high after scaling, and y 1.9 misses it.
        bottom.Size = new Vector2(0.5f, 0.5f);
        Assert.False(bottom.FitToSprite);
        Assert.Equal(new Vector3(10, 0, 0), bottom.Bounds.Center);
        Assert.Null(rt.Physics.OverlapPoint(new Vector2(10, 1.9f)));
        bottom.SceneObject.DestroyNow();

        var (_, bare) = Prop(rt, default, withSprite: false);
        // With nothing to fit to, the box keeps a size of 1 by 1 instead of shrinking to nothing.
        Assert.Equal(Vector2.One, bare.Size);
    }
}
