using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A tick badge on every object the test paper has already probed, kept for as long as the object
/// stays in the tally, so that in a room full of glowing things the player still sees which ones are
/// done. The badge of the object just tapped pops, also when it was probed before: the tap counted
/// nothing new, and the pop says so. Follows the highlight system's tally; badges are reused.
/// </summary>
[Needs(MarkSprite)]
public sealed class ProbeMarks : Component
{
    const string MarkSprite = "Sprite/UI/probe_mark";
    const float PopSeconds = 0.3f;
    const float PopScale = 1.6f;

    public ObjectHighlightSystem highlightSystem;
    /// <summary>Drawn over everything of the room (the glow included).</summary>
    public int sortingOrder = 60;
    /// <summary>How far the badge's centre sits inside the object's top right corner, in world units.</summary>
    public Vector2 inset = new(0.15f, 0.15f);

    [NotSetting] public Sprite markSprite;

    // marks[i] is shown over _owners[i]; the rest wait hidden for the next probe.
    readonly List<SpriteDisplay> _marks = new();
    readonly List<SceneObject> _owners = new();
    int _synced = -1;
    SpriteDisplay _popping;
    double _popStart;

    protected override void Start()
    {
        highlightSystem ??= GetComponent<ObjectHighlightSystem>();
        markSprite ??= Runtime.Resources.Load<Sprite>(MarkSprite);
        if (markSprite == null) Log.Warning("未找到检测标记图片: " + MarkSprite);
    }

    /// <summary>The object under the finger was probed (new or again): its badge pops.</summary>
    public void Probed(SceneObject target)
    {
        Sync();
        int i = _owners.IndexOf(target);
        if (i < 0) return;
        // One pops at a time; the one cut short settles at once.
        if (_popping.IsAlive()) _popping.SceneObject.LocalScale = Vector3.One;
        _popping = _marks[i];
        _popStart = Time.RealTime;
        _popping.SceneObject.LocalScale = new Vector3(PopScale, PopScale, 1f);
    }

    /// <summary>Whether the object carries a badge now.</summary>
    public bool IsMarked(SceneObject target)
    {
        int i = _owners.IndexOf(target);
        return i >= 0 && _marks[i].Enabled;
    }

    /// <summary>The badge over the object, or null.</summary>
    public SpriteDisplay MarkOf(SceneObject target)
    {
        int i = _owners.IndexOf(target);
        return i >= 0 ? _marks[i] : null;
    }

    protected override void OnFrame()
    {
        // The tally changes only by probes and by leaving the mode; an equal count means nothing to do.
        var tally = Tally();
        if ((tally?.Count ?? 0) != _synced) Sync();
        if (_popping != null) Pop();
    }

    List<SceneObject> Tally() => highlightSystem.IsAlive() ? highlightSystem.GetList() : null;

    void Sync()
    {
        var tally = Tally();
        int n = tally?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            var target = tally[i];
            if (i < _owners.Count && _owners[i] == target && _marks[i].Enabled) continue;
            Place(i, target);
        }
        for (int i = n; i < _marks.Count; i++)
        {
            if (_marks[i].Enabled) _marks[i].Enabled = false;
            _owners[i] = null;
            if (_popping == _marks[i]) _popping = null;
        }
        _synced = n;
    }

    void Place(int i, SceneObject target)
    {
        while (_marks.Count <= i)
        {
            var o = Runtime.CreateObject("ProbeMark", SceneObject);
            var mark = o.AddComponent<SpriteDisplay>();
            mark.Sprite = markSprite;
            mark.SortingOrder = sortingOrder;
            _marks.Add(mark);
            _owners.Add(null);
        }
        _owners[i] = target;
        var badge = _marks[i];
        var shown = target.IsAlive() ? target.GetComponent<SpriteDisplay>() : null;
        if (shown == null || markSprite == null)
        {
            badge.Enabled = false;
            return;
        }
        var b = shown.Bounds;
        // A thing smaller than the inset gets its tick on its centre rather than beside it.
        badge.SceneObject.Position = new Vector3(b.Max.X - MathF.Min(inset.X, b.Extents.X), b.Max.Y - MathF.Min(inset.Y, b.Extents.Y), 0f);
        badge.SceneObject.LocalScale = Vector3.One;
        badge.Enabled = true;
    }

    void Pop()
    {
        float t = (float)((Time.RealTime - _popStart) / PopSeconds);
        if (t >= 1f || _popping.IsDestroyed)
        {
            if (!_popping.IsDestroyed) _popping.SceneObject.LocalScale = Vector3.One;
            _popping = null;
            return;
        }
        float k = 1f + (PopScale - 1f) * (1f - t) * (1f - t);
        _popping.SceneObject.LocalScale = new Vector3(k, k, 1f);
    }
}
