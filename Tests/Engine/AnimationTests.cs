/*
 * Drives sprite animators from controller documents on a headless platform and reads back the
 * state, the parameters and the sprite shown. Time moves only when a test steps the platform, so a
 * parameter set between steps shows in the sprite after the next one. Most tests load the game's
 * own controllers; the last writes broken ones to a temporary folder and reads the error log.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class AnimationTests
{
    static HeadlessPlatform Platform() => new(new RuntimeOptions
    {
        ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
        DataPath = Path.Combine(Path.GetTempPath(), "haoli-anim-tests"),
    });

    /// <summary>
    /// Builds an object whose animator drives the display beside it. The one step at the end puts
    /// the controller into its start state, so callers can check the first sprite at once.
    /// </summary>
    static (HeadlessPlatform p, SpriteAnimator anim, SpriteDisplay display) Player()
    {
        var p = Platform();
        var o = p.Runtime.CreateObject("Player");
        var display = o.AddComponent<SpriteDisplay>();
        var anim = o.AddComponent<SpriteAnimator>();
        anim.Controller = p.Runtime.Resources.Load<AnimatorController>("Anim/Player");
        Assert.NotNull(anim.Controller);
        p.Step();
        return (p, anim, display);
    }

    [Fact]
    public void Player_walks_on_speed_and_cycles_its_frames()
    {
        var (p, anim, display) = Player();
        Assert.Equal("idle", anim.State);
        Assert.Equal("stand_0", display.Sprite.Name);
        p.RunFor(0.7f);                                   // 1.5 fps: second frame after 0.67 s
        Assert.Equal("stand_1", display.Sprite.Name);

        anim.SetFloat("speed", 0.3f);
        Assert.Equal(0.3f, anim.GetFloat("speed"));
        p.Step();
        Assert.Equal("walk", anim.State);
        Assert.Equal("walk_0", display.Sprite.Name);
        p.RunFor(0.26f);                                  // 8 fps: third frame after 0.25 s
        Assert.Equal("walk_2", display.Sprite.Name);
        // Together with the run before it this makes 0.51 s, and 0.51 × 8 is just past four
        // frames. The walk has shown 0 to 3 and is back at its first.
        p.RunFor(0.25f);
        Assert.Equal("walk_0", display.Sprite.Name);      // looped

        anim.SetFloat("speed", 0f);                       // any input walks; only none stands
        p.Step();
        Assert.Equal("idle", anim.State);
        Assert.Equal("stand_0", display.Sprite.Name);
    }

    [Fact]
    public void Frames_stand_still_while_paused_unless_counted_in_real_time()
    {
        var (p, anim, display) = Player();
        // At scale 0 the scaled clock stands. One second is longer than the 0.67 s the first frame
        // lasts, so the sprite would have changed had that time counted.
        p.Runtime.Time.Scale = 0;
        p.RunFor(1f);
        Assert.Equal("stand_0", display.Sprite.Name);
        anim.UseRealTime = true;
        p.RunFor(0.7f);
        Assert.Equal("stand_1", display.Sprite.Name);
    }

    [Fact]
    public void Portrait_state_selects_the_pose_and_unknown_names_are_ignored()
    {
        var p = Platform();
        var o = p.Runtime.CreateObject("Illustration1");
        var image = o.AddComponent<Image>();
        var anim = o.AddComponent<SpriteAnimator>();
        anim.Controller = p.Runtime.Resources.Load<AnimatorController>("Anim/Portrait");
        p.Step();
        Assert.Equal("pose_0", image.Sprite.Name);
        // State 0 asks for the pose already shown, which must hold; each later value must move
        // from the previous pose to its own within one step.
        for (int state = 0; state <= 5; state++)
        {
            anim.SetInteger("state", state);
            Assert.Equal(state, anim.GetInteger("state"));
            p.Step();
            Assert.Equal($"pose_{state}", image.Sprite.Name);
        }
        // The controller has no such parameters. Setting them stores nothing, so they read back as
        // zero, the pose stays at the 5 the loop ended on, and nothing above Info is logged.
        anim.SetInteger("mood", 4);
        anim.SetFloat("speed", 2);
        Assert.Equal(0, anim.GetInteger("mood"));
        Assert.Equal(0f, anim.GetFloat("speed"));
        p.Step();
        Assert.Equal("pose_5", image.Sprite.Name);
        Assert.DoesNotContain(p.LogSink.Entries, e => e.Level != LogLevel.Info);

        // An animator without a controller takes the call without throwing, keeps no value and has
        // no state.
        var bare = p.Runtime.CreateObject("Bare").AddComponent<SpriteAnimator>();
        bare.SetInteger("state", 3);
        Assert.Equal(0, bare.GetInteger("state"));
        Assert.Null(bare.State);
    }

    [Theory]
    [InlineData("lijie"), InlineData("xiaochen"), InlineData("laosun"), InlineData("xiaozhao"), InlineData("wanggong"), InlineData("liumin")]
    public void Staff_breathe_between_two_frames(string id)
    {
        var p = Platform();
        var o = p.Runtime.CreateObject(id);
        var display = o.AddComponent<SpriteDisplay>();
        o.AddComponent<SpriteAnimator>().Controller = p.Runtime.Resources.Load<AnimatorController>("Anim/Staff_" + id);
        p.Step();
        Assert.Equal(id + "_0", display.Sprite.Name);
        p.RunFor(1.01f);
        Assert.Equal(id + "_1", display.Sprite.Name);
        Assert.DoesNotContain(p.LogSink.Entries, e => e.Level != LogLevel.Info);
    }

    // Each bad document names what is wrong, so a content mistake is found from the log alone.
    [Theory]
    [InlineData("""{ "states": [ { "name": "a", "frames": [] } ], "transitions": [ { "from": "a", "to": "b" } ] }""", "unknown state 'b'")]
    [InlineData("""{}""", "missing \"states\"")]
    [InlineData("""[1]""", "must be a JSON object")]
    [InlineData("""{ "states": [ { "name": "a", "frames": "Sprite/x" } ] }""", "\"frames\" must be a list")]
    [InlineData("""{ "states": [ { "name": "a", "frames": [3] } ] }""", "frames are sprite paths")]
    [InlineData("""{ "states": [ { "name": "a", "frames": [], "loop": "yes" } ] }""", "\"loop\" must be true or false")]
    [InlineData("""{ "states": [ { "name": "a", "frames": [], "fps": "fast" } ] }""", "\"fps\" must be a number")]
    [InlineData("""{ "states": [ { "name": "a", "frames": [] } ], "start": 4 }""", "\"start\" must be text")]
    [InlineData("""{ "states": [ 7 ] }""", "expected an object")]
    public void A_broken_controller_is_an_error_naming_the_fault_and_no_controller(string json, string message)
    {
        // Each case gets a folder of its own, so cases cannot see each other's Bad.json. It
        // doubles as the resource root, which makes the document load as "Anim/Bad".
        var dir = Path.Combine(Path.GetTempPath(), "haoli-anim-bad", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Anim"));
        File.WriteAllText(Path.Combine(dir, "Anim", "Bad.json"), json);
        var p = new HeadlessPlatform(new RuntimeOptions { ResourceRoot = dir, DataPath = Path.Combine(dir, "data") });
        Assert.Null(p.Runtime.Resources.Load<AnimatorController>("Anim/Bad"));
        // One message must carry both the resource path and the fault; two separate log lines
        // would not pass.
        Assert.Contains(p.LogSink.Messages(LogLevel.Error), m => m.Contains("Anim/Bad") && m.Contains(message));
        Directory.Delete(dir, true);
    }
}
