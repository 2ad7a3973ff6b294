using Xunit;

namespace Haoli.Tests.Game;

/// <summary>A resource folder with the game's shipped resources, except one template replaced (or missing).</summary>
static class ReplacedTemplate
{
    /// <param name="fileName">The template's file under Prefabs, e.g. "Load.json".</param>
    /// <param name="json">Its replacement; null leaves it out.</param>
    public static string Resources(string root, string fileName, string json)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        var resources = Path.Combine(root, "resources");
        var prefabs = Path.Combine(resources, "Prefabs");
        Directory.CreateDirectory(prefabs);
        foreach (var dir in Directory.GetDirectories(shipped))
            if (Path.GetFileName(dir) != "Prefabs") Directory.CreateSymbolicLink(Path.Combine(resources, Path.GetFileName(dir)), dir);
        foreach (var entry in Directory.GetFileSystemEntries(Path.Combine(shipped, "Prefabs")))
        {
            var name = Path.GetFileName(entry);
            if (name == fileName) continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(prefabs, name), entry);
            else File.CreateSymbolicLink(Path.Combine(prefabs, name), entry);
        }
        if (json != null) File.WriteAllText(Path.Combine(prefabs, fileName), json);
        return resources;
    }

    public static TheoryData<string> Broken => new()
    {
        "{ \"root\": ",                                                                   // not JSON
        "{ \"slot\": {} }",                                                               // no root object
        "{ \"root\": { \"name\": \"X\", \"components\": [ { \"type\": \"NoSuchPart\" } ] } }",   // does not build
        null,                                                                             // not there at all
    };
}
