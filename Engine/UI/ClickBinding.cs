using System.Reflection;

namespace Haoli.Engine;

/// <summary>
/// A handler bound to a UI control in a scene document: a method of a component on an object,
/// called with no argument or with one text argument.
/// </summary>
public sealed class ClickBinding
{
    public SceneObject target;
    public string component;
    public string method;
    public string argument;

    MethodInfo _method;
    Type _type;

    public ClickBinding() { }

    public ClickBinding(SceneObject target, string component, string method, string argument = null)
    {
        this.target = target; this.component = component; this.method = method; this.argument = argument;
    }

    /// <summary>Checks the component type and method exist; returns an error text or null.</summary>
    internal string Validate(TypeRegistry types)
    {
        _type = types.Find(component);
        if (_type == null) return $"unknown component '{component}'";
        _method = FindMethod(_type, method, argument != null);
        return _method == null ? $"component '{component}' has no public method '{method}' taking {(argument != null ? "one text argument" : "no argument")}" : null;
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
        if (target == null || target.IsDestroyed) return;
        if (_method == null)
        {
            var reg = target.Runtime.Types;
            if (Validate(reg) != null) { target.Runtime.Log.Warning($"Click handler {component}.{method} on '{target.Name}' cannot be called."); return; }
        }
        var c = target.GetComponent(_type);
        if (c == null) { target.Runtime.Log.Warning($"No {component} on '{target.Name}' for its click handler."); return; }
        try { _method.Invoke(c, argument != null ? new object[] { argument } : null); }
        catch (TargetInvocationException e) { target.Runtime.Log.Error($"{component}.{method}: {e.InnerException}"); }
    }
}
