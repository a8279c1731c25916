/*
 * Runs each mechanism segment in the real scene and checks its motion, the moment it reports its
 * end, and what happens to truck and cargo. Driving builds a short row with the segment in it and
 * holds the pedal; DriveUntil then steps the game until a condition holds, pressing again when
 * control has returned. On contact, the lift, ferry and drawbridge take control
 * (CameraSwitch.CanControl) and give it back once GameConstants.CanMoveCarOntrigger reports the
 * end, while the turntable leaves control with the player. Those flags are static, so tests that
 * call a mechanism directly first clear the report flag. The later tests leave the truck out and
 * drive car movers or hand-built mechanisms on their own.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The mechanism segments in the real scene: each one's motion, its end report and what the truck does there.</summary>
public sealed class TrackMechanismTests
{
    const int MechanismSlot = 2; // index of the segment under test in the row below

    /// <summary>Start, plain, the segment under test, plain, finish, end; play offered, drive held.</summary>
    static TestGame Driving(int template, int runUp = 1)
    {
        // The run-up is a number of plain segments between the start and the segment under test; a
        // longer one lets the truck arrive faster.
        var row = new List<int> { TrackContent.Start };
        row.AddRange(Enumerable.Repeat(TrackContent.Plain, runUp));
        row.AddRange(new[] { template, TrackContent.Plain, TrackContent.Finish, TrackContent.End });
        TestGame g = TestGame.StartWithRow(row.ToArray());
        g.RunUntilPlayOffered();
        g.PressDrive();
        return g;
    }

    /// <summary>
    /// Children of the level parent follow the row order. With a run-up of 1 the segment is child
    /// 2; with 4 it is child 2 + 4 - 1 = 5, after the start and four plain ones.
    /// </summary>
    static Transform Segment(TestGame g, int runUp = 1) => g.Generator!.CreatedLevelsParent!.GetChild(MechanismSlot + runUp - 1);

    /// <summary>
    /// Find looks the name up below the segment under test, with the default run-up of 1, so this
    /// helper does not fit a row with a longer one.
    /// </summary>
    static TriggerType Mechanism(TestGame g, string name) => Segment(g).Find(name)!.SceneObject.GetComponent<TriggerType>()!;

    /// <summary>Keeps driving as a player would: a hand-over ends the press, so press again once control is back.</summary>
    static bool DriveUntil(TestGame g, Func<bool> done, float maxSeconds)
    {
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        for (float t = 0f; t < maxSeconds; t += g.Host.FrameTime)
        {
            if (done()) return true;
            // Both conditions matter: while a mechanism holds the truck a press would be wasted,
            // and while the truck is already on the run a release would only interrupt it.
            if (CameraSwitch.CanControl && !truck.onrun)
            {
                g.ReleaseDrive();
                g.Step();
                g.PressDrive();
            }
            g.Step();
        }
        return done();
    }

    /// <summary>
    /// Control is also off while a mechanism holds the truck and after a crash, so that flag alone
    /// does not mean the finish; the other two rule those cases out.
    /// </summary>
    static bool Finished() => !CameraSwitch.CanControl && !CameraSwitch.IsGameStartedForExit && !TruckController.vehiclecrashed;

    // ---- every segment ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(MechanismContent.Lift)]
    [InlineData(MechanismContent.Ferry)]
    [InlineData(MechanismContent.Drawbridge)]
    [InlineData(MechanismContent.Turntable)]
    [InlineData(MechanismContent.Checkpoint)]
    [InlineData(MechanismContent.Crumble)]
    [InlineData(MechanismContent.Crossroad)]
    [InlineData(MechanismContent.Railway)]
    public void Segment_CanBeDrivenThroughToTheFinish_WithTheWholeLoad(int template)
    {
        using TestGame g = Driving(template);
        // Taken before the drive as the reference for the trunk count at the finish.
        int load = g.Manager!.CurrentLevelAnimalData.count;
        Assert.True(DriveUntil(g, Finished, 45f), $"the truck should reach the finish (at z {g.Truck.Position.Z}, crashed {TruckController.vehiclecrashed})");
        Assert.False(TruckController.vehiclecrashed);
        Assert.Equal(0, GameConstants.animalCount);
        Assert.Equal(load, CargoContent.CountInTrunk(g.World)); // none lost uncounted while a mechanism held the truck either
        Assert.True(g.Truck.Position.Z > g.Generator!.FinishPoint!.Position.Z - 3f);
        Assert.Empty(EngineLog.Recent);
    }

    /// <summary>
    /// The longer run-up brings the truck in fast, the hard case for the cargo: if only the truck
    /// were stopped, the animals would carry on forward through the trunk.
    /// </summary>
    [Theory]
    [InlineData(MechanismContent.Lift)]
    [InlineData(MechanismContent.Ferry)]
    [InlineData(MechanismContent.Drawbridge)]
    public void MechanismContact_AtFullSpeed_HoldsTheLoadStillWhileTheTruckStopsDead(int template)
    {
        using TestGame g = Driving(template, runUp: 4);
        int load = g.Manager!.CurrentLevelAnimalData.count;
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        float speedAtContact = 0f;
        Assert.True(DriveUntil(g, () =>
        {
            // The condition is polled before each step, so this keeps the last speed seen while
            // the player still had control. It is a fraction of MaxSpeed, hence the multiplication
            // below.
            if (CameraSwitch.CanControl) speedAtContact = truck.Speed;
            return !CameraSwitch.CanControl;
        }, 40f));
        Assert.True(speedAtContact * truck.MaxSpeed > 12f, $"the run-up should bring the truck in fast ({speedAtContact * truck.MaxSpeed} m/s)");

        // Frozen for the first 0.1 s: every animal stays where it stood in the trunk.
        Transform trunk = g.Truck.Find("Trunk")!;
        // Positions are stored in the trunk's own space, so that movement of the truck, or of a
        // deck carrying it, does not count as sliding.
        Transform holder = g.Manager.VehiclesParent!.Find("BoxesParent")!;
        Vector3[] stood = Enumerable.Range(0, holder.ChildCount).Select(i => trunk.InverseTransformPoint(holder.GetChild(i).Position)).ToArray();
        g.RunFor(0.1f);
        for (int i = 0; i < stood.Length; i++)
        {
            float slid = Vector3.Distance(stood[i], trunk.InverseTransformPoint(holder.GetChild(i).Position));
            Assert.True(slid < 0.15f, $"animal {i} moved {slid} m in the trunk while frozen");
        }

        // Letting go of the cargo is the second risk: after control returns, half a second is
        // given for animals to be thrown out before the trunk is counted.
        Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 5f));
        g.RunFor(0.5f);
        Assert.Equal(load, CargoContent.CountInTrunk(g.World));
    }

    // ---- lift ---------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("UP", 0f, 3f)]
    [InlineData("Move", 0f, 6f)]   // the tag picks the speed, the mechanism's type the motion
    [InlineData("UP", 4f, 3f)]     // from above, it comes down to the same height
    public void Lift_MovesItsSectionToTheWorldHeight_AtTheTagsSpeed_AndReportsExactlyThere(string tag, float startY, float speed)
    {
        using TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, MechanismContent.Lift, TrackContent.Finish, TrackContent.End);
        g.Step(2);
        TriggerType lift = Mechanism(g, "Lift");
        Transform deck = lift.ObjectToMove!.Transform;
        Vector3 p = deck.Position;
        deck.Position = new Vector3(p.X, startY, p.Z);
        // Cleared so that finding it true later can only come from this lift's own report.
        GameConstants.CanMoveCarOntrigger = false;

        lift.ImplementFunction(tag);
        Assert.True(lift.isImplement);
        g.RunFor(0.1f);
        float moved = MathF.Abs(deck.Position.Y - startY);
        // At 3 m/s the deck has moved about 0.3 m after 0.1 s, so 0.23 to 0.37 passes; at 6 m/s it
        // is 0.53 to 0.67. The ranges do not overlap, so a wrong speed for the tag is caught.
        Assert.InRange(moved, speed * 0.1f - 0.07f, speed * 0.1f + 0.07f);

        float travel = MathF.Abs(MechanismContent.LiftHeight - startY);
        Assert.True(g.RunUntil(() => GameConstants.CanMoveCarOntrigger, travel / speed + 0.5f), "the lift reports its end");
        // Compared without a tolerance: the last step has to land on the height itself, not just
        // pass it, and the deck must not drift sideways.
        Assert.Equal(MechanismContent.LiftHeight, deck.Position.Y);
        Assert.Equal(p.X, deck.Position.X);
        Assert.Equal(p.Z, deck.Position.Z);
        Assert.False(lift.isImplement);
    }

    /// <summary>
    /// Follows the hand-over in order: contact takes control and switches the trigger off, the lift
    /// runs with the report flag down, and its end raises the flag and returns control.
    /// </summary>
    [Fact]
    public void Lift_DrivenOnto_HoldsTheTruckUntilItsEndReport()
    {
        using TestGame g = Driving(MechanismContent.Lift);
        TriggerType lift = Mechanism(g, "Lift");
        SceneObject trigger = lift.Transform.Find("LiftTrigger")!.SceneObject;

        Assert.True(DriveUntil(g, () => !CameraSwitch.CanControl, 30f));
        Assert.False(trigger.ActiveSelf, "the mechanism runs once per load");
        g.RunFor(0.2f);
        Assert.False(GameConstants.CanMoveCarOntrigger);
        Assert.True(lift.isImplement);

        Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 2f), "control comes back once the lift has arrived");
        Assert.True(GameConstants.CanMoveCarOntrigger);
        Assert.Equal(MechanismContent.LiftHeight, lift.ObjectToMove!.Transform.Position.Y);
        g.RunFor(1f);
        // The extra second lets the truck settle. Its origin must then ride 0.35 to 0.65 m above
        // the deck height, which fails if it was left below or sank through.
        Assert.InRange(g.Truck.Position.Y, MechanismContent.LiftHeight + 0.35f, MechanismContent.LiftHeight + 0.65f);
    }

    // ---- ferry --------------------------------------------------------------------------------------------------

    [Fact]
    public void Ferry_CarriesTheTruckOntoItsBerth_AndKeepsItAttached()
    {
        using TestGame g = Driving(MechanismContent.Ferry);
        TriggerType ferry = Mechanism(g, "Ferry");
        Transform raft = ferry.ObjectTomovePublic!.Transform;
        Assert.Same(ferry.ObjectToMove, ferry.ObjectTomovePublic);

        Assert.True(DriveUntil(g, () => !CameraSwitch.CanControl, 30f));
        float boardedZ = g.Truck.Position.Z;
        Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 3f), "control comes back once the raft has berthed");
        // Both positions are local, so the raft is compared with its berth marker in the segment's
        // terms, without a tolerance.
        Assert.Equal(ferry.targetObj!.Transform.LocalPosition, raft.LocalPosition);
        // The truck is carried by being made a child of the raft, through the parent object that
        // also holds the cargo boxes.
        Assert.Same(raft, g.Manager!.VehiclesParent!.Parent);
        // The raft's own length is taken off the river's width, because the raft already fills
        // that much of the gap when it sets out. A river 20 m wide and a raft 8 m long would give
        // a ride of 12 m.
        Assert.InRange(g.Truck.Position.Z - boardedZ, MechanismContent.RiverEnd - MechanismContent.RiverStart - MechanismContent.RaftLength - 0.3f,
            MechanismContent.RiverEnd - MechanismContent.RiverStart - MechanismContent.RaftLength + 0.3f);

        Assert.True(DriveUntil(g, () => g.Truck.Position.Z > raft.Position.Z + 10f, 10f), "the truck drives off the raft");
        // Driving off does not undo the parenting, so whatever clears or reloads the level has to
        // reckon with a truck that hangs under the raft.
        Assert.Same(raft, g.Manager!.VehiclesParent!.Parent);
    }

    /// <summary>
    /// After the ride the truck sits under the level's objects, which are kept over a reload, so a
    /// retry could leave the old truck beside the new one. Both ways of retrying are tried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the bare reload, which skips clearing the level
    public void Ferry_RetryAfterTheRide_LeavesOneTruckOnTheNewLevel(bool bareReload)
    {
        using TestGame g = Driving(MechanismContent.Ferry);
        Assert.True(DriveUntil(g, () => !CameraSwitch.CanControl, 30f));
        Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 3f));
        Assert.NotNull(g.Manager!.VehiclesParent!.Parent); // riding on the raft, under the kept level parents

        // Kept to recognise the reload: the old manager may already have StartGame set, so the
        // wait below also asks for a different instance.
        GameManager first = g.Manager!;
        if (bareReload) CameraSwitch.instance!.Retry();
        else UIManager.instance!.Retry();
        Assert.True(g.RunUntil(() => GameManager.instance is { StartGame: true } gm && gm != first, 40f), "the reloaded level should become playable");
        var trucks = new List<TruckController>();
        // Inactive objects are included, so that an old truck that was merely switched off would
        // still be counted as a second one.
        g.World.FindObjectsOfType(trucks, includeInactive: true);
        Assert.Single(trucks);
        Assert.Null(g.Manager!.VehiclesParent!.Parent);
        Assert.Equal(GameScene.TruckStartZ, g.Manager.VehiclesParent.Position.Z, 3);
    }

    // ---- drawbridge ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the report is on the clock: stopping the bridge's motion does not delay it
    public void Drawbridge_ReportsHalfASecondAfterTheRequest_WhateverItsMotionDoes(bool stopMotion)
    {
        using TestGame g = Driving(MechanismContent.Drawbridge);
        TriggerType bridge = Mechanism(g, "Drawbridge");
        // The signal lamp is reached by position, as the first child of the mechanism's first
        // child, so the order of children in the segment matters.
        SceneObject lamp = bridge.Transform.GetChild(0).GetChild(0).SceneObject;
        Transform pivot = bridge.ObjectToMove!.Transform;
        Assert.True(lamp.ActiveSelf);

        Assert.True(DriveUntil(g, () => !CameraSwitch.CanControl, 30f));
        // The report flag going down marks the moment of the request, which is where the half
        // second is measured from; control may have gone a little earlier.
        Assert.True(g.RunUntil(() => !GameConstants.CanMoveCarOntrigger, 0.5f));
        float requested = g.World.Time.Time;
        Assert.False(lamp.ActiveSelf, "the signal goes out as the bridge drops");
        if (stopMotion) Tween.Stop(pivot.SceneObject);

        Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 2f));
        // Half a second, with the margin leaning to the late side because the return of control is
        // noticed only on whole steps.
        Assert.InRange(g.World.Time.Time - requested, 0.48f, 0.56f);
        // Zero degrees is the bridge lying flat. Stopping its tween must leave it raised while
        // control still comes back on time, which shows that the report does not hang on the
        // motion.
        float down = Rot.Angle(pivot.LocalRotation, Quaternion.Identity);
        if (stopMotion) Assert.True(down > 60f, $"the stopped bridge stays up ({down}°)");
        else Assert.True(down < 1f, $"the bridge lies flat ({down}°)");
    }

    // ---- turntable ----------------------------------------------------------------------------------------------

    [Fact]
    public void Turntable_TurnsIntoLineAsTheTruckComes_WithoutTakingControl()
    {
        using TestGame g = Driving(MechanismContent.Turntable);
        TriggerType table = Mechanism(g, "Turntable");
        Transform disc = table.ObjectToMove!.Transform;
        Assert.InRange(Rot.Angle(disc.Rotation, Quaternion.Identity), MechanismContent.TurntableStartHeading - 0.5f, MechanismContent.TurntableStartHeading + 0.5f);

        // A tween on the disc is the sign that the turn has begun, since control stays on here and
        // cannot serve as the signal.
        Assert.True(DriveUntil(g, () => Tween.Count(disc.SceneObject) > 0, 30f), "the truck's contact should start the turn");
        // Each of the truck's colliders that enters asks again, so the turn ends 1.5 s after the last of them.
        for (float t = 0f; t < 2.2f; t += g.Host.FrameTime)
        {
            g.Step();
            Assert.True(CameraSwitch.CanControl, "the player keeps control while the platform turns");
        }
        float left = Rot.Angle(disc.Rotation, Quaternion.Identity);
        Assert.True(left < 0.5f, $"the platform lies in line with the road ({left}° off)");
        // Unlike the lift's trigger, this one stays active after contact, so it can be asked again
        // by the next collider.
        Assert.True(table.Transform.Find("TurnTrigger")!.SceneObject.ActiveSelf, "a turning platform's trigger stays");
    }

    // ---- checkpoint booms ---------------------------------------------------------------------------------------

    [Fact]
    public void Checkpoint_BoomsSwingUpWhenTheTrucksOpenerEnters()
    {
        using TestGame g = Driving(MechanismContent.Checkpoint);
        DifferentTriggers volume = Segment(g).Find("GateOpenVolume")!.SceneObject.GetComponent<DifferentTriggers>()!;
        Assert.Equal(2, volume.GateOpen.Length);

        Assert.True(DriveUntil(g, () => Tween.Count(volume.GateOpen[0]) > 0, 30f), "the truck's opener should reach the volume");
        // Just over a second from the first sign of a tween, by when the swing must be complete.
        g.RunFor(1.05f);
        foreach (SceneObject boom in volume.GateOpen)
        {
            // Measured against the open pose in the boom's local space; the arm check below adds
            // that this pose really points up in the world, which depends on how the post is
            // turned.
            Assert.True(Rot.Angle(boom.Transform.LocalRotation, Rot.Euler(DifferentTriggers.OpenGate)) < 0.5f);
            Vector3 arm = -boom.Transform.Right; // a boom lies along its own −x
            Assert.True(arm.Y > 0.99f, $"{boom.Transform.Parent!.Name} points up once open (arm {arm})");
        }
    }

    /// <summary>
    /// The booms open because of the truck's GateOpener child and not the truck itself. With that
    /// child switched off they stay down, and hitting one ends the run as a crash.
    /// </summary>
    [Fact]
    public void Checkpoint_WithoutTheOpener_TheClosedBoomsCrashTheTruck()
    {
        using TestGame g = Driving(MechanismContent.Checkpoint);
        g.Truck.Find("GateOpener")!.SceneObject.SetActive(false);
        DifferentTriggers volume = Segment(g).Find("GateOpenVolume")!.SceneObject.GetComponent<DifferentTriggers>()!;

        Assert.True(DriveUntil(g, () => TruckController.vehiclecrashed, 30f), "a boom left down should stop the run");
        // A boom that was hit is recognised by its disabled collider, which ties the crash to the
        // gate and not to something else on the road.
        Assert.Contains(volume.GateOpen, b => !b.GetComponent<Collider>()!.Enabled);
    }

    [Theory]
    [InlineData("Sound", true, false)]
    [InlineData("GateOpen", false, true)]
    [InlineData("Untagged", false, false)]
    public void GateVolume_AnswersOnlyItsTwoTags(string tag, bool logsSound, bool opens)
    {
        using TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, MechanismContent.Checkpoint, TrackContent.Finish, TrackContent.End);
        g.Step(2);
        DifferentTriggers volume = Segment(g).Find("GateOpenVolume")!.SceneObject.GetComponent<DifferentTriggers>()!;
        var log = new List<string>();
        // The log sink is static and outlives the test, so the old one is kept and put back in the
        // finally block even when a step throws.
        Action<string> sink = GameLog.Sink;
        GameLog.Enabled = true;
        GameLog.Sink = log.Add;
        try
        {
            SceneObject probe = g.World.CreateObject("Probe");
            probe.Tag = tag;
            // Placed right inside the volume, so the contact comes from the overlap at the first
            // physics steps; without gravity the probe stays there.
            probe.Transform.Position = volume.Transform.Position;
            probe.AddComponent<SphereCollider>().Radius = 0.3f;
            probe.AddComponent<RigidBody>().UseGravity = false; // a moving body: static and kinematic pairs are never tested
            g.RunFor(1.2f);
        }
        finally
        {
            GameLog.Sink = sink;
        }
        // The two answers are checked apart: the Sound tag must log and leave the boom shut,
        // GateOpen must open it without logging, and any other tag must do neither.
        Assert.Equal(logsSound, log.Contains("sound"));
        float angle = Rot.Angle(volume.GateOpen[1].Transform.LocalRotation, Rot.Euler(DifferentTriggers.OpenGate));
        Assert.Equal(opens, angle < 0.5f);
    }

    // ---- breaking road ------------------------------------------------------------------------------------------

    [Fact]
    public void BreakingRoad_FallsLastPieceFirst_TowardTheFixedPoint_AndIsGoneThreeSecondsLater()
    {
        using TestGame g = Driving(MechanismContent.Crumble);
        Transform breaking = Segment(g).Find("BreakingRoad")!;
        // Child 0 of the breaking road is its trigger and child 1 holds the pieces, so the indices
        // here depend on that order.
        Transform pieces = breaking.GetChild(1);
        int n = pieces.ChildCount;
        Assert.Equal(MechanismContent.RoadPieces, n);
        DifferentTriggers Piece(int i) => pieces.GetChild(i).SceneObject.GetComponent<DifferentTriggers>()!;
        // An enabled script is what marks a piece as falling, so they have to start disabled for
        // the times below to mean anything.
        Assert.All(Enumerable.Range(0, n), i => Assert.False(Piece(i).Enabled));

        Assert.True(DriveUntil(g, () => Piece(n - 1).Enabled, 30f), "the truck's contact should break the road");
        var enabledAt = new float[n];
        // NaN stands for "not seen falling yet"; zero could be taken for a real time.
        for (int i = 0; i < n; i++) enabledAt[i] = float.NaN;
        enabledAt[n - 1] = g.World.Time.Time;
        Vector3 lastStart = pieces.GetChild(n - 1).Position;
        // Ends when piece 0 has started or one second after the first start, so that a stalled
        // chain fails in the assertions and does not loop for good.
        while (float.IsNaN(enabledAt[0]) && g.World.Time.Time < enabledAt[n - 1] + 1f)
        {
            g.Step();
            for (int i = 0; i < n; i++)
                if (float.IsNaN(enabledAt[i]) && Piece(i).Enabled) enabledAt[i] = g.World.Time.Time;
        }
        // Neighbours start roughly a tenth of a second apart, counting down from the last piece. A
        // piece that never started leaves NaN, which lies outside the range and fails.
        for (int i = n - 1; i > 0; i--)
            Assert.InRange(enabledAt[i - 1] - enabledAt[i], 0.07f, 0.12f);

        // Runs up to a fixed moment, 1.05 s after the last piece started, whatever the loop used
        // up: if 0.6 s have gone, 0.45 s remain.
        g.RunFor(enabledAt[n - 1] + 1.05f - g.World.Time.Time);
        Transform last = pieces.GetChild(n - 1);
        // The target is one world position shared by the pieces, not an offset from where each one
        // lay.
        Assert.True(Vector3.Distance(DifferentTriggers.FallPoint, last.Position) < 0.01f,
            $"the piece falls to the fixed point, not {lastStart.Y - 5f} below itself: at {last.Position}");
        Assert.True(last.SceneObject.ActiveSelf);
        // Piece 0 started last, so once its three seconds are over those of the others are too.
        g.RunFor(enabledAt[0] + 3.05f - g.World.Time.Time);
        Assert.All(Enumerable.Range(0, n), i => Assert.False(pieces.GetChild(i).SceneObject.ActiveSelf));
        Assert.True(breaking.GetChild(0).SceneObject.ActiveSelf, "the break trigger stays");
    }

    // ---- crossing cars ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(5f, 1, false)]
    [InlineData(10f, 3, false)]  // exactly 10: not a train, but no body is picked either
    [InlineData(22f, 3, true)]
    public void CrossingCar_WaitsWhereItIs_ThenRunsItsPathAtItsSpeed(float speed, int shown, bool train)
    {
        using TestGame g = TestGame.Start(1);
        g.Step(2);
        SceneObject pathObj = g.World.CreateObject("Path");
        SmoothPath path = pathObj.AddComponent<SmoothPath>();
        // The path is 90 m long, so even the 22 m/s run stays well short of its end within the
        // second measured below.
        path.Points.AddRange(new[] { new Vector3(-30f, 0f, 40f), new Vector3(-10f, 0f, 40f), new Vector3(10f, 0f, 40f), new Vector3(60f, 0f, 40f) });
        SceneObject car = g.World.CreateObject("Car");
        for (int i = 0; i < 3; i++) g.World.CreateObject("Body" + i, car.Transform);
        CrossingCarMover mover = car.AddComponent<CrossingCarMover>();
        mover.pathCreator = path;
        mover.endOfPathInstruction = EndOfPathInstruction.Stop;
        mover.speed = speed;
        g.RunFor(0.5f);

        // At start-up the mover puts its set speed aside in refspeed and stands still with speed
        // at zero; AssignMovement later brings it back.
        Assert.Equal(speed, mover.refspeed);
        Assert.Equal(0f, mover.speed);
        // Counts the bodies left visible out of three: at 5 m/s one is picked and the others are
        // hidden, while at 10 and 22 m/s the whole set stays.
        Assert.Equal(shown, Enumerable.Range(0, 3).Count(i => car.Transform.GetChild(i).SceneObject.ActiveSelf));
        Assert.True(Vector3.Distance(path.GetPointAtDistance(0f), car.Transform.Position) < 1e-3f, "a car waits at the start of its path");

        mover.AssignMovement();
        Assert.Equal(speed, mover.speed);
        // The horn sounds only for the train case. At exactly 10 m/s it stays silent although no
        // body was picked, so the two limits treat that value differently.
        Assert.Equal(train, SoundManagerScript.staticscript!.a_trainhorn!.IsPlaying);
        g.RunFor(1f);
        // One second of travel should equal the speed in metres: 4.9 to 5.1 for the 5 m/s car.
        Assert.InRange(mover.distanceTravelled, speed - 0.1f, speed + 0.1f);
        Assert.True(Vector3.Distance(path.GetPointAtDistance(mover.distanceTravelled, EndOfPathInstruction.Stop), car.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// A mover stores only its distance along the path, so reshaping the path would make it jump.
    /// On notification it must look up the distance nearest to where it stands.
    /// </summary>
    [Fact]
    public void CrossingCar_FollowsItsPathWhenThePathChanges()
    {
        using TestGame g = TestGame.Start(1);
        g.Step(2);
        SmoothPath path = g.World.CreateObject("Path").AddComponent<SmoothPath>();
        path.Points.AddRange(new[] { new Vector3(0f, 0f, 40f), new Vector3(20f, 0f, 40f), new Vector3(40f, 0f, 40f) });
        SceneObject car = g.World.CreateObject("Car");
        g.World.CreateObject("Body", car.Transform);
        CrossingCarMover mover = car.AddComponent<CrossingCarMover>();
        mover.pathCreator = path;
        mover.endOfPathInstruction = EndOfPathInstruction.Stop;
        g.RunFor(0.2f);
        mover.AssignMovement();
        g.RunFor(1f);
        // Stopped first, so that any movement seen after the change is due to the path and not to
        // driving.
        mover.speed = 0f;
        Vector3 at = car.Transform.Position;

        // The path is laid 5 m further back: the car is now 5 m further along it.
        for (int i = 0; i < path.Points.Count; i++) path.Points[i] -= new Vector3(5f, 0f, 0f);
        // Sent once after all points have moved, so the mover does its lookup on the finished
        // shape.
        path.NotifyPathModified();
        Assert.Equal(path.GetClosestDistanceAlongPath(at), mover.distanceTravelled, 3);
        g.Step();
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.05f, "the car stays where it was");
    }

    /// <summary>
    /// Contact sets the car off and turns the trigger's tag to Untagged while leaving the object
    /// active. The tag is what must keep a second contact from starting the car again.
    /// </summary>
    [Fact]
    public void CrossroadTrigger_StartsTheCarOnce()
    {
        using TestGame g = Driving(MechanismContent.Crossroad);
        SceneObject trigger = Segment(g).Find("CarTrigger")!.SceneObject;
        CrossingCarMover car = trigger.GetComponent<AiCarDetect>()!.AiCar!;

        Assert.True(DriveUntil(g, () => car.speed > 0f, 30f), "the truck's contact should start the car");
        Assert.Equal(MechanismContent.CarSpeed, car.speed);
        Assert.Equal("Untagged", trigger.Tag);
        Assert.True(trigger.ActiveSelf);

        // Touched again (switched off and on under the truck): it has fired already.
        car.speed = 0f;
        // The truck has moved on since the contact, so the trigger is brought to it; switching it
        // off for a step and on again then makes a fresh contact.
        trigger.Transform.Position = g.Truck.Position;
        trigger.SetActive(false);
        g.Step();
        trigger.SetActive(true);
        g.RunFor(0.3f);
        Assert.Equal(0f, car.speed);
    }

    /// <summary>
    /// Garbage made in each frame would lead to collection pauses during play, so steady driving
    /// with a car on the move must allocate nothing at all.
    /// </summary>
    [Fact]
    public void RunningCrossingCar_AndTheTruckPastIt_AllocateNothingPerFrame()
    {
        using TestGame g = Driving(MechanismContent.Crossroad);
        CrossingCarMover car = Segment(g).Find("CarTrigger")!.SceneObject.GetComponent<AiCarDetect>()!.AiCar!;
        Assert.True(DriveUntil(g, () => car.speed > 0f, 30f));
        Segment(g).Find("Key")!.SceneObject.SetActive(false); // a pickup is an event, not steady driving
        g.Step(30); // the contact's own work is done
        // The counter belongs to this thread and only grows, so the difference over 60 steps is
        // what they allocated, even if a collection runs in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Step(60);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass, in which nothing was allocated only because the car never
        // ran.
        Assert.True(car.distanceTravelled > 1f);
    }

    // ---- set-up faults ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("UP", TriggerType.ActionType.GateDown, true)]      // a lift request to a gate: marked busy, nothing moves
    [InlineData("Move", TriggerType.ActionType.SemiRotate, true)]
    [InlineData("Lift", TriggerType.ActionType.Lift, false)]        // not a trigger name: nothing at all
    [InlineData("up", TriggerType.ActionType.Lift, false)]          // tags are case-sensitive
    public void MismatchedRequest_NeverMovesOrReports(string name, TriggerType.ActionType type, bool busy)
    {
        using TestGame g = TestGame.Start(1);
        g.Step(2);
        SceneObject section = g.World.CreateObject("Section");
        section.Transform.Position = new Vector3(3f, 0.5f, 20f);
        // A lamp two levels down, at first child of first child, matches the layout in which a
        // drawbridge keeps its signal, so the gate case finds the object it expects.
        g.World.CreateObject("Lamp", g.World.CreateObject("Post", section.Transform).Transform);
        TriggerType mechanism = section.AddComponent<TriggerType>();
        mechanism.type = type;
        mechanism.Value = 4f;
        g.Step();
        // Cleared by hand, as contact with the truck would do, so that a wrongly sent report would
        // show up as true.
        GameConstants.CanMoveCarOntrigger = false;

        mechanism.ImplementFunction(name);
        g.RunFor(2f);

        // A known tag marks the mechanism busy even when its type has no motion for it, and it
        // then stays busy, as nothing ever ends. An unknown name is turned away before that.
        Assert.Equal(busy, mechanism.isImplement);
        Assert.False(GameConstants.CanMoveCarOntrigger, "no end is reported, so the truck would stay held");
        Assert.Equal(new Vector3(3f, 0.5f, 20f), section.Transform.Position);
        Assert.Equal(Quaternion.Identity, section.Transform.Rotation);
        Assert.Equal(0, Tween.Count(section));
    }

    /// <summary>
    /// A platform that lacks its target must write one log entry naming the field and stay idle.
    /// This differs from a mismatched request, which leaves the mechanism marked busy.
    /// </summary>
    [Fact]
    public void MovingPlatformWithoutDestination_SaysSoOnce_AndNeverReports()
    {
        using TestGame g = TestGame.Start(1);
        g.Step(2);
        SceneObject platform = g.World.CreateObject("Platform");
        TriggerType mechanism = platform.AddComponent<TriggerType>();
        mechanism.type = TriggerType.ActionType.Move;
        g.Step();
        // With no object assigned, the mechanism takes the one it sits on as the thing to move,
        // and the public field follows suit.
        Assert.Same(platform, mechanism.ObjectToMove);
        Assert.Same(platform, mechanism.ObjectTomovePublic);
        GameConstants.CanMoveCarOntrigger = false;
        // Emptied so that the single entry expected below can only come from this request, and a
        // message repeated in each frame would fail the check.
        EngineLog.Clear();

        mechanism.ImplementFunction("Move");
        g.RunFor(1f);
        Assert.Single(EngineLog.Recent, e => e.Contains("targetObj"));
        Assert.False(mechanism.isImplement);
        Assert.False(GameConstants.CanMoveCarOntrigger);
    }
}
