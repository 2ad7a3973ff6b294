using System.Globalization;
using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Writes, reads and deletes save files (each with its picture), and puts the player where a loaded
/// save left it. One per scene with a save or load screen. Starts after the player's own start-up,
/// which must see <see cref="IsLoadingFromSave"/> still set. Entering an investigation scene through
/// an exit writes the one autosave.
/// </summary>
[ExecutionOrder(100)]
public sealed class LoadManager : Component
{
    public const string SaveNameFormat = "MMdd_HH_mm_ss";
    const long MaxSaveBytes = 4 << 20;
    /// <summary>The autosave's save name; a player's saves are named by the time and never take it.</summary>
    public const string AutosaveName = "autosave";
    /// <summary>The quick save's save name: one file, replaced by each quick save.</summary>
    public const string QuicksaveName = "quicksave";
    static readonly HashSet<string> InvestigationScenes = ["Office", "DataRoom", "Lab"];
    // The scenes whose exits lead into an investigation scene (the deduction scene's back control too).
    static readonly HashSet<string> ExitScenes = ["Office", "DataRoom", "Lab", "Question"];
    const float NoticeSeconds = 3f;
    static readonly Wait NoticeWait = Wait.RealSeconds(NoticeSeconds);

    public static LoadManager instance;
    public static bool IsLoadingFromSave;

    [NotSetting] public Label infoTextSave;
    [NotSetting] public Label infoTextLoad;
    [NotSetting] public string loadName;
    [NotSetting] public SceneObject player;
    [NotSetting] public string selectLoad;
    // Pictures show the room without its controls and without any screen over them.
    int _pictureBelow = int.MinValue;

    /// <summary>The folder of save files and of the clue table's saved copy.</summary>
    public static string LoadsFolder(Runtime runtime) => Path.Combine(runtime.DataPath, "loads");

    string SavePath(string filename) => Path.Combine(LoadsFolder(Runtime), filename + ".json");

    protected override void OnCreated()
    {
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        infoTextSave = Runtime.Find("SaveGameCanvas/InfoText")?.GetComponent<Label>();
        infoTextLoad = Runtime.Find("LoadGameCanvas/InfoText")?.GetComponent<Label>();
        player = Runtime.Find("Player");
        var controls = Runtime.Find("MainCanvas")?.GetComponent<Canvas>();
        if (controls != null) _pictureBelow = controls.SortingOrder;
        Runtime.Closing += OnClosing;
    }

    protected override void OnDestroyed()
    {
        Runtime.Closing -= OnClosing;
        if (instance == this) instance = null;
    }

    // The window closing (or Alt+F4) in the middle of an investigation loses nothing. Not while a
    // scene change is on its way: a save being loaded has its own file, and a door's next room
    // writes the autosave on arrival; the record then no longer matches the room still shown.
    void OnClosing()
    {
        if (instance == this && !Runtime.Scenes.LoadPending) KeepPlace(closing: true);
    }

    /// <summary>
    /// Before the player leaves an investigation scene for the title or the desktop: writes the
    /// autosave with the detective where it stands now, so continuing takes the player back to this
    /// very moment. False when this is no investigation scene or the file could not be written.
    /// </summary>
    public bool KeepPlace() => KeepPlace(closing: false);

    bool KeepPlace(bool closing)
    {
        if (player == null || !InvestigationScenes.Contains(Runtime.Scenes.ActiveName)) return false;
        if (!WriteSave(AutosaveName)) return false;
        Log.Info("离开前自动存档: " + Runtime.Scenes.ActiveName);
        // No frame is drawn after the window closes: an older picture would show another moment.
        if (closing) SavePicture.Delete(Runtime, AutosaveName);
        else SavePicture.Take(Runtime, AutosaveName, _pictureBelow);
        return true;
    }

    protected override void Start()
    {
        loadName = "";
        if (infoTextLoad != null) Hide(infoTextLoad);

        var record = GameDataManager.Instance.IsAlive() ? GameDataManager.Instance.Current : null;
        if (IsLoadingFromSave && player != null && record?.player != null)
        {
            var saved = record.player;
            if (saved.position != null && saved.position.Length >= 3 && !InWalkableArea(saved.position))
            {
                // A hand-edited or foreign save: there the detective would stand off screen and never take a step.
                PutOnSpawn();
                Log.Warning("保存的位置不在可行走区域内，玩家将使用出生点位置");
            }
            else if (saved.position != null && saved.position.Length >= 3)
            {
                player.Position = new Vector3(saved.position[0], saved.position[1], saved.position[2]);
                if (saved.rotation != null && saved.rotation.Length >= 4 && TryRotation(saved.rotation, out var rotation))
                    player.Rotation = rotation;
                Log.Info(string.Format("Player位置已从保存数据设置: {0}", Maths.Format(player.Position)));
                player.GetComponent<PlayerMove>()?.GiveGrace(PlayerMove.LoadGraceSeconds);
            }
            else
            {
                PutOnSpawn();
                Log.Info("保存的位置数据无效，玩家将使用出生点位置");
            }
            IsLoadingFromSave = false;
            return;
        }
        bool arrived = !IsLoadingFromSave;
        Log.Info(IsLoadingFromSave ? "初始化完成，但未设置Player位置（缺少Player或数据）" : "场景跳转，玩家位置将由PlayerMove设置为出生点");
        IsLoadingFromSave = false;
        var scenes = Runtime.Scenes;
        if (arrived && InvestigationScenes.Contains(scenes.ActiveName) && ExitScenes.Contains(scenes.PreviousName)) Autosave();
    }

    void PutOnSpawn()
    {
        var spawn = Runtime.Find("SpawnPoint");
        if (spawn != null) player.Position = spawn.Position;
    }

    // The same test the player's own steps pass: inside the rectangle of its walkable area, when it has one.
    bool InWalkableArea(float[] position)
    {
        var move = player.GetComponent<PlayerMove>();
        if (move == null || move.moveArea == null) return true;
        return move.moveAreaBounds.Contains(new Vector3(position[0], position[1], 0f));
    }

    /// <summary>
    /// Writes the autosave: the record as it is on arrival, the player on the spawn point. It replaces
    /// the last autosave in one move (never half a file) and never touches a player's own save.
    /// </summary>
    void Autosave()
    {
        if (WriteSave(AutosaveName))
        {
            Log.Info("自动存档: " + Runtime.Scenes.ActiveName);
            SavePicture.Take(Runtime, AutosaveName, _pictureBelow);
        }
    }

    // A hand-edited save may hold any four numbers; huge ones or (0, 0, 0, 0) turned the player's
    // transform into NaN. Only a rotation (a quaternion of unit length) is applied; anything else
    // counts as no rotation, and the player keeps its own.
    static bool TryRotation(float[] r, out Quaternion rotation)
    {
        double length = Math.Sqrt((double)r[0] * r[0] + (double)r[1] * r[1] + (double)r[2] * r[2] + (double)r[3] * r[3]);
        rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        return Math.Abs(length - 1) < 1e-3;
    }

    /// <summary>Writes the current record under <paramref name="filename"/>. False (and an error logged) when the file could not be written.</summary>
    public bool SaveGame(string filename)
    {
        loadName = filename;
        return WriteSave(filename);
    }

    bool WriteSave(string filename)
    {
        var bytes = RecordBytes();
        if (bytes == null) return false;
        try
        {
            SafeFile.WriteAllBytes(SavePath(filename), bytes);
            GameDataManager.Instance?.MarkSaved();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("保存存档失败: " + filename + " (" + e.Message + ")");
            return false;
        }
    }

    // Saves in one second (or from another copy of the game, or a year ago: names have no year)
    // would share a name; the later ones take "_2", "_3", ... after it.
    const int MaxSameName = 1000;

    /// <summary>
    /// Writes the current record as a new save named after <paramref name="stamp"/>, never over a file
    /// that is there: the name is the first free one of the stamp, stamp_2, stamp_3 and so on. The name
    /// written, or null (and an error logged) when none could be.
    /// </summary>
    string WriteNewSave(string stamp)
    {
        var bytes = RecordBytes();
        if (bytes == null) return null;
        var name = stamp;
        try
        {
            for (int n = 1; n <= MaxSameName; n++)
            {
                name = n == 1 ? stamp : stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
                if (!SafeFile.TryCreateNew(SavePath(name), bytes)) continue;
                GameDataManager.Instance?.MarkSaved();
                return name;
            }
            Log.Error("保存存档失败: " + stamp + " (同名存档过多)");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("保存存档失败: " + name + " (" + e.Message + ")");
            return null;
        }
    }

    // Puts the player's place and the time into the current record and gives its file's bytes.
    byte[] RecordBytes()
    {
        var manager = GameDataManager.Instance;
        var data = manager?.Current;
        if (data == null)
        {
            Log.Error("GameDataManager: Current数据为空！");
            return null;
        }
        data.player ??= new DataPlayer(Vector3.Zero, Quaternion.Identity, "", 0f, "");
        // Without a player in the scene the record keeps the position it had.
        if (player != null)
        {
            var p = player.Position;
            var r = player.Rotation;
            data.player.position = [p.X, p.Y, p.Z];
            data.player.rotation = [r.X, r.Y, r.Z, r.W];
        }
        data.player.createAt = Runtime.Time.Now.ToString("O", CultureInfo.InvariantCulture);
        data.player.scene = Runtime.Scenes.ActiveName;
        manager.SetData(data);
        return DataGameJson.WriteBytes(data);
    }

    /// <summary>Reads a save without installing it; null when the file is missing or is not a record.</summary>
    public DataGame LoadGame(string filename, bool changeCurrent)
    {
        if (changeCurrent) loadName = filename;
        if (string.IsNullOrEmpty(filename)) return null;
        var path = SavePath(filename);
        try
        {
            var file = new FileInfo(path);
            // A save is a few kilobytes: something far larger is not one, and reading it whole took all memory.
            if (!file.Exists || file.Length > MaxSaveBytes) return null;
            return DataGameJson.Read(File.ReadAllText(path, System.Text.Encoding.UTF8), Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void OnSaveGame()
    {
        var name = WriteNewSave(Runtime.Time.Now.ToString(SaveNameFormat, CultureInfo.InvariantCulture));
        bool saved = name != null;
        if (saved)
        {
            loadName = name;
            SavePicture.Take(Runtime, name, _pictureBelow);
        }
        if (infoTextSave == null) return;
        Show(infoTextSave, saved ? "游戏进度已成功保存" : "游戏进度保存失败", Color.White);
        StartSequence(CloseInfo(infoTextSave));
    }

    public void OnLoadGame()
    {
        if (string.IsNullOrEmpty(selectLoad))
        {
            Log.Info("请先选择想要读取的存档");
            Notice("请先选择想要读取的存档");
            return;
        }
        if (!Open(selectLoad))
        {
            Notice("加载存档失败");
            return;
        }
        if (infoTextLoad != null) Show(infoTextLoad, "已加载游戏进度", null);
    }

    /// <summary>Writes the quick save where the detective stands, replacing the last one. False (and an error logged) when it could not be written.</summary>
    public bool QuickSave()
    {
        if (player == null || !InvestigationScenes.Contains(Runtime.Scenes.ActiveName)) return false;
        if (!WriteSave(QuicksaveName)) return false;
        loadName = QuicksaveName;
        Log.Info("快速存档: " + Runtime.Scenes.ActiveName);
        SavePicture.Take(Runtime, QuicksaveName, _pictureBelow);
        return true;
    }

    /// <summary>Whether there is a quick save to go back to.</summary>
    public bool HasQuickSave => File.Exists(SavePath(QuicksaveName));

    /// <summary>Opens the quick save's scene with its record; false (and an error logged) when it cannot be read.</summary>
    public bool QuickLoad() => Open(QuicksaveName);

    // Installs a save and opens its scene, where the start-up step puts the player back.
    bool Open(string name)
    {
        var record = LoadGame(name, true);
        // A save naming a scene the game does not have would leave the record installed and the
        // hand-over flag set with nothing to clear it; it counts as unreadable.
        if (record?.player == null || !Runtime.Scenes.Exists(record.player.scene))
        {
            Log.Error("加载存档失败: " + name);
            return false;
        }
        GameDataManager.Instance?.SetData(record);
        GameDataManager.Instance?.MarkSaved();
        Log.Info("成功加载存档: " + name + ", 场景: " + record.player.scene);
        Log.Info(Runtime.DataPath);
        IsLoadingFromSave = true;
        Time.Scale = 1f;
        Runtime.Scenes.Load(record.player.scene);
        return true;
    }

    public void OnDeleteLoad()
    {
        string message;
        if (string.IsNullOrEmpty(selectLoad))
        {
            message = "请先选择想要读取的存档";
            Log.Info(message);
        }
        else
        {
            var path = SavePath(selectLoad);
            if (File.Exists(path))
            {
                try
                {
                    File.Delete(path);
                    SavePicture.Delete(Runtime, selectLoad);
                    Log.Info("成功删除存档: " + selectLoad);
                    message = "成功删除存档";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("删除存档失败: " + selectLoad + " (" + e.Message + ")");
                    message = "删除存档失败";
                }
            }
            else
            {
                Log.Warning("找不到存档: " + selectLoad);
                message = "该存档不存在";
            }
        }
        Notice(message);
    }

    public void ChangeSelectLoad(string loadname) => selectLoad = loadname;

    public void InfoNosave()
    {
        if (infoTextLoad != null) Show(infoTextLoad, "暂无可用存档", null);
    }

    /// <summary>The load screen's line for save files it could not read.</summary>
    public static string UnreadableNotice(int count) => string.Format(CultureInfo.InvariantCulture, "有 {0} 个存档无法读取", count);

    /// <summary>
    /// Tells how many save files the load screen could not read; under the no-saves notice when
    /// <paramref name="belowNoSaves"/>. Stays like that notice.
    /// </summary>
    public void InfoUnreadable(int count, bool belowNoSaves)
    {
        if (infoTextLoad != null) Show(infoTextLoad, (belowNoSaves ? "暂无可用存档\n" : "") + UnreadableNotice(count), null);
    }

    public const string SlotsUnavailableNotice = "存档列表无法显示：存档槽模板无法使用";

    /// <summary>The load screen has saves it cannot show (its slot template is broken); stays like the no-saves notice.</summary>
    public void InfoSlotsUnavailable()
    {
        if (infoTextLoad != null) Show(infoTextLoad, SlotsUnavailableNotice, null);
    }

    // A load-screen notice that goes away after a few seconds.
    void Notice(string text)
    {
        if (infoTextLoad == null) return;
        Show(infoTextLoad, text, null);
        StartSequence(CloseInfo(infoTextLoad));
    }

    static void Show(Label label, string text, Color? color)
    {
        label.SceneObject.SetActive(true);
        label.Enabled = true;
        if (color.HasValue) label.Color = color.Value;
        label.Text = text;
    }

    static void Hide(Label label) => label.SceneObject.SetActive(false);

    // Real time, so a notice also goes away while the game is paused behind the save screen.
    IEnumerator<Wait> CloseInfo(Label text)
    {
        var scene = Runtime.Scenes.ActiveName;
        yield return NoticeWait;
        if (Runtime.Scenes.ActiveName == scene && text.IsAlive()) Hide(text);
    }

    internal static void ResetForTests()
    {
        instance = null;
        IsLoadingFromSave = false;
    }
}
