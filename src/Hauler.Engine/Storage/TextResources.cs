namespace Hauler.Engine;

/// <summary>
/// Named text resources shipped with the game: "Levels" reads "Levels.txt" (or "Levels") from the resource
/// folder. Names are plain file names; anything that would reach outside the folder is refused.
/// </summary>
public sealed class TextResources
{
    public TextResources(string folder) => Folder = folder;

    public string Folder { get; }

    readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);

    /// <summary>Serves <paramref name="text"/> as resource <paramref name="name"/> from now on, whatever the folder
    /// holds (a level table given on the command line). Set before the reader's first load.</summary>
    public void Override(string name, string text) => _overrides[name] = text;

    /// <summary>True when resource <paramref name="name"/> is served from <see cref="Override"/>.</summary>
    public bool IsOverridden(string name) => _overrides.ContainsKey(name);

    /// <summary>The text of resource <paramref name="name"/>, or null when there is none (or it cannot be read).</summary>
    public string? Load(string name)
    {
        if (_overrides.TryGetValue(name, out string? given)) return given;
        string? path = Resolve(name);
        if (path is null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Text resource '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)
            || name.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0 || name.Contains(':'))
            return null;
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder)) + Path.DirectorySeparatorChar;
            return Inside(root, name + ".txt") ?? Inside(root, name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.Error($"Text resource '{name}': resource folder '{Folder}' is not a usable path ({e.Message}).");
            return null;
        }
    }

    // The full path of an existing file under root, or null; a sibling folder sharing root's prefix is not inside.
    static string? Inside(string root, string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}
