/*
 * Drives the truck through the full game scene and checks what a player would notice: motion, skid
 * marks, camera framing, HUD and music. The usual order is to build the scene with TestGame.Start,
 * wait in RunUntilPlayOffered until input counts, then press or release the drive and let
 * simulated time run on. Results are read from the game's static instances, which are there only
 * once the scene has started. The allocation test uses the smaller DrivingRig instead and sets the
 * control flags by hand.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Driving in the real game scene, headless, the way the desktop's --press option drives it.</summary>
public sealed class DrivingSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void HoldingTheDriveButton_DrivesStraightDownTheTrack_WithTheCargoAboard(int level)
    {
        using var game = TestGame.Start(level);
        game.RunUntilPlayOffered();
        GameManager gm = game.Manager!;
        TruckController truck = game.Truck.SceneObject.GetComponent<TruckController>()!;
        float startZ = game.Truck.Position.Z;
        // Taken before the press, so that the trunk count at the end can show that no cargo was
        // lost on the way.
        int boarded = gm.BoardedCount;

        game.PressDrive();
        float maxAbsX = 0f, lastZ = startZ;
        // 24 samples 0.5 s apart make the 12 s of driving. Between two samples a short swerve or
        // backward twitch goes unseen, and 1 mm of backward movement per sample is let through as
        // rounding.
        for (int i = 0; i < 24; i++)
        {
            game.RunFor(0.5f);
            Vector3 p = game.Truck.Position;
            maxAbsX = MathF.Max(maxAbsX, MathF.Abs(p.X));
            Assert.True(p.Z >= lastZ - 1e-3f, $"the truck never backs up (z {lastZ} → {p.Z})");
            lastZ = p.Z;
        }
        Assert.True(CameraSwitch.instance!.IsGameStarted, "the press on the drive button starts the run");
        Assert.True(truck.Speed > 0.5f, $"after 12 s of holding the drive fraction is high, not {truck.Speed}");
        Assert.True(lastZ - startZ > 50f, $"the truck has gone down the track ({lastZ - startZ} m)");
        Assert.True(maxAbsX < 0.3f, $"the truck keeps to the middle of the road (|x| reached {maxAbsX})");
        Assert.Equal(0, GameConstants.animalCount);
        Assert.Equal(boarded, CargoContent.CountInTrunk(game.World));
        // An entry logged by the engine during the run fails the test, even if the truck drove
        // well.
        Assert.Empty(EngineLog.Recent);
    }

    [Fact]
    public void LettingGo_CoastsToAStop_LayingSkidStrips()
    {
        using var game = TestGame.Start(1);
        game.RunUntilPlayOffered();
        TruckController truck = game.Truck.SceneObject.GetComponent<TruckController>()!;
        game.PressDrive();
        game.RunFor(6f);
        float speed = truck.Speed;
        Assert.True(speed > 0.2f);
        game.ReleaseDrive();
        game.RunFor(0.5f);
        Assert.True(truck.Speed < speed * 0.5f, "released, the drive fraction falls geometrically");
        game.RunFor(2.5f);
        Assert.True(truck.Speed < 0.005f);
        // Speed is the drive fraction, not the movement of the body, so rest is checked on the
        // position itself: less than 5 cm of change in one more second.
        Vector3 z0 = game.Truck.Position;
        game.RunFor(1f);
        Assert.True(Vector3.Distance(z0, game.Truck.Position) < 0.05f, "the truck has come to rest");
        Assert.True(game.Manager!.skimanager!.QuadCount > 20, "coasting lays tyre strips");
        Assert.Equal(0, GameConstants.animalCount);
    }

    [Fact]
    public void PlayOffered_PedalAndControlOn_FieldOfViewGoesTo60()
    {
        using var game = TestGame.Start(1);
        game.RunUntilPlayOffered();
        CameraSwitch cs = CameraSwitch.instance!;
        Assert.True(CameraSwitch.CanControl);
        Assert.True(cs.Gasbutton!.Interactable);
        Assert.True(cs.Gasbutton.SceneObject.ActiveInHierarchy, "the drive control is shown once play is offered");
        // One second lets the field of view travel to its target. The range lies below 60 only, so
        // up to 2 degrees short passes and an overshoot fails.
        game.RunFor(1f);
        Camera cam = cs.cameraobj!.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
        Assert.InRange(cam.FieldOfView, 58f, 60f);
    }

    [Fact]
    public void DriveKey_HoldsTheButtonWhereverTheMouseIs()
    {
        using var game = TestGame.Start(1);
        game.RunUntilPlayOffered();
        GameBridge.SetDrivePressed(game.World, true);
        // Order matters: the pointer report comes after the drive press, so the hold has to
        // survive a pointer position outside the button.
        game.World.Input.SetPointer(true, new Vector2(5f, 5f)); // the window reports the mouse far from the button
        game.RunFor(0.5f);
        Assert.True(CameraSwitch.instance!.IsGameStarted, "the drive key starts the run");
        Assert.True(game.Truck.SceneObject.GetComponent<TruckController>()!.onrun, "and drives the truck");
        // Only the drive press is withdrawn; the test does not lift the pointer, yet the pedal's
        // input must be exactly zero 0.3 s later.
        GameBridge.SetDrivePressed(game.World, false);
        game.RunFor(0.3f);
        Assert.Equal(0f, CameraSwitch.instance.Gasbutton!.inputValue);
    }

    [Fact]
    public void DriveKey_HeldFromBeforePlayIsOffered_DoesNotStartTheRun()
    {
        using var game = TestGame.Start(1);
        // Two frames get the scene running while play is not yet offered. The press made then is
        // never released, so it is still down when the button begins to take input.
        game.Step(2);
        GameBridge.SetDrivePressed(game.World, true);
        game.RunUntilPlayOffered();
        game.RunFor(0.5f);
        Assert.False(CameraSwitch.instance!.IsGameStarted, "a hold must begin once the button takes input");
    }

    [Fact]
    public void BackView_FramesTheTruckAndTheRoadAhead()
    {
        using var game = TestGame.Start(1);
        game.RunUntilPlayOffered();
        game.PressDrive();
        game.RunFor(4f); // the back view's tween has ended and the follow has caught up
        Transform cam = CameraSwitch.instance!.cameraobj!.Transform.GetChild(0);
        float fov = cam.SceneObject.GetComponent<Camera>()!.FieldOfView;
        const float portrait = 9f / 16f;

        (float up, float side) Angles(Vector3 world)
        {
            // In the camera's own axes (X right, Y up, Z ahead) both angles are measured from the
            // middle of the picture. Atan2 also returns an angle for a point behind the camera, so
            // Z is checked first.
            Vector3 l = cam.InverseTransformDirection(world - cam.Position);
            Assert.True(l.Z > 0f, "in front of the camera");
            return (MathF.Atan2(l.Y, l.Z) * Mathf.Rad2Deg, MathF.Atan2(l.X, l.Z) * Mathf.Rad2Deg);
        }
        float halfV = fov * 0.5f;
        // The field of view is vertical, and the width follows from the tangent, not from the
        // angle. At 60 degrees: tan 30° = 0.577, times 9/16 = 0.325, which gives about 18 degrees
        // to each side.
        float halfH = MathF.Atan(MathF.Tan(halfV * Mathf.Deg2Rad) * portrait) * Mathf.Rad2Deg;

        Vector3 truck = game.Truck.Position;
        foreach (Vector3 corner in new[] { truck + new Vector3(-1f, 0f, -2.2f), truck + new Vector3(1f, 1.3f, 2.2f), truck + new Vector3(1f, -0.5f, -2.2f) })
        {
            (float up, float side) = Angles(corner);
            // The truck may rise only a fifth of the way from the middle to the top edge, 6
            // degrees at a field of view of 60, which leaves the upper picture to the road.
            Assert.InRange(up, -halfV, halfV * 0.2f);
            Assert.InRange(side, -halfH, halfH);
        }
        // The view looks across the road at an angle: it runs up toward the right-hand edge, in view for 20 m.
        (float aheadUp, float aheadSide) = Angles(truck + new Vector3(0f, -0.5f, 20f));
        Assert.InRange(aheadUp, 0f, halfV); // above the middle of the picture
        Assert.InRange(aheadSide, -halfH, halfH);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void RunStart_ShowsTheHud_AndDipsTheMusicOnlyWhenItIsOn(int music, bool dips)
    {
        using var game = TestGame.Start(1, prefs: p => p.SetInt(GameConstants.music, music));
        game.RunUntilPlayOffered();
        UIManager ui = UIManager.instance!;
        AudioSource tune = SoundManagerScript.staticscript!.a_ingame!;
        float before = tune.Volume;
        Assert.False(ui.PauseBtn!.ActiveSelf);
        game.PressDrive();
        game.RunFor(0.3f);
        Assert.True(CameraSwitch.instance!.IsGameStarted);
        Assert.True(ui.PauseBtn.ActiveSelf && ui.animalCountPanel!.ActiveSelf, "the in-game HUD shows at the run start");
        // With music on, the volume must drop by more than 0.1 within 0.3 s. For a tune muted at 0
        // the limit is -0.1, which it cannot go below.
        Assert.Equal(dips, tune.Volume < before - 0.1f);
        // With music off the dip is not even started: its second half would raise the muted tune to full volume.
        if (!dips) Assert.Equal(0f, tune.Volume);
        Assert.Equal(-1, GameBridge.ShownScreen(game.World));
    }

    [Fact]
    public void SteadyDriving_AllocatesNothingPerFrame()
    {
        using var rig = new DrivingRig();
        rig.Steps(2);
        CameraSwitch.CanControl = true;
        rig.Truck.onrun = true;
        rig.Follow.Enabled = true;
        rig.Follow.behindCar = true;
        // Warm-up: driving and coasting both run once before the baseline is read, so that
        // one-time allocations are not counted as a cost per frame.
        rig.Steps(100);
        rig.Truck.onrun = false;
        rig.Steps(20); // the skid-mark ring is made with the first mark
        rig.Truck.onrun = true;
        rig.Steps(100);
        // This counter covers the current thread only, so it measures work stepped on the test's
        // own thread. The comparison is exact: a single small object made in the 250 frames that
        // follow fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Steps(200);
        rig.Truck.onrun = false;
        rig.Steps(50); // coasting, laying marks
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
