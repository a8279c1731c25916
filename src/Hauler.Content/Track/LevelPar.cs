namespace Hauler.Content;

/// <summary>
/// Par time of each level of the level table, in seconds from the first press to the finish: a full delivery within it
/// earns the third star. Measured with the bot drivers (docs/levels.md says how): a steady cruise that slows only for
/// what it must makes par on every level, the careful driver, who slows for everything, does not.
/// </summary>
public static class LevelPar
{
    /// <summary>Level 1 first: the slowest of the cruise:8 runs of `qa --population` (8 seeds, two shifts), rounded
    /// up to the next whole second with at least half a second to spare.</summary>
    public static readonly float[] Seconds = { 20f, 24f, 40f, 43f, 49f, 57f, 70f, 80f, 103f, 125f };
}
