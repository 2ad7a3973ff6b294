using System.Collections;

namespace Haoli.Engine;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls the virtual hooks at fixed moments of
/// the frame (see <see cref="Runtime.Step"/>); a hook that a type does not override costs nothing.
/// </summary>
public abstract class Component
{
    internal ComponentTypeInfo _info;
    internal long _creationSeq;
    internal Lifecycle _life;
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; }
    public Runtime Runtime => SceneObject?._runtime;

    /// <summary>Shortcut to the runtime's clocks.</summary>
    public Time Time => Runtime.Time;
    public Input Input => Runtime.Input;
    public Log Log => Runtime.Log;

    /// <summary>
    /// Disabling a component stops its per-frame hooks; its timed sequences keep running
    /// (they end only with the object's deactivation or destruction).
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?._runtime?.OnComponentActivityChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject != null && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed => _life >= Lifecycle.DoomedEnabled;

    /// <summary>Enabled and active in the hierarchy, as its enable hook was told.</summary>
    internal bool NotifiedEnabled => _life is Lifecycle.Waiting or Lifecycle.Joining or Lifecycle.Running or Lifecycle.DoomedEnabled;

    /// <summary>
    /// Once, when the object is first active (at scene load, instantiation, or first activation).
    /// Every object of the same document already exists and is linked, so lookups work; other
    /// components may not have run their own creation hook yet, and none has started.
    /// </summary>
    protected virtual void OnCreated() { }

    /// <summary>Each time the component becomes enabled and active in the hierarchy (right after creation too).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Each time it stops being enabled and active; also before destruction.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>
    /// Once, before the component's first frame, in the start-up step of the frame after creation
    /// (or of the same frame, for objects made by a scene load). Ordered by <see cref="ExecutionOrderAttribute"/>
    /// then by creation. Runs only once the component is enabled and active.
    /// </summary>
    protected virtual void Start() { }

    /// <summary>Every frame while running, after physics and pointer events.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every fixed physics step while running, before the physics world advances.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>When the object is destroyed (deferred destruction: at the end of the frame).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Another collider entered one of this object's trigger areas (or this object's collider entered a trigger).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Another collider left one of this object's trigger areas.</summary>
    protected virtual void OnTriggerLeave(Collider other) { }

    // The runtime calls the hooks through these, so subclasses in any assembly override them as plain protected.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallStart() => Start();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerLeave(Collider other) => OnTriggerLeave(other);

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Runs a timed sequence owned by this component. The sequence runs at once up to its first wait,
    /// then resumes between frames. It ends with the object's deactivation or destruction.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Scheduler.Start(this, routine);

    public void StopAllSequences() => Runtime?.Scheduler.StopAll(this);

    /// <summary>
    /// Calls <paramref name="action"/> now, then every <paramref name="interval"/> seconds of scaled time, until
    /// cancelled or the object is deactivated or destroyed. On an inactive object nothing runs (a warning says so).
    /// </summary>
    public RepeatTimer Repeat(Action action, float interval) => Runtime.Scheduler.Repeat(this, action, 0f, interval);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds, scaled time.</summary>
    public RepeatTimer Repeat(Action action, float delay, float interval) => Runtime.Scheduler.Repeat(this, action, delay, interval);

    public void CancelRepeats() => Runtime?.Scheduler.CancelRepeats(this);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
