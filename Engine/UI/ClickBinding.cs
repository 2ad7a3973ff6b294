using System.Reflection;

namespace Haoli.Engine;

/// <summary>
/// A handler bound to a UI control in a scene document: a method of a component on an object,
/// called with no argument or with one text argument.
/// </summary>
public sealed class ClickBinding
{
    public SceneObject Target;
    public string Component;
    public string Method;
    public string Argument;

    MethodInfo _method;
    Type _type;

    public ClickBinding() { }

    public ClickBinding(SceneObject target, string component, string method, string argument = null)
    {
        Target = target; Component = component; Method = method; Argument = argument;
    }

    /// <summary>Checks the component type and method exist; returns an error text or null.</summary>
    internal string Validate(TypeRegistry types)
    {
        _type = types.Find(Component);
        if (_type == null) return $"unknown component '{Component}'";
        _method = FindMethod(_type, Method, Argument != null);
        return _method == null ? $"component '{Component}' has no public method '{Method}' taking {(Argument != null ? "one text argument" : "no argument")}" : null;
    }

    static MethodInfo FindMethod(Type type, string name, bool withArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (!withArgument && ps.Length == 0) return m;
            if (withArgument && ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
        }
        return null;
    }

    /// <summary>Calls the handler on the first matching component of the target; does nothing if it is gone.</summary>
    public void Invoke()
    {
        if (!Target.IsAlive()) return;
        if (_method == null)
        {
            var reg = Target.Runtime.Types;
            if (Validate(reg) != null) { Target.Runtime.Log.Warning($"Click handler {Component}.{Method} on '{Target.Name}' cannot be called."); return; }
        }
        var c = Target.GetComponent(_type);
        if (c == null) { Target.Runtime.Log.Warning($"No {Component} on '{Target.Name}' for its click handler."); return; }
        try { _method.Invoke(c, Argument != null ? new object[] { Argument } : null); }
        catch (TargetInvocationException e) { Target.Runtime.Log.Error($"{Component}.{Method}: {e.InnerException}"); }
    }
}
