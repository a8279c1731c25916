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
    /// Level 1 first. Levels 3-7: the slowest clean run of the lowest cruise cap that still leaves the careful driver
    /// outside par (cruise:8 on 3 and 4, cruise:7 on 5, cruise:9 on 6, cruise:6 on 7), plus at least half a second,
    /// rounded up to a whole second; level 7 keeps 0.3 s (cruise:6 74.7 s, careful 75.8 s).
    /// The careful driver makes par on the rest, where nothing can hold it off:
    /// levels 1 and 2 have no hazard and no crossing, so it holds the pedal all the way (12.1 s and 13.8 s, the fastest
    /// any driver goes; par is cruise:8's 13.5 s and 16.3 s plus half a second, rounded up); on levels 8-10 it is the
    /// fastest driver that delivers everything (86.5 s, 117.5 s, 152.2 s at the slowest): every cruise cap from 6 to
    /// 12 m/s loses animals on their hazards (on level 8 cruise:7 and cruise:9 keep them all on half the runs only),
    /// and cruise:5, which keeps them all, is slower (100.6 s, 135.9 s, 164.8 s). There par is the careful driver's slowest run plus half a second, rounded up.
    /// </summary>
    public static readonly float[] Seconds = { 14f, 17f, 32f, 35f, 45f, 46f, 75f, 87f, 118f, 153f };
}
