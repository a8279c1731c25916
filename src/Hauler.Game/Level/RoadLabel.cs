using System.Globalization;

namespace Hauler.Game;

/// <summary>Where a level line came from, as the run report's <c>levelInfo.source</c> names it.</summary>
public static class RoadSource
{
    public const string Authored = "authored", Generated = "generated", Daily = "daily", Shared = "shared", Edited = "edited", Mine = "mine";
}

/// <summary>
/// The label a generated level carries in a level table ("Road-d5-s12": difficulty 5, seed 12; "Daily-2027-01-03"
/// for the road of the day). The game ignores labels; tools and the report read them to know a line's origin.
/// </summary>
public static class RoadLabel
{
    public const string GeneratedPrefix = "Road-d", DailyPrefix = "Daily-";

    public static string Generated(int seed, int difficulty)
        => GeneratedPrefix + difficulty.ToString(CultureInfo.InvariantCulture) + "-s" + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "Road-dD-sN"; false for any other label.</summary>
    public static bool TryParseGenerated(string label, out int seed, out int difficulty)
    {
        seed = difficulty = 0;
        if (!label.StartsWith(GeneratedPrefix, StringComparison.Ordinal)) return false;
        string rest = label[GeneratedPrefix.Length..];
        int s = rest.IndexOf("-s", StringComparison.Ordinal);
        return s > 0
            && int.TryParse(rest.AsSpan(0, s), NumberStyles.None, CultureInfo.InvariantCulture, out difficulty)
            && difficulty is >= RoadGrammar.MinDifficulty and <= RoadGrammar.MaxDifficulty
            && int.TryParse(rest.AsSpan(s + 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);
    }

    /// <summary>The source a table row's label says: generated, daily, or authored for any other label.</summary>
    public static string SourceOf(string label)
        => TryParseGenerated(label, out _, out _) ? RoadSource.Generated
         : label.StartsWith(DailyPrefix, StringComparison.Ordinal) ? RoadSource.Daily
         : RoadSource.Authored;
}
