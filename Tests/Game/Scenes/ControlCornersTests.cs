using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The on-screen controls keep to the screen's corners; at the corners of a room, where the camera
/// stops, those screen corners show the room's corners, so nothing the player must see stands there:
/// no clue object and no staff member lies under a control with the camera at any of its limits.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ControlCornersTests
{
    public static readonly TheoryData<string> Rooms = new() { "Office" };

    static readonly string[] Controls =
    [
        "MainCanvas/Joystick", "MainCanvas/ButtonInteract", "MainCanvas/ButtonPlace", "MainCanvas/ButtonBug",
        "MainCanvas/ButtonNotebook", "MainCanvas/ButtonPause", "MainCanvas/BugCount",
        HistoryControl,
    ];

    // Only in rooms that place the dialogue history.
    const string HistoryControl = "HistoryCanvas/ButtonOpen";

    [Theory]
    [MemberData(nameof(Rooms))]
    public void No_clue_object_or_staff_member_lies_under_a_control_at_the_rooms_corners(string scene)
    {
        using var game = new GameHarness(shippedScenes: true);
        game.LoadScene(scene);
        game.Step();
        var rt = game.Runtime;
        var camera = Camera.Main(rt);
        var area = (rt.Find("CameraAreaPhone") ?? rt.Find("CameraArea")).GetComponent<SpriteDisplay>().Bounds;
        float halfH = camera.OrthographicSize, halfW = halfH * camera.Aspect;
        float unitsPerRef = 2f * halfH / Canvas.ReferenceHeight;

        var watched = new List<(string Name, Bounds Box)>();
        var clues = new List<ClueItem>();
        rt.FindAll(clues);
        watched.AddRange(clues.Select(c => ("clue object " + c.SceneObject.Name, c.GetComponent<SpriteDisplay>().Bounds)));
        var staff = new List<NPCVision2D>();
        rt.FindAll(staff);
        watched.AddRange(staff.Select(s => ("staff member " + s.SceneObject.Name, s.GetComponent<SpriteDisplay>().Bounds)));
        Assert.NotEmpty(watched);

        var faults = new List<string>();
        foreach (var (cx, cy) in new[] { (area.Min.X, area.Min.Y), (area.Min.X, area.Max.Y), (area.Max.X, area.Min.Y), (area.Max.X, area.Max.Y) })
        {
            foreach (var path in Controls)
            {
                var control = rt.Find(path);
                if (control == null && path == HistoryControl) continue;
                var r = control.GetComponent<UiRect>().CanvasRect;
                // Canvas units from the bottom-left of the view to world units.
                float x0 = cx - halfW + r.X * unitsPerRef, y0 = cy - halfH + r.Y * unitsPerRef;
                float x1 = x0 + r.Width * unitsPerRef, y1 = y0 + r.Height * unitsPerRef;
                foreach (var (name, box) in watched)
                    if (box.Min.X < x1 && x0 < box.Max.X && box.Min.Y < y1 && y0 < box.Max.Y)
                        faults.Add($"{name} under {path} with the camera at ({cx:0.#}, {cy:0.#})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
