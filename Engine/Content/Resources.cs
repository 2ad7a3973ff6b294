namespace Haoli.Engine;

/// <summary>
/// The built-in resources, by path without extension relative to the resource folder
/// ("Data/clues", "Prefabs/Clue", "Sprite/UI/button"). Loaded once and cached; a missing resource
/// gives null and one warning.
/// </summary>
public sealed class Resources
{
    readonly Runtime _runtime;
    readonly Dictionary<Type, Loader> _loaders = new();
    readonly Dictionary<(Type, string), object> _cache = new();
    readonly HashSet<string> _warned = new();

    sealed record Loader(string[] Extensions, Func<string, string, object> Load);

    public string Root { get; }

    internal Resources(Runtime runtime, string root)
    {
        _runtime = runtime;
        Root = System.IO.Path.GetFullPath(root);
        Register(new[] { ".txt", ".csv", ".json", ".md" }, (file, path) => new TextResource(System.IO.Path.GetFileName(path), ReadText(file)));
        Register(new[] { ".json" }, (file, path) => Template.FromFile(file, path));
    }

    static string ReadText(string file) => File.ReadAllText(file, System.Text.Encoding.UTF8);

    /// <summary>Teaches the store a kind of resource: the file extensions it comes in, and how to load one.</summary>
    public void Register<T>(string[] extensions, Func<string, string, T> load) where T : class =>
        _loaders[typeof(T)] = new Loader(extensions, (f, p) => load(f, p));

    public bool CanLoad(Type type) => _loaders.ContainsKey(type);

    /// <summary>The file extensions resources of this kind come in, in the order they are looked for.</summary>
    public string[] ExtensionsOf(Type type) => _loaders.TryGetValue(type, out var l) ? l.Extensions : Array.Empty<string>();

    /// <summary>The file behind a resource of this kind, or null.</summary>
    public string FindFile(Type type, string path) => FindFile(path, ExtensionsOf(type));

    /// <summary>True when this resource is loaded (a failed load counts: it is not tried again).</summary>
    public bool IsLoaded(Type type, string path) => path != null && _cache.ContainsKey((type, path));

    /// <summary>How many resources are held (failed loads included).</summary>
    public int Count => _cache.Count;

    // Lets go of every loaded resource that <paramref name="keep"/> says no to; a later load reads it again.
    internal void Release(Func<Type, string, bool> keep)
    {
        List<(Type, string)> drop = null;
        foreach (var key in _cache.Keys)
            if (!keep(key.Item1, key.Item2)) (drop ??= new()).Add(key);
        if (drop != null) foreach (var key in drop) _cache.Remove(key);
    }

    public T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    public TextResource LoadText(string path) => Load<TextResource>(path);

    public object Load(Type type, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_cache.TryGetValue((type, path), out var cached)) return cached;
        if (!_loaders.TryGetValue(type, out var loader))
            throw new InvalidOperationException($"No loader for resources of type {type.Name}.");
        var file = FindFile(path, loader.Extensions);
        if (file == null)
        {
            if (_warned.Add(type.Name + ":" + path)) _runtime.Log.Warning($"Resource not found: {path} ({type.Name})");
            return null;
        }
        object value;
        try { value = loader.Load(file, path); }
        catch (Exception e) when (e is not SceneDocumentException)
        {
            _runtime.Log.Error($"Resource {path} could not be loaded: {e.Message}");
            value = null;
        }
        _cache[(type, path)] = value;
        return value;
    }

    /// <summary>The file behind a resource path, or null. Paths cannot leave the resource folder.</summary>
    public string FindFile(string path, IEnumerable<string> extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains("..")) return null;
        foreach (var ext in extensions)
        {
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path + ext));
            if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
