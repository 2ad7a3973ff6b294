namespace Haoli.Engine;

/// <summary>Where a product keeps saves and logs, by each platform's convention.</summary>
public static class DataFolder
{
    /// <summary>The per-user data folder named <paramref name="productName"/>: under the XDG data home on Linux, Application Support on macOS, local application data on Windows.</summary>
    public static string Default(string productName)
    {
        if (string.IsNullOrWhiteSpace(productName) || productName.IndexOfAny(['/', '\\', ':']) >= 0 || productName.Contains(".."))
            throw new ArgumentException($"'{productName}' cannot name a data folder: give a plain folder name.", nameof(productName));
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, productName);
        }
        // Said outright: which folder the runtime's local application data means there has changed between versions.
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", productName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), productName);
    }

    /// <summary>
    /// For a runtime told neither its data folder nor its product's name (tests, benches): a folder
    /// under the temporary directory, so nothing lands in a player's data folder by accident.
    /// </summary>
    public static string Unnamed() => Path.Combine(Path.GetTempPath(), "runtime-data");
}
