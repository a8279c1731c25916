using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// What a road of "MY ROADS" may be called: capital letters, digits and single spaces, at most <see cref="MaxLength"/>
/// characters, no space at either end. Only these ever reach the file or the screen, so a name can neither break the
/// list's layout nor carry anything but text. Typed names are filtered as they are typed; a player without a keyboard
/// keeps the automatic "ROAD n" or picks one of <see cref="Suggestions"/>.
/// </summary>
public static class RoadNames
{
    public const int MaxLength = 20;

    /// <summary>Names offered to a player who cannot type one.</summary>
    public static readonly string[] Suggestions = { "MEADOW RUN", "FARM LANE", "HILL HOP", "RIVER ROAD", "BARN DASH" };

    /// <summary>Why <paramref name="name"/> cannot name a road, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim().Length == 0) return "a road's name needs a letter or a digit";
        if (name.Length > MaxLength) return $"a road's name is at most {MaxLength} characters";
        if (name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal)) return "a road's name has single spaces between words";
        foreach (char c in name)
            if (!Allowed(c)) return "a road's name is capital letters, digits and spaces";
        return null;
    }

    public static bool Allowed(char c) => c is (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' ';

    /// <summary>The character key <paramref name="key"/> types into a name (letters as capitals), or null for any
    /// other key.</summary>
    public static char? CharOf(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (char)('A' + (key - Key.A)),
        >= Key.Alpha0 and <= Key.Alpha9 => (char)('0' + (key - Key.Alpha0)),
        Key.Space => ' ',
        _ => null,
    };

    /// <summary><paramref name="name"/> with <paramref name="c"/> typed after it: unchanged when the name is full, the
    /// character is not allowed, or it is a space that would lead or double one.</summary>
    public static string Typed(string name, char c)
    {
        if (name.Length >= MaxLength || !Allowed(c)) return name;
        if (c == ' ' && (name.Length == 0 || name[^1] == ' ')) return name;
        return name + c;
    }

    /// <summary>A typed name as it is kept: without the space it may end on while being typed.</summary>
    public static string Finished(string name) => name.TrimEnd(' ');
}
