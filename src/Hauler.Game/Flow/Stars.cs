namespace Hauler.Game;

/// <summary>
/// What a completed level earns: one star for completing it, two for delivering every animal, three for delivering
/// every animal within the level's par time. The level's time runs from the first press of the run to the finish.
/// </summary>
public static class Stars
{
    public const int Most = 3;

    /// <param name="count">Cargo carried.</param>
    /// <param name="lost">Cargo lost on the way.</param>
    /// <param name="seconds">The level's time.</param>
    /// <param name="par">The level's par time; null or not positive: no par, so at most two stars.</param>
    public static int For(int count, int lost, double seconds, double? par)
    {
        if (lost > 0) return 1;
        if (par is double p && p > 0 && double.IsFinite(seconds) && seconds <= p) return 3;
        return 2;
    }
}
