using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Holds the current game record for the whole run. The first manager survives every scene change;
/// one that comes with a reloaded scene removes itself at once.
/// </summary>
public sealed class GameDataManager : Component
{
    public static GameDataManager Instance { get; private set; }

    public DataGame Current { get; private set; }

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossScenes();
        Current ??= new DataGame();
        ClearLeftovers();
    }

    // The first manager comes with the first scene: a write that a crash or a kill cut off left its
    // temporary file in the data or loads folder; clear those once per run.
    void ClearLeftovers()
    {
        int removed = SafeFile.RemoveLeftovers(Runtime.DataPath) + SafeFile.RemoveLeftovers(LoadManager.LoadsFolder(Runtime));
        if (removed > 0) Log.Info(string.Format(CultureInfo.InvariantCulture, "已清除 {0} 个未写完的临时文件", removed));
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Installs a record (a loaded save); none gives a new game rather than no record.</summary>
    public void SetData(DataGame data) => Current = data ?? new DataGame();

    public void ResetAll() => Current = new DataGame();

    /// <summary>Marks a clue on the live manager; without one (a scene started without it) warns and marks nothing.</summary>
    internal static void MarkOnLive(Log log, int clueIndex)
    {
        if (Instance != null && !Instance.IsDestroyed) Instance.MarkClueAsObtained(clueIndex);
        else log.Warning("未找到GameDataManager，线索未能标记");
    }

    public void MarkClueAsObtained(int clueIndex)
    {
        var entry = Find(clueIndex);
        if (entry == null) return;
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
