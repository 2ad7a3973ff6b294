/*
 * Presses the main canvas's notebook and pause buttons and checks that each one brings up its own
 * canvas and hides the main one.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

[Collection("GameStatics")]
public sealed class MainCanvasTests
{
    [Fact]
    public void TheNotebookAndPauseControlsReachTheScenesCanvases()
    {
        using var room = GameHarness.WithClueFixture()
            .Add("""{ "template": "Prefabs/NotebookCanvas" }""")
            .Add("""{ "template": "Prefabs/PauseCanvas" }""")
            .LoadRoom();
        var main = room.Find("MainCanvas");
        // Both canvases were added but start inactive, and `Find` returns null for them until a
        // button opens them.
        Assert.Null(room.Find("NotebookCanvas"));
        Assert.Null(room.Find("PauseCanvas"));
        Assert.NotNull(room.Runtime.FindFirst<Joystick>());

        room.Click("MainCanvas/ButtonNotebook");
        Assert.NotNull(room.Find("NotebookCanvas"));
        Assert.False(main.ActiveSelf);
        room.Find("NotebookCanvas").SetActive(false);
        // The pause button sits on this canvas, so it has to be active again.
        main.SetActive(true);

        room.Click("MainCanvas/ButtonPause");
        Assert.NotNull(room.Find("PauseCanvas"));
        Assert.False(main.ActiveSelf);
        Assert.Equal(0f, room.Runtime.Time.Scale);
    }
}
