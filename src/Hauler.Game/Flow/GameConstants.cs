using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The names of everything the game stores between launches, and the few counters and flags its scripts
/// share while a level runs. Scripts reach the preferences store only through these key fields.
/// </summary>
public static class GameConstants
{
    // Preference keys (all integers; flags are 0/1).
    public static string LevelNumber = "levelnumber";
    public static string TotalCoins = "TotalCoins";
    public static string sound = "sound";
    public static string music = "music";
    public static string Alerted = "alerted";
    public static string matindex = "matindex";

    // Process-wide run state. Survives scene reloads: GameManager clears the two counters on every load,
    // UIManager sets the two status flags from the store; nothing else resets them.
    public static int LevelCoins;
    public static int animalCount;
    public static bool gameMusicStatus = true;
    public static bool gameSoundsStatus = true;
    public static bool CanMoveCarOntrigger = true;

    /// <summary>Writes <paramref name="val"/> under <paramref name="name"/> only when the key is absent; an
    /// existing value (0 included) is never overwritten.</summary>
    public static void SetDefaultPreference(Preferences prefs, string name, int val)
    {
        if (!prefs.HasKey(name)) prefs.SetInt(name, val);
    }
}
