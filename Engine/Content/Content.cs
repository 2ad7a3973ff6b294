using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Haoli.Engine;

/// <summary>
/// Owns what scenes need, by their <see cref="SceneNeeds"/>, with one lifetime: the current scene's
/// sprites and sounds are loaded (made ready on a few workers before its document is built); the
/// scenes the player can go to next are kept packed (the host's compressed form, a few percent of
/// the pixels), fetched in the background once the scene has switched; other sprites are let go.
/// Sprites loaded here are handed to the host once (<see cref="TryTakeLoaded"/>) to upload in a
/// quiet moment, after which it may drop their pixels.
/// Without packing (headless runs) sprites load on demand as the resource store loads them; the
/// lifetime is the same.
/// </summary>
public sealed class Content
{
    readonly Runtime _runtime;
    Func<string, string, byte[]> _pack;
    Func<byte[], string, string, Sprite> _unpack;
    int _workers = 2;
    // Packed sprites by resource path; filled by the background fetch and by loads.
    readonly Dictionary<string, byte[]> _packed = new(StringComparer.Ordinal);
    long _packedBytes;
    // Made ready for the scene being built, taken by the resource store's loaders. Runtime thread only.
    readonly Dictionary<string, object> _ready = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Sprite> _loaded = new();
    // Sounds of the next scenes, made ahead (synthesized ones take a while), not yet asked for.
    readonly ConcurrentDictionary<string, SoundClip> _soundsAhead = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(string, float)> _texts = new();
    readonly HashSet<(string, float)> _textsSeen = new();
    Task _ahead = Task.CompletedTask;
    // Component types whose code was made ready ahead (by the background worker only).
    readonly HashSet<Type> _warmed = new();
    CancellationTokenSource _aheadStop;
    int _unpacks;

    // What goes with its scene. Sounds stay once loaded: they are small, and the audio device keeps
    // its own copy of each for the whole run.
    static readonly Type[] SceneKinds = { typeof(Sprite), typeof(AnimatorController) };

    internal Content(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Resources.Register(runtime.Resources.ExtensionsOf(typeof(SoundClip)),
            (file, path) => _ready.Remove(path, out var ready) ? (SoundClip)ready : SoundClip.FromFile(file, path));
    }

    /// <summary>
    /// Sprites from now on come packed: <paramref name="pack"/> gives a sprite file's packed form
    /// (null when it cannot be read), <paramref name="unpack"/> the sprite from it (null when it is
    /// damaged: it reports why and may load the file itself). Both run on workers, several at once.
    /// <paramref name="workers"/>: how many load a scene at once (the device is made beside them at start-up).
    /// </summary>
    public void UsePacking(Func<string, string, byte[]> pack, Func<byte[], string, string, Sprite> unpack, int workers = 2)
    {
        _pack = pack;
        _unpack = unpack;
        _workers = Math.Max(1, workers);
        var extensions = _runtime.Resources.ExtensionsOf(typeof(Sprite));
        _runtime.Resources.Register(extensions, (file, path) =>
        {
            var sprite = _ready.Remove(path, out var ready) ? (Sprite)ready : Unpack(file, path);
            if (sprite != null) _loaded.Enqueue(sprite);
            return sprite;
        });
    }

    /// <summary>How many workers make a scene ready at once (the thread that switches waits for them anyway).</summary>
    public int Workers
    {
        get => _workers;
        set => _workers = Math.Max(1, value);
    }

    /// <summary>Sprites unpacked so far (each needed sprite once per stay of its scene).</summary>
    public int Unpacks => _unpacks;

    /// <summary>How many sprites are held packed, and their bytes.</summary>
    public int PackedCount { get { lock (_packed) return _packed.Count; } }
    public long PackedBytes => Interlocked.Read(ref _packedBytes);

    /// <summary>True when the packed sprite of this path is held.</summary>
    public bool IsPacked(string path) { lock (_packed) return _packed.ContainsKey(path); }

    /// <summary>A sprite loaded since it was last asked, for the host to upload (each once).</summary>
    public bool TryTakeLoaded(out Sprite sprite) => _loaded.TryDequeue(out sprite);

    /// <summary>A label text of a scene the player can go to next (with its size in reference units), each once.</summary>
    public bool TryTakeText(out string text, out float size)
    {
        bool got = _texts.TryDequeue(out var t);
        (text, size) = t;
        return got;
    }

    /// <summary>True when the next scenes are fetched and everything loaded has been handed over.</summary>
    public bool Settled => _ahead.IsCompleted && _loaded.IsEmpty && _texts.IsEmpty;

    /// <summary>Waits for the background fetch of the next scenes (tests, measuring runs).</summary>
    public void WaitAhead() => _ahead.GetAwaiter().GetResult();

    // Before a scene is built: lets go of what it does not need (what the scene being left holds
    // goes with it), and makes its sprites and sounds ready: what is loaded already stays, the rest
    // is unpacked (or fetched first) on a few workers at once.
    internal void Prepare(SceneNeeds needs)
    {
        _runtime.Resources.Release((type, path) => Array.IndexOf(SceneKinds, type) < 0 || needs.Names(path));
        if (_pack == null) return;
        var resources = _runtime.Resources;
        var jobs = new List<(string Path, string File, bool Sprite)>();
        foreach (var path in needs.Sprites)
        {
            if (resources.IsLoaded(typeof(Sprite), path) || _ready.ContainsKey(path)) continue;
            var file = resources.FindFile(typeof(Sprite), path);
            if (file != null) jobs.Add((path, file, true));
        }
        foreach (var path in needs.Sounds)
        {
            if (resources.IsLoaded(typeof(SoundClip), path) || _ready.ContainsKey(path)) continue;
            var file = resources.FindFile(typeof(SoundClip), path);
            if (file != null) jobs.Add((path, file, false));
        }
        if (jobs.Count == 0) return;
        var made = new object[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = _workers }, i =>
        {
            var (path, file, sprite) = jobs[i];
            // A failure is left for the store's own load, which reports it where it is asked for.
            try { made[i] = sprite ? Unpack(file, path) : _soundsAhead.TryRemove(path, out var clip) ? clip : SoundClip.FromFile(file, path); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
        for (int i = 0; i < jobs.Count; i++)
            if (made[i] != null) _ready[jobs[i].Path] = made[i];
    }

    // The scene has switched: keep packed what the next scenes need, and fetch it.
    internal void Settle(SceneNeeds current, IReadOnlyList<SceneNeeds> next)
    {
        _ready.Clear();
        foreach (var n in next)
            foreach (var t in n.Texts)
                if (_textsSeen.Add(t)) _texts.Enqueue(t);
        if (_pack == null) return;

        var keep = new HashSet<string>(current.Sprites, StringComparer.Ordinal);
        foreach (var n in next) keep.UnionWith(n.Sprites);
        lock (_packed)
        {
            var drop = new List<string>();
            foreach (var (path, bytes) in _packed)
            {
                if (keep.Contains(path)) continue;
                drop.Add(path);
                _packedBytes -= bytes.Length;
            }
            foreach (var path in drop) _packed.Remove(path);
        }
        var fetch = new List<(string Path, string File)>();
        foreach (var path in keep)
        {
            if (IsPacked(path)) continue;
            var file = _runtime.Resources.FindFile(typeof(Sprite), path);
            if (file != null) fetch.Add((path, file));
        }
        var types = new List<Type>();
        foreach (var n in next) types.AddRange(n.Components);
        var sounds = new List<(string Path, string File)>();
        foreach (var n in next)
            foreach (var path in n.Sounds)
            {
                if (_runtime.Resources.IsLoaded(typeof(SoundClip), path) || _soundsAhead.ContainsKey(path)) continue;
                var file = _runtime.Resources.FindFile(typeof(SoundClip), path);
                if (file != null && !sounds.Contains((path, file))) sounds.Add((path, file));
            }
        _aheadStop?.Cancel();
        _aheadStop = new CancellationTokenSource();
        var stop = _aheadStop.Token;
        var before = _ahead;
        var log = _runtime.Log;
        // One worker, in the background: the scene that just started has the machine.
        _ahead = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            foreach (var (path, file) in fetch)
            {
                if (stop.IsCancellationRequested) return;
                try { Packed(file, path); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.Info($"{path} could not be fetched ahead: {e.Message}");
                }
            }
            // The first building of a kind of object runs code nothing has run yet: compiled and
            // looked up here, the next scene's first visit does not pay for it.
            foreach (var type in types)
            {
                if (stop.IsCancellationRequested) return;
                if (_warmed.Add(type)) Warm(type);
            }
            foreach (var (path, file) in sounds)
            {
                if (stop.IsCancellationRequested) return;
                // A sound that fails is left for its scene's own load, which reports it.
                try { _soundsAhead.TryAdd(path, SoundClip.FromFile(file, path)); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }
        });
    }

    static void Warm(Type type)
    {
        ComponentTypeInfo.Of(type);
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            type.GetFields(all);
            foreach (var m in type.GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            foreach (var c in type.GetConstructors(all)) RuntimeHelpers.PrepareMethod(c.MethodHandle);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    Sprite Unpack(string file, string path)
    {
        var packed = Packed(file, path);
        if (packed == null) return null;
        Interlocked.Increment(ref _unpacks);
        return _unpack(packed, file, path);
    }

    byte[] Packed(string file, string path)
    {
        lock (_packed)
            if (_packed.TryGetValue(path, out var held)) return held;
        var bytes = _pack(file, path);
        if (bytes == null) return null;
        lock (_packed)
        {
            if (_packed.TryGetValue(path, out var other)) return other;
            _packed[path] = bytes;
            _packedBytes += bytes.Length;
        }
        return bytes;
    }
}
