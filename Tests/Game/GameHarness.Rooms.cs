using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>
/// Rooms for game tests, two ways. A room document: the real MainCanvas and PlotCanvas templates, the
/// long-lived game data, a small player, and the clue objects, staff and other placements a test adds
/// (<see cref="Clue"/>, <see cref="Npc"/>, <see cref="Add"/>, then <see cref="LoadRoom"/>). A room built in
/// code (<see cref="BuildRoom"/>): a plain canvas with the info line and a stick in the middle of the
/// screen, a spawn point, a move area and the detective with a small round collider, for tests that
/// count steps of movement and sight.
/// </summary>
internal sealed partial class GameHarness
{
    /// <summary>Where the room document puts the spawn point and the player.</summary>
    public static readonly Vector3 RoomSpawn = new(-30, 0, 0);

    readonly List<string> _placements = new();

    /// <summary>A clue object from the real template, with its trigger box centred on (x, 0).</summary>
    public GameHarness Clue(string name, float x, float width = 3f, string objectName = null) =>
        Add($$"""{ "template": "Prefabs/ClueObject", "name": "{{name}}", "position": [{{x}}, 0], "set": { "BoxCollider.Size": [{{width}}, 2.6]{{(objectName != null ? $", \"ClueItem.objectName\": \"{objectName}\"" : "")}} } }""");

    /// <summary>A staff member from the real template (its ClueNPC trigger is a circle of radius 1.8), with its sight cone shrunk away.</summary>
    public GameHarness Npc(string name, float x) =>
        Add($$"""{ "template": "Prefabs/Staff", "name": "{{name}}", "position": [{{x}}, 0], "set": { "NPCVision2D.viewRadius": 0.01, "NPCVision2D.showVisionInGame": false } }""");

    /// <summary>Any object of the scene-document form.</summary>
    public GameHarness Add(string objectJson) { _placements.Add(objectJson); return this; }

    /// <summary>Writes the room document with the placements added so far, loads it and runs its first frame.</summary>
    public GameHarness LoadRoom(string scene = "Office")
    {
        var objects = new List<string>
        {
            """{ "name": "GameData", "components": [ { "type": "GameDataManager" }, { "type": "DataClue" }, { "type": "ControlKeys" } ] }""",
            """{ "template": "Prefabs/MainCanvas" }""",
            """{ "template": "Prefabs/PlotCanvas" }""",
            $$"""{ "name": "SpawnPoint", "position": [{{RoomSpawn.X}}, {{RoomSpawn.Y}}] }""",
            $$"""
            { "name": "Player", "tag": "Player", "position": [{{RoomSpawn.X}}, {{RoomSpawn.Y}}], "components": [
                { "type": "Body2D", "Kind": "Dynamic", "FreezeRotation": true },
                { "type": "BoxCollider", "Size": [0.6, 0.4] },
                { "type": "PlayerMove" } ] }
            """,
        };
        objects.AddRange(_placements);
        LoadSceneDocument(scene, "{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }");
        // Held from the start: the panel hides itself and the listen button comes and goes.
        Panel = Find("PlotCanvas").GetComponent<PlotDisplay>();
        Bug = Find("MainCanvas/ButtonBug").GetComponent<ButtonBug>();
        Platform.Step();
        Assert.Empty(LogSink.Messages(LogLevel.Error));
        return this;
    }

    public PlotDisplay Panel { get; private set; }
    public ButtonBug Bug { get; private set; }
    public ButtonInteract Interact => Find("MainCanvas/ButtonInteract").GetComponent<ButtonInteract>();
    public ButtonPlace Place => Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>();
    public Label Counter => Find("MainCanvas/BugCount/Text (TMP)").GetComponent<Label>();
    public Image CounterImage => Find("MainCanvas/BugCount").GetComponent<Image>();
    public ClueNPC NpcOf(string name) => Find(name).GetComponent<ClueNPC>();
    public ClueItem ClueOf(string name) => Find(name).GetComponent<ClueItem>();
    public GameDataManager Data => GameDataManager.Instance;
    public bool Marked(int clue) => Data.IsClueObtained(clue);

    /// <summary>Puts the player at (x, 0) and runs two frames, so at least one physics step lets the trigger areas see it.</summary>
    public void WalkTo(float x) => Teleport(new Vector3(x, 0, 0));

    /// <summary>Stands next to an NPC placed at x: inside its trigger circle, clear of its solid box.</summary>
    public void WalkToNpc(float x) => Teleport(new Vector3(x + 1f, -0.6f, 0));

    void Teleport(Vector3 to)
    {
        Player.Position = to;
        Platform.Step(2);
    }

    /// <summary>Leaves every area and waits out the place button's half-second lock.</summary>
    public void WalkAway()
    {
        WalkTo(RoomSpawn.X);
        Platform.RunFor(0.6f);
    }

    /// <summary>A tap on the open story panel, away from every control.</summary>
    public void TapPanel()
    {
        Platform.Click(new Vector2(960, 800));
        Platform.Step();
    }

    // ----- a room built in code -----

    /// <summary>The stick's centre on screen and its radius in pixels (1920x1080 view, 200-unit stick).</summary>
    public static readonly Vector2 StickCentre = new(960, 540);
    public const float StickRadius = 100f;

    // A room built in code holds on to what it made, since nothing can be found by name before the
    // batch comes to life; otherwise (or once those are gone) they are looked up.
    SceneObject _player, _spawn, _stick;
    Label _info;

    static T Live<T>(T made, Func<T> find) where T : class =>
        made != null && !(made is SceneObject { IsDestroyed: true } or Component { SceneObject.IsDestroyed: true }) ? made : find();

    public SceneObject Player => Live(_player, () => Find("Player"));
    public SceneObject Spawn => Live(_spawn, () => Find("SpawnPoint"));
    public SceneObject Stick => Live(_stick, () => Find("MainCanvas/Joystick"));
    public Label Info => Live(_info, () => Find("MainCanvas/Info")?.GetComponent<Label>());
    public SceneObject MoveArea { get; private set; }
    public PlayerMove Move => Player?.GetComponent<PlayerMove>();
    public Joystick Joystick => Stick?.GetComponent<Joystick>();

    /// <summary>
    /// Builds the room in code as one scene named <paramref name="scene"/> and runs its first frame.
    /// Everything is made in one batch, as a scene load does, so lookups by name work when the
    /// components are created; <paramref name="extra"/> adds what the test needs.
    /// </summary>
    public GameHarness BuildRoom(string scene, Action<GameHarness> extra = null, Vector3? spawn = null, Vector2? areaSize = null,
        bool player = true, bool canvas = true, Vector3? areaCentre = null)
    {
        Runtime.Scenes.Register(scene, rt =>
        {
            if (canvas) AddCanvas();
            _spawn = rt.CreateObject("SpawnPoint");
            _spawn.Position = spawn ?? Vector3.Zero;
            if (areaSize is Vector2 size)
            {
                MoveArea = rt.CreateObject("MoveArea");
                MoveArea.Position = areaCentre ?? Vector3.Zero;
                MoveArea.AddComponent<SpriteDisplay>().Sprite = Box(size.X, size.Y);
            }
            if (player) AddPlayer();
            extra?.Invoke(this);
        });
        Assert.True(Runtime.Scenes.LoadNow(scene), Errors());
        Platform.Step();
        return this;
    }

    /// <summary>A plain sprite of exactly this many units (one pixel per unit), pivot at the centre.</summary>
    public static Sprite Box(float width, float height) => new(new Texture((int)width, (int)height), 1f);

    void AddCanvas()
    {
        var canvas = Runtime.CreateObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        _info = AddLabel("Info", canvas);
        var stick = _stick = Runtime.CreateObject("Joystick", canvas);
        stick.AddComponent<UiRect>().SizeDelta = new Vector2(2 * StickRadius, 2 * StickRadius);
        stick.AddComponent<Image>();
        stick.AddComponent<Joystick>();
        var handle = Runtime.CreateObject("Handle", stick);
        handle.AddComponent<UiRect>().SizeDelta = new Vector2(80, 80);
        handle.AddComponent<Image>();
    }

    /// <summary>The detective as the template builds it, with a small round collider.</summary>
    void AddPlayer()
    {
        var player = _player = Runtime.CreateObject("Player");
        player.Tag = "Player";
        player.AddComponent<SpriteDisplay>().Sprite = Box(1, 2);
        player.AddComponent<SpriteAnimator>().Controller = Runtime.Resources.Load<AnimatorController>("Anim/Player");
        var body = player.AddComponent<Body2D>();
        body.Kind = BodyKind.Dynamic;
        body.FreezeRotation = true;
        player.AddComponent<CircleCollider>().Radius = 0.3f;
        var sound = player.AddComponent<SoundSource>();
        sound.Clip = Runtime.Resources.Load<SoundClip>("Sound/caught");
        player.AddComponent<PlayerMove>().beFound = sound;
        Runtime.CreateObject("CameraTarget", player).LocalPosition = Vector3.Zero;
    }

    /// <summary>An orthographic camera at (0, 0, -10), tagged as the main camera.</summary>
    public Camera AddCamera(float size = 5f)
    {
        var o = Runtime.CreateObject("MainCamera");
        o.Tag = Camera.MainCameraTag;
        o.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    public Label AddLabel(string name, SceneObject parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<Label>();
    }

    public int CaughtSounds => Audio.PlayCount("Sound/caught");
    public Vector2 Velocity => Player.GetComponent<Body2D>().Velocity;
    public SpriteDisplay PlayerSprite => Player.GetComponent<SpriteDisplay>();
    public float AnimSpeed => Player.GetComponent<SpriteAnimator>().GetFloat("speed");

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
}
