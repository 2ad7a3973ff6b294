using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The notebook's list: one entry per obtained clue, in table order, rebuilt every time the list is
/// shown. Only what the list shows is built: the cells of a fixed list; in a scroll view, the entries
/// in and a page around the view, which move to the clues coming into sight as it scrolls (a table of
/// a hundred thousand rows costs no more than one of twenty). Entries are pooled under the list container; an entry taken for the list becomes the container's
/// last child, so the list's layout shows the entries in the order they were filled however the pool has
/// turned over (hidden entries take no place in the layout). In the deduction scene an
/// entry may be away from the list (in the evidence box, or being dragged); a rebuild leaves such an
/// entry where it is and lets it stand for its clue, so the box keeps its evidence and no clue is listed twice.
/// </summary>
[Needs("Prefabs/Clue")]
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
        if (_paddingKept) GetComponent<GridLayout>().Padding = _padding;
        _scroll = null;
        _away.Clear();
        foreach (var entry in createdClues)
            if (entry.IsAlive() && entry.Parent != SceneObject) _away.Add(entry);
        ClearAllClues();
        var table = DataClue.instance;
        if (!table.IsAlive())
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
        var record = manager.IsAlive() ? manager.Current?.clues : null;
        bool hasIndex = clueData.HasColumn("Index");
        _listed.Clear();
        for (int row = 0; row < clueData.RowCount; row++)
        {
            if (!IsObtained(row, hasIndex ? clueData.Get(row, "Index") : "", hasIndex, record)) continue;
            if (TextOf(row).Length > 0) _listed.Add(row);
        }

        // Only what the list shows is built: the cells of a fixed list, or the entries in and a page
        // around the view of a scrolled one (the rest follow the scrolling).
        _scroll = ScrolledBy();
        _first = _scroll != null ? FirstInView() : 0;
        int window = _windowSize = _scroll != null ? ScrolledWindow() : Capacity;
        int shown = 0, n = 0;
        for (int i = 0; i < _listed.Count; i++)
        {
            int row = _listed[i];
            var number = hasIndex ? clueData.Get(row, "Index") : "";
            var entry = TakeAway(number);
            if (entry == null)
            {
                bool inView = _scroll != null ? i >= _first && i < _first + window : shown < window;
                if (!inView)
                {
                    // Past what is shown only entries away from the list are still matched.
                    if (_away.Count == 0 && (_scroll == null || i >= _first + window)) break;
                    continue;
                }
                entry = GetClueFromPool();
                if (entry == null) return;
                shown++;
            }
            createdClues.Add(entry);
            Fill(entry, row, n++);
        }
        if (_scroll == null && shown == window && _listed.Count > createdClues.Count)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "笔记本放不下更多线索，只显示前 {0} 条", window));
        PadToWholeList();
    }

    string TextOf(int row) => DataClue.TextOf(clueData, row);

    // n: the entry's place in a build, for the log; a scroll's refill (n < 0) is not logged.
    void Fill(SceneObject entry, int row, int n)
    {
        var setClue = entry.GetComponent<SetClue>();
        var text = TextOf(row);
        if (setClue == null)
        {
            Log.Error("SetClue组件未找到！");
            return;
        }
        setClue.SetData(clueData.HasColumn("Index") ? clueData.Get(row, "Index") : "", clueData.Get(row, "clueName") ?? "", text);
        if (n >= 0) Log.Info(string.Format(CultureInfo.InvariantCulture, "设置线索 {0}: {1}...", n, text.Length > 20 ? text[..20] : text));
    }

    // ----- a list scrolled by a view: only the entries near the view exist -----

    readonly List<int> _listed = new();                 // the table rows the list stands for, in order
    readonly List<SceneObject> _window = new();
    readonly List<SceneObject> _spare = new();
    ScrollView _scroll;
    int _first;                                          // the place in the list of the first entry built
    int _windowSize;
    Padding _padding;                                    // the grid's own padding
    bool _paddingKept;

    // The scroll view whose content this list is, when the list grows with its entries.
    ScrollView ScrolledBy()
    {
        var grid = GetComponent<GridLayout>();
        if (grid == null || !grid.ContentSizeFit) return null;
        if (!_paddingKept) { _padding = grid.Padding; _paddingKept = true; }
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            var view = o.GetComponent<ScrollView>();
            if (view != null && view.Content?.SceneObject == SceneObject) return view;
        }
        return null;
    }

    int Columns(GridLayout grid) =>
        grid.Columns > 0 ? grid.Columns : Fit(GetComponent<UiRect>().Size.X - grid.Padding.Left - grid.Padding.Right, grid.CellSize.X, grid.Spacing.X);

    float Pitch(GridLayout grid) => MathF.Max(grid.CellSize.Y + grid.Spacing.Y, 1f);

    int PageRows(GridLayout grid) => Math.Max(1, (int)MathF.Ceiling(_scroll.Viewport.Height / Pitch(grid)));

    // A page above the view, the view, and a page below: a wheel notch or a page key finds its entries built.
    int ScrolledWindow()
    {
        var grid = GetComponent<GridLayout>();
        return (3 * PageRows(grid) + 1) * Columns(grid);
    }

    int FirstInView()
    {
        var grid = GetComponent<GridLayout>();
        int row = (int)MathF.Floor(MathF.Max(0f, _scroll.Offset - _padding.Top) / Pitch(grid)) - PageRows(grid);
        return Math.Max(0, row) * Columns(grid);
    }

    // Padding stands in for the rows not built, so the content is as tall as the whole list and scrolls as one.
    void PadToWholeList()
    {
        if (_scroll == null) return;
        var grid = GetComponent<GridLayout>();
        int columns = Columns(grid);
        float pitch = Pitch(grid);
        int rows = (_listed.Count + columns - 1) / columns;
        int before = _first / columns;
        int built = (createdClues.Count + columns - 1) / columns;
        int after = Math.Max(0, rows - before - built);
        grid.Padding = new Padding(_padding.Left, _padding.Right, _padding.Top + before * pitch, _padding.Bottom + after * pitch);
    }

    // Once a frame, allocation-free: the entries move only when the view has moved by a row.
    protected override void OnFrame()
    {
        if (_scroll == null || clueData == null) return;
        int first = FirstInView();
        if (first != _first || ScrolledWindow() != _windowSize) Follow(first);
    }

    // Entries whose clue stays near the view keep it (a highlighted entry does not change under the
    // highlight); the others take the clues coming into it.
    void Follow(int first)
    {
        _windowSize = ScrolledWindow();
        int count = Math.Max(0, Math.Min(_windowSize, _listed.Count - first));
        _window.Clear();
        _spare.Clear();
        for (int i = 0; i < count; i++) _window.Add(null);
        for (int i = 0; i < createdClues.Count; i++)
        {
            int at = _first + i - first;
            if (at >= 0 && at < count) _window[at] = createdClues[i];
            else _spare.Add(createdClues[i]);
        }
        for (int i = 0; i < count; i++)
        {
            if (_window[i] != null) continue;
            SceneObject entry;
            if (_spare.Count > 0)
            {
                entry = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
            }
            else entry = GetClueFromPool();
            if (entry == null) { count = i; break; }
            _window[i] = entry;
            Fill(entry, _listed[first + i], -1);
        }
        foreach (var entry in _spare) ReturnClueToPool(entry);
        createdClues.Clear();
        for (int i = 0; i < count; i++)
        {
            createdClues.Add(_window[i]);
            _window[i].SetAsLastSibling();   // the grid places the entries in this order
        }
        _first = first;
        PadToWholeList();
    }

    /// <summary>
    /// How many entries the list's rectangle holds: the cells of its grid that fit. Without a grid,
    /// or with one that grows to fit its entries (the content of a scroll view), there is no limit here.
    /// </summary>
    public int Capacity
    {
        get
        {
            var grid = GetComponent<GridLayout>();
            var rect = GetComponent<UiRect>();
            if (grid == null || rect == null || grid.ContentSizeFit) return int.MaxValue;
            var size = rect.Size;
            var pad = grid.Padding;
            var cell = grid.CellSize;
            var gap = grid.Spacing;
            int columns = grid.Columns > 0 ? grid.Columns : Fit(size.X - pad.Left - pad.Right, cell.X, gap.X);
            return columns * Fit(size.Y - pad.Top - pad.Bottom, cell.Y, gap.Y);
        }
    }

    static int Fit(float room, float cell, float gap) => Math.Max(1, (int)MathF.Floor((room + gap) / MathF.Max(cell + gap, 1e-3f)));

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
            if (entry.IsAlive() && entry.Parent == SceneObject) ReturnClueToPool(entry);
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
            if (next.IsAlive()) entry = next;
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
