using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Notebook;

/// <summary>The notice of a clue found for the first time, and the notebook control's badge, as a player reads and opens them.</summary>
[Collection("GameStatics")]
public sealed class NewClueNoticeTests
{
    [Fact]
    public void AFirstReadingIsAnnouncedByTitleAndMarksTheNotebookUntilItIsOpened()
    {
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0).Clue("TestPaper", 8)
            .Add("""{ "template": "Prefabs/NotebookCanvas" }""").LoadRoom();
        var notice = room.Find("MainCanvas/ClueNotice").GetComponent<Label>();
        var badge = room.Find("MainCanvas/ButtonNotebook/NewBadge")?.GetComponent<Image>();
        Assert.NotNull(badge);
        Assert.False(notice.Enabled);
        Assert.False(badge.Enabled);

        room.WalkTo(0);
        room.Click("MainCanvas/ButtonInteract");
        Assert.True(room.Panel.IsDisplaying());
        room.Step();
        Assert.True(GameHarness.Shown(notice));
        Assert.Equal("新线索：书桌", notice.Text);
        Assert.True(GameHarness.Shown(badge));

        // Time stands still while the clue's text is read: the notice waits for the panel to close.
        room.RunFor(5f);
        Assert.True(GameHarness.Shown(notice));
        CloseAll(room);
        room.RunFor(1f);
        Assert.True(GameHarness.Shown(notice));
        room.RunFor(2.5f);
        Assert.False(notice.Enabled);
        Assert.True(GameHarness.Shown(badge));

        // Read again: nothing new to announce.
        room.Click("MainCanvas/ButtonInteract");
        CloseAll(room);
        Assert.False(notice.Enabled);

        // A second clue, then the notebook opened while the notice is up: both go.
        room.WalkTo(8);
        room.Click("MainCanvas/ButtonInteract");
        CloseAll(room);
        Assert.Equal("新线索：磷化氢试纸", notice.Text);
        Assert.True(GameHarness.Shown(notice));
        room.Click("MainCanvas/ButtonNotebook");
        Assert.False(GameDataManager.Instance.HasUnreadClue);
        room.Click("NotebookCanvas/ButtonBack");
        room.Step();
        Assert.NotNull(room.Find("MainCanvas"));
        Assert.False(badge.Enabled);
        Assert.False(notice.Enabled);
    }

    [Fact]
    public void TheBadgeOutlivesAChangeOfRoomAndALoadedOrNewGameClearsIt()
    {
        using var room = GameHarness.WithClueFixture().Clue("Desk", 0).LoadRoom();
        room.WalkTo(0);
        room.Click("MainCanvas/ButtonInteract");
        CloseAll(room);
        room.LoadRoom("DataRoom");
        var notice = room.Find("MainCanvas/ClueNotice").GetComponent<Label>();
        var badge = room.Find("MainCanvas/ButtonNotebook/NewBadge").GetComponent<Image>();
        room.Step();
        Assert.True(GameHarness.Shown(badge));
        Assert.False(notice.Enabled);   // announced in the room it was found in, not again

        GameDataManager.Instance.SetData(new DataGame());
        room.Step();
        Assert.False(badge.Enabled);
        GameDataManager.Instance.MarkClueAsObtained(0);
        room.Step();
        Assert.True(badge.Enabled);
        GameDataManager.Instance.ResetAll();
        room.Step();
        Assert.False(badge.Enabled);
    }

    static void CloseAll(GameHarness room)
    {
        for (int i = 0; i < 10 && room.Panel.IsDisplaying(); i++)
        {
            room.Platform.Click(new Vector2(960, 800));
            room.Step();
        }
        Assert.False(room.Panel.IsDisplaying());
    }
}
