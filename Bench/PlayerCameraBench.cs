using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haoli.Engine;
using Haoli.Game;

namespace Haoli.Bench;

/// <summary>
/// An investigation room in steady play: ten staff members with sweeping sight cones (drawn), the
/// detective walking back and forth with the keyboard, and the camera following. One operation is
/// one frame at 60 frames per second (about one physics step). Allocations must be 0 B.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PlayerCameraBench
{
    const int Frames = 6_000;
    const int TurnEvery = 240;
    HeadlessPlatform _platform;
    int _frame;
    bool _right = true;

    public static HeadlessPlatform BuildRoom()
    {
        var p = new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "haoli-bench"),
            ComponentAssemblies = { typeof(PlayerMove).Assembly },
            RandomSeed = 1,
        });
        var rt = p.Runtime;
        rt.Scenes.Register("Office", r =>
        {
            var canvas = r.CreateObject("MainCanvas");
            canvas.AddComponent<Canvas>();
            var info = r.CreateObject("Info", canvas);
            info.AddComponent<UiRect>();
            info.AddComponent<Label>();
            var stick = r.CreateObject("Joystick", canvas);
            stick.AddComponent<UiRect>().SizeDelta = new Vector2(200, 200);
            stick.AddComponent<Image>();
            stick.AddComponent<Joystick>();
            var handle = r.CreateObject("Handle", stick);
            handle.AddComponent<UiRect>();
            handle.AddComponent<Image>();

            r.CreateObject("SpawnPoint").Position = new Vector3(-10, 0, 0);
            var area = r.CreateObject("MoveArea");
            area.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Texture(60, 20), 1f);
            var cameraArea = r.CreateObject("CameraArea");
            cameraArea.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Texture(40, 10), 1f);

            var player = r.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Texture(1, 2), 1f);
            player.AddComponent<SpriteAnimator>().Controller = r.Resources.Load<AnimatorController>("Anim/Player");
            var body = player.AddComponent<Body2D>();
            body.FreezeRotation = true;
            player.AddComponent<CircleCollider>().Radius = 0.3f;
            player.AddComponent<PlayerMove>();
            r.CreateObject("CameraTarget", player);

            var cam = r.CreateObject("MainCamera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraFollow>();

            // Staff along the upper wall, looking up and sweeping: the player below is near enough
            // for the angle test to run, never inside a cone.
            for (int i = 0; i < 10; i++)
            {
                var npc = r.CreateObject("Npc" + i);
                npc.Position = new Vector3(-18 + 4 * i, 3.5f, 0);
                npc.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Texture(1, 2), 1f);
                npc.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.4f);
                var vision = npc.AddComponent<NPCVision2D>();
                vision.target = player;
                vision.fixedViewDirection = 90f;
                vision.viewAngle = 60f;
                vision.enableViewRotation = true;
                vision.rotationSpeed = 1f + 0.1f * i;
                vision.obstacleMask = Layers.Mask(8);
            }
        });
        rt.Scenes.LoadNow("Office");
        return p;
    }

    [GlobalSetup]
    public void Setup()
    {
        _platform = BuildRoom();
        _platform.Input.ReportKey(Key.Right, true);
        _platform.Step(600);   // start-ups, the sector textures, list growth, JIT
    }

    /// <summary>One operation is one frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        var p = _platform;
        for (int i = 0; i < Frames; i++)
        {
            if (++_frame % TurnEvery == 0)
            {
                p.Input.ReportKey(_right ? Key.Right : Key.Left, false);
                _right = !_right;
                p.Input.ReportKey(_right ? Key.Right : Key.Left, true);
            }
            p.Runtime.Step(1f / 60f);
        }
    }
}
