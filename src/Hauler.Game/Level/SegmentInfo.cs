using Hauler.Engine;

namespace Hauler.Game;

/// <summary>What a segment template is to the level generator: its place in a level's grammar.</summary>
public enum SegmentKind
{
    /// <summary>The boarding yard and start line; first in every level.</summary>
    Start = 0,
    /// <summary>Calm road: nothing to meet but what lies beside it.</summary>
    Road = 1,
    /// <summary>Calm road laid out for a coin row: the breather between two dangers.</summary>
    Coins = 2,
    /// <summary>Road that throws the cargo about when taken fast (bumps, cobbles, a humped bridge, potholes).</summary>
    Hazard = 3,
    /// <summary>A mechanism that takes the truck over or changes the road under it.</summary>
    Mechanism = 4,
    /// <summary>Traffic across the road: a crossing car or a train.</summary>
    Crossing = 5,
    /// <summary>The finish trigger; second-to-last in every level.</summary>
    Finish = 6,
    /// <summary>The road's end after the finish; last in every level.</summary>
    End = 7,
}

/// <summary>
/// Sits on a segment template's root and says what the segment is to the level generator: its kind, how much it
/// adds to a level's difficulty, and whether it hands the truck back standing. Templates without one are never
/// laid by the generator. Read only by the generator and the tools; the game's rules never look at it.
/// </summary>
public sealed class SegmentInfo : Component
{
    public SegmentKind Kind = SegmentKind.Road;

    /// <summary>The segment's part in a level's difficulty: 0 for calm road, 1 (mild) to 3 (stern) for a danger.</summary>
    public int Difficulty;

    /// <summary>The mechanism takes the truck over and hands it back at a standstill (a lift, a raft, a
    /// drawbridge, a turntable): a hold-the-pedal player starts again from rest after it.</summary>
    public bool LeavesTruckStanding;

    /// <summary>A hazard, a mechanism or a crossing.</summary>
    public static bool IsDanger(SegmentKind kind) => kind is SegmentKind.Hazard or SegmentKind.Mechanism or SegmentKind.Crossing;

    /// <summary>Road or a coin row.</summary>
    public static bool IsCalm(SegmentKind kind) => kind is SegmentKind.Road or SegmentKind.Coins;
}
