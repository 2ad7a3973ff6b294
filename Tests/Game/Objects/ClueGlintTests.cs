using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Objects;

/// <summary>The glint of the real clue-object template, against the game record.</summary>
[Collection("GameStatics")]
public sealed class ClueGlintTests
{
    [Fact]
    public void An_unread_clue_glints_until_it_is_read_and_a_read_one_is_dark_from_the_start()
    {
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0).Clue("TestPaper", 8).LoadRoom();
        var desk = room.Find("Desk/Glint").GetComponent<SpriteDisplay>();
        var paper = room.Find("TestPaper/Glint").GetComponent<SpriteDisplay>();
        Assert.True(desk.Enabled);
        Assert.True(paper.Enabled);
        float before = desk.Color.A;
        room.RunFor(0.5f);
        Assert.NotEqual(before, desk.Color.A);   // it twinkles

        room.WalkTo(0);
        room.Click("MainCanvas/ButtonInteract");
        room.TapPanel();
        Assert.False(room.Panel.IsDisplaying());
        Assert.False(desk.Enabled);
        Assert.True(paper.Enabled);

        // The same room entered again (or from a save) with the desk's clue in the record.
        room.LoadRoom();
        Assert.False(room.Find("Desk/Glint").GetComponent<SpriteDisplay>().Enabled);
        Assert.True(room.Find("TestPaper/Glint").GetComponent<SpriteDisplay>().Enabled);
    }

    [Fact]
    public void An_object_without_a_row_in_the_clue_table_does_not_glint()
    {
        using var room = GameHarness.WithClueFixture().Clue("Ghost", 0).LoadRoom();
        Assert.False(room.Find("Ghost/Glint").GetComponent<SpriteDisplay>().Enabled);
    }
}
