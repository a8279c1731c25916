using System.Linq;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Road segments meet flush: a truck held at a steady speed crosses every kind of join without its axles
/// being thrown up (the next segment's ground collider has an edge right at the join).</summary>
public sealed class TrackJoinTests
{
    /// <summary>Records each physics step how fast the axles rise and where they are.</summary>
    sealed class AxleProbe : SceneScript
    {
        public RigidBody? Front, Rear;
        public readonly List<(float frontZ, float frontVy, float rearZ, float rearVy)> Steps = new();

        protected override void OnStep()
            => Steps.Add((Front!.Transform.Position.Z, Front.Velocity.Y, Rear!.Transform.Position.Z, Rear.Velocity.Y));
    }

    // Joins between plain segments (ground boxes 60 m wide), mechanism segments without a stop (boxes 120 m wide),
    // the sidewalk's kerbed road, and rough-road segments (a triangle mesh between boxes) on both of their ends.
    static readonly int[] Row =
    {
        TrackContent.Start, TrackContent.Plain, TrackContent.CoinRow, TrackContent.Sidewalk, TrackContent.Village,
        MechanismContent.Checkpoint, MechanismContent.Crumble, TrackContent.Plain, HazardContent.SpeedBumps,
        TrackContent.CoinRow, HazardContent.Cobbles, TrackContent.Plain, HazardContent.HumpBridge, TrackContent.Village,
        HazardContent.Potholes, TrackContent.Plain, TrackContent.Finish, TrackContent.End,
    };

    // The careful driver's speeds and one at which the kicks were first seen.
    [Theory]
    [InlineData(3.4f)]
    [InlineData(4f)]
    [InlineData(8.5f)]
    public void Truck_AtASteadySpeed_CrossesEveryJoinWithoutAKick(float speed)
    {
        using TestGame g = TestGame.StartWithRow(Row);
        g.RunUntilPlayOffered();
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        AxleJoint joint = g.Truck.SceneObject.GetComponent<AxleJoint>()!;
        AxleProbe probe = g.Truck.SceneObject.AddComponent<AxleProbe>();
        probe.Front = joint.front;
        probe.Rear = joint.rear;
        truck.acceleration = 0f;
        g.PressDrive();

        // Up to the finish line, where control goes off and the truck brakes.
        float lastJoin = g.Generator!.FinishPoint!.Position.Z - LevelGenerator.SegmentLength;
        for (int f = 0; f < 60 * 120 && CameraSwitch.CanControl; f++)
        {
            truck.Speed = speed / truck.MaxSpeed;
            g.Step();
        }
        Assert.True(joint.rear!.Transform.Position.Z > lastJoin + 2f, $"the truck stopped at z {g.Truck.Position.Z}");

        // Rough road taken above its safe speed leaves the truck bouncing for a few metres; a join there is not judged.
        var hazards = new List<HazardMarker>();
        g.World.FindObjectsOfType(hazards);
        bool StillBouncing(float join) => hazards.Any(h => speed > h.SafeSpeed && join > h.StartZ && join < h.EndZ + 8f);

        // Around each join, from a wheel's radius before it to a step's travel after it.
        var worst = new List<string>();
        int judged = 0;
        float reach = TruckContent.WheelRadius + 0.5f;
        for (int b = 1; b < Row.Length - 2; b++)
        {
            float join = LevelGenerator.StartZ + b * LevelGenerator.SegmentLength;
            if (StillBouncing(join)) continue;
            judged++;
            float up = 0f;
            foreach (var s in probe.Steps)
            {
                if (MathF.Abs(s.frontZ - join) < reach) up = MathF.Max(up, MathF.Abs(s.frontVy));
                if (MathF.Abs(s.rearZ - join) < reach) up = MathF.Max(up, MathF.Abs(s.rearVy));
            }
            if (up > 0.05f) worst.Add($"{Row[b - 1]}->{Row[b]} at z {join:F2}: {up:F2} m/s");
        }
        Assert.True(judged >= 10, $"{judged} joins judged");
        Assert.True(worst.Count == 0, "axles kicked at joins: " + string.Join("; ", worst));
    }
}
