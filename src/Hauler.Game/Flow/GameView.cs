using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The game as everything outside its scene scripts reads it: the bot drivers, the run observer, the host's bridge
/// and state hash, the sounds and cues that follow the truck. One place decides which truck, which screen and
/// whether play is offered, so no two readers can disagree. Reads only.
/// </summary>
public static class GameView
{
    /// <summary>Indexes of the full screens in <see cref="UIManager.Screens"/>; none on show while driving.</summary>
    public const int NoScreen = -1, LoadingScreen = 0, StartScreen = 1, CompleteScreen = 2, FailedScreen = 3;

    /// <summary>The game controller of this world's current scene, or null while none runs.</summary>
    public static GameManager? Scene(World world)
        => GameManager.instance is { } gm && gm.World == world && !gm.Destroyed ? gm : null;

    /// <summary>The drive control of this world's current scene, or null.</summary>
    public static CameraSwitch? Control(World world)
        => CameraSwitch.instance is { } cs && cs.World == world && !cs.Destroyed ? cs : null;

    /// <summary>The screens' manager of this world's current scene, or null.</summary>
    public static UIManager? Screens(World world)
        => UIManager.instance is { } ui && ui.World == world && !ui.Destroyed ? ui : null;

    /// <summary>The truck body of a vehicle root: its first child. Null without one.</summary>
    public static Transform? TruckOf(SceneObject? vehicleRoot)
        => vehicleRoot is { IsDestroyed: false } root && root.Transform.ChildCount > 0 ? root.Transform.GetChild(0) : null;

    /// <summary>The truck body being driven, or null.</summary>
    public static Transform? Truck(World world) => TruckOf(Control(world)?.CAR);

    /// <summary>The driven truck's controller, or null.</summary>
    public static TruckController? TruckControl(World world) => Truck(world)?.SceneObject.GetComponent<TruckController>();

    /// <summary>Index of the full screen on show (see <see cref="LoadingScreen"/> and the others), or <see cref="NoScreen"/>.</summary>
    public static int ShownScreen(World world)
    {
        if (Screens(world) is not { Screens: { } screens }) return NoScreen;
        for (int i = 0; i < screens.Length; i++)
            if (screens[i] is { } s && s.ActiveInHierarchy) return i;
        return NoScreen;
    }

    /// <summary>True while the pause screen is on show.</summary>
    public static bool PauseShown(World world) => Screens(world) is { PauseScreen.ActiveInHierarchy: true };

    /// <summary>True once play is offered: boarding is over and the drive control accepts input.</summary>
    public static bool PlayOffered(World world) => Scene(world) is { StartGame: true } && CameraSwitch.CanControl;

    /// <summary>True while a run is under way: from the press that starts it until the finish, a crash or the loss of
    /// the whole load.</summary>
    public static bool RunUnderway(World world) => CameraSwitch.IsGameStartedForExit && CameraSwitch.instance is { } cs && cs.World == world;
}
