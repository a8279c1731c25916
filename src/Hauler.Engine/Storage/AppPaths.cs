namespace Hauler.Engine;

/// <summary>Where the game keeps its files.</summary>
public static class AppPaths
{
    /// <summary>Environment variable that overrides the per-user data folder (tests, portable installs).</summary>
    public const string DataFolderVariable = "HAULER_DATA";

    /// <summary>Per-user data folder: $HAULER_DATA, else $XDG_DATA_HOME/hauler or ~/.local/share/hauler
    /// (%APPDATA%\Hauler on Windows).</summary>
    public static string DataFolder => ResolveDataFolder(
        Environment.GetEnvironmentVariable(DataFolderVariable),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        OperatingSystem.IsWindows(),
        // Not verified: a home folder that does not exist yet (a fresh account, a sandbox) would otherwise read as "",
        // and the data would land in whatever folder the game was started from.
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    // The choice itself, apart from the process environment so it can be checked for every platform.
    internal static string ResolveDataFolder(string? over, string? xdgDataHome, bool windows, string appData, string home)
    {
        if (!string.IsNullOrWhiteSpace(over)) return over;
        if (windows) return Path.Combine(appData, "Hauler");
        // A relative XDG_DATA_HOME is invalid by its own rules and would follow the working folder: ignore it.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "hauler");
        return Path.Combine(home, ".local", "share", "hauler");
    }

    /// <summary>The game's own resource folder, shipped beside the executable.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources");
}
