using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Notebook;

/// <summary>The notebook in the real Office: it stops the game while open, and Escape closes it.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class NotebookPauseTests
{
    static GameHarness Office()
    {
        var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Office");
        game.Step(3);
        return game;
    }

    static SceneObject Root(GameHarness game, string name) => game.Runtime.Roots.First(o => o.Name == name);

    [Theory]
    [InlineData(false)]   // the notebook control
    [InlineData(true)]    // its key
    public void OpeningPausesSoHeldWalkingStopsAndEscapeClosesItWithoutPausing(bool byKey)
    {
        using var game = Office();
        var player = game.Find("Player");
        if (byKey) game.PressKey(Key.Tab); else game.Click("MainCanvas/ButtonNotebook");
        Assert.True(Root(game, "NotebookCanvas").ActiveSelf);
        Assert.Equal(0f, game.Runtime.Time.Scale);

        var before = player.Position;
        game.HoldKey(Key.D, 60);
        Assert.Equal(before, player.Position);

        game.PressKey(Key.Escape);
        Assert.False(Root(game, "NotebookCanvas").ActiveSelf);
        Assert.True(Root(game, "MainCanvas").ActiveSelf);
        // The same press must not also reach the pause control that the notebook uncovered.
        Assert.False(Root(game, "PauseCanvas").ActiveSelf);
        Assert.Equal(1f, game.Runtime.Time.Scale);

        // Escape is the pause key again, and still opens and closes the menu.
        game.PressKey(Key.Escape);
        Assert.True(Root(game, "PauseCanvas").ActiveSelf);
        Assert.False(Root(game, "NotebookCanvas").ActiveSelf);
        game.PressKey(Key.Escape);
        Assert.False(Root(game, "PauseCanvas").ActiveSelf);
        Assert.Equal(1f, game.Runtime.Time.Scale);
    }
}
