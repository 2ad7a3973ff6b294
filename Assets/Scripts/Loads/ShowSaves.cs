using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The load screen's list: one slot per save file, newest first, rebuilt every time the screen is
/// shown, each with the save's picture. It is the content of a scroll view, which holds any number
/// of slots and starts at the top. Slots are pooled and reused, so showing the screen again makes no
/// new objects; pictures are read again only when their file changed.
/// </summary>
[Needs(TemplatePath)]
public sealed class ShowSaves : Component
{
    const int MaxManagerWaits = 10;
    const string TemplatePath = "Prefabs/Load";

    [NotSetting] public Template loadTemplate;
    // Set once the slot template has proved unusable; it is reported then and not tried again.
    string _templateProblem;
    readonly Queue<SceneObject> pool = new();
    readonly List<SceneObject> activeItems = new();
    readonly List<(SceneObject slot, DateTime createdAt, string name)> _listed = new();
    readonly Dictionary<string, (DateTime written, Sprite sprite)> _pictures = new();
    Sequence _listing;

    /// <summary>The slots shown now, in listing order.</summary>
    public IReadOnlyList<SceneObject> ActiveItems => activeItems;

    protected override void OnCreated()
    {
        try { loadTemplate = Runtime.Resources.Load<Template>(TemplatePath); }
        catch (SceneDocumentException e) { TemplateUnusable(e.Message); }
        if (loadTemplate == null) TemplateUnusable("没有可用的模板");
    }

    void TemplateUnusable(string why)
    {
        loadTemplate = null;
        if (_templateProblem != null) return;
        _templateProblem = why;
        Log.Error("无法加载存档槽模板，请检查资源路径 " + TemplatePath + ": " + why);
    }

    protected override void OnEnabled() => _listing = StartSequence(ListWhenReady());

    protected override void OnDisabled()
    {
        _listing?.Stop();
        _listing = null;
    }

    static bool ManagerAlive => LoadManager.instance != null && !LoadManager.instance.IsDestroyed;

    // The scene's LoadManager may come to life after the list; give it a few frames.
    IEnumerator<Wait> ListWhenReady()
    {
        yield return Wait.NextFrame;
        for (int waits = 0; !ManagerAlive && waits < MaxManagerWaits; waits++)
            yield return Wait.EndOfFrame;
        _listing = null;
        LoadSaves();
    }

    public void LoadSaves()
    {
        ReturnAllToPool();
        if (!ManagerAlive)
        {
            Log.Error("LoadManager.instance 为空，无法加载存档列表");
            return;
        }
        var manager = LoadManager.instance;
        var folder = LoadManager.LoadsFolder(Runtime);
        string[] files;
        try
        {
            Directory.CreateDirectory(folder);
            files = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("无法读取存档文件夹: " + folder + " (" + e.Message + ")");
            files = [];
        }

        int unshown = 0, unreadable = 0;
        _listed.Clear();
        foreach (var file in files)
        {
            var saveName = Path.GetFileNameWithoutExtension(file);
            var record = manager.LoadGame(saveName, false);
            if (record?.player == null)
            {
                Log.Warning(record != null
                    ? "存档 " + saveName + " 的玩家数据为空，跳过此存档"
                    : "无法加载存档: " + saveName + "，跳过此存档");
                unreadable++;
                continue;
            }
            var slot = TakeSlot();
            if (slot == null) { unshown++; continue; }
            slot.SetParent(SceneObject, keepWorld: false);
            slot.SetActive(true);
            var createdAt = CreatedAt(record.player.createAt, file);
            var setLoad = slot.GetComponent<SetLoad>();
            setLoad?.SetLoadInfo(saveName, record.player.scene, createdAt);
            setLoad?.SetPicture(Picture(saveName));
            _listed.Add((slot, createdAt, saveName));
        }

        // Newest first; saves of the same moment by name, so the order never depends on the folder's.
        _listed.Sort((a, b) =>
        {
            int byTime = b.createdAt.CompareTo(a.createdAt);
            return byTime != 0 ? byTime : string.CompareOrdinal(b.name, a.name);
        });
        for (int i = 0; i < _listed.Count; i++)
        {
            _listed[i].slot.SiblingIndex = i;
            activeItems.Add(_listed[i].slot);
        }
        _listed.Clear();
        SceneObject.Parent?.GetComponent<ScrollView>()?.ScrollToStart();

        // A good save that cannot be shown is not "no saves": the screen says what is wrong.
        if (unshown > 0) manager.InfoSlotsUnavailable();
        else if (activeItems.Count == 0) manager.InfoNosave();
        // Saves that could not be read are told on the screen as well, not only in the log.
        if (unreadable > 0 && unshown == 0) manager.InfoUnreadable(unreadable, activeItems.Count == 0);
    }

    // Read again only when the file changed since it was last shown.
    Sprite Picture(string saveName)
    {
        var path = SavePicture.PathOf(Runtime, saveName);
        DateTime written;
        try { written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = default; }
        if (written == default) { _pictures.Remove(saveName); return null; }
        if (_pictures.TryGetValue(saveName, out var known) && known.written == written) return known.sprite;
        var sprite = SavePicture.Load(Runtime, saveName);
        _pictures[saveName] = (written, sprite);
        return sprite;
    }

    // Saves written here always carry a readable time; for anything else the file's own time will do.
    static DateTime CreatedAt(string createAt, string file)
    {
        if (createAt != null && DateTime.TryParse(createAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        try { return File.GetLastWriteTime(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.Now; }
    }

    void ReturnAllToPool()
    {
        foreach (var slot in activeItems)
        {
            if (slot == null || slot.IsDestroyed) continue;
            slot.SetActive(false);
            pool.Enqueue(slot);
        }
        activeItems.Clear();
        // Also slots that were placed in the scene by hand.
        for (int i = SceneObject.ChildCount - 1; i >= 0; i--)
        {
            var child = SceneObject.GetChild(i);
            if (child.IsDestroyed || !child.ActiveSelf || child.GetComponent<SetLoad>() == null) continue;
            child.SetActive(false);
            pool.Enqueue(child);
        }
    }

    SceneObject TakeSlot()
    {
        while (pool.Count > 0)
        {
            var slot = pool.Dequeue();
            if (slot != null && !slot.IsDestroyed) return slot;
        }
        if (loadTemplate == null) return null;
        try
        {
            return Runtime.Instantiate(loadTemplate, SceneObject);
        }
        catch (Exception e)
        {
            // A template that reads but does not build is as unusable as a missing one.
            TemplateUnusable(e.Message);
            return null;
        }
    }
}
