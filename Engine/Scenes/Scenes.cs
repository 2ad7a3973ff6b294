using System.Text.Json;

namespace Haoli.Engine;

/// <summary>
/// The build's scene list and scene loading. A load is requested during a frame and applied at the
/// start of the next; everything not kept across scenes is destroyed first. The build data
/// ("build.json": { "scenes": [...], "neighbours": { "Start": ["Preface", ...] } }) also says which
/// scenes the player can go to next from each; a scene it does not list has the scenes before and
/// after it in the list.
/// </summary>
public sealed class Scenes
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Action<Runtime>> _coded = new();
    readonly List<string> _buildList = new();
    readonly Dictionary<string, string[]> _neighbours = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneNeeds> _needs = new(StringComparer.Ordinal);
    string _pending;

    public string Root { get; }
    public IReadOnlyList<string> BuildList => _buildList;
    public string ActiveName { get; private set; } = "";
    /// <summary>The scene that was active before the active one; empty for the first.</summary>
    public string PreviousName { get; private set; } = "";
    /// <summary>Position of the active scene in the build list, or -1.</summary>
    public int ActiveIndex => _buildList.IndexOf(ActiveName);
    public bool LoadPending => _pending != null;
    /// <summary>How many scene loads were applied (tests wait on it).</summary>
    public int LoadCount { get; private set; }

    internal Scenes(Runtime runtime, string root)
    {
        _runtime = runtime;
        Root = System.IO.Path.GetFullPath(root);
        var listFile = System.IO.Path.Combine(Root, ListName + ".json");
        if (File.Exists(listFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(listFile), DocumentBuilder.JsonOptions);
                foreach (var s in doc.RootElement.GetProperty("scenes").EnumerateArray()) _buildList.Add(s.GetString());
                if (doc.RootElement.TryGetProperty("neighbours", out var links))
                    foreach (var scene in links.EnumerateObject())
                    {
                        var next = new List<string>();
                        foreach (var n in scene.Value.EnumerateArray()) next.Add(n.GetString());
                        _neighbours[scene.Name] = next.ToArray();
                    }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                runtime.Log.Error($"{listFile}: the scene list cannot be read: {e.Message}");
            }
        }
    }

    /// <summary>Replaces the build list (tests, tools).</summary>
    public void SetBuildList(params string[] names) { _buildList.Clear(); _buildList.AddRange(names); }

    /// <summary>Sets the scenes the player can go to next from <paramref name="name"/> (tests, tools).</summary>
    public void SetNeighbours(string name, params string[] next) => _neighbours[name] = next;

    /// <summary>
    /// The scenes the player can go to next from <paramref name="name"/>, as the build data says, or
    /// else the one before and the one after it in the build list. Never the scene itself.
    /// </summary>
    public List<string> Neighbours(string name)
    {
        var list = new List<string>();
        if (_neighbours.TryGetValue(name ?? "", out var listed))
        {
            foreach (var n in listed)
                if (n != name && !list.Contains(n)) list.Add(n);
            return list;
        }
        int i = _buildList.IndexOf(name);
        if (i > 0) list.Add(_buildList[i - 1]);
        if (i >= 0 && i + 1 < _buildList.Count && _buildList[i + 1] != name) list.Add(_buildList[i + 1]);
        return list;
    }

    /// <summary>
    /// What the named scene's document needs, read without building it (and read once); a scene
    /// made by code or without a readable document needs nothing.
    /// </summary>
    public SceneNeeds Needs(string name)
    {
        if (string.IsNullOrEmpty(name) || _coded.ContainsKey(name) || !Exists(name)) return SceneNeeds.None;
        if (!_needs.TryGetValue(name, out var needs))
            _needs[name] = needs = SceneNeeds.Read(DocumentPath(name), _runtime.Resources, _runtime.Types.Find);
        return needs;
    }

    /// <summary>Registers a scene made by code instead of a document (tests, tools).</summary>
    public void Register(string name, Action<Runtime> build) => _coded[name] = build;

    // A scene name comes from save files too, so it must stay a plain name inside the scene folder.
    public bool Exists(string name) =>
        !string.IsNullOrEmpty(name) && (_coded.ContainsKey(name) ||
            name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..") && name != ListName && File.Exists(DocumentPath(name)));

    // The scene list sits beside the scenes but is not one.
    const string ListName = "build";

    /// <summary>Requests a load of the named scene at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!Exists(name)) { _runtime.Log.Error($"Scene '{name}' does not exist."); return; }
        _pending = name;
    }

    /// <summary>Requests a load of the scene at this position of the build list.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= _buildList.Count) { _runtime.Log.Error($"No scene at position {index} of the scene list."); return; }
        Load(_buildList[index]);
    }

    /// <summary>Loads at once, outside the frame (start-up, tests). Returns false on a bad or missing scene.</summary>
    public bool LoadNow(string name)
    {
        _pending = null;
        if (!Exists(name)) { _runtime.Log.Error($"Scene '{name}' does not exist."); return false; }
        return Apply(name);
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Apply(name);
    }

    bool Apply(string name)
    {
        // Build first, so a broken document leaves the current scene running; what it needs is
        // made ready before, so building finds every sprite and sound loaded.
        List<SceneObject> roots = null;
        var needs = Needs(name);
        _runtime.Content.Prepare(needs);
        if (!_coded.ContainsKey(name))
        {
            try { roots = DocumentBuilder.BuildScene(_runtime, DocumentPath(name)); }
            catch (SceneDocumentException e) { _runtime.Log.Error(e.Message); return false; }
        }
        _runtime.ClearScene();
        PreviousName = ActiveName;
        ActiveName = name;
        LoadCount++;
        if (roots != null)
        {
            _runtime._roots.AddRange(roots);
            _runtime.AttachAll(roots);
        }
        else _runtime.Batch(() => _coded[name](_runtime));
        var ahead = Neighbours(name);
        var next = new SceneNeeds[ahead.Count];
        for (int i = 0; i < next.Length; i++) next[i] = Needs(ahead[i]);
        _runtime.Content.Settle(needs, next);
        return true;
    }

    public string DocumentPath(string name) => System.IO.Path.Combine(Root, name + ".json");
}
