/*
 * Tests the load screen as the player uses it: real save files in the harness's folder, the
 * shipped canvas template in a title scene, and clicks sent through pointer routing. Files must be
 * written before OpenTitle, because the list is built from the folder when the screen is shown.
 * Slots come from ShowSaves, a click on one sets the manager's selectLoad, and the load and delete
 * buttons act on that selection and report in the InfoText label.
 */
using System.Globalization;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>The load screen template placed in a title scene, the way the title scene places it.</summary>
[Collection("GameStatics")]
public class LoadScreenTests : IDisposable
{
    /// <summary>
    /// The set block connects the load and delete buttons to this scene's manager. The back button
    /// is not set here, so what it does comes with the template. Changing an object name breaks the
    /// targets and the paths used by the tests.
    /// </summary>
    const string TitleScene = """
    {
      "objects": [
        { "name": "GameData", "components": [ { "type": "GameDataManager" } ] },
        { "name": "LoadManager", "components": [ { "type": "LoadManager" } ] },
        { "name": "ButtonDetector", "components": [ { "type": "SceneObjectButtonDetector" } ] },
        {
          "template": "Prefabs/LoadGameCanvas",
          "set": {
            "ButtonLoad/Button.onClick": [ { "target": "LoadManager", "component": "LoadManager", "method": "OnLoadGame" } ],
            "ButtonDelete/Button.onClick": [ { "target": "LoadManager", "component": "LoadManager", "method": "OnDeleteLoad" } ]
          }
        }
      ]
    }
    """;

    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up afresh on each use, and only while the canvas is shown, since Find gives null for
    /// a hidden one.
    /// </summary>
    ShowSaves List => _game.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>();
    Label Info => _game.Find("LoadGameCanvas/InfoText")?.GetComponent<Label>();

    void OpenTitle()
    {
        _game.LoadSceneDocument("Start", TitleScene);
        _game.Platform.Step(2);   // the list is built one frame after the screen is shown
    }

    static SetLoad Slot(SceneObject o) => o.GetComponent<SetLoad>();

    [Fact]
    public void ListsExactlyTheSaveFilesAndSkipsDamagedOnes()
    {
        // One good save, two files that are not JSON by name, and two damaged saves: broken.json
        // does not parse, while blank.json parses but has no player. That leaves one slot and two
        // warnings.
        _game.WriteSave("0412_09_30_00", "Question");
        _game.WriteLoadsFile("clues.csv", "Index,isGet\n0,TRUE\n");
        _game.WriteLoadsFile("notes.txt", "not a save");
        _game.WriteLoadsFile("broken.json", "{\"player\": {\"position\": [1,");
        _game.WriteLoadsFile("blank.json", "{}");

        OpenTitle();

        var slot = Slot(Assert.Single(List.ActiveItems));
        Assert.Equal("0412_09_30_00", slot.loadName);
        Assert.Equal("神秘场景", slot.sceneText.Text);
        // The expected date is derived from the file's own round-trip timestamp and formatted with
        // the current culture, so the test does not depend on the machine's language.
        var saved = LoadManager.instance.LoadGame("0412_09_30_00", false).player.createAt;
        Assert.Equal(DateTime.Parse(saved, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToString("g", CultureInfo.CurrentCulture), slot.date.Text);
        Assert.True(_game.LogSink.Has(LogLevel.Warning, "无法加载存档: broken，跳过此存档"));
        Assert.True(_game.LogSink.Has(LogLevel.Warning, "存档 blank 的玩家数据为空，跳过此存档"));
        // The table's copy and the other file are not saves: they are not even tried.
        Assert.Equal(2, _game.LogSink.Messages(LogLevel.Warning).Count(m => m.EndsWith("跳过此存档")));
        Assert.Equal(1, CountShownSlots());
        // The player is told too, not only the log.
        Assert.True(GameHarness.Shown(Info));
        Assert.Equal("有 2 个存档无法读取", Info.Text);
    }

    [Fact]
    public void WithOnlyUnreadableSavesTheScreenSaysThereAreNoneAndHowManyCouldNotBeRead()
    {
        _game.WriteLoadsFile("broken.json", "{\"player\": {\"position\": [1,");
        OpenTitle();
        Assert.Empty(List.ActiveItems);
        // Both notices share one label, separated by a line break, with the missing saves first.
        Assert.Equal("暂无可用存档\n有 1 个存档无法读取", Info.Text);
    }

    [Fact]
    public void AMissingLoadsFolderIsCreatedAndTheNoSavesNoticeShown()
    {
        // The harness creates only its scene folder, so the loads folder does not exist when the
        // screen opens.
        OpenTitle();
        Assert.True(Directory.Exists(_game.LoadsFolder));
        Assert.Empty(List.ActiveItems);
        Assert.NotNull(Info);
        // With no unreadable file the second line is left out entirely, rather than reporting
        // zero.
        Assert.Equal("暂无可用存档", Info.Text);
    }

    [Fact]
    public void SelectingASlotLeavesOnlyItsMarkAndTheSceneNamesShow()
    {
        _game.WriteSave("0101_01_00_00", "Office");
        _game.WriteSave("0101_02_00_00", "DataRoom");
        _game.WriteSave("0101_03_00_00", "Lab");
        OpenTitle();

        // Sorted by save name so that the expected scene names do not rely on the order of the
        // list.
        var slots = List.ActiveItems.OrderBy(o => Slot(o).loadName).ToList();
        Assert.Equal(["办公室", "数据室", "实验室"], slots.Select(o => Slot(o).sceneText.Text));
        Assert.All(slots, o => Assert.False(o.FindChild("SelectEffect").ActiveSelf));

        // Two clicks are needed: the second must also remove the mark that the first one set.
        _game.Click(slots[1]);
        _game.Click(slots[2]);

        Assert.Equal([false, false, true], slots.Select(o => o.FindChild("SelectEffect").ActiveSelf));
        Assert.Equal("0101_03_00_00", LoadManager.instance.selectLoad);
    }

    [Fact]
    public void ShowingTheScreenAgainReusesTheSlots()
    {
        _game.WriteSave("0101_01_00_00", "Office");
        _game.WriteSave("0101_02_00_00", "Lab");
        OpenTitle();
        // Copied, so that the comparison below uses the slots of the first showing and not a list
        // that has since been refilled.
        var first = List.ActiveItems.ToList();
        var container = List.SceneObject;

        var canvas = _game.Find("LoadGameCanvas");
        canvas.SetActive(false);
        // A frame passes while the canvas is hidden, so that hiding and showing do not fall into
        // the same frame.
        _game.Platform.Step();
        canvas.SetActive(true);
        _game.Platform.Step(2);

        Assert.Equal(2, List.ActiveItems.Count);
        // Compared as sets: the same objects must return, but their order is free.
        Assert.Equal(first.ToHashSet(), List.ActiveItems.ToHashSet());
        // ChildCount includes inactive children, so spare slots created and then hidden would be
        // noticed too.
        Assert.Equal(2, container.ChildCount);
        Assert.Equal(2, CountShownSlots());
    }

    [Fact]
    public void DeleteAndLoadThroughTheControls()
    {
        _game.WriteSave("0101_01_00_00", "Office");
        OpenTitle();
        var slot = Assert.Single(List.ActiveItems);

        // Nothing is selected yet, so delete only asks for a choice.
        _game.Click(_game.Find("LoadGameCanvas/ButtonDelete"));
        Assert.Equal("请先选择想要读取的存档", Info.Text);

        _game.Click(slot);
        _game.Click(_game.Find("LoadGameCanvas/ButtonDelete"));
        Assert.Equal("成功删除存档", Info.Text);
        Assert.False(File.Exists(Path.Combine(_game.LoadsFolder, "0101_01_00_00.json")));
        Assert.True(slot.ActiveInHierarchy);   // stays listed until the screen is shown again

        // The deleted save is still selected, so loading tries its missing file and fails, and the
        // second deletion finds nothing to remove.
        _game.Click(_game.Find("LoadGameCanvas/ButtonLoad"));
        Assert.Equal("加载存档失败", Info.Text);
        Assert.True(_game.LogSink.Has(LogLevel.Error, "加载存档失败: 0101_01_00_00"));
        _game.Click(_game.Find("LoadGameCanvas/ButtonDelete"));
        Assert.Equal("该存档不存在", Info.Text);
    }

    [Fact]
    public void TheBackControlHidesTheScreenAndWakesTheTitleButtons()
    {
        OpenTitle();
        var detector = _game.Find("ButtonDetector").GetComponent<SceneObjectButtonDetector>();
        // Switched off by hand, the state the back control has to undo.
        detector.isActivate = false;

        _game.Click(_game.Find("LoadGameCanvas/ButtonBack"));

        // Find does not return hidden objects, so null here means that the canvas was hidden.
        Assert.Null(_game.Find("LoadGameCanvas"));
        Assert.True(detector.isActivate);
        Assert.False(_game.LogSink.Has(LogLevel.Warning, "没找到主页按钮点击检测脚本"));
    }

    /// <summary>
    /// Counts the visible children of the container itself. ActiveItems is the list's own account
    /// and would not reveal a slot left showing that it no longer tracks.
    /// </summary>
    int CountShownSlots()
    {
        var container = List.SceneObject;
        int n = 0;
        for (int i = 0; i < container.ChildCount; i++) if (container.GetChild(i).ActiveSelf) n++;
        return n;
    }
}
