using System.Text.Json;

namespace Haoli.Engine;

/// <summary>
/// An object template: a document of one object tree ({"root": {...}}) that can be placed in scenes
/// and instantiated at run time. Paths inside a template are relative to its root.
/// </summary>
public sealed class Template
{
    internal readonly JsonElement Root;
    public string File { get; }
    public string Path { get; }

    Template(JsonElement root, string file, string path) { Root = root; File = file; Path = path; }

    internal static Template FromFile(string file, string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(System.IO.File.ReadAllText(file), DocumentBuilder.JsonOptions); }
        catch (JsonException e) { throw new SceneDocumentException($"{file}: not valid JSON: {e.Message}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var root))
            throw new SceneDocumentException($"{file}: a template needs a \"root\" object");
        return new Template(root.Clone(), file, path);
    }

    public static Template FromJson(string json, string name = "template")
    {
        using var doc = JsonDocument.Parse(json, DocumentBuilder.JsonOptions);
        if (!doc.RootElement.TryGetProperty("root", out var root))
            throw new SceneDocumentException($"{name}: a template needs a \"root\" object");
        return new Template(root.Clone(), name, name);
    }

    /// <summary>Builds an unattached copy under <paramref name="parent"/>; the caller brings it to life.</summary>
    internal SceneObject Build(Runtime runtime, SceneObject parent)
    {
        var b = new DocumentBuilder(runtime, File);
        var o = b.BuildTemplate(this, parent, parent?.Path ?? "");
        b.Finish();
        return o;
    }
}
