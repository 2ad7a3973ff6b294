namespace Haoli.Engine;

/// <summary>
/// Where a component is in its life. Only the runtime moves it, at the hooks it calls. "Enabled"
/// here means enabled and active in the hierarchy, as its enable hook was told.
/// </summary>
internal enum Lifecycle : byte
{
    /// <summary>No hook has run: its object has not been active yet.</summary>
    New,
    /// <summary>Created, not enabled, never started.</summary>
    Created,
    /// <summary>Enabled; its start is still to come.</summary>
    Waiting,
    /// <summary>Started and enabled, in its start or enable hook: it joins the per-frame lists right after.</summary>
    Joining,
    /// <summary>Started and enabled: in the per-frame lists.</summary>
    Running,
    /// <summary>Started, not enabled (disabled or deactivated).</summary>
    Resting,
    /// <summary>Destroyed while enabled: its disable and destroy hooks are still due.</summary>
    DoomedEnabled,
    /// <summary>Destroyed after its creation, not enabled: its destroy hook is still due.</summary>
    Doomed,
    /// <summary>Destroyed, with no hook left to run.</summary>
    Gone,
}
