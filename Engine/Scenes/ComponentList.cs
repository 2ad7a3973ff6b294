namespace Haoli.Engine;

/// <summary>
/// A list of components walked every frame. Removals during a walk leave a hole that is closed
/// after the walk; additions during a walk are seen from the next walk.
/// </summary>
internal sealed class ComponentList
{
    Component[] _items = new Component[64];
    int _count;
    int _walking;
    bool _holes;

    public int Count => _count;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = Array.IndexOf(_items, c, 0, _count);
        if (i < 0) return;
        if (_walking > 0) { _items[i] = null; _holes = true; }
        else { Array.Copy(_items, i + 1, _items, i, _count - i - 1); _items[--_count] = null; }
    }

    public int BeginWalk() { _walking++; return _count; }
    public Component this[int i] => _items[i];

    public void EndWalk()
    {
        if (--_walking > 0 || !_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++) if (_items[r] != null) _items[w++] = _items[r];
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    public void Clear() { Array.Clear(_items, 0, _count); _count = 0; _holes = false; }
}
