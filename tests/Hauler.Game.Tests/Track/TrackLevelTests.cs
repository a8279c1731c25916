/*
 * Checks the shipped levels first by counting and then by driving. Two tests read the generator's
 * rows, where index k is level k + 1 and each row lists segment ids, and compare the counts of
 * special segments from level to level. The third starts a level, presses the drive and hands over
 * to DriveUntil, which steps the game and works the drive until its condition holds or time is up.
 */
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The mechanisms in the shipped levels.</summary>
public sealed class TrackLevelTests
{
    /// <summary>
    /// Shared by the counting and the template checks; a segment whose id is not listed here does
    /// not count as a mechanism.
    /// </summary>
    static readonly int[] Mechanisms =
    {
        MechanismContent.Lift, MechanismContent.Ferry, MechanismContent.Drawbridge, MechanismContent.Turntable,
        MechanismContent.Checkpoint, MechanismContent.Crumble, MechanismContent.Crossroad, MechanismContent.Railway,
    };

    [Fact]
    public void ShippedLevels_MeetMechanismsFromLevelTwo_MoreOfThemAsTheLevelsGo()
    {
        using TestGame g = TestGame.Start();
        List<GeneratedLevel> rows = g.Generator!.generatedLevel;
        int[] perLevel = rows.Select(r => r.LevelData.Count(Mechanisms.Contains)).ToArray();

        Assert.Equal(0, perLevel[0]);
        // Equal neighbours pass, so counts of 0, 1, 1, 2 are fine; strict growth is only asked
        // between levels two and ten, below.
        for (int k = 1; k < 10; k++)
        {
            Assert.True(perLevel[k] >= 1, $"level {k + 1} has no mechanism");
            Assert.True(perLevel[k] >= perLevel[k - 1], $"level {k + 1} has fewer mechanisms ({perLevel[k]}) than level {k} ({perLevel[k - 1]})");
        }
        Assert.True(perLevel[9] > perLevel[1], "the last level should have more mechanisms than the second");
        Assert.All(Mechanisms, m => Assert.Contains(rows.Take(10), r => r.LevelData.Contains(m)));
        foreach (int m in Mechanisms)
            Assert.StartsWith("Seg_", g.Generator.LevelProps[m]!.Name);
    }

    [Fact]
    public void ShippedLevels_MeetRoughRoadFromLevelThree_MoreOfItAsTheLevelsGo()
    {
        using TestGame g = TestGame.Start();
        List<GeneratedLevel> rows = g.Generator!.generatedLevel;
        int[] hazards = { HazardContent.SpeedBumps, HazardContent.Cobbles, HazardContent.HumpBridge, HazardContent.Potholes };
        int[] perLevel = rows.Take(10).Select(r => r.LevelData.Count(hazards.Contains)).ToArray();

        Assert.Equal(new[] { 0, 0 }, perLevel[..2]);
        // Starts at level three, whose neighbour was just found to have 0, so the comparison only
        // bites from level four on.
        for (int k = 2; k < 10; k++)
        {
            Assert.True(perLevel[k] >= 1, $"level {k + 1} has no rough road");
            Assert.True(perLevel[k] >= perLevel[k - 1], $"level {k + 1} has less rough road ({perLevel[k]}) than level {k} ({perLevel[k - 1]})");
        }
        Assert.True(perLevel[9] >= 2 * perLevel[2], "the last level should have at least twice the rough road of the third");
        Assert.All(hazards, h => Assert.Contains(rows.Take(10), r => r.LevelData.Contains(h)));
        foreach (int h in hazards)
        {
            SceneObject template = g.Generator.LevelProps[h]!;
            Assert.StartsWith("Seg_", template.Name);
            HazardMarker marker = Assert.Single(template.GetComponentsInChildren<HazardMarker>(includeInactive: true));
            Assert.InRange(marker.SafeSpeed, 3f, 8f);
        }
    }

    /// <summary>Drives as a careful player would: holds the drive, presses again whenever a mechanism has handed
    /// control back, lets go while a crossing car or train that has started is still to pass in front, and eases
    /// over marked rough road, from a little before it, by letting go while faster than its safe speed allows.</summary>
    static bool DriveUntil(TestGame g, Func<bool> done, float maxSeconds)
    {
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        // Both lists are gathered once, so a crosser destroyed on the way stays listed and has to
        // be skipped below.
        var crossers = new List<CrossingCarMover>();
        g.World.FindObjectsOfType(crossers);
        var hazards = new List<HazardMarker>();
        g.World.FindObjectsOfType(hazards);
        // The caller must have pressed the drive already.
        bool held = true;
        // A pass that presses again steps twice but adds only one frame time to t.
        for (float t = 0f; t < maxSeconds; t += g.Host.FrameTime)
        {
            if (done()) return true;
            bool wait = false;
            foreach (CrossingCarMover c in crossers)
            {
                if (c.Destroyed || c.speed <= 0f) continue;
                // A moving car at x 10 and 6 m ahead blocks, for example; at x 24, or once the
                // truck is level with it, it no longer does.
                float x = c.Transform.Position.X, dz = c.Transform.Position.Z - g.Truck.Position.Z;
                if (x < 24f && dz > 0f && dz < 11f) wait = true; // still to clear the road ahead (a train's tail included)
            }
            float z = g.Truck.Position.Z, speed = truck.Speed * truck.MaxSpeed;
            // With a safe speed of 5 the drive is let go above 4, from 20 m before the stretch to
            // 3 m past its end.
            foreach (HazardMarker h in hazards)
                if (z > h.StartZ - 20f && z < h.EndZ + 3f && speed > h.SafeSpeed * 0.8f) wait = true;
            if (wait && held)
            {
                g.ReleaseDrive();
                held = false;
            }
            else if (!wait && CameraSwitch.CanControl && (!held || !truck.onrun))
            {
                // The release needs a frame of its own, or the game would see one unbroken hold
                // and no new press.
                g.ReleaseDrive();
                g.Step();
                g.PressDrive();
                held = true;
            }
            g.Step();
        }
        return done();
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.WithMechanisms), MemberType = typeof(ShippedLevels))]
    public void ShippedLevel_HeldThroughItsMechanisms_ReachesTheFinish(int level)
    {
        using TestGame g = TestGame.Start(level);
        g.RunUntilPlayOffered();
        g.PressDrive();
        int stored = g.Prefs.GetInt(GameConstants.LevelNumber);
        // A changed level number marks the finish; a crash or lost cargo also ends the drive, so
        // that the checks below can name the cause without waiting out the 240 s.
        bool done = DriveUntil(g, () => g.Prefs.GetInt(GameConstants.LevelNumber) != stored || TruckController.vehiclecrashed || GameConstants.animalCount > 0, 240f);
        Assert.True(done, $"level {level}: stuck at z {g.Truck.Position.Z}");
        Assert.False(TruckController.vehiclecrashed, $"level {level}: crashed at z {g.Truck.Position.Z}");
        Assert.True(GameConstants.animalCount == 0, $"level {level}: cargo lost by z {g.Truck.Position.Z}");
        Assert.Empty(EngineLog.Recent);
    }
}
