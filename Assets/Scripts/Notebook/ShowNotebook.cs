using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The notebook's list: one entry per obtained clue, in table order, rebuilt every time the list is
/// shown. Entries are pooled under the list container; an entry taken for the list becomes the container's
/// last child, so the list's layout shows the entries in the order they were filled however the pool has
/// turned over (hidden entries take no place in the layout). In the deduction scene an
/// entry may be away from the list (in the evidence box, or being dragged); a rebuild leaves such an
/// entry where it is and lets it stand for its clue, so the box keeps its evidence and no clue is listed twice.
/// </summary>
public sealed class ShowNotebook : Component
{
    [NotSetting] public Template clue;
    [NotSetting] public CsvTable clueData;
    readonly List<SceneObject> createdClues = new();
    readonly Queue<SceneObject> cluePool = new();
    readonly List<SceneObject> _away = new();
    string _templateProblem;
    public int poolSize = 20;
    [NotSetting] public bool poolInitialized;

    /// <summary>The entries shown now, in the order they were filled.</summary>
    public IReadOnlyList<SceneObject> CreatedClues => createdClues;

    protected override void OnEnabled()
    {
        if (clue == null && _templateProblem == null)
        {
            try { clue = Runtime.Resources.Load<Template>("Prefabs/Clue"); }
            catch (SceneDocumentException e) { TemplateUnusable(e.Message); }
        }
        if (!poolInitialized) InitializePool();
        LoadNotebook();
    }

    protected override void Start() => LoadNotebook();

    public void LoadNotebook()
    {
        _away.Clear();
        foreach (var entry in createdClues)
            if (entry != null && !entry.IsDestroyed && entry.Parent != SceneObject) _away.Add(entry);
        ClearAllClues();
        var table = DataClue.instance;
        if (table == null || table.IsDestroyed)
        {
            Log.Warning("DataClue实例未准备好，稍后再试");
            return;
        }
        clueData = table.GetData();
        if (clueData == null || clueData.RowCount == 0)
        {
            Log.Warning("线索数据为空，无法生成条目");
            return;
        }

        var manager = GameDataManager.Instance;
        var record = manager != null && !manager.IsDestroyed ? manager.Current?.clues : null;
        bool hasIndex = clueData.HasColumn("Index");
        int n = 0;
        for (int row = 0; row < clueData.RowCount; row++)
        {
            var number = hasIndex ? clueData.Get(row, "Index") : "";
            if (!IsObtained(row, number, hasIndex, record)) continue;

            var text = (clueData.Get(row, "isBug") == "TRUE" ? clueData.Get(row, "Content-Bug") : clueData.Get(row, "Content")) ?? "";
            if (text.Length == 0) continue;
            var title = clueData.Get(row, "clueName") ?? "";

            var entry = TakeAway(number) ?? GetClueFromPool();
            if (entry == null) return;
            createdClues.Add(entry);
            var setClue = entry.GetComponent<SetClue>();
            if (setClue != null)
            {
                setClue.SetData(number, title, text);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "设置线索 {0}: {1}...", n, text.Length > 20 ? text[..20] : text));
            }
            else Log.Error("SetClue组件未找到！");
            n++;
        }
    }

    // The game record decides for every clue it knows; the table's own flag only for rows it cannot answer.
    bool IsObtained(int row, string number, bool hasIndex, List<DataClueInfo> record)
    {
        if (hasIndex && record != null
            && int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)
            && k >= 0 && k < record.Count)
            return record[k]?.isGet ?? false;
        return clueData.Get(row, "isGet") == "TRUE";
    }

    // The entry of this clue that is away from the list, if any; it keeps standing for its clue.
    SceneObject TakeAway(string number)
    {
        for (int i = 0; i < _away.Count; i++)
        {
            if (_away[i].GetComponent<SetClue>()?.clueIndex != number) continue;
            var entry = _away[i];
            _away.RemoveAt(i);
            return entry;
        }
        return null;
    }

    /// <summary>Pools the entries in the list; an entry away from it (in the evidence box, dragged) is left where it is.</summary>
    public void ClearAllClues()
    {
        foreach (var entry in createdClues)
            if (entry != null && !entry.IsDestroyed && entry.Parent == SceneObject) ReturnClueToPool(entry);
        createdClues.Clear();
        // Stray entries that were never taken from the pool (for example placed by hand).
        for (int i = SceneObject.ChildCount - 1; i >= 0; i--)
        {
            var child = SceneObject.GetChild(i);
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            if (!child.Name.Contains("Clue") && child.GetComponent<SetClue>() == null) continue;
            if (cluePool.Contains(child)) continue;
            child.DestroyNow();
        }
    }

    void InitializePool()
    {
        if (clue == null)
        {
            if (_templateProblem == null) TemplateUnusable(null);
            return;
        }
        for (int i = 0; i < poolSize; i++)
        {
            var entry = Build();
            if (entry == null) return;
            entry.SetActive(false);
            cluePool.Enqueue(entry);
        }
        poolInitialized = true;
    }

    // A template that reads but does not build is as unusable as a missing one.
    SceneObject Build()
    {
        if (clue == null) return null;
        try { return Runtime.Instantiate(clue, SceneObject); }
        catch (Exception e)
        {
            TemplateUnusable(e.Message);
            return null;
        }
    }

    /// <summary>Reported once; the detail area says why the list is empty instead of looking like no clues.</summary>
    void TemplateUnusable(string why)
    {
        clue = null;
        if (_templateProblem != null) return;
        _templateProblem = why ?? "";
        Log.Error("无法加载Clue预制体，请检查资源路径 Prefabs/Clue" + (why != null ? ": " + why : ""));
        // The detail area sits beside the list, or beside the scroll view that holds it.
        Label detail = null;
        for (var o = SceneObject.Parent; o != null && detail == null; o = o.Parent)
            detail = o.FindChild("NotebookArea/Text (TMP)")?.GetComponent<Label>();
        if (detail != null) detail.Text = TemplateProblemText;
    }

    public const string TemplateProblemText = "笔记无法显示：线索条目模板无法使用";

    SceneObject GetClueFromPool()
    {
        SceneObject entry = null;
        while (cluePool.Count > 0 && entry == null)
        {
            var next = cluePool.Dequeue();
            if (next != null && !next.IsDestroyed) entry = next;
        }
        if (entry == null)
        {
            entry = Build();
            if (entry == null) return null;
        }
        entry.SetAsLastSibling();
        entry.SetActive(true);
        var label = entry.GetComponent<SetClue>()?.FindLabel();
        if (label != null) label.Text = "";
        return entry;
    }

    void ReturnClueToPool(SceneObject clueObject)
    {
        clueObject.SetActive(false);
        cluePool.Enqueue(clueObject);
    }
}
