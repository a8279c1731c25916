namespace Hauler.Content;

/// <summary>
/// Par time of each level of the level table, in seconds of level time (first press to the finish): a full delivery
/// within it earns the third star. Measured with the bot drivers on 8 seeds and a one-frame shift (docs/levels.md has
/// the figures): where the level leaves room between them, a steady cruise that slows for nothing makes par with every
/// animal aboard and the careful driver, who eases through every marked stretch and waits for every car, does not.
/// </summary>
public static class LevelPar
{
    /// <summary>
    /// Level 1 first. Levels 3, 4, 6 and 7: the slowest clean run of the lowest cruise cap that still leaves the careful
    /// driver outside par (cruise:8 on 3, cruise:12 on 4, cruise:9 on 6, cruise:8 on 7), plus at least half a second,
    /// rounded up to a whole second.
    /// The careful driver makes par on the rest, where nothing can hold it off:
    /// levels 1 and 2 have no hazard and no crossing, so it holds the pedal all the way (12.1 s and 13.8 s, the fastest
    /// any driver goes; par is cruise:8's 13.5 s and 16.3 s plus half a second, rounded up); on levels 5 and 8-10 it is
    /// the fastest driver that delivers everything (46.1 s, 100.2 s, 117.5 s, 152.2 s at the slowest): every cruise cap
    /// from 6 to 12 m/s loses animals on their hazards on some runs. There par is the careful driver's slowest run plus
    /// half a second, rounded up.
    /// </summary>
    public static readonly float[] Seconds = { 14f, 17f, 33f, 30f, 47f, 46f, 62f, 101f, 118f, 153f };
}
