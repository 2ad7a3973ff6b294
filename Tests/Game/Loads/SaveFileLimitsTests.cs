using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Loads;

/// <summary>Saves that are not what they seem (a rotation that is none, a file far too large): read safely, each the plain case that showed the fault.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SaveFileLimitsTests : IDisposable
{
    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    Runtime Runtime => _game.Runtime;

    LoadManager OpenTitle()
    {
        foreach (var scene in new[] { "Start", "Office" })
        {
            Runtime.Scenes.Register(scene, rt =>
            {
                rt.CreateObject("GameData").AddComponent<GameDataManager>();
                rt.CreateObject("SpawnPoint").LocalPosition = new Vector3(-3, -1, 0);
                var player = rt.CreateObject("Player");
                player.Tag = "Player";
                var body = player.AddComponent<Body2D>();
                body.Kind = BodyKind.Dynamic;
                body.FreezeRotation = true;
                player.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.4f);
                player.AddComponent<PlayerMove>();
                var load = rt.CreateObject("LoadGameCanvas");
                rt.CreateObject("InfoText", load).AddComponent<Label>();
                rt.CreateObject("LoadManager").AddComponent<LoadManager>();
            });
        }
        Runtime.Scenes.LoadNow("Start");
        _game.Step();
        return LoadManager.instance;
    }

    static string Save(string rotation) => $$"""
        { "player": { "position": [1.5, 2, 0], "rotation": {{rotation}}, "scene": "Office", "score": 0, "createAt": "2026-03-04T05:06:07.0000000+08:00" },
          "clues": [] }
        """;

    [Theory]
    [InlineData("[1e30, 3.4e38, 0, 2147483647]", 0f)]   // huge: the player's transform went NaN
    [InlineData("[0, 0, 0, 0]", 0f)]
    [InlineData("[0, 0, 0.5, 0.5]", 0f)]                 // not of unit length: no rotation either
    [InlineData("[0, 0, 0.7071068, 0.7071068]", 90f)]    // a rotation: applied
    public void OnlyARotationOfUnitLengthIsAppliedFromASave(string rotation, float angle)
    {
        var manager = OpenTitle();
        _game.WriteLoadsFile("0304_05_06_07.json", Save(rotation));
        manager.selectLoad = "0304_05_06_07";
        manager.OnLoadGame();
        _game.Step(5);

        Assert.Equal("Office", Runtime.Scenes.ActiveName);
        var player = Runtime.Find("Player");
        Assert.Equal(new Vector3(1.5f, 2, 0), player.Position);
        Assert.Equal(1f, player.Rotation.Length(), 1e-5f);
        Assert.Equal(angle, player.Angle, 1e-3f);
        Assert.Empty(_game.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFileFarLargerThanAnySaveIsNotReadAsOne()
    {
        var manager = OpenTitle();
        _game.WriteLoadsFile("0304_05_06_07.json", Save("[0, 0, 0, 1]"));
        // Sparse: three gigabytes on paper, nothing on the disk. Read whole, it took the memory and the screen with it.
        using (var huge = new FileStream(Path.Combine(_game.LoadsFolder, "0101_00_00_00.json"), FileMode.Create))
            huge.SetLength(3L << 30);

        Assert.Null(manager.LoadGame("0101_00_00_00", false));
        Assert.NotNull(manager.LoadGame("0304_05_06_07", false));
    }
}
