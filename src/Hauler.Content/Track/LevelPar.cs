namespace Hauler.Content;

/// <summary>
/// Par time of each level of the level table, in seconds from the first press to the finish: a full delivery within it
/// earns the third star. Measured with the bot drivers (docs/levels.md says how): a steady cruise that slows only for
/// what it must makes par on every level, the careful driver, who slows for everything, does not.
/// </summary>
public static class LevelPar
{
    /// <summary>Level 1 first.</summary>
    public static readonly float[] Seconds = { 20f, 24f, 30f, 34f, 44f, 50f, 60f, 70f, 82f, 90f };
}
