using System.Globalization;

namespace Hauler.Game;

/// <summary>
/// Lays a level's segment list from a seed and a difficulty (1–10): the start, calm road, the dangers the difficulty's
/// recipe asks for with coin rows between them, the finish and the end. The same seed, difficulty and catalogue give
/// the same list on every machine (a random source of its own, no clock). Only a list that keeps every rule of
/// <see cref="RoadGrammar"/> is returned.
/// </summary>
public static class RoadGenerator
{
    /// <summary>Proposals tried for one seed before the catalogue is declared unable to make the difficulty.</summary>
    public const int MaxAttempts = 20000;

    /// <summary>The level line for (<paramref name="seed"/>, <paramref name="difficulty"/>): start segment first,
    /// finish and end last. Throws when the catalogue lacks the segments the recipe needs.</summary>
    public static int[] Generate(SegmentCatalogue catalogue, int seed, int difficulty)
    {
        RoadRecipe r = RoadGrammar.Recipe(difficulty);
        SegmentEntry start = One(catalogue, SegmentKind.Start), finish = One(catalogue, SegmentKind.Finish), end = One(catalogue, SegmentKind.End);
        SegmentEntry[] hazards = Pool(catalogue, SegmentKind.Hazard, r.MaxWeight, r.Hazards);
        SegmentEntry[] mechanisms = Pool(catalogue, SegmentKind.Mechanism, r.MaxWeight, r.Mechanisms);
        SegmentEntry[] crossings = Pool(catalogue, SegmentKind.Crossing, r.MaxWeight, r.Crossings);
        SegmentEntry[] coins = catalogue.OfKind(SegmentKind.Coins).ToArray();
        SegmentEntry[] calm = catalogue.OfKind(SegmentKind.Road).Concat(coins).ToArray();
        if (coins.Length == 0 && r.Dangers > 1) throw new InvalidOperationException("the catalogue has no coin row to lay between dangers");
        if (r.Calm < r.Dangers) throw new InvalidOperationException($"difficulty {difficulty}: {r.Calm} calm segment(s) cannot part {r.Dangers} danger(s)");

        var rng = new RoadRandom(seed, difficulty);
        var dangers = new SegmentEntry[r.Dangers];
        var gaps = new int[r.Dangers + 1];
        var row = new List<int>(r.Segments);
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            // The dangers, within the recipe's weight band, in a random order.
            int d = 0, weight = 0;
            for (int i = 0; i < r.Hazards; i++) weight += (dangers[d++] = rng.Pick(hazards)).Difficulty;
            for (int i = 0; i < r.Mechanisms; i++) weight += (dangers[d++] = rng.Pick(mechanisms)).Difficulty;
            for (int i = 0; i < r.Crossings; i++) weight += (dangers[d++] = rng.Pick(crossings)).Difficulty;
            if (weight < r.WeightMin || weight > r.WeightMax) continue;
            rng.Shuffle(dangers);

            // One calm segment before every danger (the first keeps the start calm, the others hold the coin row);
            // the rest of the calm road spread at random, the stretch before the finish included.
            Array.Clear(gaps);
            for (int i = 0; i < r.Dangers; i++) gaps[i] = 1;
            for (int left = r.Calm - r.Dangers; left > 0; left--) gaps[rng.Next(gaps.Length)]++;

            row.Clear();
            row.Add(start.Index);
            for (int i = 0; i <= r.Dangers; i++)
            {
                int coinAt = i > 0 && i < r.Dangers ? rng.Next(gaps[i]) : -1;
                for (int k = 0; k < gaps[i]; k++)
                {
                    SegmentEntry next = k == coinAt ? rng.Pick(coins) : rng.Pick(calm);
                    // The same road piece twice in a row reads as a stutter (and two sidewalks break their walkers' chain).
                    while (next.Kind == SegmentKind.Road && next.Index == row[^1]) next = rng.Pick(calm);
                    row.Add(next.Index);
                }
                if (i < r.Dangers) row.Add(dangers[i].Index);
            }
            row.Add(finish.Index);
            row.Add(end.Index);
            if (RoadGrammar.Check(row, difficulty, catalogue).Count == 0) return row.ToArray();
        }
        throw new InvalidOperationException($"no level of difficulty {difficulty} keeps the rules with these segments (seed {seed}, {MaxAttempts} tries)");
    }

    /// <summary>The segment list as the level format writes it: "0,1,…,4,5".</summary>
    public static string LineOf(IReadOnlyList<int> row) => string.Join(",", row.Select(static i => i.ToString(CultureInfo.InvariantCulture)));

    static SegmentEntry One(SegmentCatalogue catalogue, SegmentKind kind)
        => catalogue.OfKind(kind) is { Count: > 0 } e ? e[0] : throw new InvalidOperationException($"the catalogue has no {kind} segment");

    static SegmentEntry[] Pool(SegmentCatalogue catalogue, SegmentKind kind, int maxWeight, int needed)
    {
        SegmentEntry[] pool = catalogue.OfKind(kind).Where(e => e.Difficulty <= maxWeight).ToArray();
        if (pool.Length == 0 && needed > 0) throw new InvalidOperationException($"the catalogue has no {kind} segment of difficulty {maxWeight} or less");
        return pool;
    }
}

/// <summary>SplitMix64 seeded from a seed and a difficulty: the same numbers on every machine and runtime.</summary>
public struct RoadRandom
{
    ulong _state;

    public RoadRandom(int seed, int salt)
    {
        _state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ ((ulong)(uint)salt + 1UL) * 0xD1B54A32D192ED03UL);
    }

    public ulong NextULong()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A number in [0, <paramref name="bound"/>).</summary>
    public int Next(int bound) => bound <= 1 ? 0 : (int)(NextULong() % (ulong)bound);

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    public void Shuffle<T>(T[] items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
