using System.Collections.Concurrent;
using System.Reflection;

namespace Haoli.Engine;

/// <summary>Per-type facts read once: which hooks a component type overrides, and its start order.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly Type Type;
    public readonly int Order;
    public readonly bool HasFrame;
    public readonly bool HasPhysicsStep;
    public readonly bool HasTriggers;

    ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
        HasFrame = Overrides(type, "OnFrame", Type.EmptyTypes);
        HasPhysicsStep = Overrides(type, "OnPhysicsStep", Type.EmptyTypes);
        HasTriggers = Overrides(type, "OnTriggerEnter", TriggerArgs) || Overrides(type, "OnTriggerLeave", TriggerArgs);
    }

    static readonly Type[] TriggerArgs = [typeof(Collider)];

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    // By exact signature: a component may well have its own OnFrame(float) helper beside the hook.
    static bool Overrides(Type type, string name, Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
