using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>These tests share the game's process-wide flags, so they run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerCameraCollection
{
    public const string Name = "Player and camera";
}

/// <summary>
/// A small investigation room built in code: everything is made in one batch, as a scene load
/// does, so lookups by name work when the components are created.
/// </summary>
sealed class Room
{
    public readonly HeadlessPlatform Platform;
    public Runtime Rt => Platform.Runtime;
    public SceneObject Player, Spawn, MoveArea, Canvas, Stick;
    public PlayerMove Move;
    public Label Info;
    public Joystick Joystick;
    public RecordingAudio Audio => (RecordingAudio)Rt.Audio;

    /// <summary>The stick's centre on screen and its radius in pixels (1920x1080 view, 200-unit stick).</summary>
    public static readonly Vector2 StickCentre = new(960, 540);
    public const float StickRadius = 100f;

    public Room(float step = 0.02f)
    {
        Platform = NewPlatform(step);
    }

    public static HeadlessPlatform NewPlatform(float step = 0.02f)
    {
        var p = GameStatics.NewPlatform();
        // One physics step per frame keeps the arithmetic of the tests plain.
        p.Runtime.Time.PhysicsStep = step;
        p.FrameSeconds = step;
        return p;
    }

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    /// <summary>Builds the room as one scene named <paramref name="scene"/> and runs its first frame.</summary>
    public Room Build(string scene, Action<Room> extra = null, Vector3? spawn = null, Vector2? areaSize = null,
        bool player = true, bool canvas = true, Vector3? areaCentre = null)
    {
        Rt.Scenes.Register(scene, rt =>
        {
            if (canvas) AddCanvas();
            Spawn = rt.CreateObject("SpawnPoint");
            Spawn.Position = spawn ?? Vector3.Zero;
            if (areaSize is Vector2 size)
            {
                MoveArea = rt.CreateObject("MoveArea");
                MoveArea.Position = areaCentre ?? Vector3.Zero;
                MoveArea.AddComponent<SpriteDisplay>().Sprite = Box(size.X, size.Y);
            }
            if (player) AddPlayer();
            extra?.Invoke(this);
        });
        Assert.True(Rt.Scenes.LoadNow(scene));
        Platform.Step();
        return this;
    }

    /// <summary>A plain sprite of exactly this many units (one pixel per unit), pivot at the centre.</summary>
    public static Sprite Box(float width, float height) =>
        new(new Texture((int)width, (int)height), 1f);

    void AddCanvas()
    {
        Canvas = Rt.CreateObject("MainCanvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<UiRect>();
        var info = Rt.CreateObject("Info", Canvas);
        info.AddComponent<UiRect>();
        Info = info.AddComponent<Label>();
        Stick = Rt.CreateObject("Joystick", Canvas);
        Stick.AddComponent<UiRect>().SizeDelta = new Vector2(2 * StickRadius, 2 * StickRadius);
        Stick.AddComponent<Image>();
        Joystick = Stick.AddComponent<Joystick>();
        var handle = Rt.CreateObject("Handle", Stick);
        handle.AddComponent<UiRect>().SizeDelta = new Vector2(80, 80);
        handle.AddComponent<Image>();
    }

    /// <summary>The detective as the template builds it, with a small round collider.</summary>
    void AddPlayer()
    {
        Player = Rt.CreateObject("Player");
        Player.Tag = "Player";
        Player.AddComponent<SpriteDisplay>().Sprite = Box(1, 2);
        Player.AddComponent<SpriteAnimator>().Controller = Rt.Resources.Load<AnimatorController>("Anim/Player");
        var body = Player.AddComponent<Body2D>();
        body.Kind = BodyKind.Dynamic;
        body.FreezeRotation = true;
        Player.AddComponent<CircleCollider>().Radius = 0.3f;
        var sound = Player.AddComponent<SoundSource>();
        sound.Clip = Rt.Resources.Load<SoundClip>("Sound/caught");
        Move = Player.AddComponent<PlayerMove>();
        Move.beFound = sound;
        var target = Rt.CreateObject("CameraTarget", Player);
        target.LocalPosition = Vector3.Zero;
    }

    public int CaughtSounds => Audio.PlayCount("Sound/caught");

    // ----- input -----

    /// <summary>
    /// Deflects the stick by (x, y) of its radius through the pointer, and runs the frame in which the
    /// stick takes the new place (physics ran before the pointer in that frame, with the old place).
    /// </summary>
    public void Push(float x, float y)
    {
        var at = StickCentre + new Vector2(x, y) * StickRadius;
        if (Joystick.IsHeld) Platform.MoveMouse(at); else Platform.MouseDown(at);
        Platform.Step();
    }

    public void ReleaseStick()
    {
        Platform.MouseUp(StickCentre);
        Platform.Step();
    }

    public Vector2 Velocity => Player.GetComponent<Body2D>().Velocity;
    public SpriteDisplay PlayerSprite => Player.GetComponent<SpriteDisplay>();
    public float AnimSpeed => Player.GetComponent<SpriteAnimator>().GetFloat("speed");

    public bool Logged(LogLevel level, string message) => Platform.LogSink.Has(level, message);
    public int LogCount(LogLevel level, string message) => Platform.LogSink.Count(level, message);
}
