using System.Text.Json;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// What a host (the desktop executable, the headless runner, tests) needs from the game: registering its
/// scenes, pressing the drive control, knowing when play is offered, and the game's part of the run report.
/// </summary>
public static class GameBridge
{
    /// <summary>Level the host forces (the --level option), like the test switch; null: the stored level.</summary>
    public static int? ForcedLevel { get; set; }

    /// <summary>Registers the game's scenes (scene 0 is the game scene) with a new world.</summary>
    public static void Register(World world)
    {
        // The game scene registers here once it is authored.
    }

    /// <summary>True once play is offered: the drive control accepts input.</summary>
    public static bool PlayOffered(World world) => false;

    /// <summary>Presses (or releases) the drive control together with the primary touch.</summary>
    public static void SetDrivePressed(World world, bool down)
    {
        world.Input.SetPointer(down, world.Input.TouchPosition);
    }

    /// <summary>Writes the game's fields of the run report into the open JSON object.</summary>
    public static void WriteReport(Utf8JsonWriter w, World world)
    {
        w.WriteNumber("level", world.Prefs.GetInt("levelnumber"));
        w.WriteNumber("screen", -1);
        w.WriteStartObject("truck");
        w.WriteNumber("x", 0); w.WriteNumber("y", 0); w.WriteNumber("z", 0); w.WriteNumber("speed", 0);
        w.WriteEndObject();
        w.WriteStartObject("cargo");
        w.WriteNumber("count", 0); w.WriteNumber("lost", 0);
        w.WriteEndObject();
        w.WriteNumber("levelCoins", 0);
    }
}
