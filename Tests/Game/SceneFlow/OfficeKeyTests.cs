using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>The Office's desktop keys against its real canvases.</summary>
[Collection("GameStatics")]
public class OfficeKeyTests
{
    [Fact]
    public void Keys_do_nothing_under_the_dialogue_panel_and_escape_pauses_once_it_is_gone()
    {
        var game = new GameHarness(shippedScenes: true);
        var p = game.Platform;
        var rt = p.Runtime;
        game.LoadScene("Office");
        p.Step(3);
        SceneObject Root(string n) => rt.Roots.First(o => o.Name == n);

        // The panel is up (time stopped): none of the controls under it can be clicked, so no key acts.
        var plot = Root("PlotCanvas");
        plot.SetActive(true);
        rt.Time.Scale = 0f;
        foreach (var k in new[] { Key.Escape, Key.Tab, Key.E, Key.Q, Key.F }) { p.TapKey(k); p.Step(2); }
        Assert.False(Root("PauseCanvas").ActiveSelf);
        Assert.False(Root("NotebookCanvas").ActiveSelf);
        Assert.Equal(0f, rt.Time.Scale);

        plot.SetActive(false);
        rt.Time.Scale = 1f;
        p.TapKey(Key.Escape); p.Step(2);
        Assert.True(Root("PauseCanvas").ActiveSelf);
        Assert.Equal(0f, rt.Time.Scale);
        p.TapKey(Key.Escape); p.Step(2);
        Assert.False(Root("PauseCanvas").ActiveSelf);
        Assert.Equal(1f, rt.Time.Scale);
    }
}
