/*
 * Checks how a pupil roves within an eye outline: where its targets may lie, how far each physics
 * step carries it and what happens when it starts outside. Build registers and loads a small scene
 * with an optional outline and a pupil, and the tests then advance frames and read the EyeMove
 * fields directly. Movement belongs to the physics step, so the relation between frame length and
 * physics step decides how many moves one frame makes. The last test loads the real eye templates
 * and checks their sizes, drawing order and motion.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Other;

[Collection("GameStatics")]
public class EyeMoveTests
{
    /// <summary>
    /// The cases differ in what the box can be measured from: a sprite, a line loop, an outline
    /// object with nothing drawn, or no outline object.
    /// </summary>
    public enum Outline { None, Sprite3x2, LineBox, Undrawn }

    /// <summary>A pupil at <paramref name="start"/>; the outline, if any, centred at (5, -2).</summary>
    static (HeadlessPlatform p, EyeMove eye) Build(Outline outline, Vector3 start, int? seed = 3)
    {
        var p = GameStatics.NewPlatform(seed: seed);
        EyeMove eye = null;
        // The scene is only built when LoadNow runs this callback, so eye is null until then and
        // must not be used earlier.
        p.Runtime.Scenes.Register("Eye", r =>
        {
            SceneObject shade = null;
            if (outline != Outline.None)
            {
                shade = r.CreateObject("Outline");
                shade.Position = new Vector3(5, -2, 0);
                // 300 by 200 pixels at 100 pixels per unit make the 3 by 2 box the tests expect,
                // centred on the object because the pivot is (0.5, 0.5).
                if (outline == Outline.Sprite3x2)
                    shade.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Texture(300, 200), new RectInt(0, 0, 300, 200), new Vector2(0.5f, 0.5f), 100);
                if (outline == Outline.LineBox)
                {
                    var line = shade.AddComponent<LineDisplay>();
                    // The points are relative to the object at (5, -2), so the loop spans x 3.5 to
                    // 6.5 and y -3 to -1, the same box as the sprite.
                    line.UseWorldSpace = false;
                    // With no width, the stroke adds nothing to the bounds and the size stays
                    // exactly 3 by 2.
                    line.StartWidth = line.EndWidth = 0;
                    line.SetPositions([new Vector3(-1.5f, -1, 0), new Vector3(1.5f, -1, 0), new Vector3(1.5f, 1, 0), new Vector3(-1.5f, 1, 0)]);
                }
            }
            var pupil = r.CreateObject("Pupil");
            pupil.Position = start;
            eye = pupil.AddComponent<EyeMove>();
            eye.eyeshade = shade;
        });
        Assert.True(p.Runtime.Scenes.LoadNow("Eye"));
        return (p, eye);
    }

    /// <summary>
    /// Compares x and y only, with a small margin for float rounding at the edges.
    /// </summary>
    static void Inside(Bounds box, Vector2 point) =>
        Assert.True(point.X >= box.Min.X - 1e-4f && point.X <= box.Max.X + 1e-4f && point.Y >= box.Min.Y - 1e-4f && point.Y <= box.Max.Y + 1e-4f,
            $"{point} outside {Maths.Format(box.Min)}..{Maths.Format(box.Max)}");

    /// <summary>
    /// The columns are the box centre, its width and height, and the target radius. The radius is
    /// 0.4 of the shorter side: 0.4 x 2 = 0.8 for the drawn outlines and 0.4 x 1 = 0.4 for the 2 by
    /// 1 fallback.
    /// </summary>
    [Theory]
    [InlineData(Outline.Sprite3x2, 5f, -2f, 3f, 2f, 0.8f)]
    [InlineData(Outline.LineBox, 5f, -2f, 3f, 2f, 0.8f)]
    [InlineData(Outline.Undrawn, 5f, -2f, 2f, 1f, 0.4f)]   // an outline with nothing drawn: 2 x 1 at its position
    [InlineData(Outline.None, 1f, 2f, 2f, 1f, 0.4f)]       // no outline: 2 x 1 where the pupil started
    public void Targets_lie_within_the_radius_and_the_box_and_the_pupil_stays_inside(Outline outline, float cx, float cy, float w, float h, float radius)
    {
        var (p, eye) = Build(outline, new Vector3(1, 2, 0.5f));
        p.Step();   // start-up; a frame shorter than a physics step
        var box = eye.eyeshadeBounds;
        Assert.Equal(new Vector2(cx, cy), new Vector2(box.Center.X, box.Center.Y));
        Assert.Equal(new Vector2(w, h), new Vector2(box.Size.X, box.Size.Y));
        Assert.Equal(radius, eye.moveRadius, 4);
        // The starting place is kept as it was, even where the box lies elsewhere and the pupil
        // will be pulled away from it.
        Assert.Equal(new Vector2(1, 2), eye.originalPosition);

        var targets = new HashSet<Vector2>();
        for (int i = 0; i < 3000; i++)
        {
            targets.Add(eye.target);
            Assert.True(Vector2.Distance(eye.target, new Vector2(cx, cy)) <= radius + 1e-4f, $"target {eye.target} farther than {radius}");
            Inside(box, eye.target);
            p.Step();
            // The first pass is exempt: in the rows with an outline the pupil starts outside the
            // box and needs a physics step before it is inside.
            if (i > 0) Inside(box, new Vector2(eye.SceneObject.Position.X, eye.SceneObject.Position.Y));
        }
        Assert.True(targets.Count > 20, $"only {targets.Count} targets in 50 s: the pupil does not rove");
        // The pupil started at z 0.5, so this shows that moving also flattens it to 0.
        Assert.Equal(0f, eye.SceneObject.Position.Z);
    }

    [Fact]
    public void A_pupil_outside_the_box_is_pulled_in_and_each_step_covers_six_percent_until_close_enough_for_a_new_target()
    {
        var (p, eye) = Build(Outline.Sprite3x2, new Vector3(20, 9, 3), seed: 11);
        p.Runtime.Time.PhysicsStep = 0.02f;
        p.FrameSeconds = 0.02f;   // one physics step per frame
        p.Step();                 // start-up, then the first step
        var box = eye.eyeshadeBounds;
        var at = eye.SceneObject.Position;
        // Easing alone could not do this: six percent of the roughly 15 units from x 20 to the box
        // would leave the pupil near 19. Being inside after one step shows that the position is
        // clamped to the box.
        Inside(box, new Vector2(at.X, at.Y));
        Assert.Equal(0f, at.Z);

        int picked = 0;
        for (int i = 0; i < 150; i++)
        {
            var before = new Vector2(eye.SceneObject.Position.X, eye.SceneObject.Position.Y);
            // Read before the step, because a step that ends close enough replaces the target, and
            // the move has to be judged against the old one.
            var target = eye.target;
            p.Step();
            var after = new Vector2(eye.SceneObject.Position.X, eye.SceneObject.Position.Y);
            var expected = before + (target - before) * 0.06f;
            Assert.True(Vector2.Distance(expected, after) < 1e-4f, $"step {i}: expected {expected}, got {after}");
            bool close = Vector2.Distance(after, target) < eye.stopDistance;
            // Exactly one of the two must hold: the pupil is close and the target has changed, or
            // it is not close and the target is the same.
            Assert.True(close != (eye.target == target), $"step {i}: {Vector2.Distance(after, target)} from the target, new target: {eye.target != target}");
            if (close) picked++;
        }
        // Guards the loop above, which would also pass if the pupil had never come close and the
        // choice of a new target had never been tried.
        Assert.True(picked > 0, "never close enough for a new target");

        // More than the whole way per step is held to the whole way: the pupil lands on its target.
        eye.smoothSpeed = 60f;
        // At 0.02 s per step a speed of 60 gives a fraction of 1.2, which is held to 1. The aim is
        // stored first because landing on it brings a new target.
        var aim = eye.target;
        p.Step();
        Assert.True(Vector2.Distance(aim, new Vector2(eye.SceneObject.Position.X, eye.SceneObject.Position.Y)) < 1e-4f);
    }

    [Fact]
    public void The_pupil_stands_still_while_the_game_is_paused()
    {
        var (p, eye) = Build(Outline.Sprite3x2, new Vector3(5, -2, 0));
        p.Step(30);
        p.Runtime.Time.Scale = 0f;
        var held = eye.SceneObject.Position;
        var target = eye.target;
        p.Step(120);
        Assert.Equal(held, eye.SceneObject.Position);
        Assert.Equal(target, eye.target);
        p.Runtime.Time.Scale = 1f;
        p.Step(5);
        // Moving again after the scale returns to 1 shows that the pause held the pupil, not that
        // it had come to rest.
        Assert.NotEqual(held, eye.SceneObject.Position);
    }

    [Fact]
    public void The_eye_templates_rove_inside_the_white_of_the_eye_under_the_lids()
    {
        using var game = new GameHarness();
        game.LoadSceneDocument("Eyes", """
            {"objects": [
              {"template": "Prefabs/GameData"},
              {"name": "MainCamera", "tag": "MainCamera", "position": [0, 0, -10], "components": [{"type": "Camera", "OrthographicSize": 5.4}]},
              {"template": "Prefabs/RovingEye", "name": "Eye", "position": [4, 1], "scale": [0.5, 0.5]},
              {"template": "Prefabs/EyePoster", "name": "Poster", "position": [-3, 0]}
            ]}
            """);
        game.Step();
        // Both eyes have the same proportions, 0.64 high for 1 wide: 1.24 x 0.64 = 0.7936. The
        // first takes its scale from the scene document, the second from its place in the poster
        // template.
        foreach (var (path, size) in new[] { ("Eye", new Vector2(1f, 0.64f)), ("Poster/RovingEye", new Vector2(1.24f, 0.7936f)) })
        {
            var eye = game.Find(path);
            var move = eye.FindChild("Pupil").GetComponent<EyeMove>();
            Assert.Same(eye.FindChild("Outline"), move.eyeshade);
            Assert.Equal(size.X, move.eyeshadeBounds.Size.X, 3);
            Assert.Equal(size.Y, move.eyeshadeBounds.Size.Y, 3);
            int Order(string part) => eye.FindChild(part).GetComponent<SpriteDisplay>().SortingOrder;
            Assert.True(Order("Outline") < Order("Pupil") && Order("Pupil") < Order("Lids"), "the pupil must be drawn over the white and under the lids");
        }
        var pupil = game.Find("Poster/RovingEye/Pupil");
        var box = pupil.GetComponent<EyeMove>().eyeshadeBounds;
        var seen = new HashSet<Vector2>();
        for (int i = 0; i < 600; i++)
        {
            game.Step();
            var at = new Vector2(pupil.Position.X, pupil.Position.Y);
            Inside(box, at);
            seen.Add(at);
        }
        // Counts distinct positions over 600 frames, so a pupil that stood still or only jumped
        // now and then would fail.
        Assert.True(seen.Count > 300, "the poster's eye does not move");
        // Empty logs show that the templates load and run with nothing reported as missing.
        Assert.Empty(game.LogSink.Messages(LogLevel.Warning));
        Assert.Empty(game.LogSink.Messages(LogLevel.Error));
    }
}
