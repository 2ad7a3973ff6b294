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
    // The picture each listed slot shows (same order as activeItems), or null when it has none yet.
    readonly List<Sprite> _shownPictures = new();
    // Whether each listed slot's picture was read (a save without one is read once per listing).
    readonly List<bool> _pictureRead = new();
    readonly Stack<Sprite> _freePictures = new();
    int _pictureCount;
    Sequence _listing;

    /// <summary>Pictures read per frame at most: each is a file read and a decode on the main thread.</summary>
    public const int PicturesPerFrame = 2;
    /// <summary>Pictures are read this many viewport heights beyond the view, and let go beyond twice that.</summary>
    public const float ReadAhead = 1f;

    /// <summary>Pictures held now (shown or ready just out of view).</summary>
    public int PicturesHeld => _pictureCount;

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
        // A hidden list holds no pictures; showing it again lists and reads them anew.
        for (int i = 0; i < _shownPictures.Count; i++)
            if (_shownPictures[i] != null) Release(i);
    }

    static bool ManagerAlive => LoadManager.instance.IsAlive();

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
            setLoad?.SetPicture(null);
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
            _shownPictures.Add(null);
            _pictureRead.Add(false);
        }
        _listed.Clear();
        SceneObject.Parent?.GetComponent<ScrollView>()?.ScrollToStart();
        // The first screenful's pictures come with the list itself.
        Runtime.ApplyUiLayouts();
        UpdatePictures();

        // A good save that cannot be shown is not "no saves": the screen says what is wrong.
        if (unshown > 0) manager.InfoSlotsUnavailable();
        else if (activeItems.Count == 0) manager.InfoNosave();
        // Saves that could not be read are told on the screen as well, not only in the log.
        if (unreadable > 0 && unshown == 0) manager.InfoUnreadable(unreadable, activeItems.Count == 0);
    }

    protected override void OnFrame()
    {
        if (activeItems.Count > 0) UpdatePictures();
    }

    // Reads the pictures of the slots in or near the view, a few a frame, and lets go of those far out.
    void UpdatePictures()
    {
        var view = SceneObject.Parent?.GetComponent<ScrollView>();
        float top = float.MaxValue, bottom = float.MinValue, keepTop = float.MaxValue, keepBottom = float.MinValue;
        if (view != null && view.IsActiveAndEnabled)
        {
            var r = view.Viewport;
            float ahead = r.Height * ReadAhead;
            top = r.Max.Y + ahead; bottom = r.Y - ahead;
            keepTop = r.Max.Y + 2 * ahead; keepBottom = r.Y - 2 * ahead;
        }

        if (_pictureCount > 0)
        {
            for (int i = 0; i < activeItems.Count; i++)
            {
                if (_shownPictures[i] == null || Near(i, keepTop, keepBottom)) continue;
                Release(i);
            }
        }

        // Slots run top to bottom: start at the first one that reaches down into the band.
        int first = FirstBelow(top), budget = PicturesPerFrame;
        for (int i = first; i < activeItems.Count && budget > 0; i++)
        {
            var rect = RectOf(i);
            if (rect.Max.Y < bottom) break;
            if (_pictureRead[i]) continue;
            _pictureRead[i] = true;
            budget--;
            var name = activeItems[i].GetComponent<SetLoad>()?.loadName;
            if (name == null) continue;
            var free = _freePictures.Count > 0 ? _freePictures.Pop() : null;
            var sprite = SavePicture.Load(Runtime, name, free);
            if (free != null && sprite != free) _freePictures.Push(free);
            if (sprite == null) continue;
            _shownPictures[i] = sprite;
            _pictureCount++;
            activeItems[i].GetComponent<SetLoad>().SetPicture(sprite);
        }
    }

    bool Near(int i, float top, float bottom)
    {
        var r = RectOf(i);
        return r.Y <= top && r.Max.Y >= bottom;
    }

    Rect RectOf(int i)
    {
        var slot = activeItems[i];
        var rect = slot.IsDestroyed ? null : slot.GetComponent<UiRect>();
        return rect != null ? rect.CanvasRect : default;
    }

    // The first slot whose bottom edge is at or below the line (canvas y grows upwards).
    int FirstBelow(float line)
    {
        int lo = 0, hi = activeItems.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (RectOf(mid).Y > line) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void Release(int i)
    {
        var sprite = _shownPictures[i];
        _shownPictures[i] = null;
        _pictureRead[i] = false;
        _pictureCount--;
        if (!activeItems[i].IsDestroyed) activeItems[i].GetComponent<SetLoad>()?.SetPicture(null);
        if (sprite.Texture.Width == SavePicture.Width && sprite.Texture.Height == SavePicture.Height) _freePictures.Push(sprite);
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
        for (int i = 0; i < _shownPictures.Count; i++)
            if (_shownPictures[i] != null) Release(i);
        _shownPictures.Clear();
        _pictureRead.Clear();
        foreach (var slot in activeItems)
        {
            if (!slot.IsAlive()) continue;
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
            if (slot.IsAlive()) return slot;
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
