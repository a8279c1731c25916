using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Crossings are fair: a truck that keeps to the posted 30 never meets the car or the train, one that keeps
/// going fast does, and the car or train sets off early enough, and in view, to be seen.</summary>
public sealed class CrossingFairnessTests
{
    // Plain road enough for the truck to reach the speed (1 m/s² from a standstill) before it sets the crossing off.
    static int[] Row(int crossing, float speed)
    {
        int runUp = (int)MathF.Ceiling((speed * speed * 0.5f + LevelGenerator.SegmentLength + MechanismContent.CrossingTriggerLead) / LevelGenerator.SegmentLength);
        var row = new List<int> { TrackContent.Start };
        for (int i = 0; i < runUp; i++) row.Add(TrackContent.Plain);
        row.AddRange(new[] { crossing, TrackContent.Plain, TrackContent.Finish, TrackContent.End });
        return row.ToArray();
    }

    /// <summary>Drives the row at a steady <paramref name="speed"/> (the cruise driver) with the first press
    /// <paramref name="late"/> frames late; true when the truck crashed.</summary>
    static bool Crashes(int crossing, float speed, int late, Action<TestGame, CrossingCarMover?>? watch = null)
    {
        using TestGame g = TestGame.StartWithRow(Row(crossing, speed));
        RunObserver observer = RunObserver.Attach(g.World);
        var pilot = new Autopilot(g.World, new DriverPlan(DriverStyle.Cruise, speed)) { LateFrames = late };
        var movers = new List<CrossingCarMover>();
        for (float t = 0f; t < 300f && observer.Results.Count == 0 && !TruckController.vehiclecrashed; t += g.Host.FrameTime)
        {
            pilot.BeforeTick();
            g.Step();
            if (movers.Count == 0 && GameView.Truck(g.World) is not null) g.World.FindObjectsOfType(movers);
            watch?.Invoke(g, movers.Count > 0 ? movers[0] : null);
        }
        Assert.True(observer.Results.Count > 0 || TruckController.vehiclecrashed, $"no result at {speed} m/s; truck at z {g.Truck.Position.Z}");
        return TruckController.vehiclecrashed;
    }

    public static TheoryData<int, float> Obeying()
    {
        var rows = new TheoryData<int, float>();
        foreach (int crossing in new[] { MechanismContent.Crossroad, MechanismContent.Railway })
            foreach (float v in new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f })
                rows.Add(crossing, v);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Obeying))]
    public void SteadyAtOrUnderThePostedSpeed_NeverCrashes(int crossing, float speed)
    {
        for (int late = 0; late < 3; late++)
            Assert.False(Crashes(crossing, speed, late), $"crossing {crossing}: crashed at a steady {speed} m/s ({late} frame(s) late)");
    }

    [Theory]
    [InlineData(MechanismContent.Crossroad, 14f)]
    [InlineData(MechanismContent.Crossroad, 17f)]
    [InlineData(MechanismContent.Crossroad, 20f)]
    [InlineData(MechanismContent.Railway, 14f)]
    [InlineData(MechanismContent.Railway, 17f)]
    [InlineData(MechanismContent.Railway, 20f)]
    public void SteadyFast_CrashesInMostPasses(int crossing, float speed)
    {
        int crashes = Enumerable.Range(0, 3).Count(late => Crashes(crossing, speed, late));
        Assert.True(crashes >= 2, $"crossing {crossing}: a steady {speed} m/s crashed in only {crashes} of 3 passes");
    }

    // At 8 m/s the truck is at least 2 s from the crossing when the car or train sets off, and it is on screen then,
    // in a tall window and in a wide one.
    [Theory]
    [InlineData(MechanismContent.Crossroad)]
    [InlineData(MechanismContent.Railway)]
    public void CarOrTrain_SetsOffEarly_AndInView(int crossing)
    {
        float? startedAt = null, reachedAt = null;
        bool seenTall = false, seenWide = false;
        Crashes(crossing, 8f, 0, (g, mover) =>
        {
            if (mover is null) return;
            if (startedAt is null && mover.distanceTravelled > 0f)
            {
                startedAt = g.World.Time.Time;
                seenTall = InView(g.World, mover.Transform.Position + Vector3.UnitY, 540f / 960f);
                seenWide = InView(g.World, mover.Transform.Position + Vector3.UnitY, 1280f / 720f);
            }
            if (reachedAt is null && g.Truck.Position.Z + 2.5f >= mover.Transform.Position.Z) reachedAt = g.World.Time.Time;
        });

        Assert.NotNull(startedAt);
        Assert.NotNull(reachedAt);
        Assert.True(reachedAt - startedAt is >= 2f and < 5f, $"set off only {reachedAt - startedAt:0.00} s before the truck reached the crossing");
        Assert.True(seenTall, "out of the chase view of a 540x960 window when it set off");
        Assert.True(seenWide, "out of the chase view of a 1280x720 window when it set off");
    }

    // The point lies inside the frustum of the camera the front-end draws through.
    static bool InView(World world, Vector3 point, float aspect)
    {
        var cameras = new List<Camera>();
        world.FindObjectsOfType(cameras);
        Camera? cam = cameras.Where(static c => c.IsActiveAndEnabled).OrderByDescending(static c => c.Depth).FirstOrDefault();
        Assert.NotNull(cam);
        Vector3 local = Vector3.Transform(point - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        if (local.Z <= cam.NearClip) return false;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        return MathF.Abs(local.Y / local.Z) < tanV && MathF.Abs(local.X / local.Z) < tanV * aspect;
    }
}
