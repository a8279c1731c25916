/*
 * Drives a simulated truck into tagged probe objects and checks what each contact does to the run:
 * coins, sounds, screens, stored progress, control and cargo. Most tests start a game through
 * Rolling, drop a probe in the truck's path with Ahead, then advance simulated time until a state
 * changes or a fixed span has passed. Results are read partly from the scene and partly from
 * static game state such as CameraSwitch, GameConstants and TruckController, so a test that
 * presets one of these does so after the game is rolling and before the contact happens. The cargo
 * tests use no probe; they move the animals out of the trunk themselves.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The truck's contacts with tagged things in the real scene: pickups, crashes, the finish, lost cargo.</summary>
public sealed class TrackContactTests
{
    /// <summary>Level 1, play offered and the truck rolling on the start segment.</summary>
    static TestGame Rolling()
    {
        // The order matters: the pedal is pressed once play is offered, and the half second after
        // it gets the truck moving, so probes placed relative to it are then driven into.
        TestGame g = TestGame.Start(1);
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.RunFor(0.5f);
        return g;
    }

    /// <summary>A tagged ball in the truck's way, <paramref name="ahead"/> metres in front of its bumper.</summary>
    static SceneObject Ahead(TestGame g, string tag, bool trigger, float ahead = 1.5f, float height = 1.1f)
    {
        SceneObject o = g.World.CreateObject("Probe_" + tag);
        o.Tag = tag;
        Vector3 truck = g.Truck.Position;
        // The 2.3 m reaches from the truck's position to its bumper, and the distance is to the
        // ball's centre. With the default 1.5 the centre lies 3.8 m ahead and the near surface,
        // 0.5 m closer, is 1 m from the bumper. An ahead of 0.5 puts that surface level with the
        // bumper, and a negative value puts the ball inside the truck.
        o.Transform.Position = new Vector3(0f, height, truck.Z + 2.3f + ahead);
        SphereCollider s = o.AddComponent<SphereCollider>();
        s.IsTrigger = trigger;
        s.Radius = 0.5f;
        return o;
    }

    /// <summary>
    /// Reads the screen number through the bridge; the failure tests below expect 3 once the run is
    /// lost.
    /// </summary>
    static int Screen(TestGame g) => GameBridge.ShownScreen(g.World);

    static Transform Bonus(TestGame g) => g.Truck.Find("Bonus")!;

    static Transform BagAnim(TestGame g) => g.Truck.Find("BagAnim")!;

    // ---- pickups ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("Coin", 1, false)]
    [InlineData("Bag", 1, false)]
    [InlineData("Key", 0, true)]
    public void Pickup_IsHiddenAndCounted(string tag, int counted, bool key)
    {
        using TestGame g = Rolling();
        SceneObject pickup = Ahead(g, tag, trigger: true);
        SoundManagerScript sm = SoundManagerScript.staticscript!;

        // Collection shows as the pickup going inactive. RunUntil gives up after 8 seconds and
        // returns false, which fails the assertion rather than hanging the test.
        Assert.True(g.RunUntil(() => !pickup.ActiveSelf, 8f), $"driving through the {tag} should collect it");
        Assert.Equal(counted, GameConstants.LevelCoins);
        // The two sounds exclude each other: a key plays only its own, a coin or a bag only the
        // coin sound.
        Assert.Equal(key, sm.a_keycollection!.IsPlaying);
        Assert.Equal(!key, sm.a_coin!.IsPlaying);
        g.RunFor(0.5f);
        Assert.Equal(counted, GameConstants.LevelCoins); // collected once, though several of the truck's colliders touched it
    }

    [Fact]
    public void Pickup_WhileControlIsOff_StaysAndCanBeCollectedLater()
    {
        using TestGame g = Rolling();
        CameraSwitch.CanControl = false; // as while a mechanism holds the truck
        // At -1.5 the centre is 0.8 m ahead of the truck's position, so contact starts without any
        // driving. Control has to be off before this, or the coin could be collected at once.
        SceneObject coin = Ahead(g, "Coin", trigger: true, ahead: -1.5f); // right in the cab
        g.RunFor(0.5f);
        Assert.True(coin.ActiveSelf, "nothing is collected while control is off");
        Assert.Equal(0, GameConstants.LevelCoins);

        // A new contact once control is back collects it.
        coin.SetActive(false);
        // Control returns while the coin is inactive, so the contact made by reactivating it is
        // the first one that happens with control on.
        CameraSwitch.CanControl = true;
        coin.SetActive(true);
        Assert.True(g.RunUntil(() => !coin.ActiveSelf, 2f));
        Assert.Equal(1, GameConstants.LevelCoins);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]   // coins collected before take the first slots' numbers
    [InlineData(4, -1)]  // every slot taken: no bag flies, the count still rises
    public void Bag_FliesToTheSlotNumberedByTheCountBeforeIt(int before, int slot)
    {
        using TestGame g = Rolling();
        // Four slots are what make a count of 4 the first one without a slot, so the last data row
        // depends on this.
        Assert.Equal(4, Bonus(g).ChildCount);
        GameConstants.LevelCoins = before;
        // Taken as a baseline, so the checks below measure only the child this bag adds, whatever
        // the parent already holds.
        int flying = BagAnim(g).ChildCount;
        SceneObject bag = Ahead(g, "Bag", trigger: true);

        Assert.True(g.RunUntil(() => !bag.ActiveSelf, 8f));
        Assert.Equal(before + 1, GameConstants.LevelCoins);
        if (slot < 0)
        {
            Assert.Equal(flying, BagAnim(g).ChildCount);
            return;
        }
        Assert.Equal(flying + 1, BagAnim(g).ChildCount);
        // The new flight is expected as the last child. Its target is indexed by the count before
        // the pickup: with 2 collected, the bag heads for child 2, the third slot, while the count
        // becomes 3.
        Boxup flight = BagAnim(g).GetChild(BagAnim(g).ChildCount - 1).SceneObject.GetComponent<Boxup>()!;
        Assert.Same(Bonus(g).GetChild(slot), flight.endpos);
        // Long enough for the flight to end; only after landing is the slot expected to be active.
        g.RunFor(1.2f);
        Assert.True(Bonus(g).GetChild(slot).SceneObject.ActiveSelf, $"slot {slot} shows the bag once it has landed");
    }

    // ---- scene-event operations and the siren ----------------------------------------------------------------------

    [Fact]
    public void AfterDelay_TakesControlForThreeSeconds()
    {
        using TestGame g = Rolling();
        CollisionCheck check = g.Truck.SceneObject.GetComponent<CollisionCheck>()!;
        check.AfterDelay();
        Assert.False(CameraSwitch.CanControl);
        // The checks at 2.9 s and 3.1 s bracket the three seconds, so a hold that is clearly
        // shorter or longer fails.
        g.RunFor(2.9f);
        Assert.False(CameraSwitch.CanControl);
        g.RunFor(0.2f);
        Assert.True(CameraSwitch.CanControl);
    }

    [Fact]
    public void SirenEndZone_StopsThePoliceSiren_AndStays()
    {
        using TestGame g = Rolling();
        AudioSource siren = SoundManagerScript.staticscript!.a_police!;
        SoundManagerScript.staticscript.PolicesirenLoop();
        // A step runs between asking for the siren and checking it, and the check matters: without
        // a playing siren the wait below would succeed at once and prove nothing.
        g.Step();
        Assert.True(siren.IsPlaying);
        SceneObject zone = Ahead(g, "Stopsirun", trigger: true, ahead: 0.5f);

        Assert.True(g.RunUntil(() => !siren.IsPlaying, 4f), "driving into the zone should stop the siren");
        Assert.True(zone.ActiveSelf);
    }

    // ---- speed alert ----------------------------------------------------------------------------------------------

    /// <summary>Drives into a fresh speed-limit zone; true if the alert showed.</summary>
    static bool EnterSpeedZone(TestGame g)
    {
        // Each call places a new zone relative to where the truck is now, so a second call in the
        // same run meets a zone that has not been touched yet.
        SceneObject zone = Ahead(g, "SpeedLimit", trigger: true, ahead: 0.5f);
        bool shown = false;
        for (int i = 0; i < 90; i++)
        {
            g.Step();
            // The result is accumulated over 90 steps, 1.5 s, because the alert may appear and
            // vanish again before the loop ends.
            shown |= UIManager.instance!.alertUIPanel!.ActiveSelf;
        }
        Assert.True(zone.ActiveSelf, "the zone stays");
        return shown;
    }

    [Fact]
    public void SpeedLimitZone_AlertsOnlyTheFirstTimeEver_AlsoAfterARestart()
    {
        // Both games below use this one directory, which is how the alerted flag survives the
        // restart. The unique name keeps other test runs from sharing it.
        string dir = Path.Combine(Path.GetTempPath(), "hauler-alert-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (TestGame g = TestGame.Start(1, dataDir: dir))
            {
                g.RunUntilPlayOffered();
                g.PressDrive();
                g.RunFor(0.5f);
                Assert.Equal(0, g.Prefs.GetInt(GameConstants.Alerted));

                Assert.True(EnterSpeedZone(g), "the first zone ever shows the alert");
                Assert.Equal(1, g.Prefs.GetInt(GameConstants.Alerted));
                // Without this wait the first alert could still be visible, and the next
                // EnterSpeedZone would report it as a second one.
                g.RunFor(2f); // the alert has gone again
                Assert.False(UIManager.instance!.alertUIPanel!.ActiveSelf);
                Assert.False(EnterSpeedZone(g), "a second zone in the same run shows nothing");
            }

            using (TestGame g = TestGame.Start(1, dataDir: dir))
            {
                g.RunUntilPlayOffered();
                g.PressDrive();
                g.RunFor(0.5f);
                Assert.False(EnterSpeedZone(g), "after a restart no zone shows the alert");
                Assert.Equal(1, g.Prefs.GetInt(GameConstants.Alerted));
            }
        }
        finally
        {
            // A directory that cannot be deleted because of an I/O error is left behind, so
            // cleanup neither fails the test nor hides an assertion that failed earlier.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // ---- crashes ----------------------------------------------------------------------------------------------------

    static int FailedEvents(TestGame g, int level) => AnalyticsServices.Of(g.World).Records.Count(r =>
        r.Call == AnalyticsCall.DesignEvent && r.Name == "GameManager -- LevelFailed - " + level);

    /// <summary>
    /// Counts animals whose animator has been told to play death. Cargo returns only objects with
    /// an AnimalScript, so that lookup cannot be null here.
    /// </summary>
    static int Dying(TestGame g) => Cargo(g).Count(a =>
        a.GetComponent<AnimalScript>()!.animator!.GetInteger("anim") == (int)Animal_AnimationState.death);

    [Theory]
    [InlineData(true, true)]    // a "Fail" trigger volume: the load dies with the truck
    [InlineData(false, false)]  // a solid "Fail" obstacle: the crash alone, no death animation
    public void FailContact_CrashesAtOnce_AndTheFailureScreenFollows1_25sLater(bool trigger, bool animalsDie)
    {
        using TestGame g = TestGame.Start(4);
        // Level 4 is used instead of Rolling's level 1, so the failure event's name and the stored
        // level can be checked against a number other than the first level's.
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.RunFor(0.5f);
        SceneObject obstacle = Ahead(g, "Fail", trigger, height: 0.9f);
        // Height before impact, the reference for how far the blast lifts the truck.
        float rideY = g.Truck.Position.Y;

        Assert.True(g.RunUntil(() => TruckController.vehiclecrashed, 8f), "hitting the obstacle should crash the truck");
        Assert.False(CameraSwitch.CanControl);
        Assert.False(CameraSwitch.IsGameStartedForExit);
        Assert.False(obstacle.GetComponent<Collider>()!.Enabled, "the obstacle's collider is switched off so it is hit once");
        Assert.NotNull(g.Truck.Find("BlastParticle(Clone)"));
        // In the trigger case every animal in the load must be dying; in the solid case none may
        // be.
        Assert.Equal(animalsDie ? Cargo(g).Count : 0, Dying(g));
        SoundManagerScript sm = SoundManagerScript.staticscript!;
        Assert.True(sm.a_crash!.IsPlaying, "the crash sounds");
        Assert.False(sm.a_ingame!.IsPlaying, "the in-game music stops");
        Assert.False(UIManager.instance!.PauseBtn!.ActiveSelf, "the HUD hides");
        Assert.False(UIManager.instance.animalCountPanel!.ActiveSelf);

        float peak = rideY;
        // 69 steps are 1.15 s, just short of the 1.25 s delay, so the screen and the event must
        // still be missing. The 0.2 s afterwards brings the total to 1.35 s, when both must be
        // there. The height is sampled at every step because the truck comes down again.
        for (int i = 0; i < 69; i++) // 1.15 s
        {
            g.Step();
            peak = MathF.Max(peak, g.Truck.Position.Y);
        }
        Assert.True(peak > rideY + 0.3f, $"the blast throws the truck up (peak {peak}, riding at {rideY})");
        Assert.NotEqual(3, Screen(g));
        Assert.Equal(0, FailedEvents(g, 4));
        g.RunFor(0.2f);
        Assert.Equal(3, Screen(g));
        Assert.True(sm.a_levelfail!.IsPlaying);
        Assert.Equal(1, FailedEvents(g, 4)); // with the stored level, once
        // Failing leaves the stored level where it was.
        Assert.Equal(4, g.Prefs.GetInt(GameConstants.LevelNumber));
    }

    [Fact]
    public void Crash_IntoACrossingCar_StopsThatCarAQuarterSecondLater()
    {
        using TestGame g = Rolling();
        SceneObject car = Ahead(g, "Fail", trigger: false, height: 0.9f);
        car.AddComponent<CrossingCarMover>(); // no path: it stands where it is
        car.AddComponent<MeshRenderer>();
        g.World.CreateObject("Body", car.Transform);

        Assert.True(g.RunUntil(() => TruckController.vehiclecrashed, 8f));
        // 0.2 s and then 0.3 s after the crash bracket the quarter second. Stopping the car means
        // its mover component is removed, so a null lookup is the sign of it.
        g.RunFor(0.2f);
        Assert.NotNull(car.GetComponent<CrossingCarMover>());
        g.RunFor(0.1f);
        Assert.Null(car.GetComponent<CrossingCarMover>());
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]  // crashed earlier and given control back: the finish stays shut
    public void Finish_CompletesOnlyAnUncrashedRun(bool crashedBefore, int storedLevelAfter)
    {
        using TestGame g = Rolling();
        // Set once the truck is rolling and with control still on, so the crash flag is the only
        // thing that differs between the two cases.
        TruckController.vehiclecrashed = crashedBefore;
        SceneObject finish = Ahead(g, "LevelComplete", trigger: true, ahead: 0.3f);
        g.RunFor(1.5f);

        // A clean finish moves the stored level from 1 to 2; after an earlier crash it stays 1,
        // and the finish object stays active.
        Assert.Equal(storedLevelAfter, g.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.Equal(!crashedBefore, !finish.ActiveSelf);
        Assert.Equal(crashedBefore, CameraSwitch.IsGameStartedForExit);
        Assert.Equal(crashedBefore, UIManager.instance!.PauseBtn!.ActiveSelf); // the HUD goes at the finish
    }

    // ---- triggers that stay ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("SemiRotate")]  // asks its platform to turn
    [InlineData("RoadBreak")]   // asks for the road beside it to break
    public void RepeatableTrigger_StaysActive_AndAsksAgainWhenReEntered(string tag)
    {
        using TestGame g = Rolling();
        // A mechanism with its trigger as first child and a road of three pieces as second, as the segments have.
        SceneObject owner = Ahead(g, "Untagged", trigger: true);
        // Only the owner's position is wanted from Ahead. Its own collider is switched off so the
        // truck touches the child trigger alone.
        owner.GetComponent<Collider>()!.Enabled = false;
        SceneObject trigger = g.World.CreateObject("Trigger", owner.Transform);
        trigger.Tag = tag;
        trigger.Transform.Position = owner.Transform.Position;
        SphereCollider volume = trigger.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.5f;
        SceneObject road = g.World.CreateObject("Pieces", owner.Transform);
        var pieces = new DifferentTriggers[3];
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = g.World.CreateObject("piece" + i, road.Transform).AddComponent<DifferentTriggers>();
            // The pieces start disabled because being enabled is how the break request is
            // recognised.
            pieces[i].Enabled = false;
        }
        SceneObject disc = g.World.CreateObject("Disc");
        TriggerType platform = owner.AddComponent<TriggerType>();
        platform.type = TriggerType.ActionType.SemiRotate;
        platform.Value = 90f;
        platform.ObjectToMove = disc;

        // For SemiRotate the request shows as a running tween on the disc, for RoadBreak as all
        // three pieces enabled.
        bool Asked() => tag == "SemiRotate" ? Tween.Count(disc) > 0 : pieces.All(p => p.Enabled);
        void Undo()
        {
            Tween.Stop(disc);
            foreach (DifferentTriggers p in pieces) p.Enabled = false;
        }

        Assert.True(g.RunUntil(Asked, 8f), $"driving into the {tag} trigger should make its request");
        Assert.True(CameraSwitch.CanControl, "the player keeps control");
        Assert.True(trigger.ActiveSelf);
        Assert.Equal(tag, trigger.Tag);

        // Touched again (switched off and on under the truck): the request is made again.
        g.RunFor(0.3f);
        Undo();
        // Proves the reset worked; otherwise the last wait would pass on the first request's
        // leftovers.
        Assert.False(Asked());
        trigger.Transform.Position = g.Truck.Position;
        trigger.SetActive(false);
        // The step with the trigger inactive lets the old contact end, so switching it on again
        // under the truck counts as a new entry.
        g.Step();
        trigger.SetActive(true);
        Assert.True(g.RunUntil(Asked, 1f), $"re-entering the {tag} trigger should ask again");
    }

    // ---- incomplete scene set-up -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("AICar", true)]       // no AiCarDetect on the trigger
    [InlineData("SemiRotate", true)]  // no parent with a TriggerType
    [InlineData("RoadBreak", true)]   // no parent holding the road
    [InlineData("UP", false)]         // a mechanism trigger without its mechanism never hands control back
    public void IncompleteSetUp_EndsThatHandlerWithAnError_TheGameGoesOn(string tag, bool controlStays)
    {
        using TestGame g = Rolling();
        // Compared as a difference, so errors logged before the probe do not matter.
        long errors = EngineLog.ErrorCount;
        Ahead(g, tag, trigger: true);
        // The coin lies 1.5 m beyond the broken trigger, so the truck reaches it second, and
        // collecting it shows that contact handling still works. In the UP case control is off by
        // then, so the coin must stay.
        SceneObject coin = Ahead(g, "Coin", trigger: true, ahead: 3f);

        g.RunFor(2.5f);

        Assert.True(EngineLog.ErrorCount > errors, $"a broken {tag} trigger should say so");
        Assert.Equal(controlStays, CameraSwitch.CanControl);
        Assert.Equal(controlStays, !coin.ActiveSelf); // the next pickup works while control is on
        Assert.False(TruckController.vehiclecrashed);
    }

    // ---- cargo leaving the trunk -----------------------------------------------------------------------------------

    static List<SceneObject> Cargo(TestGame g)
    {
        // The list is a snapshot of the holder's children that carry an AnimalScript, so its
        // indexes keep pointing at the same animals after some have been lost.
        var list = new List<SceneObject>();
        Transform holder = g.Manager!.VehiclesParent!.Find("BoxesParent")!;
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).SceneObject.GetComponent<AnimalScript>() is not null) list.Add(holder.GetChild(i).SceneObject);
        return list;
    }

    static void ThrowOut(TestGame g, SceneObject animal)
    {
        // Six metres to the side puts the animal clear of the truck; the three steps that follow
        // give the game time to notice.
        animal.Transform.Position = g.Truck.Position + new Vector3(6f, 0.5f, 0f);
        animal.GetComponent<RigidBody>()?.WakeUp(); // a resting load is asleep
        g.Step(3);
    }

    [Fact]
    public void CargoLeavingTheTrunk_IsCountedOnce_AndTheLastOneFailsTheRunAtOnce()
    {
        using TestGame g = Rolling(); // a truck that has never moved has not noticed the load resting in it
        List<SceneObject> cargo = Cargo(g);
        int count = g.Manager!.CurrentLevelAnimalData.count;
        Assert.Equal(count, cargo.Count);
        // With a single animal the first loss would already end the run, and the steps below would
        // have nothing left to test.
        Assert.True(count >= 2);

        // One goes over the side, comes back into the trunk and leaves again: still one lost.
        Vector3 inTrunk = cargo[0].Transform.Position - g.Truck.Position;
        ThrowOut(g, cargo[0]);
        Assert.Equal(1, GameConstants.animalCount);
        // Losing the goods tag marks the animal as already lost, and the count stays at 1 when it
        // leaves a second time.
        Assert.Equal("Untagged", cargo[0].Tag);
        cargo[0].Transform.Position = g.Truck.Position + inTrunk;
        cargo[0].GetComponent<RigidBody>()?.WakeUp();
        g.Step(3);
        ThrowOut(g, cargo[0]);
        Assert.Equal(1, GameConstants.animalCount);
        Assert.Equal($"{count - 1}/{count}", UIManager.instance!.animalCountText!.Value);

        // Leaves exactly one animal aboard: with a count of 8 it throws out 1 to 6, making 7 lost,
        // and index 7 is kept for the final loss.
        for (int k = 1; k < count - 1; k++) ThrowOut(g, cargo[k]);
        Assert.True(CameraSwitch.CanControl, "the run goes on while some cargo is left");
        Assert.NotEqual(3, Screen(g));

        Assert.Equal(0, FailedEvents(g, 1));
        ThrowOut(g, cargo[count - 1]);
        Assert.Equal(count, GameConstants.animalCount);
        // The screen is expected within the three steps of ThrowOut, unlike a crash, where it
        // comes after a delay.
        Assert.Equal(3, Screen(g));
        Assert.Equal(1, FailedEvents(g, 1));
        SoundManagerScript sm = SoundManagerScript.staticscript!;
        Assert.True(sm.a_levelfail!.IsPlaying);
        Assert.False(sm.a_ingame!.IsPlaying);
        Assert.False(UIManager.instance!.PauseBtn!.ActiveSelf, "the HUD hides");
        Assert.False(CameraSwitch.IsGameStartedForExit);
        Assert.False(CameraSwitch.CanControl);
        Assert.Equal($"0/{count}", UIManager.instance.animalCountText.Value);

        g.RunFor(3.2f);
        Assert.True(cargo[0].IsDestroyed, "a lost animal is removed 3 s after it left");
    }

    [Fact]
    public void CargoLeaving_WhileControlIsOff_IsNotCounted()
    {
        using TestGame g = Rolling();
        SceneObject animal = Cargo(g)[0];
        // With control off, leaving the trunk must change neither the count nor the tag, so the
        // animal still counts as cargo.
        CameraSwitch.CanControl = false;
        ThrowOut(g, animal);

        Assert.Equal(0, GameConstants.animalCount);
        Assert.Equal("goods", animal.Tag);
    }
}
