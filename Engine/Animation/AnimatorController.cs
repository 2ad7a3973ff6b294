/*
 * Turns the JSON text of an animation graph into a checked, index-based controller. FromJson is
 * the way in: it reads parameters and states, resolves the start state, then reads the
 * transitions, because these refer to the other two by name. Names become array positions here, so
 * SpriteAnimator can evaluate conditions and switch states without looking names up each frame.
 * List, Num, Obj and Req read single JSON values and throw a FormatException that starts with the
 * resource path when the shape is wrong.
 */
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
        /// <summary>
        /// Equals the state's position in States: FromJson takes it from the list's count just
        /// before the state is added.
        /// </summary>
        internal int Index;
    }

    /// <summary>
    /// Parameter is a position in the controller's Parameters, and SpriteAnimator reads its value
    /// array at the same position, so the two must keep the same order and length.
    /// </summary>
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
    /// <summary>
    /// Ordinal comparison makes parameter names case-sensitive, as the == in FindState does for
    /// state names.
    /// </summary>
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    AnimatorController(string name, Parameter[] parameters, State[] states, Transition[] transitions, int start)
    {
        Name = name; _parameters = parameters; _states = states; _transitions = transitions; StartState = start;
        // When a name occurs twice the later one wins the lookup: with "speed" at 0 and 3,
        // FindParameter gives 3, though both keep their place in the array.
        for (int i = 0; i < parameters.Length; i++) _parameterIndex[parameters[i].Name] = i;
    }

    /// <summary>Index of a parameter, or -1 when the controller has none of that name.</summary>
    public int FindParameter(string name) => name != null && _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>
    /// Returns the first match, so of two states with one name only the earlier can be reached by
    /// name; -1 when none matches.
    /// </summary>
    public int FindState(string name)
    {
        for (int i = 0; i < _states.Length; i++) if (_states[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// The path becomes the controller's Name and prefixes the error messages. Text that is not
    /// valid JSON fails earlier, with the parser's own exception.
    /// </summary>
    internal static AnimatorController FromJson(string json, string path, Func<string, Sprite> loadSprite)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: a controller must be a JSON object");
        var parameters = new List<Parameter>();
        foreach (var p in List(root, "parameters", path, required: false))
        {
            Obj(p, path);
            var type = p.TryGetProperty("type", out _) ? Req(p, "type", path) : "float";
            var kind = type switch
            {
                "float" => AnimatorParameterKind.Float,
                "int" or "integer" => AnimatorParameterKind.Int,
                _ => throw new FormatException($"{path}: parameter type '{type}' is neither float nor int"),
            };
            // The default is stored as read, even for an int parameter; SpriteAnimator truncates
            // it when the controller is set, so 2.7 starts as 2.
            parameters.Add(new Parameter { Name = Req(p, "name", path), Kind = kind, Default = Num(p, "default", 0f, path) });
        }

        var states = new List<State>();
        foreach (var s in List(root, "states", path, required: true))
        {
            Obj(s, path);
            var name = Req(s, "name", path);
            var frames = new List<Sprite>();
            // The key is required but the list may be empty; such a state has no current sprite,
            // and the animator leaves the display as it was.
            foreach (var f in List(s, "frames", path, required: true))
            {
                if (f.ValueKind != JsonValueKind.String) throw new FormatException($"{path}: state '{name}': frames are sprite paths, not {f.GetRawText()}");
                // A null from the loader is kept rather than skipped, so later frames keep their
                // position and timing.
                frames.Add(loadSprite(f.GetString()));
            }
            float fps = Num(s, "fps", 12f, path);
            // The negated test also rejects NaN, which fails every comparison. Zero is allowed and
            // holds the first frame; a negative rate would lead to negative frame numbers in
            // SpriteAnimator.
            if (!(fps >= 0) || !float.IsFinite(fps)) throw new FormatException($"{path}: fps must be zero or positive");
            bool loop = true;
            if (s.TryGetProperty("loop", out var l))
            {
                if (l.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"{path}: state '{name}': \"loop\" must be true or false");
                loop = l.GetBoolean();
            }
            states.Add(new State { Name = name, Frames = frames.ToArray(), FramesPerSecond = fps, Loop = loop, Index = states.Count });
        }
        if (states.Count == 0) throw new FormatException($"{path}: a controller needs at least one state");
        // An interim controller without transitions, built so that FindState and FindParameter can
        // resolve the names below.
        var c0 = new AnimatorController(path, parameters.ToArray(), states.ToArray(), Array.Empty<Transition>(), 0);

        // Without a "start" key the first state in the file is the start state.
        int start = 0;
        if (root.TryGetProperty("start", out _))
        {
            var startName = Req(root, "start", path);
            start = c0.FindState(startName);
            if (start < 0) throw new FormatException($"{path}: start state '{startName}' does not exist");
        }

        var transitions = new List<Transition>();
        foreach (var t in List(root, "transitions", path, required: false))
        {
            Obj(t, path);
            var from = Req(t, "from", path);
            // Here -1 means "any state", but FindState also gives -1 for an unknown name, so the
            // next check looks at the text as well as the index.
            int fi = from == "*" ? -1 : c0.FindState(from);
            if (from != "*" && fi < 0) throw new FormatException($"{path}: transition from unknown state '{from}'");
            var to = Req(t, "to", path);
            int ti = c0.FindState(to);
            if (ti < 0) throw new FormatException($"{path}: transition to unknown state '{to}'");
            var conds = new List<Condition>();
            // With no conditions the transition holds at once: the animator takes it on its next
            // frame in the source state, unless an earlier one holds first.
            foreach (var c in List(t, "when", path, required: false))
            {
                Obj(c, path);
                var pn = Req(c, "parameter", path);
                int pi = c0.FindParameter(pn);
                if (pi < 0) throw new FormatException($"{path}: condition on unknown parameter '{pn}'");
                var op = Req(c, "op", path) switch
                {
                    ">" => ConditionOp.Greater, "<" => ConditionOp.Less, ">=" => ConditionOp.GreaterOrEqual,
                    "<=" => ConditionOp.LessOrEqual, "==" => ConditionOp.Equal, "!=" => ConditionOp.NotEqual,
                    var o => throw new FormatException($"{path}: unknown comparison '{o}'"),
                };
                // Checked separately because Num would quietly turn a missing value into its
                // fallback of 0.
                if (!c.TryGetProperty("value", out _)) throw new FormatException($"{path}: missing \"value\"");
                conds.Add(new Condition(pi, op, Num(c, "value", 0f, path)));
            }
            transitions.Add(new Transition { From = fi, To = ti, When = conds.ToArray() });
        }
        // Reuses the interim controller's arrays, so the indices resolved against it stay valid.
        return new AnimatorController(path, c0._parameters, c0._states, transitions.ToArray(), start);
    }

    /// <summary>
    /// Clone detaches the element from its document, so this one shared value can serve later
    /// calls.
    /// </summary>
    static readonly JsonElement EmptyList = JsonDocument.Parse("[]").RootElement.Clone();

    // The elements of a list; a missing optional list is empty.
    static JsonElement.ArrayEnumerator List(JsonElement e, string key, string path, bool required)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (required) throw new FormatException($"{path}: missing \"{key}\"");
            return EmptyList.EnumerateArray();
        }
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{path}: \"{key}\" must be a list");
        return v.EnumerateArray();
    }

    /// <summary>
    /// The fallback covers only an absent key; a key that is present with null or text throws.
    /// </summary>
    static float Num(JsonElement e, string key, float fallback, string path)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"{path}: \"{key}\" must be a number, not {v.GetRawText()}");
    }

    /// <summary>
    /// Called before an element's keys are read, since TryGetProperty throws its own exception,
    /// without the path, on anything but an object.
    /// </summary>
    static void Obj(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: expected an object, not {e.GetRawText()}");
    }

    /// <summary>
    /// Requires the key and a text value, but lets empty text through.
    /// </summary>
    static string Req(JsonElement e, string key, string path)
    {
        if (!e.TryGetProperty(key, out var v)) throw new FormatException($"{path}: missing \"{key}\"");
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{path}: \"{key}\" must be text, not {v.GetRawText()}");
    }
}
