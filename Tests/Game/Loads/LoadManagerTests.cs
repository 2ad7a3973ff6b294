/*
 * Tests saving, loading and deleting through LoadManager in small scenes built in code. Open
 * registers the scenes, loads one, steps a frame and returns the manager; a test then calls its
 * handlers and checks files, log, notice label and current record. Loading takes two stages:
 * OnLoadGame reads the save named by selectLoad, installs the record and raises IsLoadingFromSave,
 * and the next Step opens the scene, places the player and lowers the flag. Checks of the first
 * stage must therefore come before that Step.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

[Collection("GameStatics")]
public class LoadManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one, theory rows
    /// included, starts with a fresh folder and platform.
    /// </summary>
    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    Runtime Runtime => _game.Runtime;

    // An investigation scene as the save code sees it: the manager, the player, the spawn point and both notice labels.
    void RegisterScene(string name, Vector3 spawn)
    {
        Runtime.Scenes.Register(name, rt =>
        {
            rt.CreateObject("GameData").AddComponent<GameDataManager>();
            // (9, 9) is neither a spawn point nor a position saved in these tests, so a player
            // found elsewhere was moved by the load code.
            rt.CreateObject("Player").LocalPosition = new Vector3(9, 9, 0);
            rt.CreateObject("SpawnPoint").LocalPosition = spawn;
            var save = rt.CreateObject("SaveGameCanvas");
            rt.CreateObject("InfoText", save).AddComponent<Label>();
            var load = rt.CreateObject("LoadGameCanvas");
            rt.CreateObject("InfoText", load).AddComponent<Label>();
            rt.CreateObject("LoadManager").AddComponent<LoadManager>();
        });
    }

    /// <summary>
    /// The two scenes have different spawn points, so the position also tells which scene placed
    /// the player. Both are registered before loading because a save that names an unknown scene is
    /// refused.
    /// </summary>
    LoadManager Open(string scene = "Office")
    {
        RegisterScene("Office", new Vector3(-3, -1, 0));
        RegisterScene("DataRoom", new Vector3(-5, 2, 0));
        Runtime.Scenes.LoadNow(scene);
        _game.Platform.Step();
        return LoadManager.instance;
    }

    /// <summary>
    /// Walks down from the root canvas because the label is also read after its notice has gone and
    /// the object is inactive. The canvas name is needed too, since both notice labels are called
    /// InfoText.
    /// </summary>
    Label LoadNotice => Runtime.Roots.First(r => r.Name == "LoadGameCanvas").FindChild("InfoText").GetComponent<Label>();

    [Fact]
    public void ASaveReadBackEqualsTheRecordAtSaving()
    {
        var manager = Open();
        // The folder is missing at first, so the save has to create it.
        Assert.False(Directory.Exists(_game.LoadsFolder));
        var player = Runtime.Find("Player");
        // Only the scene object is moved here; the record receives the position when OnSaveGame
        // runs. 0.1f has no exact binary form, so the exact comparison below also shows that the
        // JSON keeps enough digits.
        player.Position = new Vector3(1.5f, -2.25f, 0.1f);
        player.Rotation = Maths.FromEuler(0, 0, 37);
        var current = GameDataManager.Instance.Current;
        current.player.score = 42.5f;
        foreach (var i in new[] { 1, 7, 19 }) GameDataManager.Instance.MarkClueAsObtained(i);

        manager.OnSaveGame();

        // Exactly one file means that no temporary file is left beside the save.
        var file = Assert.Single(Directory.GetFiles(_game.LoadsFolder));
        var name = Path.GetFileNameWithoutExtension(file);
        Assert.Matches(@"^\d{4}_\d{2}_\d{2}_\d{2}$", name);   // the first save of its second has the plain name
        Assert.Equal(name, manager.loadName);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start without one.
        Assert.NotEqual(0xEF, File.ReadAllBytes(file)[0]);

        // Passing false only reads the file: the current record stays the same object, which the
        // next line checks.
        var back = manager.LoadGame(name, false);
        Assert.Same(current, GameDataManager.Instance.Current);
        Assert.Equal(current.player.position, back.player.position);
        Assert.Equal(new[] { 1.5f, -2.25f, 0.1f }, back.player.position);
        Assert.Equal(current.player.rotation, back.player.rotation);
        Assert.Equal("Office", back.player.scene);
        Assert.Equal(42.5f, back.player.score);
        Assert.Equal(current.player.createAt, back.player.createAt);
        Assert.Equal(current.clues.Select(c => (c.index, c.isGet)), back.clues.Select(c => (c.index, c.isGet)));
        // Clues 1, 7 and 19 were marked. The count keeps the comparison above from passing on two
        // lists with nothing obtained.
        Assert.Equal(3, back.clues.Count(c => c.isGet));
    }

    /// <summary>
    /// A null and an empty choice both count as nothing selected. Where a save is named, the log
    /// message carries its name and the notice does not. The last row is the one case with a file
    /// on disk, which the deletion must remove.
    /// </summary>
    public static TheoryData<string, string, bool, LogLevel, string, string> Notices => new()
    {
        // action, chosen save, file exists, log level, log message, shown notice
        { "load", null, false, LogLevel.Info, "请先选择想要读取的存档", "请先选择想要读取的存档" },
        { "delete", "", false, LogLevel.Info, "请先选择想要读取的存档", "请先选择想要读取的存档" },
        { "load", "0101_10_00_00", false, LogLevel.Error, "加载存档失败: 0101_10_00_00", "加载存档失败" },
        { "delete", "0101_10_00_00", false, LogLevel.Warning, "找不到存档: 0101_10_00_00", "该存档不存在" },
        { "delete", "0101_10_00_00", true, LogLevel.Info, "成功删除存档: 0101_10_00_00", "成功删除存档" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void LoadAndDeleteNoticesGoAwayAfterThreeSecondsOfRealTime(string action, string chosen, bool exists, LogLevel level, string log, string shown)
    {
        var manager = Open();
        if (exists) _game.WriteSave("0101_10_00_00", "Office");
        manager.selectLoad = chosen;
        // Game time stands still, as in a pause, so the notice can go away only if its delay runs
        // on real time.
        Runtime.Time.Scale = 0;

        if (action == "load") manager.OnLoadGame(); else manager.OnDeleteLoad();

        Assert.True(_game.LogSink.Has(level, log), log);
        Assert.True(LoadNotice.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, LoadNotice.Text);
        // Holds for all rows: four never had the file and the last has just deleted it.
        Assert.False(File.Exists(Path.Combine(_game.LoadsFolder, "0101_10_00_00.json")));
        // Neither a failure nor a deletion clears the selection.
        Assert.Equal(chosen, manager.selectLoad);
        // 2.9 seconds is just short of the delay, and 0.2 more makes 3.1, just past it, so the two
        // checks enclose the three seconds.
        _game.Platform.RunFor(2.9f);
        Assert.True(LoadNotice.SceneObject.ActiveInHierarchy);
        _game.Platform.RunFor(0.2f);
        Assert.False(LoadNotice.SceneObject.ActiveInHierarchy);
        Assert.Equal("Office", Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void LoadingInstallsTheRecordAndOpensItsSceneWithThePlayerWhereItWas()
    {
        var manager = Open();
        _game.WriteSave("1224_20_15_00", "DataRoom", x: 4.25f, y: -1.5f);
        manager.selectLoad = "1224_20_15_00";
        // Loading must set the scale back to 1, or the new scene would open with its time stopped.
        Runtime.Time.Scale = 0;

        manager.OnLoadGame();

        // Checked between the call and the next frame: the record is already replaced, while the
        // scene change is still to come.
        Assert.True(LoadManager.IsLoadingFromSave);
        Assert.Equal(1f, Runtime.Time.Scale);
        Assert.Equal("已加载游戏进度", LoadNotice.Text);
        Assert.Equal("DataRoom", GameDataManager.Instance.Current.player.scene);
        Assert.True(_game.LogSink.Has(LogLevel.Info, "成功加载存档: 1224_20_15_00, 场景: DataRoom"));
        Assert.True(_game.LogSink.Has(LogLevel.Info, Runtime.DataPath));

        _game.Platform.Step();
        Assert.Equal("DataRoom", Runtime.Scenes.ActiveName);
        Assert.Equal(new Vector3(4.25f, -1.5f, 0), Runtime.Find("Player").Position);
        Assert.False(LoadManager.IsLoadingFromSave);
        Assert.True(_game.LogSink.Has(LogLevel.Info, "Player位置已从保存数据设置: (4.25, -1.50, 0.00)"));
    }

    [Fact]
    public void ASavedPositionOfTwoNumbersPutsThePlayerOnTheSpawnPoint()
    {
        var manager = Open();
        // Position needs three numbers. With two, the rest of the save still counts: its scene
        // opens and only the place falls back to the spawn point. The empty clue list does not
        // stop the load either.
        _game.WriteLoadsFile("0202_02_02_02.json",
            "{\"player\": {\"position\": [1, 2], \"rotation\": [0, 0, 0, 1], \"scene\": \"DataRoom\", \"score\": 0, \"createAt\": \"x\"}, \"clues\": []}");
        manager.selectLoad = "0202_02_02_02";
        manager.OnLoadGame();
        _game.Platform.Step();

        Assert.Equal("DataRoom", Runtime.Scenes.ActiveName);
        Assert.Equal(new Vector3(-5, 2, 0), Runtime.Find("Player").Position);
        Assert.True(_game.LogSink.Has(LogLevel.Info, "保存的位置数据无效，玩家将使用出生点位置"));
        Assert.False(LoadManager.IsLoadingFromSave);
    }

    /// <summary>
    /// The first two positions are accepted, (-19, -9) being the one near the edge. The third and
    /// fourth each leave the area along one axis. 3e38 is still a finite float, but squaring or
    /// doubling it overflows to infinity, so the check must cope with extreme values as well.
    /// </summary>
    [Theory]
    [InlineData(4f, 3f, true)]
    [InlineData(-19f, -9f, true)]
    [InlineData(100f, 0f, false)]     // right of the room: off screen, every step refused
    [InlineData(0f, -50f, false)]
    [InlineData(3e38f, 3e38f, false)]
    public void ASavedPositionOutsideTheWalkableAreaPutsThePlayerOnTheSpawnPoint(float x, float y, bool inside)
    {
        Runtime.Scenes.Register("Lab", rt =>
        {
            rt.CreateObject("GameData").AddComponent<GameDataManager>();
            rt.CreateObject("SpawnPoint").LocalPosition = new Vector3(-3, -1, 0);
            // The sprite of MoveArea gives the walkable area. The scenes from RegisterScene have
            // neither this object nor a PlayerMove, so the area check is exercised only here.
            rt.CreateObject("MoveArea").AddComponent<SpriteDisplay>().Sprite = GameHarness.Box(40, 20);
            var player = rt.CreateObject("Player");
            player.AddComponent<Body2D>().Kind = BodyKind.Dynamic;
            player.AddComponent<PlayerMove>();
            var load = rt.CreateObject("LoadGameCanvas");
            rt.CreateObject("InfoText", load).AddComponent<Label>();
            rt.CreateObject("LoadManager").AddComponent<LoadManager>();
        });
        var manager = Open();
        _game.WriteSave("0606_06_06_06", "Lab", x, y);
        manager.selectLoad = "0606_06_06_06";
        manager.OnLoadGame();
        _game.Platform.Step();

        Assert.Equal("Lab", Runtime.Scenes.ActiveName);
        var at = Runtime.Find("Player").Position;
        Assert.Equal(inside ? new Vector3(x, y, 0) : new Vector3(-3, -1, 0), at);
        // The warning is counted, so a refused position must be reported exactly once and an
        // accepted one not at all.
        Assert.Equal(inside ? 0 : 1, _game.LogCount(LogLevel.Warning, "保存的位置不在可行走区域内，玩家将使用出生点位置"));
        Assert.False(LoadManager.IsLoadingFromSave);
    }

    [Fact]
    public void ASaveNamingAnUnknownSceneCountsAsUnreadable()
    {
        var manager = Open();
        var current = GameDataManager.Instance.Current;
        // The file itself is well formed; only its scene, which is never registered, makes it
        // unreadable.
        _game.WriteSave("0505_05_05_05", "Nowhere");
        manager.selectLoad = "0505_05_05_05";

        manager.OnLoadGame();
        _game.Platform.Step();

        Assert.True(_game.LogSink.Has(LogLevel.Error, "加载存档失败: 0505_05_05_05"));
        Assert.Equal("加载存档失败", LoadNotice.Text);
        Assert.False(LoadManager.IsLoadingFromSave);
        // The scene is checked before the record is installed, so a refused save leaves the
        // running game's progress untouched.
        Assert.Same(current, GameDataManager.Instance.Current);
        Assert.Equal("Office", Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void ASaveInterruptedBeforeTheMoveLeavesThePreviousSaveIntact()
    {
        var manager = Open();
        GameDataManager.Instance.Current.player.score = 10;
        Assert.True(manager.SaveGame("0303_03_03_03"));
        var path = Path.Combine(_game.LoadsFolder, "0303_03_03_03.json");
        var before = File.ReadAllText(path);

        GameDataManager.Instance.Current.player.score = 99;
        // The hook runs after the new text is prepared and before it is moved to its final name,
        // so throwing here fails the save at the last moment before the old file would be
        // replaced.
        SafeFile.BeforeMove = _ => throw new IOException("disk full");
        Assert.False(manager.SaveGame("0303_03_03_03"));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(10f, manager.LoadGame("0303_03_03_03", false).player.score);
        // The one file left is the earlier save, so the failed write has cleaned up its temporary
        // file.
        Assert.Single(Directory.GetFiles(_game.LoadsFolder));
        Assert.Contains(_game.LogSink.Messages(LogLevel.Error), m => m.StartsWith("保存存档失败: 0303_03_03_03"));
    }

    [Fact]
    public void ANewSaveNeverReplacesAFileSoSavesOfOneSecondEachKeepTheirOwn()
    {
        var manager = Open();
        Directory.CreateDirectory(_game.LoadsFolder);
        // Files under this second's and the next second's names: a save of the same moment a year
        // ago (names have no year), or one another copy of the game has just written.
        var now = Runtime.Time.Now;
        // Maps each occupied name to its exact text, to prove later that the file was not touched.
        // The following second is occupied too, in case the clock moves on before the saves are
        // made.
        var taken = new Dictionary<string, string>();
        foreach (var t in new[] { now, now.AddSeconds(1) })
        {
            var n = t.ToString(LoadManager.SaveNameFormat, System.Globalization.CultureInfo.InvariantCulture);
            taken[n] = "{ \"someone else's\": \"" + n + "\" }";
            File.WriteAllText(Path.Combine(_game.LoadsFolder, n + ".json"), taken[n]);
        }

        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The score numbers each save, so reading it back shows that the file belongs to that
            // turn of the loop.
            GameDataManager.Instance.Current.player.score = i;
            manager.OnSaveGame();
            names.Add(manager.loadName);
            Assert.Equal("游戏进度已成功保存", Runtime.Find("SaveGameCanvas/InfoText").GetComponent<Label>().Text);
        }

        foreach (var (n, text) in taken) Assert.Equal(text, File.ReadAllText(Path.Combine(_game.LoadsFolder, n + ".json")));
        Assert.Equal(4, names.Distinct().Count());
        for (int i = 0; i < 4; i++)
        {
            // When the plain name is taken, a number is added after another underscore, as in
            // 0101_10_00_00_2.
            Assert.Matches(@"^\d{4}_\d{2}_\d{2}_\d{2}(_\d+)?$", names[i]);
            Assert.DoesNotContain(names[i], taken.Keys);
            Assert.Equal(i, manager.LoadGame(names[i], false).player.score);
        }
        // Two files placed beforehand plus four saves make six.
        Assert.Equal(6, Directory.GetFiles(_game.LoadsFolder, "*.json").Length);
        Assert.Empty(Directory.GetFiles(_game.LoadsFolder, "*" + SafeFile.TempSuffix));
    }
}
