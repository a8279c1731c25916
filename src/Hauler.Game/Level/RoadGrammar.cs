using System.Globalization;

namespace Hauler.Game;

/// <summary>What a difficulty from 1 to 10 asks of a generated level (see roads.md beside the segment templates).</summary>
/// <param name="Segments">The level's length, start, finish and end included.</param>
/// <param name="RunUpMin">Fewest segments between the last standstill (the start, or a mechanism that hands the truck
/// back standing) and a hazard: the run-up sets the speed a hold-the-pedal player reaches.</param>
/// <param name="RunUpMax">Most segments of that run-up.</param>
/// <param name="MaxWeight">The stiffest danger the difficulty may hold (a template's <see cref="SegmentInfo.Difficulty"/>).</param>
/// <param name="WeightMin">Least sum of the dangers' difficulty.</param>
/// <param name="WeightMax">Most sum of the dangers' difficulty.</param>
/// <param name="WinShareMin">Least share of naive first tries that must win the level for it to be offered at this difficulty.</param>
/// <param name="WinShareMax">Most share of naive first tries that may win it.</param>
public sealed record RoadRecipe(int Difficulty, int Segments, int Hazards, int Mechanisms, int Crossings,
    int RunUpMin, int RunUpMax, int MaxWeight, int WeightMin, int WeightMax, double WinShareMin, double WinShareMax)
{
    public int Dangers => Hazards + Mechanisms + Crossings;
    public int Calm => Segments - 3 - Dangers;
}

/// <summary>The rules a generated level's segment list keeps; each is a row of roads.md.</summary>
public enum RoadRule
{
    StartFirst,
    FinishThenEnd,
    EndsOnlyAtTheEnds,
    CalmAfterStart,
    MechanismsApart,
    NoCrossingAfterStanding,
    CoinsBetweenDangers,
    RunUp,
    DangerCounts,
    Length,
    Weights,
    KnownSegments,
    NoSameRoadTwice,
}

/// <summary>One broken rule: which, at which position of the list (0-based; −1 for the whole list), and why.</summary>
public readonly record struct RoadViolation(RoadRule Rule, int Position, string Message)
{
    public override string ToString() => Position >= 0 ? $"{Rule} at segment {Position + 1}: {Message}" : $"{Rule}: {Message}";
}

/// <summary>
/// The written grammar of generated levels, as code: the recipe of each difficulty and the check of a segment list
/// against it. The generator proposes; <see cref="Check"/> decides, so a list breaking a rule is never handed out.
/// </summary>
public static class RoadGrammar
{
    public const int MinDifficulty = 1, MaxDifficulty = 10;
    /// <summary>A run-up with no upper bound.</summary>
    public const int AnyRunUp = int.MaxValue;

    // Continues the authored table's curve (its naive first tries win 100 % on levels 1-2, 83 % on 3-6, 67 % on 7
    // and about 50 % on 8-10): longer roads, more and sterner dangers, longer run-ups to the hazards, fewer naive
    // first tries that win.
    static readonly RoadRecipe[] Recipes =
    {
        new(1, 7, 1, 0, 0, 1, 1, 1, 1, 1, 0.80, 1.00),
        new(2, 8, 1, 1, 0, 1, 2, 1, 2, 2, 0.75, 1.00),
        new(3, 10, 2, 1, 0, 1, 2, 2, 3, 5, 0.65, 1.00),
        new(4, 12, 2, 1, 1, 1, 3, 2, 5, 7, 0.60, 1.00),
        new(5, 15, 3, 1, 1, 1, 4, 2, 7, 9, 0.55, 0.95),
        new(6, 17, 3, 2, 1, 2, 6, 3, 9, 12, 0.50, 0.90),
        new(7, 19, 4, 2, 1, 2, 8, 3, 11, 15, 0.40, 0.85),
        new(8, 21, 4, 2, 2, 2, 10, 3, 13, 17, 0.30, 0.75),
        new(9, 25, 5, 2, 2, 3, AnyRunUp, 3, 16, 21, 0.25, 0.70),
        new(10, 27, 5, 3, 2, 3, AnyRunUp, 3, 19, 25, 0.15, 0.60),
    };

    public static IReadOnlyList<RoadRecipe> All => Recipes;

    /// <summary>The recipe of <paramref name="difficulty"/> (1–10).</summary>
    public static RoadRecipe Recipe(int difficulty)
    {
        if (difficulty < MinDifficulty || difficulty > MaxDifficulty)
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, $"a difficulty runs from {MinDifficulty} to {MaxDifficulty}");
        return Recipes[difficulty - 1];
    }

    /// <summary>Every rule <paramref name="row"/> breaks for <paramref name="difficulty"/>; empty when it keeps them all.</summary>
    public static List<RoadViolation> Check(IReadOnlyList<int> row, int difficulty, SegmentCatalogue catalogue)
    {
        RoadRecipe r = Recipe(difficulty);
        var v = new List<RoadViolation>();
        var kinds = new SegmentEntry[row.Count];
        for (int b = 0; b < row.Count; b++)
        {
            if (catalogue.At(row[b]) is { } e) kinds[b] = e;
            else v.Add(new(RoadRule.KnownSegments, b, $"template {row[b]} is not a segment the generator lays"));
        }
        if (v.Count > 0) return v; // the other rules read the kinds

        int n = row.Count;
        if (n != r.Segments) v.Add(new(RoadRule.Length, -1, $"{n} segments; difficulty {difficulty} asks for {r.Segments}"));
        if (n == 0 || kinds[0].Kind != SegmentKind.Start) v.Add(new(RoadRule.StartFirst, 0, "the first segment is not a start"));
        if (n < 2 || kinds[n - 2].Kind != SegmentKind.Finish || kinds[n - 1].Kind != SegmentKind.End)
            v.Add(new(RoadRule.FinishThenEnd, Math.Max(0, n - 2), "the level does not end with a finish and then an end segment"));
        for (int b = 0; b < n; b++)
        {
            SegmentKind k = kinds[b].Kind;
            bool inPlace = (k == SegmentKind.Start && b == 0) || (k == SegmentKind.Finish && b == n - 2) || (k == SegmentKind.End && b == n - 1);
            if (k is SegmentKind.Start or SegmentKind.Finish or SegmentKind.End && !inPlace)
                v.Add(new(RoadRule.EndsOnlyAtTheEnds, b, $"a {k} segment ({kinds[b].Name}) in the middle of the road"));
        }
        for (int b = 1; b < n; b++)
            if (kinds[b].Kind == SegmentKind.Road && kinds[b].Index == kinds[b - 1].Index)
                v.Add(new(RoadRule.NoSameRoadTwice, b, $"{kinds[b].Name} twice in a row"));
        if (n > 1 && kinds[0].Kind == SegmentKind.Start && !kinds[1].IsCalm)
            v.Add(new(RoadRule.CalmAfterStart, 1, $"{kinds[1].Name} straight after the start; the first press needs calm road"));

        int hazards = 0, mechanisms = 0, crossings = 0, weight = 0;
        int lastDanger = -1;
        int lastStandstill = n > 0 && kinds[0].Kind == SegmentKind.Start ? 0 : -1;
        bool coinSinceDanger = false;
        for (int b = 0; b < n; b++)
        {
            SegmentEntry e = kinds[b];
            if (e.Kind == SegmentKind.Coins) coinSinceDanger = true;
            if (!e.IsDanger) continue;
            weight += e.Difficulty;
            if (e.Difficulty > r.MaxWeight)
                v.Add(new(RoadRule.Weights, b, $"{e.Name} weighs {e.Difficulty}; difficulty {difficulty} allows at most {r.MaxWeight}"));
            switch (e.Kind)
            {
                case SegmentKind.Hazard: hazards++; break;
                case SegmentKind.Mechanism: mechanisms++; break;
                default: crossings++; break;
            }
            if (lastDanger >= 0)
            {
                SegmentEntry prev = kinds[lastDanger];
                if (!coinSinceDanger)
                    v.Add(new(RoadRule.CoinsBetweenDangers, b, $"no coin row between {prev.Name} and {e.Name}"));
                if (prev.Kind == SegmentKind.Mechanism && e.Kind == SegmentKind.Mechanism)
                    v.Add(new(RoadRule.MechanismsApart, b, $"{e.Name} is the next danger after the mechanism {prev.Name}"));
                if (prev.LeavesTruckStanding && e.Kind == SegmentKind.Crossing)
                    v.Add(new(RoadRule.NoCrossingAfterStanding, b, $"the crossing {e.Name} is the next danger after {prev.Name}, which leaves the truck standing"));
            }
            if (e.Kind == SegmentKind.Hazard && lastStandstill >= 0)
            {
                int runUp = b - lastStandstill - 1;
                if (runUp < r.RunUpMin || runUp > r.RunUpMax)
                    v.Add(new(RoadRule.RunUp, b, $"{e.Name} comes {runUp} segment(s) after a standstill; difficulty {difficulty} asks for {RunUpText(r)}"));
            }
            if (e.LeavesTruckStanding) lastStandstill = b;
            lastDanger = b;
            coinSinceDanger = false;
        }
        if (hazards != r.Hazards || mechanisms != r.Mechanisms || crossings != r.Crossings)
            v.Add(new(RoadRule.DangerCounts, -1,
                $"{hazards} hazard(s), {mechanisms} mechanism(s), {crossings} crossing(s); difficulty {difficulty} asks for {r.Hazards}, {r.Mechanisms}, {r.Crossings}"));
        if (weight < r.WeightMin || weight > r.WeightMax)
            v.Add(new(RoadRule.Weights, -1, $"the dangers weigh {weight} in all; difficulty {difficulty} asks for {r.WeightMin}-{r.WeightMax}"));
        return v;
    }

    public static string RunUpText(RoadRecipe r) => r.RunUpMax == AnyRunUp
        ? $"{r.RunUpMin} or more"
        : r.RunUpMin == r.RunUpMax ? r.RunUpMin.ToString(CultureInfo.InvariantCulture) : $"{r.RunUpMin}-{r.RunUpMax}";
}
