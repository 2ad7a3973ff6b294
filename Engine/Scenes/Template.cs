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
        using (doc) return new Template(RootOf(doc, file), file, path);
    }

    public static Template FromJson(string json, string name = "template")
    {
        using var doc = JsonDocument.Parse(json, DocumentBuilder.JsonOptions);
        return new Template(RootOf(doc, name), name, name);
    }

    static JsonElement RootOf(JsonDocument doc, string file)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            throw new SceneDocumentException($"{file}: a template needs a \"root\" object");
        return root.Clone();
    }

    /// <summary>
    /// Builds an unattached copy under <paramref name="parent"/>; the caller brings it to life. A copy
    /// that fails to build leaves nothing behind under the parent.
    /// </summary>
    internal SceneObject Build(Runtime runtime, SceneObject parent)
    {
        int childrenBefore = parent?._children.Count ?? 0;
        try
        {
            var b = new DocumentBuilder(runtime, File);
            var o = b.BuildTemplate(this, parent, parent?.Path ?? "");
            b.Finish();
            return o;
        }
        catch (Exception e)
        {
            parent?._children.RemoveRange(childrenBefore, parent._children.Count - childrenBefore);
            if (DocumentBuilder.IsShapeFault(e)) throw new SceneDocumentException($"{File}: {e.Message}");
            throw;
        }
    }
}
