using System.Text.Json;

namespace Haoli.Engine;

public enum AnimatorParameterKind { Float, Int }

public enum ConditionOp { Greater, Less, GreaterOrEqual, LessOrEqual, Equal, NotEqual }

/// <summary>
/// A sprite animation graph read from a resource "Anim/&lt;name&gt;": named parameters, states that
/// cycle through sprite frames, and transitions taken when all their conditions on the parameters
/// hold. Shared and never changed after loading; each <see cref="SpriteAnimator"/> keeps its own values.
/// <code>
/// { "parameters": [ { "name": "speed", "type": "float", "default": 0 } ],
///   "start": "idle",
///   "states": [ { "name": "idle", "frames": ["Sprite/Player/stand_0", ...], "fps": 1.5, "loop": true } ],
///   "transitions": [ { "from": "idle" | "*", "to": "walk",
///                      "when": [ { "parameter": "speed", "op": "&gt;", "value": 0.1 } ] } ] }
/// </code>
/// Transitions are tried in file order; "*" leaves any state.
/// </summary>
public sealed class AnimatorController
{
    public sealed class Parameter
    {
        public string Name { get; init; }
        public AnimatorParameterKind Kind { get; init; }
        public float Default { get; init; }
    }

    public sealed class State
    {
        public string Name { get; init; }
        /// <summary>Frame sprites; a frame whose sprite is missing is null and shows the previous frame.</summary>
        public Sprite[] Frames { get; init; }
        public float FramesPerSecond { get; init; }
        public bool Loop { get; init; }
        internal int Index;
    }

    public readonly record struct Condition(int Parameter, ConditionOp Op, float Value);

    public sealed class Transition
    {
        /// <summary>-1: from any state.</summary>
        public int From { get; init; }
        public int To { get; init; }
        public Condition[] When { get; init; }
    }

    public string Name { get; }
    public IReadOnlyList<Parameter> Parameters => _parameters;
    public IReadOnlyList<State> States => _states;
    public IReadOnlyList<Transition> Transitions => _transitions;
    public int StartState { get; }

    readonly Parameter[] _parameters;
    readonly State[] _states;
    readonly Transition[] _transitions;
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    AnimatorController(string name, Parameter[] parameters, State[] states, Transition[] transitions, int start)
    {
        Name = name; _parameters = parameters; _states = states; _transitions = transitions; StartState = start;
        for (int i = 0; i < parameters.Length; i++) _parameterIndex[parameters[i].Name] = i;
    }

    /// <summary>Index of a parameter, or -1 when the controller has none of that name.</summary>
    public int FindParameter(string name) => name != null && _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public int FindState(string name)
    {
        for (int i = 0; i < _states.Length; i++) if (_states[i].Name == name) return i;
        return -1;
    }

    internal static AnimatorController FromJson(string json, string path, Func<string, Sprite> loadSprite)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var parameters = new List<Parameter>();
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                var type = p.TryGetProperty("type", out var t) ? t.GetString() : "float";
                var kind = type switch
                {
                    "float" => AnimatorParameterKind.Float,
                    "int" or "integer" => AnimatorParameterKind.Int,
                    _ => throw new FormatException($"{path}: parameter type '{type}' is neither float nor int"),
                };
                parameters.Add(new Parameter { Name = Req(p, "name", path), Kind = kind, Default = p.TryGetProperty("default", out var d) ? d.GetSingle() : 0f });
            }

        var states = new List<State>();
        foreach (var s in root.GetProperty("states").EnumerateArray())
        {
            var frames = new List<Sprite>();
            foreach (var f in s.GetProperty("frames").EnumerateArray()) frames.Add(loadSprite(f.GetString()));
            float fps = s.TryGetProperty("fps", out var r) ? r.GetSingle() : 12f;
            if (!(fps >= 0) || !float.IsFinite(fps)) throw new FormatException($"{path}: fps must be zero or positive");
            states.Add(new State
            {
                Name = Req(s, "name", path), Frames = frames.ToArray(), FramesPerSecond = fps,
                Loop = !s.TryGetProperty("loop", out var l) || l.GetBoolean(), Index = states.Count,
            });
        }
        if (states.Count == 0) throw new FormatException($"{path}: a controller needs at least one state");
        var c0 = new AnimatorController(path, parameters.ToArray(), states.ToArray(), Array.Empty<Transition>(), 0);

        int start = root.TryGetProperty("start", out var st) ? c0.FindState(st.GetString()) : 0;
        if (start < 0) throw new FormatException($"{path}: start state '{st.GetString()}' does not exist");

        var transitions = new List<Transition>();
        if (root.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray())
            {
                var from = Req(t, "from", path);
                int fi = from == "*" ? -1 : c0.FindState(from);
                if (from != "*" && fi < 0) throw new FormatException($"{path}: transition from unknown state '{from}'");
                var to = Req(t, "to", path);
                int ti = c0.FindState(to);
                if (ti < 0) throw new FormatException($"{path}: transition to unknown state '{to}'");
                var conds = new List<Condition>();
                if (t.TryGetProperty("when", out var w))
                    foreach (var c in w.EnumerateArray())
                    {
                        var pn = Req(c, "parameter", path);
                        int pi = c0.FindParameter(pn);
                        if (pi < 0) throw new FormatException($"{path}: condition on unknown parameter '{pn}'");
                        var op = Req(c, "op", path) switch
                        {
                            ">" => ConditionOp.Greater, "<" => ConditionOp.Less, ">=" => ConditionOp.GreaterOrEqual,
                            "<=" => ConditionOp.LessOrEqual, "==" => ConditionOp.Equal, "!=" => ConditionOp.NotEqual,
                            var o => throw new FormatException($"{path}: unknown comparison '{o}'"),
                        };
                        conds.Add(new Condition(pi, op, c.GetProperty("value").GetSingle()));
                    }
                transitions.Add(new Transition { From = fi, To = ti, When = conds.ToArray() });
            }
        return new AnimatorController(path, c0._parameters, c0._states, transitions.ToArray(), start);
    }

    static string Req(JsonElement e, string key, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{path}: missing \"{key}\"");
}
