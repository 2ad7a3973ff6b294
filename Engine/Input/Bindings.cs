namespace Haoli.Engine;

/// <summary>
/// The keys and pad buttons of the game's named actions ("read", "pause"...), as the game sets them:
/// shortcuts that name an action read it here, so a binding changed while playing applies at once.
/// <see cref="Version"/> changes with every change, so a reader can cache what it looked up.
/// </summary>
public sealed class Bindings
{
    readonly Dictionary<string, (Key Key, PadButton Pad)> _table = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    public void Set(string action, Key key, PadButton pad)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (_table.TryGetValue(action, out var was) && was == (key, pad)) return;
        _table[action] = (key, pad);
        Version++;
    }

    /// <summary>The action's key and pad button; false (and none) for an action never set.</summary>
    public bool TryGet(string action, out Key key, out PadButton pad)
    {
        if (action != null && _table.TryGetValue(action, out var b)) { (key, pad) = b; return true; }
        (key, pad) = (Key.None, PadButton.None);
        return false;
    }

    public Key KeyOf(string action) => TryGet(action, out var k, out _) ? k : Key.None;
    public PadButton PadOf(string action) => TryGet(action, out _, out var p) ? p : PadButton.None;
}
