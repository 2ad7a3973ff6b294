using System.Reflection;
using System.Text.Json;

namespace Haoli.Engine;

/// <summary>
/// What a scene document needs from the resource store: the sprites, sounds and templates it names,
/// directly, through the templates it places and the animation controllers it uses, or through the
/// components it holds (<see cref="NeedsAttribute"/>), and the texts of its labels (with their font
/// sizes in reference units) so their glyphs can be drawn ahead. Read from the document without
/// building it; a document that cannot be read needs nothing (building it reports why).
/// </summary>
public sealed class SceneNeeds
{
    public static readonly SceneNeeds None = new();

    readonly HashSet<string> _sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> _sounds = new(StringComparer.Ordinal);
    readonly HashSet<string> _templates = new(StringComparer.Ordinal);
    // Animation controllers hold their frames: they live and go with them.
    readonly HashSet<string> _animations = new(StringComparer.Ordinal);
    readonly List<(string Text, float Size)> _texts = new();
    readonly HashSet<Type> _components = new();
    readonly HashSet<(string, float)> _textsSeen = new();

    public IReadOnlyCollection<string> Sprites => _sprites;
    public IReadOnlyCollection<string> Sounds => _sounds;
    public IReadOnlyCollection<string> Templates => _templates;
    public IReadOnlyCollection<string> Animations => _animations;
    /// <summary>The component types its objects hold (their code can be made ready ahead).</summary>
    public IReadOnlyCollection<Type> Components => _components;
    /// <summary>Label texts in pieces short enough to draw the glyphs of one inside a frame's idle time.</summary>
    public IReadOnlyList<(string Text, float Size)> Texts => _texts;

    /// <summary>True when a resource at this path is among the needs (any kind).</summary>
    public bool Names(string path) =>
        _sprites.Contains(path) || _sounds.Contains(path) || _templates.Contains(path) || _animations.Contains(path);

    // The folders of the resource store, by kind: a document names a resource by its path there.
    const string SpriteFolder = "Sprite/", SoundFolder = "Sound/", TemplateFolder = "Prefabs/", AnimationFolder = "Anim/";
    static readonly string[] JsonOnly = { ".json" };
    const int TextPiece = 16;
    static readonly float DefaultFontSize = new Label().FontSize;

    /// <summary>The needs of the scene document <paramref name="file"/>.</summary>
    internal static SceneNeeds Read(string file, Resources resources, Func<string, Type> findType)
    {
        var needs = new SceneNeeds();
        var c = new Collector(needs, resources, findType);
        c.Document(file);
        return needs;
    }

    sealed class Collector(SceneNeeds needs, Resources resources, Func<string, Type> findType)
    {
        readonly HashSet<string> _documents = new(StringComparer.Ordinal);
        readonly HashSet<Type> _types = new();

        public void Document(string file)
        {
            if (file == null || !_documents.Add(file) || !File.Exists(file)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), DocumentBuilder.JsonOptions);
                Walk(doc.RootElement);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        }

        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    string text = null;
                    float size = DefaultFontSize;
                    foreach (var p in e.EnumerateObject())
                    {
                        if (Named(p.Name, "Text") && p.Value.ValueKind == JsonValueKind.String) text = p.Value.GetString();
                        else if (Named(p.Name, "FontSize") && p.Value.ValueKind == JsonValueKind.Number) size = p.Value.GetSingle();
                        else if (p.NameEquals("type") && p.Value.ValueKind == JsonValueKind.String) Component(p.Value.GetString());
                        Walk(p.Value);
                    }
                    if (!string.IsNullOrWhiteSpace(text)) AddText(text, size);
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) Walk(x);
                    break;
                case JsonValueKind.String:
                    Path(e.GetString());
                    break;
            }
        }

        void Path(string s)
        {
            if (s.StartsWith(SpriteFolder, StringComparison.Ordinal)) needs._sprites.Add(s);
            else if (s.StartsWith(SoundFolder, StringComparison.Ordinal)) needs._sounds.Add(s);
            else if (s.StartsWith(TemplateFolder, StringComparison.Ordinal))
            {
                if (needs._templates.Add(s)) Document(resources.FindFile(s, JsonOnly));
            }
            else if (s.StartsWith(AnimationFolder, StringComparison.Ordinal))
            {
                if (needs._animations.Add(s)) Document(resources.FindFile(s, JsonOnly));
            }
        }

        // What a component loads by itself, by its own paths, is needed wherever it is placed.
        void Component(string name)
        {
            var type = findType(name);
            if (type == null || !_types.Add(type)) return;
            needs._components.Add(type);
            foreach (var a in type.GetCustomAttributes<NeedsAttribute>(inherit: true))
                foreach (var path in a.Paths) Path(path);
        }

        void AddText(string text, float size)
        {
            for (int i = 0; i < text.Length;)
            {
                // A piece never ends inside a surrogate pair (a character outside the basic plane).
                int end = Math.Min(text.Length, i + TextPiece);
                if (end < text.Length && char.IsHighSurrogate(text[end - 1])) end++;
                var piece = (text[i..end], size);
                if (needs._textsSeen.Add(piece)) needs._texts.Add(piece);
                i = end;
            }
        }

        // A label's field as a document names it: "Text", or "Label.Text" in a template's settings.
        static bool Named(string name, string field) =>
            name.Equals(field, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("." + field, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Resources a component loads by path itself (not named in the documents that place it), so a
/// scene holding the component has them ready before it starts.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsAttribute(params string[] paths) : Attribute
{
    public string[] Paths { get; } = paths;
}
