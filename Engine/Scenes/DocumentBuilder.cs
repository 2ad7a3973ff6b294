/*
 * Turns JSON into linked trees of scene objects by walking the document once, creating each
 * object, attaching its components and writing their members through reflection. BuildScene drives
 * the whole path for a scene file, while BuildTemplate grows one template's tree and leaves its
 * references queued until Finish is called on the same builder. During the walk, Convert queues
 * object and component references in _refs and click bindings in _bindings, since their targets
 * may not exist yet; Finish then works through both lists. MemberMap decides which members a
 * document may name and caches the answer per type. Faults found on the way carry the file, the
 * object path and the field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Haoli.Engine;

/// <summary>
/// Builds object trees from scene documents and templates.
/// <code>
/// scene:    { "objects": [ object, ... ] }
/// template: { "root": object }
/// object:   { "name", "tag", "layer", "active", "position": [x,y(,z)], "angle": deg | "rotation": [x,y,z,w],
///             "scale": [x,y(,z)], "components": [ { "type": "Name", field: value, ... } ], "children": [ object ] }
/// placed:   { "template": "Prefabs/X", any object key, "set": { "Child/Path/Component.field": value,
///             "Component.field": value, "Child/@active": false } }
/// </code>
/// A value's meaning follows the field's type: numbers, text, true/false, enum names, vectors and
/// quaternions as arrays, colours as "#rrggbb(aa)" or arrays, lists as arrays, resources by path,
/// objects and components by path (relative to a template's root inside a template; a path that
/// starts with "/" always starts at the scene's top objects, so a template can reach a room's shared
/// canvases), nested records as objects. Every object reference is resolved after the whole document is built.
/// </summary>
internal sealed class DocumentBuilder
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly Runtime _runtime;
    readonly string _file;
    /// <summary>
    /// Convert adds to this during the walk and Finish assigns in the same order, so when one
    /// member is given two references the later one stays.
    /// </summary>
    readonly List<PendingRef> _refs = new();
    readonly List<(ClickBinding binding, string where)> _bindings = new();
    readonly List<string> _templateStack = new();   // templates being built, to catch one that places itself
    List<SceneObject> _sceneRoots;                    // what "/" paths start at: the scene being built, or the running one

    /// <summary>What a path is relative to: a template instance's root, or the scene's roots.</summary>
    sealed class RefBase
    {
        /// <summary>
        /// May be unset while the tree is being built, because nothing calls Resolve before Finish;
        /// it must be set by then, or plain paths would be looked up from the scene's top objects.
        /// </summary>
        public SceneObject TemplateRoot;
        public List<SceneObject> SceneRoots;

        /// <summary>
        /// Inside a template, "Panel/Title" must match as a path from the root, while a bare
        /// "Title" that is no match there is searched for at any depth. Null means not found, and
        /// Finish turns it into an error.
        /// </summary>
        public SceneObject Resolve(string path)
        {
            if (path.StartsWith('/')) return FromRoots(path[1..]);
            if (TemplateRoot != null)
            {
                if (path is "" or ".") return TemplateRoot;
                return TemplateRoot.FindChild(path) ?? (path.Contains('/') ? null : FindByName(TemplateRoot, path));
            }
            return FromRoots(path);
        }

        /// <summary>
        /// Several top objects may share a name: for "Room/Door" a first "Room" without a "Door" is
        /// passed over and the next "Room" is tried.
        /// </summary>
        SceneObject FromRoots(string path)
        {
            if (SceneRoots == null || path == "") return null;
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in SceneRoots)
            {
                if (r.Name != rootName) continue;
                if (slash < 0) return r;
                var f = r.FindChild(path[(slash + 1)..]);
                if (f != null) return f;
            }
            // A path with a slash ends here, so its first part must be a top object; only a bare
            // name goes on to the search at any depth, after the top objects themselves have been
            // tried.
            if (slash >= 0) return null;
            foreach (var r in SceneRoots) { var f = FindByName(r, path); if (f != null) return f; }
            return null;
        }

        /// <summary>
        /// Depth first in child order: a child's whole subtree is searched before its next sibling,
        /// so among duplicates a deep match under the first child wins over a direct second child.
        /// The starting object itself is not compared.
        /// </summary>
        static SceneObject FindByName(SceneObject o, string name)
        {
            foreach (var c in o._children)
            {
                if (c.Name == name) return c;
                var f = FindByName(c, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>
    /// Type decides whether Finish hands over the object itself or a component on it. Assign
    /// remembers the destination, which can be a member, an array slot or a list slot.
    /// </summary>
    sealed record PendingRef(RefBase Base, string Path, Type Type, Action<object> Assign, string Where);

    /// <summary>
    /// The running scene's roots serve templates built into a live scene; BuildScene swaps in its
    /// own list through the initializer, which runs after this constructor.
    /// </summary>
    public DocumentBuilder(Runtime runtime, string file) { _runtime = runtime; _file = file; _sceneRoots = runtime._roots; }

    public static List<SceneObject> BuildScene(Runtime runtime, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), JsonOptions); }
        catch (JsonException e) { throw new SceneDocumentException($"{file}: not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneDocumentException($"{file}: cannot be read: {e.Message}"); }
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but a JSON
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneDocumentException($"{file}: a scene needs an \"objects\" array");
            var roots = new List<SceneObject>();
            // The builder and the RefBase must share this one list instance: it is still empty
            // here and fills as objects are built, and Finish later looks paths up in it.
            var b = new DocumentBuilder(runtime, file) { _sceneRoots = roots };
            var rb = new RefBase { SceneRoots = roots };
            try
            {
                foreach (var e in objects.EnumerateArray()) roots.Add(b.BuildObject(e, null, rb, ""));
                // Kept inside the try so that an exception raised while a reference is being
                // assigned is also reported as a fault of this file.
                b.Finish();
            }
            catch (Exception e) when (IsShapeFault(e)) { throw new SceneDocumentException($"{file}: {e.Message}"); }
            return roots;
        }
    }

    /// <summary>
    /// A value of an unexpected JSON kind somewhere the checks above do not look. The message is
    /// less precise, but a bad document must never take the game down.
    /// </summary>
    internal static bool IsShapeFault(Exception e) =>
        e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException or OverflowException;

    /// <summary>Resolves every reference and checks click bindings; throws on the first that fails.</summary>
    public void Finish()
    {
        foreach (var r in _refs)
        {
            var target = r.Base.Resolve(r.Path);
            if (target == null) throw Fail(r.Where, $"no object at path '{Short(r.Path)}'");
            if (r.Type == typeof(SceneObject)) { r.Assign(target); continue; }
            // The lookup uses the type of the field that holds the reference, so the document
            // gives only the object's path and never names the component.
            var c = target.GetComponent(r.Type);
            if (c == null) throw Fail(r.Where, $"object '{Short(r.Path)}' has no {r.Type.Name}");
            r.Assign(c);
        }
        // Runs after the references because a binding's target may itself be one and is empty
        // until the loop above has assigned it.
        foreach (var (binding, where) in _bindings)
        {
            var problem = binding.Validate(_runtime.Types);
            if (problem != null) throw Fail(where, problem);
            if (binding.Target == null) throw Fail(where, "click binding has no target object");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions such as "??" and "?:".
    /// </summary>
    SceneDocumentException Fail(string where, string problem) => new($"{_file}: {where}: {problem}");

    /// <summary>
    /// Must keep the field's closing quote as the last character, since Sub inserts its suffix just
    /// before it.
    /// </summary>
    static string Where(string objPath, string field) => $"object '{Short(objPath)}', field '{Short(field)}'";

    /// <summary>Extends the field named in a location: "field 'a'" becomes "field 'a[0]'".</summary>
    static string Sub(string where, string suffix) => where.EndsWith('\'') ? where[..^1] + suffix + "'" : where + suffix;

    // ----- objects -----

    SceneObject BuildObject(JsonElement e, SceneObject parent, RefBase rb, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"object under '{Short(parentPath)}'", "expected an object");
        if (e.TryGetProperty("template", out var tpl))
        {
            // The object does not exist yet, so its location is put together from the parent's
            // path and the "name" key, with "?" when there is none.
            var where = Where(Join(parentPath, Str(e, "name") ?? "?"), "template");
            if (tpl.ValueKind != JsonValueKind.String) throw Fail(where, $"wrong value {Short(tpl.GetRawText())}");
            var path = tpl.GetString();
            var template = _runtime.Resources.Load<Template>(path);
            if (template == null) throw Fail(where, $"template '{Short(path)}' not found");
            // Compares the loaded template's own path, the same value BuildTemplate pushes. If A
            // places B and B places A, the stack holds A and B when A comes up again, and the
            // build fails here instead of recursing without end.
            if (_templateStack.Contains(template.Path)) throw Fail(where, $"template '{Short(path)}' places itself");
            var o = BuildTemplate(template, parent, parentPath);
            // The placement's keys come after the template's, so a plain value such as "position"
            // replaces the template's, while "components" and "children" add to what is there.
            // References in them resolve against the placing document's base rb, not the
            // template's root.
            ApplyObjectKeys(o, e, rb, o.Path, isPlacement: true);
            // Comes last so that an override can also reach children and components which the
            // placement itself has just added.
            if (e.TryGetProperty("set", out var set)) ApplyOverrides(o, set, rb);
            return o;
        }
        var name = Str(e, "name") ?? "Object";
        var obj = new SceneObject(_runtime, name);
        // Linked before its keys are applied so that the path read on the next line, used in error
        // messages, is taken with the parent in place.
        Link(obj, parent);
        ApplyObjectKeys(obj, e, rb, obj.Path, isPlacement: false);
        return obj;
    }

    /// <summary>Builds a template's tree; its own paths resolve against its root.</summary>
    internal SceneObject BuildTemplate(Template template, SceneObject parent, string parentPath)
    {
        // Each placement gets its own base, so two copies of one template each find their own
        // children. The scene's roots go along for paths that start with "/".
        var inner = new RefBase { SceneRoots = _sceneRoots };
        _templateStack.Add(template.Path);
        // The root object is made first so that the template's own references can find it.
        var root = template.Root;
        SceneObject obj;
        // A template's root may itself place another template. BuildObject then builds that one
        // and applies this root's keys over it; the root is known only afterwards, which is soon
        // enough because references wait for Finish.
        if (root.TryGetProperty("template", out _))
        {
            obj = BuildObject(root, parent, inner, parentPath);
            inner.TemplateRoot = obj;
        }
        else
        {
            // Without a "name" the object is called after the last part of the template's path:
            // "Prefabs/Lamp" gives "Lamp".
            obj = new SceneObject(_runtime, Str(root, "name") ?? System.IO.Path.GetFileName(template.Path));
            Link(obj, parent);
            inner.TemplateRoot = obj;
            ApplyObjectKeys(obj, root, inner, obj.Path, isPlacement: false);
        }
        _templateStack.RemoveAt(_templateStack.Count - 1);
        return obj;
    }

    static void Link(SceneObject obj, SceneObject parent)
    {
        // An object without a parent is left for the caller to keep, as BuildScene does by adding
        // it to its roots.
        if (parent == null) return;
        obj._parent = parent;
        parent._children.Add(obj);
    }

    static string Join(string a, string b) => string.IsNullOrEmpty(a) ? b : a + "/" + b;

    /// <summary>
    /// A missing key and a value that is not text both give null. For "name" the caller then uses a
    /// default, and ApplyObjectKeys still rejects the wrong kind when it reaches the key.
    /// </summary>
    static string Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    void ApplyObjectKeys(SceneObject obj, JsonElement e, RefBase rb, string path, bool isPlacement)
    {
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // BuildObject acts on this key before calling here; without the case it would fall
                // to the default and be refused as unknown.
                case "template": break;
                case "set":
                    // Only the kind is checked here; BuildObject applies the overrides once all
                    // the other keys are done, wherever "set" stands in the document.
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(Where(path, "set"), "expected an object of overrides");
                    break;
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Fail(Where(path, "name"), $"wrong value {Short(p.Value.GetRawText())}");
                    obj.Name = p.Value.GetString();
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(Where(path, "components"), "expected an array");
                    foreach (var ce in p.Value.EnumerateArray()) BuildComponent(obj, ce, rb, path);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(Where(path, "children"), "expected an array");
                    // The result can be ignored because BuildObject links the child to obj itself.
                    foreach (var ch in p.Value.EnumerateArray()) BuildObject(ch, obj, rb, path);
                    break;
                default: SetObjectProperty(obj, p.Name, p.Value, path); break;
            }
        }
    }

    void SetObjectProperty(SceneObject obj, string key, JsonElement v, string path)
    {
        try
        {
            switch (key)
            {
                case "tag": obj.Tag = v.GetString(); break;
                case "layer":
                    int layer = v.GetInt32();
                    if (layer is < 0 or > 31) throw Fail(Where(path, key), $"layer {layer} is outside 0..31");
                    obj.Layer = layer;
                    break;
                case "active": obj._activeSelf = v.GetBoolean(); break;
                case "position": obj.LocalPosition = ToVector3(v); break;
                // Degrees about the Z axis: 90 becomes a quaternion of about (0, 0, 0.707, 0.707).
                // As "angle" and "rotation" write the same property, the later of the two in the
                // document counts.
                case "angle": obj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.GetSingle() * Maths.Deg2Rad); break;
                case "rotation": obj.LocalRotation = ToQuaternion(v); break;
                // A missing third number means 1 here, so [2, 2] gives (2, 2, 1); the default of 0
                // that suits a position would flatten the object along Z.
                case "scale": obj.LocalScale = ToVector3(v, 1f); break;
                default: throw Fail(Where(path, key), "unknown object key");
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw Fail(Where(path, key), $"wrong value {Short(v.GetRawText())}");
        }
    }

    /// <summary>
    /// A key is cut at its last "/" and the rest at its first ".": "Arm/Hand/Light.color" means
    /// child "Arm/Hand", component "Light", field "color". With no slash the target is the placed
    /// root itself.
    /// </summary>
    void ApplyOverrides(SceneObject root, JsonElement set, RefBase rb)
    {
        foreach (var p in set.EnumerateObject())
        {
            var key = p.Name;
            int slash = key.LastIndexOf('/');
            var childPath = slash < 0 ? "" : key[..slash];
            var member = slash < 0 ? key : key[(slash + 1)..];
            var target = childPath == "" ? root : root.FindChild(childPath);
            if (target == null) throw Fail(Where(root.Path, key), $"the template has no child '{Short(childPath)}'");
            if (member.StartsWith('@')) { SetObjectProperty(target, member[1..], p.Value, target.Path); continue; }
            int dot = member.IndexOf('.');
            if (dot < 0) throw Fail(Where(root.Path, key), "expected 'Component.field' or '@key'");
            var typeName = member[..dot];
            var field = member[(dot + 1)..];
            Component c = null;
            // Matches the exact, case-sensitive name of the component's own type, so a base type's
            // name finds nothing; with two of the same type, the first is taken.
            foreach (var comp in target._components) if (comp.GetType().Name == typeName) { c = comp; break; }
            if (c == null) throw Fail(Where(target.Path, member), $"no component {typeName} to override");
            SetMember(c, field, p.Value, rb, target.Path);
        }
    }

    void BuildComponent(SceneObject obj, JsonElement ce, RefBase rb, string path)
    {
        if (ce.ValueKind != JsonValueKind.Object) throw Fail(Where(path, "components"), $"expected a component object, not {Short(ce.GetRawText())}");
        var typeName = Str(ce, "type");
        var type = _runtime.Types.Find(typeName);
        if (type == null) throw Fail(Where(path, "type"), $"unknown component '{Short(typeName)}'");
        Component c;
        // Reflection wraps an exception thrown by the constructor, so the message worth showing is
        // the inner one.
        try { c = (Component)Activator.CreateInstance(type); }
        catch (TargetInvocationException ex) { throw Fail(Where(path, "type"), $"{Short(typeName)} could not be made: {Short(ex.InnerException?.Message, 200)}"); }
        catch (MissingMethodException) { throw Fail(Where(path, "type"), $"{typeName} has no constructor without arguments"); }
        // Attached before its members are written, so property setters run on a component that has
        // already been added to its object.
        obj.AddComponent(c);
        foreach (var p in ce.EnumerateObject())
        {
            if (p.Name == "type") continue;
            SetMember(c, p.Name, p.Value, rb, path);
        }
    }

    // ----- members and values -----

    void SetMember(object target, string name, JsonElement v, RefBase rb, string path)
    {
        var where = Where(path, $"{target.GetType().Name}.{name}");
        var m = MemberMap.Of(target.GetType()).Find(name) ?? throw Fail(where, "unknown field");
        // The callback is used only when the value is a reference: Convert stores it with the
        // pending reference and Finish calls it. Other values come back directly and are assigned
        // on the next line.
        var value = Convert(v, m.Type, rb, x => Assign(m, target, x, where), where);
        // Deferred is a separate marker because null is a real value that has to be assigned.
        if (value is not Deferred) Assign(m, target, value, where);
    }

    // A property setter may refuse a value; that is the document's fault, told like any other.
    void Assign(MemberMap.Member m, object target, object value, string where)
    {
        try { m.Set(target, value); }
        catch (TargetInvocationException ex) { throw Fail(where, $"refused: {Short(ex.InnerException?.Message, 200)}"); }
    }

    /// <summary>Marks a value that arrives later, when references are resolved.</summary>
    sealed class Deferred { public static readonly Deferred Value = new(); }

    /// <summary>
    /// Returns the finished value, or Deferred.Value when assign will be called later. The order of
    /// the tests matters: the general record case near the end accepts value types at large, so
    /// vectors, colours and numbers must be picked out before it.
    /// </summary>
    object Convert(JsonElement v, Type t, RefBase rb, Action<object> assign, string where)
    {
        try
        {
            // A null list would load and then throw wherever the component walks it.
            if (v.ValueKind == JsonValueKind.Null)
                return t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? throw Wrong(v, where, t)
                    : t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(v, where, t);
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(bool)) return v.GetBoolean();
            // Names must match in case. Enum.Parse also takes several names separated by commas,
            // which combines flags; a JSON number is refused because GetString throws on it.
            if (t.IsEnum) return Enum.Parse(t, v.GetString(), ignoreCase: false);
            // Shares the three-number reader, so [1, 2, 9] is accepted and gives (1, 2).
            if (t == typeof(Vector2)) { var x = ToVector3(v); return new Vector2(x.X, x.Y); }
            if (t == typeof(Vector3)) return ToVector3(v);
            if (t == typeof(Quaternion)) return ToQuaternion(v);
            if (t == typeof(Color)) return ToColor(v);
            if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind != JsonValueKind.String) throw Wrong(v, where, t);
                _refs.Add(new PendingRef(rb, v.GetString(), t, assign, where));
                return Deferred.Value;
            }
            // Asked before arrays and records, so a type the resources can load is read as a path
            // and not as a nested object.
            if (_runtime.Resources.CanLoad(t))
            {
                if (v.ValueKind != JsonValueKind.String) throw Wrong(v, where, t);
                var res = _runtime.Resources.Load(t, v.GetString());
                if (res == null) throw Fail(where, $"resource '{Short(v.GetString())}' ({t.Name}) not found");
                return res;
            }
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Wrong(v, where, t);
                var et = t.GetElementType();
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    // Each callback needs its own copy of the index. They run only in Finish, when
                    // i has already reached the array's length, so sharing i would send every
                    // reference past the end.
                    int index = i++;
                    var x = Convert(item, et, rb, val => arr.SetValue(val, index), Sub(where, $"[{index}]"));
                    if (x is not Deferred) arr.SetValue(x, index);
                }
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Wrong(v, where, t);
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t);
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    int index = i++;
                    // A placeholder keeps the slot, so that the list has its full length and order
                    // while a reference is pending and list[index] is valid when its callback
                    // runs.
                    list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                    var x = Convert(item, et, rb, val => list[index] = val, Sub(where, $"[{index}]"));
                    if (x is not Deferred) list[index] = x;
                }
                return list;
            }
            // The && terms bind first, so this reads as "a JSON object for a type with a public
            // empty constructor, or any value type". A value type given something else is refused
            // on entry; a class falls through to the same error at the end.
            if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType) && t.GetConstructor(Type.EmptyTypes) != null || t.IsValueType)
            {
                if (v.ValueKind != JsonValueKind.Object) throw Wrong(v, where, t);
                object record = Activator.CreateInstance(t);
                var map = MemberMap.Of(t);
                bool boxedStruct = t.IsValueType;
                foreach (var p in v.EnumerateObject())
                {
                    var m = map.Find(p.Name) ?? throw Fail(Sub(where, "." + p.Name), "unknown field");
                    // A struct is filled in a box and then copied into its owner. A reference
                    // assigned in Finish would reach only the box, after the copy was made, and
                    // the owner would keep an empty field.
                    if (boxedStruct && (m.Type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(m.Type)))
                        throw Fail(Sub(where, "." + p.Name), "references inside value records are not supported");
                    var holder = record;
                    var at = Sub(where, "." + p.Name);
                    var x = Convert(p.Value, m.Type, rb, val => Assign(m, holder, val, at), at);
                    if (x is not Deferred) Assign(m, record, x, at);
                }
                // Only noted here, because the binding's target may still be pending; Finish
                // validates it.
                if (record is ClickBinding cb) _bindings.Add((cb, where));
                return record;
            }
            throw Wrong(v, where, t);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // The JSON getters, the vector and colour readers and Enum.Parse signal a bad value by
            // throwing; here that becomes a message with the field, the start of the value and the
            // expected type.
            throw Wrong(v, where, t);
        }
    }

    SceneDocumentException Wrong(JsonElement v, string where, Type t) =>
        Fail(where, $"wrong value {Short(v.GetRawText())} for a {TypeName(t)}");

    /// <summary>
    /// Turns the runtime's name for a generic type into a readable one, inner types included: a
    /// list of floats shows as "List&lt;Single&gt;".
    /// </summary>
    static string TypeName(Type t) => t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    /// <summary>Quoted document text in messages stays readable, however long the text.</summary>
    // A bad value may be megabytes long; its message shows the start of it.
    static string Short(string s, int length = 60) => s == null || s.Length <= length ? s : s[..length] + "...";

    /// <summary>
    /// Takes two or three numbers. The bare FormatException has no location; Convert and
    /// SetObjectProperty catch it and add one.
    /// </summary>
    static Vector3 ToVector3(JsonElement v, float defaultZ = 0)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException();
        int n = v.GetArrayLength();
        if (n < 2 || n > 3) throw new FormatException();
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), n > 2 ? v[2].GetSingle() : defaultZ);
    }

    /// <summary>
    /// A single number is an angle in degrees about Z, as with the "angle" key. Four numbers are
    /// taken as x, y, z, w just as written, without normalising.
    /// </summary>
    static Quaternion ToQuaternion(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.GetSingle() * Maths.Deg2Rad);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw new FormatException();
        return new Quaternion(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
    }

    /// <summary>
    /// Text goes to Color.Parse. Array numbers are passed on unscaled, and a missing fourth one
    /// gives an alpha of 1.
    /// </summary>
    static Color ToColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Color.Parse(v.GetString());
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException();
        int n = v.GetArrayLength();
        if (n < 3 || n > 4) throw new FormatException();
        return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), n > 3 ? v[3].GetSingle() : 1f);
    }
}

/// <summary>The members a document may set on a type: public fields and properties, and [Setting] fields.</summary>
internal sealed class MemberMap
{
    /// <summary>
    /// Shared by all builders and kept for the life of the process, so the reflection below is not
    /// repeated for each component built.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MemberMap> Cache = new();
    readonly Dictionary<string, Member> _members = new(StringComparer.Ordinal);
    /// <summary>
    /// Fallback for names that differ only in case; Find consults it after the exact map.
    /// </summary>
    readonly Dictionary<string, Member> _folded = new(StringComparer.OrdinalIgnoreCase);

    internal sealed record Member(string Name, Type Type, Action<object, object> Set);

    MemberMap(Type t)
    {
        const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the type up to its bases and stops before Component, so the members Component
        // itself declares, such as Enabled, are unknown fields to a document.
        for (var type = t; type != null && type != typeof(object) && type != typeof(Component); type = type.BaseType)
        {
            // Each level is read on its own because reflection does not return a base type's
            // private fields through the derived type, and such fields may carry [Setting].
            foreach (var f in type.GetFields(inst | BindingFlags.DeclaredOnly))
            {
                // Leaves out readonly fields, constants and the hidden fields behind
                // auto-properties, whose names contain "<"; those properties are judged by their
                // setters below.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (f.GetCustomAttribute<NotSettingAttribute>() != null) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SettingAttribute>() == null) continue;
                Add(new Member(f.Name, f.FieldType, f.SetValue));
            }
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // A property needs a public setter, and indexers are skipped because Set passes no
                // index.
                if (p.SetMethod == null || !p.SetMethod.IsPublic || p.GetIndexParameters().Length > 0) continue;
                if (p.GetCustomAttribute<NotSettingAttribute>() != null) continue;
                Add(new Member(p.Name, p.PropertyType, p.SetValue));
            }
        }
    }

    void Add(Member m)
    {
        // The first entry for a name stays, so a derived type's member hides its base's, and
        // within one type a field comes before a property. With a field "speed" and a property
        // "Speed", each exact name finds its own member, while "SPEED" finds the field.
        _members.TryAdd(m.Name, m);
        _folded.TryAdd(m.Name, m);
    }

    public static MemberMap Of(Type t) => Cache.GetOrAdd(t, x => new MemberMap(x));

    public Member Find(string name) => _members.TryGetValue(name, out var m) ? m : _folded.TryGetValue(name, out m) ? m : null;
}
