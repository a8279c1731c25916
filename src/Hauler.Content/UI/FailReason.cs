using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Says on the level-failed card why the run failed: a crash, or the whole cargo lost, and under it what did it
/// (the train, a crossing car, the speed bumps taken too fast...) with a short tip for the next try. Written each
/// time the card shows, from the crash latch of the truck controller, what the crash view found struck and where the
/// loss watch saw the last animal go.
/// </summary>
public sealed class FailReason : SceneScript
{
    public const string Crashed = "The truck crashed.";
    public const string CargoLost = "The cargo didn't make it.";

    /// <summary>What failed the run, and what to try instead.</summary>
    public readonly record struct Cause(string Line, string Tip);

    /// <summary>The card's line under its title.</summary>
    public Text? Line;
    /// <summary>The cause under the reason, and the tip under that.</summary>
    public Text? CauseLine, TipLine;
    public CrashView? Crash;
    public LossWatch? Losses;

    readonly List<HazardMarker> _hazards = new();

    /// <summary>The line for a run that failed by a crash (<paramref name="crashed"/>) or by losing the cargo.</summary>
    public static string For(bool crashed) => crashed ? Crashed : CargoLost;

    /// <summary>The cause of a crash into the object named <paramref name="struck"/> (null: nothing found).</summary>
    public static Cause ForStruck(string? struck) => Base(struck) switch
    {
        "Train" => new("Hit by the train", "Tip: wait at the rails for the train to pass."),
        "CrossCar" => new("Hit a crossing car", "Tip: let go and let the car go by first."),
        "Boom" => new("Ran into the closed barrier", "Tip: wait for the barrier to lift."),
        "Water" => new("Drove into the river", "Tip: wait for the ferry before driving on."),
        _ => new("Ran into something on the road", "Tip: let go in time to stop."),
    };

    /// <summary>The cause of the cargo lost on the hazard of kind <paramref name="hazard"/> (null: no marked stretch).</summary>
    public static Cause ForHazard(string? hazard) => hazard switch
    {
        "speed bumps" => new("Too fast over the speed bumps", "Tip: let go before the bumps."),
        "cobbles" => new("Too fast over the cobbles", "Tip: ease off on the cobbles."),
        "humped bridge" => new("Too fast over the humped bridge", "Tip: let go before the hump."),
        "potholes" => new("Too fast through the potholes", "Tip: slow down before the potholes."),
        _ => new("The animals were thrown out", "Tip: let go on rough road."),
    };

    // A clone is named after its template with "(Clone)" added.
    static string? Base(string? name)
    {
        if (name is null) return null;
        int cut = name.IndexOf('(');
        return cut > 0 ? name[..cut] : name;
    }

    protected override void OnEnable() => Write();

    // The loss watch notes the last animal in its own frame, which may come after the card shows: write again until
    // the card's lines settle.
    protected override void OnUpdate() => Write();

    void Write()
    {
        bool crashed = TruckController.vehiclecrashed;
        Set(Line, For(crashed));
        Cause cause = crashed ? ForStruck(Crash?.Struck?.SceneObject.Name) : ForHazard(HazardAt(Losses?.LastLossZ));
        Set(CauseLine, cause.Line);
        Set(TipLine, cause.Tip);
    }

    static void Set(Text? t, string value)
    {
        if (t is not null && t.Value != value) t.Value = value;
    }

    // The marked stretch the truck was on when the last animal left, with a little room behind it: the animals fly
    // out a moment after the jolt.
    string? HazardAt(float? z)
    {
        if (z is not float at) return null;
        if (_hazards.Count == 0) World.FindObjectsOfType(_hazards);
        for (int i = 0; i < _hazards.Count; i++)
        {
            HazardMarker h = _hazards[i];
            if (h.Destroyed || !h.SceneObject.ActiveInHierarchy) continue;
            if (at >= h.StartZ - 2f && at <= h.EndZ + 8f) return h.Kind;
        }
        return null;
    }
}
