using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>A sight cone's angle from a document, however wild, draws a cone the game can hold.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ConeAngleTests : IDisposable
{
    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("2147483648")]   // asked for an arc of a billion points: the game ran out of memory and died
    [InlineData("1e39")]         // read as infinity
    [InlineData("-90")]
    public void ASightConeOfAnyAngleIsDrawnAsAtMostAFullTurn(string angle)
    {
        _game.LoadSceneDocument("Office", $$"""
            { "objects": [ { "template": "Prefabs/MainCanvas" }, { "template": "Prefabs/Staff", "name": "Npc", "set": { "NPCVision2D.viewAngle": {{angle}} } } ] }
            """);
        _game.Step(3);
        var border = _game.Find("Npc").GetComponentInChildren<LineDisplay>(includeInactive: true);
        Assert.InRange(border.PositionCount, 2, 181);
        Assert.Empty(_game.LogSink.Messages(LogLevel.Error));
    }
}
