using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// Nothing the player must see stays hidden under the on-screen controls. The controls keep to the
/// screen's edges, but the camera follows the detective over the whole room, so everything in it
/// passes under an edge some time (and the rooms' doors, mid-way up their side walls, stand at a
/// screen corner whenever the camera rests at a room's corner): then the control, plate or card
/// over it turns see-through. The walk puts the detective on every spot of the room, with the camera where the
/// following comes to rest, and checks each control's rectangle against the detective, the staff,
/// their cones (sampled over the rectangle, as the staff's sight has them), the clue objects and
/// the doors.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ControlCornersTests
{
    public static readonly TheoryData<string, int, int> Rooms = new()
    {
        { "Office", 1920, 1080 }, { "DataRoom", 1920, 1080 }, { "Lab", 1920, 1080 },
        { "Office", 1024, 768 }, { "DataRoom", 1024, 768 }, { "Lab", 1024, 768 },
    };

    // Every control, plate and card drawn over a room.
    static readonly string[] Controls =
    [
        "MainCanvas/Joystick", "MainCanvas/MoveHint", "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace",
        "MainCanvas/ButtonBug", "MainCanvas/UseTestPaper", "MainCanvas/ButtonNotebook", "MainCanvas/ButtonPause",
        "MainCanvas/BugCount", "HistoryCanvas/ButtonOpen", "IntroCanvas/BugIntro",
    ];

    const float Step = 1.25f;

    sealed record Room(GameHarness Game, Camera Camera, Bounds Area, Bounds Walk, List<(string Name, SpriteDisplay Sprite, bool Corner)> Things,
        List<NPCVision2D> Cones, List<(string Path, UiRect Rect, GiveWay Way)> Controls);

    static Room Open(string scene, int width, int height)
    {
        var game = new GameHarness(shippedScenes: true);
        game.Platform.Input.SetScreenSize(width, height);
        game.LoadScene(scene);
        game.Step();
        var rt = game.Runtime;
        var things = new List<(string, SpriteDisplay, bool)>();
        things.Add(("the detective", rt.Find("Player").GetComponent<SpriteDisplay>(), false));
        var staff = new List<NPCVision2D>();
        rt.FindAll(staff);
        // The walk teleports the detective through the cones: nobody sends him back meanwhile.
        foreach (var s in staff) s.target = null;
        things.AddRange(staff.Select(s => ("staff member " + s.SceneObject.Name, s.GetComponent<SpriteDisplay>(), true)));
        var clues = new List<ClueItem>();
        rt.FindAll(clues);
        things.AddRange(clues.Select(c => ("clue object " + c.SceneObject.Name, c.GetComponent<SpriteDisplay>(), true)));
        var sprites = new List<SpriteDisplay>();
        rt.FindAll(sprites);
        things.AddRange(sprites.Where(s => s.SceneObject.Name.EndsWith("Door")).Select(s => ("door " + s.SceneObject.Name, s, true)));
        Assert.True(things.Count(t => t.Item1.StartsWith("door")) >= 1, "no door found in " + scene);

        var controls = new List<(string, UiRect, GiveWay)>();
        foreach (var path in Controls)
        {
            var o = rt.Find(path);
            if (o == null && path.StartsWith("IntroCanvas") && scene != "Office") continue;
            Assert.True(o != null, path + " is missing in " + scene);
            controls.Add((path, o.GetComponent<UiRect>(), o.GetComponent<GiveWay>()));
        }
        var area = (rt.Find("CameraAreaPhone") ?? rt.Find("CameraArea")).GetComponent<SpriteDisplay>().Bounds;
        var walk = rt.Find("MoveArea").GetComponent<SpriteDisplay>().Bounds;
        return new Room(game, Camera.Main(rt), area, walk, things, staff, controls);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_control_gives_way_to_what_lies_under_it_wherever_the_camera_follows_the_detective(string scene, int width, int height)
    {
        var room = Open(scene, width, height);
        using var game = room.Game;
        var player = game.Find("Player");
        var target = player.FindChild("CameraTarget") ?? player;
        var faults = new List<string>();
        var gaveWay = new HashSet<string>();
        int spots = 0;
        for (float x = room.Walk.Min.X; x <= room.Walk.Max.X + 0.01f; x += Step)
            for (float y = room.Walk.Min.Y; y <= room.Walk.Max.Y + 0.01f; y += Step)
            {
                player.Position = new Vector3(x, y, player.Position.Z);
                var rest = Vector3.Clamp(target.Position, room.Area.Min, room.Area.Max);
                var cam = room.Camera.SceneObject;
                cam.Position = new Vector3(rest.X, rest.Y, cam.Position.Z);
                ShowAll(room);
                game.Step();
                spots++;
                foreach (var (path, rect, way) in room.Controls)
                {
                    if (!rect.SceneObject.ActiveInHierarchy) continue;
                    var under = Under(room, rect);
                    if (under == null) continue;
                    // The cones turn in the physics step; a control may see the turn a frame late,
                    // which its fade (many frames long) never shows.
                    if (way == null || !(way.Covering || GivesWayNextFrame(game, way)))
                        faults.Add($"{under} under {path} with the camera at {Maths.Format(room.Camera.SceneObject.Position)}, and it does not give way");
                    else gaveWay.Add(path);
                }
            }
        Assert.True(spots > 100, $"only {spots} spots walked");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
        // The walk reached the edges: the edge controls had something under them somewhere.
        Assert.Contains("MainCanvas/ButtonInteract", gaveWay);
        Assert.Contains("MainCanvas/Joystick", gaveWay);
    }

    // The detection hint shows only in the detection view, where the camera stands still: it must
    // stay readable, so it keeps clear of everything instead of fading.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_detection_hint_covers_nothing_in_the_labs_detection_view(int width, int height)
    {
        var room = Open("Lab", width, height);
        using var game = room.Game;
        game.Runtime.FindFirst<TestPaperManager>().EnterDetectionMode();
        game.RunFor(0.5f);
        var hint = game.Find("MainCanvas/DetectionHint").GetComponent<UiRect>();
        Assert.True(hint.GetComponent<Image>().Enabled, "the hint is not shown in detection mode");
        Assert.Null(hint.GetComponent<GiveWay>());
        var (min, max) = Hidden(hint, room.Camera);
        var probes = new List<Collider>();
        game.Runtime.FindAll(probes);
        var touch = game.Runtime.FindFirst<TouchDetectionSystem>();
        var pictures = room.Things.Select(t => (t.Name, t.Sprite.Bounds))
            .Concat(probes.Where(c => (Layers.Bit(c.SceneObject.Layer) & touch.detectableLayers) != 0)
                          .Select(c => (c.SceneObject.Name, c.SceneObject.GetComponent<SpriteDisplay>().Bounds)));
        foreach (var (name, b) in pictures)
            Assert.False(b.Min.X < max.X && min.X < b.Max.X && b.Min.Y < max.Y && min.Y < b.Max.Y, name + " lies under the detection hint");
    }

    [Fact]
    public void A_control_over_a_staff_member_fades_and_comes_back_when_the_spot_is_clear()
    {
        var room = Open("Office", 1920, 1080);
        using var game = room.Game;
        var (_, rect, way) = room.Controls.Single(c => c.Path == "MainCanvas/ButtonNotebook");
        var staff = room.Cones[0];
        staff.showVisionInGame = false;   // the figure alone
        // Put the camera so that the staff member stands right under the control.
        var (min, max) = Hidden(rect, room.Camera);
        var cam = room.Camera.SceneObject;
        var offset = staff.SceneObject.Position - new Vector3((min + max) / 2, 0);
        cam.Position += offset with { Z = 0 };
        var follow = cam.GetComponent<CameraFollow>();
        follow.Enabled = false;
        game.RunFor(0.5f);
        Assert.True(way.Covering);
        Assert.Equal(way.fadedAlpha, rect.DrawnOpacity, 2);

        cam.Position += new Vector3(0, 40, 0);   // far off: nothing under it
        game.RunFor(0.5f);
        Assert.False(way.Covering);
        Assert.Equal(1f, rect.DrawnOpacity, 2);
    }

    // Every control drawn as it can be, with its label (a reading or a plant hides some again as the
    // detective passes their areas; they are checked as they are drawn then).
    static void ShowAll(Room room)
    {
        foreach (var (path, rect, _) in room.Controls)
        {
            if (path.EndsWith("Joystick") || path.EndsWith("MoveHint") || path.StartsWith("IntroCanvas")) continue;
            var o = rect.SceneObject;
            if (o.GetComponent<Image>() is { } image) image.Enabled = true;
            if (o.FindChild("Text (TMP)")?.GetComponent<Label>() is { } label) label.Enabled = true;
        }
    }

    // What lies under a control now, found independently of the control's own check: boxes for the
    // pictures, and for the cones a grid of points over the rectangle tested as the staff's sight is.
    static string Under(Room room, UiRect rect)
    {
        var (min, max) = Hidden(rect, room.Camera);
        foreach (var (name, sprite, _) in room.Things)
        {
            if (!sprite.Enabled || !sprite.SceneObject.ActiveInHierarchy) continue;
            var b = sprite.Bounds;
            if (b.Min.X < max.X && min.X < b.Max.X && b.Min.Y < max.Y && min.Y < b.Max.Y) return name;
        }
        const int N = 10;
        foreach (var c in room.Cones)
        {
            if (!c.showVisionInGame || !c.Enabled) continue;
            var apex = c.SceneObject.Position;
            float dir = c.GetCurrentViewDirection();
            for (int i = 0; i <= N; i++)
                for (int j = 0; j <= N; j++)
                {
                    var p = new Vector2(min.X + (max.X - min.X) * i / N, min.Y + (max.Y - min.Y) * j / N);
                    var d = p - new Vector2(apex.X, apex.Y);
                    if (d.Length() > c.viewRadius) continue;
                    float off = MathF.IEEERemainder(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - dir, 360f);
                    if (MathF.Abs(off) <= c.viewAngle / 2f) return "the cone of " + c.SceneObject.Name;
                }
        }
        return null;
    }

    static bool GivesWayNextFrame(GameHarness game, GiveWay way)
    {
        game.Step();
        return way.Covering;
    }

    // The world rectangle a control hides: its own and those of everything under it that is drawn
    // now (its label, its key cap, a child's child).
    static (Vector2 Min, Vector2 Max) Hidden(UiRect rect, Camera camera)
    {
        var parts = new List<UiRect>();
        rect.SceneObject.GetComponentsInChildren(parts);
        var screen = parts.Where(r => r == rect || r.GetComponent<Image>() is { Enabled: true } || r.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 })
                          .Select(r => r.ScreenRect).ToList();
        var lo = new Vector2(screen.Min(r => r.X), screen.Min(r => r.Y));
        var hi = new Vector2(screen.Max(r => r.Max.X), screen.Max(r => r.Max.Y));
        var a = camera.ScreenToWorld(new Vector3(lo, 0));
        var b = camera.ScreenToWorld(new Vector3(hi, 0));
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}
