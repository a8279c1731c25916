using System.Globalization;

namespace Hauler.Game;

/// <summary>
/// The road of the day: one generated level per calendar day (the local date), the same for every player. Its seed
/// sequence starts at the date written as a number (2027-01-03 → 20270103); the first proven level along it is the
/// day's road. Nothing but the date goes in, so the hour it is asked and the jobs that prove it change nothing.
/// </summary>
public static class DailyRoad
{
    /// <summary>The first seed of the day's sequence.</summary>
    public static int SeedFor(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The day's difficulty: easy at the start of the week, stiffer towards the weekend.</summary>
    public static int DifficultyFor(DateOnly date) => date.DayOfWeek switch
    {
        DayOfWeek.Monday => 3,
        DayOfWeek.Tuesday => 4,
        DayOfWeek.Wednesday => 5,
        DayOfWeek.Thursday => 5,
        DayOfWeek.Friday => 6,
        DayOfWeek.Saturday => 7,
        _ => 6,
    };

    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The record the day's road keeps its best under.</summary>
    public static string RecordKey(DateOnly date) => "daily-" + Text(date);

    /// <summary>Reads "YYYY-MM-DD".</summary>
    public static bool TryParse(string text, out DateOnly date)
        => DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The run of its own that plays the day's proven road <paramref name="line"/>.</summary>
    public static OwnRun Run(DateOnly date, int seed, IReadOnlyList<int> line) => new()
    {
        Level = DifficultyFor(date), Line = line, Source = RoadSource.Daily, Seed = seed, Difficulty = DifficultyFor(date),
        RecordKey = RecordKey(date), Title = "ROAD OF THE DAY",
    };
}

/// <summary>The endless road: generated levels of rising difficulty, one after another, each a run of its own.</summary>
public static class EndlessRoad
{
    /// <summary>The difficulty of step <paramref name="step"/> (1 for the first level): rising from 3 to 10.</summary>
    public static int DifficultyFor(int step) => Math.Clamp(step + 2, RoadGrammar.MinDifficulty, RoadGrammar.MaxDifficulty);

    /// <summary>The first seed of step <paramref name="step"/>'s sequence.</summary>
    public static int SeedFor(int step) => 5_000_000 + step * 1000;

    public static OwnRun Run(int step, int seed, IReadOnlyList<int> line) => new()
    {
        Level = DifficultyFor(step), Line = line, Source = RoadSource.Generated, Seed = seed, Difficulty = DifficultyFor(step),
        EndlessStep = step, Title = "ENDLESS ROAD " + step.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// Where the proven roads come from: the host proves them in the background (headless processes behind the window)
/// and hands them over once proven. Asking starts the proof; null means not ready yet.
/// </summary>
public interface IRoadSupply
{
    /// <summary>The road of the day for <paramref name="date"/>, once proven.</summary>
    OwnRun? Daily(DateOnly date);
    /// <summary>Step <paramref name="step"/> of the endless road, once proven.</summary>
    OwnRun? Endless(int step);
}

/// <summary>The host's road supply; null: this host proves no roads (the card's road buttons stay hidden).</summary>
public static class RoadSupplies
{
    public static IRoadSupply? Current { get; set; }

    /// <summary>The local date, as the road of the day reads it (tests set it).</summary>
    public static Func<DateOnly> Today { get; set; } = LocalDate;

    /// <summary>Today's local date, from the machine's clock.</summary>
    public static DateOnly LocalDate() => DateOnly.FromDateTime(DateTime.Now);
}
