using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Says on the level-failed card why the run failed: a crash, or the whole cargo lost. Written each time the card
/// shows, from the crash latch of the truck controller.
/// </summary>
public sealed class FailReason : SceneScript
{
    public const string Crashed = "The truck crashed.";
    public const string CargoLost = "The cargo didn't make it.";

    /// <summary>The card's line under its title.</summary>
    public Text? Line;

    /// <summary>The line for a run that failed by a crash (<paramref name="crashed"/>) or by losing the cargo.</summary>
    public static string For(bool crashed) => crashed ? Crashed : CargoLost;

    protected override void OnEnable()
    {
        if (Line is not null) Line.Value = For(TruckController.vehiclecrashed);
    }
}
