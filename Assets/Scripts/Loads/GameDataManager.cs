using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Holds the current game record for the whole run. The first manager survives every scene change;
/// one that comes with a reloaded scene removes itself at once.
/// </summary>
public sealed class GameDataManager : Component, ISnapshotGameFacts
{
    public static GameDataManager Instance { get; private set; }

    public DataGame Current { get; private set; }

    /// <summary>Clues found for the first time since the process started; a change means a new entry to announce.</summary>
    public int FoundCount { get; private set; }
    /// <summary>The clue found last for the first time, or -1.</summary>
    public int LastFound { get; private set; } = -1;
    /// <summary>A clue was found that the notebook has not been opened on since; the notebook's control is marked.</summary>
    public bool HasUnreadClue { get; set; }

    // The record's progress as the last save, load or new game left it (see HasUnsavedProgress).
    string _savedProgress;

    protected override void OnCreated()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossScenes();
        Current ??= new DataGame();
        MarkSaved();
        ClearLeftovers();
    }

    // The first manager comes with the first scene: a write that a crash or a kill cut off left its
    // temporary file in the data or loads folder; clear those once per run.
    void ClearLeftovers()
    {
        int removed = SafeFile.RemoveLeftovers(Runtime.DataPath) + SafeFile.RemoveLeftovers(LoadManager.LoadsFolder(Runtime));
        if (removed > 0) Log.Info(string.Format(CultureInfo.InvariantCulture, "已清除 {0} 个未写完的临时文件", removed));
    }

    /// <summary>The clues the current game has obtained, by number, and its score.</summary>
    public void WriteGameFacts(SnapshotWriter w)
    {
        // A stand-in that came with a reloaded scene is about to go: the kept manager speaks.
        if (Instance != this || Current == null) return;
        w.BeginObject("record");
        w.BeginArray("clues");
        if (Current.clues != null)
            foreach (var c in Current.clues)
                if (c is { isGet: true }) w.NumberValue(c.index);
        w.EndArray();
        if (Current.player != null) w.Number("score", Current.player.score);
        w.EndObject();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Installs a record (a loaded save); none gives a new game rather than no record.</summary>
    public void SetData(DataGame data)
    {
        Current = data ?? new DataGame();
        HasUnreadClue = false;
    }

    public void ResetAll()
    {
        Current = new DataGame();
        HasUnreadClue = false;
        MarkSaved();
    }

    /// <summary>
    /// Whether the record holds progress that no save has: a clue found or points scored since the
    /// last save, load or new game. Walking about is not progress: a save puts the detective back
    /// where it was made, which costs nothing found.
    /// </summary>
    public bool HasUnsavedProgress => Progress(Current) != _savedProgress;

    /// <summary>The record as it is now is the saved one: after writing a save or installing a loaded one.</summary>
    public void MarkSaved() => _savedProgress = Progress(Current);

    // Only asked for on saving, loading and leaving, so building a text is no cost worth avoiding.
    static string Progress(DataGame data)
    {
        if (data == null) return "";
        var found = new List<int>();
        if (data.clues != null)
            foreach (var c in data.clues)
                if (c != null && c.isGet) found.Add(c.index);
        found.Sort();
        float score = data.player?.score ?? 0f;
        return string.Join(",", found) + ";" + score.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Marks a clue on the live manager; without one (a scene started without it) warns and marks nothing.</summary>
    internal static void MarkOnLive(Log log, int clueIndex)
    {
        if (Instance.IsAlive()) Instance.MarkClueAsObtained(clueIndex);
        else log.Warning("未找到GameDataManager，线索未能标记");
    }

    public void MarkClueAsObtained(int clueIndex)
    {
        var entry = Find(clueIndex);
        if (entry == null) return;
        if (!entry.isGet)
        {
            FoundCount++;
            LastFound = clueIndex;
            HasUnreadClue = true;
        }
        entry.isGet = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "已标记线索 {0} 为已获取", clueIndex));
    }

    public bool IsClueObtained(int clueIndex) => Find(clueIndex)?.isGet ?? false;

    public int GetObtainedCluesCount()
    {
        var clues = Current?.clues;
        if (clues == null) return 0;
        int n = 0;
        foreach (var c in clues) if (c != null && c.isGet) n++;
        return n;
    }

    public int GetTotalCluesCount() => Current?.clues?.Count ?? 0;

    // First entry with that number; logs why there is none.
    DataClueInfo Find(int clueIndex)
    {
        var clues = Current?.clues;
        if (clues == null)
        {
            Log.Error("GameDataManager: Current数据为空！");
            return null;
        }
        foreach (var c in clues)
            if (c != null && c.index == clueIndex) return c;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "未找到索引为 {0} 的线索", clueIndex));
        return null;
    }

    internal static void ResetForTests() => Instance = null;
}
