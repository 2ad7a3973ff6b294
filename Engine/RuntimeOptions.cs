using System.Reflection;

namespace Haoli.Engine;

/// <summary>How a runtime is set up. Anything left null takes its default.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder of the built-in resources; defaults to "Resources" next to the program.</summary>
    public string ResourceRoot;
    /// <summary>Folder of the scene documents and the build's scene list; defaults to "Scenes" next to the program.</summary>
    public string SceneRoot;
    /// <summary>Persistent data folder; defaults to the platform's per-user data folder named <see cref="ProductName"/>.</summary>
    public string DataPath;
    /// <summary>The product's name as its data folder is called ("Haoli"); with neither this nor <see cref="DataPath"/> the data goes to a temporary folder.</summary>
    public string ProductName;
    /// <summary>Development aids (debug displays, diagnostics) act only when this is set.</summary>
    public bool DevMode;
    /// <summary>Assemblies whose component types scene documents may name (the runtime's own is always included).</summary>
    public List<Assembly> ComponentAssemblies = new();
    public Log Log;
    public IAudioOutput Audio;
    /// <summary>The host's pictures of the game (save pictures); none headless.</summary>
    public IScreenCapture ScreenCapture;
    /// <summary>The host's speech synthesizer; none headless or when none is installed.</summary>
    public ISpeechOutput Speech;
    public int? RandomSeed;
    /// <summary>Where the runtime's date starts; from there it runs with the frames' real time. None: the machine's clock.</summary>
    public DateTime? Date;
    /// <summary>A font file (and face index, for collections) that text inside SVG sprites is drawn with; none: SVG text is left out.</summary>
    public string SvgFontFile;
    public int SvgFontIndex;
    public int ScreenWidth = 1920;
    public int ScreenHeight = 1080;
}
