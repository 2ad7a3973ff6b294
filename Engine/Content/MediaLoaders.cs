/*
 * Registers loaders for four resource types with the runtime's store. The store keys loaders by
 * type, so several types can share the .json extension, and a controller's sprites are fetched
 * through that same store and its cache when the controller loads.
 */
namespace Haoli.Engine;

/// <summary>Teaches a runtime's resource store the media kinds: sprites, materials, animation controllers, sounds.</summary>
internal static class MediaLoaders
{
    public static void Register(Runtime runtime, RuntimeOptions options)
    {
        SpriteLoader.Register(runtime, options.SvgFontFile, options.SvgFontIndex);
        var log = runtime.Log;
        runtime.Resources.Register(new[] { ".json" }, (file, path) => Material.FromJson(File.ReadAllText(file), path[(path.LastIndexOf('/') + 1)..]));
        runtime.Resources.Register(new[] { ".json" }, (file, path) => AnimatorController.FromJson(File.ReadAllText(file), path, p => runtime.Resources.Load<Sprite>(p)));
        runtime.Resources.Register(new[] { ".json", ".wav" }, (file, path) => SoundClip.FromFile(file, path));
    }
}
