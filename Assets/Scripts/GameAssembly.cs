using System.Reflection;

namespace Haoli.Game;

/// <summary>
/// How a host names the game: the assembly whose components the scene documents use, and the
/// name of the game's data folder.
/// </summary>
public static class GameAssembly
{
    /// <summary>The folder name of saves, settings and logs in the player's data folder.</summary>
    public const string ProductName = "Haoli";

    public static Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>The game's version as the build stamped it (shown on the title, kept in every save).</summary>
    public static string Version { get; } = Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
