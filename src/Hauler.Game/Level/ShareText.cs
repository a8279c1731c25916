using System.Globalization;
using System.Text;

namespace Hauler.Game;

/// <summary>What is wrong with a pasted road, one kind per message.</summary>
public enum ShareProblem
{
    None,
    Empty,
    TooLong,
    BadCharacter,
    NotARoad,
    BadDifficulty,
    BadSeed,
    NoSegments,
    BadSegment,
    TooFewSegments,
    TooManySegments,
    UnknownSegment,
    NotStartFirst,
    NoFinishAndEnd,
    PieceOutOfPlace,
    BreaksTheGrammar,
}

/// <summary>A road read from a share text: its segment list, and its seed and difficulty when it was generated.</summary>
public sealed record SharedRoad(int[] Line, int? Seed, int? Difficulty)
{
    /// <summary>The level number whose cargo and label the road plays with: its difficulty's, else that of the
    /// shortest difficulty as long as the road.</summary>
    public int Level => Difficulty ?? (RoadGrammar.All.FirstOrDefault(r => r.Segments >= Line.Length)?.Difficulty ?? RoadGrammar.MaxDifficulty);

    /// <summary>The share text of this road.</summary>
    public override string ToString() => ShareText.Format(Line, Seed, Difficulty);
}

/// <summary>
/// A road as a short text a player can copy and paste: "HAULER d5 s12 0,6,15,2,3,4,5" for a generated road (its
/// difficulty, its seed, its segment line), "HAULER 0,6,15,2,3,4,5" for an edited one. A pasted text is checked in
/// full (length, characters, every segment index, the level format's rules, and for a generated road the grammar of
/// its difficulty) before anything is built; a bad one gets one clear message.
/// </summary>
public static class ShareText
{
    public const string Mark = "HAULER";
    /// <summary>The longest road the game lays is 27 segments (under 80 characters); anything far longer is not a road.</summary>
    public const int MaxLength = 300;
    public const int MaxSegments = 60;
    static readonly char[] Blanks = { ' ', '\t', '\r', '\n' };

    public static string Format(IReadOnlyList<int> line, int? seed, int? difficulty)
    {
        var sb = new StringBuilder(Mark);
        if (difficulty is int d) sb.Append(" d").Append(d.ToString(CultureInfo.InvariantCulture));
        if (seed is int s) sb.Append(" s").Append(s.ToString(CultureInfo.InvariantCulture));
        return sb.Append(' ').Append(RoadGenerator.LineOf(line)).ToString();
    }

    /// <summary>Reads and checks <paramref name="text"/>; on failure <paramref name="problem"/> names the kind and
    /// <paramref name="message"/> says it to the player.</summary>
    public static bool TryParse(string? text, SegmentCatalogue catalogue, out SharedRoad? road, out ShareProblem problem, out string message)
    {
        road = null;
        string t = (text ?? "").Trim();
        if (t.Length == 0) return Fail(ShareProblem.Empty, "Nothing to paste: copy a shared road first.", out problem, out message);
        if (t.Length > MaxLength)
            return Fail(ShareProblem.TooLong, $"That text is too long for a road ({t.Length} characters; a road is under {MaxLength}).", out problem, out message);
        foreach (char c in t)
            if (!(char.IsAsciiLetterOrDigit(c) || c is ',' or '-' or ' ' or '\t' or '\r' or '\n'))
                return Fail(ShareProblem.BadCharacter, $"A shared road never holds '{Printable(c)}'.", out problem, out message);

        string[] words = t.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
        if (!words[0].Equals(Mark, StringComparison.OrdinalIgnoreCase))
            return Fail(ShareProblem.NotARoad, $"That is not a shared road: one starts with {Mark}.", out problem, out message);
        int? difficulty = null, seed = null;
        string? list = null;
        for (int i = 1; i < words.Length; i++)
        {
            string w = words[i];
            if (w.Length > 1 && (w[0] is 'd' or 'D') && char.IsAsciiDigit(w[1]))
            {
                if (difficulty is not null || !int.TryParse(w.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int d)
                    || d < RoadGrammar.MinDifficulty || d > RoadGrammar.MaxDifficulty)
                    return Fail(ShareProblem.BadDifficulty, $"'{w}' is no difficulty: a road's runs from d{RoadGrammar.MinDifficulty} to d{RoadGrammar.MaxDifficulty}.", out problem, out message);
                difficulty = d;
            }
            else if (w.Length > 1 && (w[0] is 's' or 'S') && (char.IsAsciiDigit(w[1]) || w[1] == '-'))
            {
                if (seed is not null || !int.TryParse(w.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    return Fail(ShareProblem.BadSeed, $"'{w}' is no seed: a seed is one whole number after s.", out problem, out message);
                seed = s;
            }
            else if (list is null) list = w;
            else return Fail(ShareProblem.BadSegment, $"'{w}' does not belong in a shared road: its segments are one list joined by commas.", out problem, out message);
        }
        if (list is null) return Fail(ShareProblem.NoSegments, "That road has no segments.", out problem, out message);

        string[] items = list.Split(',');
        if (items.Length > MaxSegments)
            return Fail(ShareProblem.TooManySegments, $"That road has {items.Length} segments; a road has at most {MaxSegments}.", out problem, out message);
        var line = new int[items.Length];
        for (int k = 0; k < items.Length; k++)
        {
            if (!int.TryParse(items[k], NumberStyles.None, CultureInfo.InvariantCulture, out line[k]))
                return Fail(ShareProblem.BadSegment, $"Segment {k + 1} ('{items[k]}') is not a segment number.", out problem, out message);
            if (catalogue.At(line[k]) is null)
                return Fail(ShareProblem.UnknownSegment, $"Segment {k + 1} is piece {line[k]}, which this game does not have.", out problem, out message);
        }
        if (line.Length < 3)
            return Fail(ShareProblem.TooFewSegments, $"That road has {line.Length} segment(s); a road needs a start, a finish and an end.", out problem, out message);
        if (catalogue.At(line[0])!.Value.Kind != SegmentKind.Start)
            return Fail(ShareProblem.NotStartFirst, "That road does not begin at the start line.", out problem, out message);
        if (catalogue.At(line[^2])!.Value.Kind != SegmentKind.Finish || catalogue.At(line[^1])!.Value.Kind != SegmentKind.End)
            return Fail(ShareProblem.NoFinishAndEnd, "That road does not end with the finish and then the road's end.", out problem, out message);
        for (int k = 1; k < line.Length - 2; k++)
            if (catalogue.At(line[k])!.Value.Kind is SegmentKind.Start or SegmentKind.Finish or SegmentKind.End)
                return Fail(ShareProblem.PieceOutOfPlace, $"Segment {k + 1} is a start, finish or end piece in the middle of the road.", out problem, out message);
        if (difficulty is int dd && RoadGrammar.Check(line, dd, catalogue) is { Count: > 0 } broken)
            return Fail(ShareProblem.BreaksTheGrammar, $"That is no difficulty {dd} road: {broken[0].Message}.", out problem, out message);

        road = new SharedRoad(line, seed, difficulty);
        problem = ShareProblem.None;
        message = "";
        return true;
    }

    static string Printable(char c) => char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : c.ToString();

    static bool Fail(ShareProblem kind, string text, out ShareProblem problem, out string message)
    {
        problem = kind;
        message = text;
        return false;
    }
}
