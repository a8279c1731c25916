using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>A host's road supply whose roads are proven already, or not yet while <see cref="Ready"/> is false (the
/// proof itself is RoadProofTests' and generate's). It notes every ask.</summary>
public sealed class ReadySupply : IRoadSupply
{
    public static readonly int[] DailyLine = { 0, 1, 15, 2, 3, 4, 5 }, EndlessLine = { 0, 6, 15, 2, 1, 4, 5 };

    public readonly List<string> Asked = new();
    public bool Ready = true;

    public OwnRun? Daily(DateOnly date)
    {
        Asked.Add("daily " + DailyRoad.Text(date));
        return Ready ? DailyRoad.Run(date, DailyRoad.SeedFor(date), DailyLine) : null;
    }

    public OwnRun? Endless(int step)
    {
        Asked.Add("endless " + step);
        return Ready ? EndlessRoad.Run(step, EndlessRoad.SeedFor(step), EndlessLine) : null;
    }
}
