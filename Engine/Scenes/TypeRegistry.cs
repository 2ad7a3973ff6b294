/*
 * Indexes concrete component types by simple class name at construction, so Find is one
 * case-sensitive lookup that gives null when nothing matches.
 */
using System.Reflection;

namespace Haoli.Engine;

/// <summary>Component types by class name, from the assemblies the runtime was given.</summary>
internal sealed class TypeRegistry
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        Add(typeof(Component).Assembly);
        if (assemblies != null) foreach (var a in assemblies) Add(a);
    }

    void Add(Assembly a)
    {
        Type[] types;
        // A partly failed load still yields types, with null for each that failed.
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            // The key omits the namespace, so a later assembly's class replaces an earlier
            // namesake, even an engine one.
            _byName[t.Name] = t;
        }
    }

    public Type Find(string name) => name != null && _byName.TryGetValue(name, out var t) ? t : null;
}
