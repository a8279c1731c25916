namespace Hauler.Engine;

/// <summary>Where the game keeps its files.</summary>
public static class AppPaths
{
    /// <summary>Environment variable that overrides the per-user data folder (tests, portable installs).</summary>
    public const string DataFolderVariable = "HAULER_DATA";

    /// <summary>Per-user data folder: $HAULER_DATA, else $XDG_DATA_HOME/hauler or ~/.local/share/hauler
    /// (%APPDATA%\Hauler on Windows).</summary>
    public static string DataFolder
    {
        get
        {
            string? over = Environment.GetEnvironmentVariable(DataFolderVariable);
            if (!string.IsNullOrWhiteSpace(over)) return over;
            if (OperatingSystem.IsWindows())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Hauler");
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "hauler");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "hauler");
        }
    }

    /// <summary>The game's own resource folder, shipped beside the executable.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources");
}
