/*
 * Checks who may drive the truck and when, through the static CameraSwitch.CanControl, the pedal's
 * Interactable flag and the follow script. The first frame takes control away; EnableTap gives it
 * back, and the run itself starts once the pedal input reaches 0.1 while the game manager's
 * StartGame is set. Later hand-overs use named delayed calls, which the tests watch with
 * IsCallPending. Tests take one step before they act, so that the first frame's reset does not
 * undo their set-up.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The drive control: the master switch, the first press that starts the run, control handed away and back.</summary>
public sealed class DrivingControlTests
{
    /// <summary>
    /// Multiplying by a sixteenth only shifts the exponent, so 1.6f becomes exactly 0.1f and the
    /// threshold case does not hang on rounding.
    /// </summary>
    const float Frame = 1f / 16f; // a power of two, so the pedal's value after one frame is exact

    [Fact]
    public void FirstFrame_TakesControlAway_DisablesPedalAndFollow()
    {
        using var rig = new DrivingRig();
        // The flag is static, so it is set to true first; the false below then has to come from
        // the first frame and not from an earlier test.
        CameraSwitch.CanControl = true;
        rig.Steps(1);
        Assert.False(CameraSwitch.CanControl);
        Assert.False(rig.Switch.IsGameStarted);
        Assert.False(rig.Pedal.Interactable);
        Assert.False(rig.Follow.Enabled);
        Assert.Equal(SpeedType.normal, rig.Switch.speedtype);
        Assert.Same(rig.Switch, CameraSwitch.instance);
    }

    [Fact]
    public void PedalBeforePlayIsOffered_DoesNothing()
    {
        using var rig = new DrivingRig();
        rig.Steps(1);
        rig.Gm.StartGame = true;
        // The game has started and the pedal is held, but EnableTap was not called. The pedal is
        // not interactable, so its input must stay 0 for all 20 steps.
        rig.Pedal.ExternalHold = true;
        rig.Steps(20);
        Assert.Equal(0f, rig.Pedal.inputValue);
        Assert.False(rig.Switch.IsGameStarted);
    }

    [Theory]
    [InlineData(1.6f, true, true)]    // input exactly 0.1 after one frame: starts
    [InlineData(1.5f, true, false)]   // 0.09375: not yet
    [InlineData(1.6f, false, false)]  // play not offered by the game controller
    public void Run_StartsAtInputOfOneTenth_OnlyWhenTheGameHasStarted(float rate, bool startGame, bool started)
    {
        using var rig = new DrivingRig();
        rig.Host.FrameTime = Frame;
        rig.Steps(1);
        rig.Switch.EnableTap();
        rig.Gm.StartGame = startGame;
        rig.Pedal.Rate = rate;
        rig.Pedal.ExternalHold = true;
        // A single frame, so the input is rate times Frame and the start is judged on that value
        // alone.
        rig.Host.Step(1);
        Assert.Equal(rate * Frame, rig.Pedal.inputValue);
        Assert.Equal(started, rig.Switch.IsGameStarted);
        Assert.Equal(started, CameraSwitch.IsGameStartedForExit);
        // The pedal's first child is the hint. Starting the run hides it and the alpha panel, and
        // shows the distance meter and switches on the follow, all in the same frame; otherwise
        // none of the four changes.
        Assert.Equal(!started, rig.Pedal.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(!started, rig.Gm.alphaPanel!.ActiveSelf);
        Assert.Equal(started, rig.Gm.DistanceMeterGO!.ActiveSelf);
        Assert.Equal(started, rig.Follow.Enabled);
    }

    [Fact]
    public void Run_StartsOncePerLoad()
    {
        using var rig = new DrivingRig();
        rig.Steps(1);
        rig.Switch.EnableTap();
        rig.Gm.StartGame = true;
        rig.Pedal.ExternalHold = true;
        rig.Steps(5);
        Assert.True(rig.Switch.IsGameStarted);

        SceneObject hint = rig.Pedal.Transform.GetChild(0).SceneObject;
        // Both were hidden by the start and are shown again by hand. They act as tripwires: a
        // second start would hide them.
        hint.SetActive(true);
        rig.Gm.alphaPanel!.SetActive(true);
        rig.Pedal.ExternalHold = false;
        // The release lasts long enough for the input to fall, so the next hold is a fresh press
        // crossing the threshold again.
        rig.Steps(20);
        rig.Pedal.ExternalHold = true;
        rig.Steps(20);
        Assert.True(hint.ActiveSelf, "a second press must not run the start again");
        Assert.True(rig.Gm.alphaPanel.ActiveSelf);
    }

    [Fact]
    public void EnableTap_OffersPlay_ATouchAnywhereThenDrives()
    {
        using var rig = new DrivingRig();
        rig.Steps(1);
        rig.Switch.EnableTap();
        Assert.True(CameraSwitch.CanControl);
        Assert.True(rig.Pedal.Interactable);
        rig.Host.Press(new Vector2(3, 3)); // far from the pedal
        rig.Steps(10);
        // Driving and starting are separate: a touch off the pedal moves the truck, yet
        // IsGameStarted stays false.
        Assert.True(rig.Truck.onrun);
        Assert.False(rig.Switch.IsGameStarted, "only the pedal starts the run");
        Assert.True(rig.Truck.Speed > 0f);
    }

    [Fact]
    public void LevelComplete_TakesControlAtOnce_AndSchedulesTheSideViewOneSecondLater()
    {
        using var rig = new DrivingRig();
        rig.Steps(1);
        rig.Switch.EnableTap();
        rig.Follow.Enabled = true;
        rig.Truck.onrun = true;
        rig.Steps(30);
        Assert.True(rig.Truck.Speed > 0f);

        rig.Switch.LevelComplete();
        Assert.False(CameraSwitch.CanControl);
        Assert.False(rig.Follow.Enabled);
        Assert.True(rig.Switch.IsCallPending("LCSideView"));
        rig.Steps(1);
        Assert.Equal(0f, rig.Truck.Speed);

        // Read after the step that brought the speed to zero, because the side view a second later
        // is aimed from the truck's place at that time.
        Vector3 t = rig.Body.Position;
        rig.Host.RunFor(1.0f);
        Assert.False(rig.Switch.IsCallPending("LCSideView"));
        Assert.Equal(new Vector3(t.X + 5f, t.Y + 2.5f, t.Z - 1f), rig.Switch.pos);
        // The tween takes 1.3 s, so after 1.4 s the rig must have arrived.
        rig.Host.RunFor(1.4f);
        Assert.True(Vector3.Distance(rig.Switch.pos, rig.Rig.Transform.Position) < 0.01f);
    }

    [Fact]
    public void DisableControls_SideViewStillRunsWhenControlComesBackWithinTheDelay()
    {
        using var rig = new DrivingRig();
        rig.Steps(1);
        // The side view falls due at 1 s. Control returns at 0.5 s, which puts CamEnable at 1.5 s
        // and BackView at 3.5 s without cancelling the side view. The checks come at 1.1, 1.6 and
        // 3.6 s, just after each call.
        rig.Switch.DisableControls(1f);
        rig.Host.RunFor(0.5f);
        rig.Switch.EnableControls(3f);
        Assert.True(CameraSwitch.CanControl);
        Assert.True(rig.Switch.IsCallPending("LCSideView"));
        Assert.True(rig.Switch.IsCallPending("CamEnable"));
        Assert.True(rig.Switch.IsCallPending("BackView"));
        rig.Host.RunFor(0.6f);
        Assert.False(rig.Switch.IsCallPending("LCSideView"));
        Assert.False(rig.Follow.Enabled, "DisableControls turned the follow off; CamEnable is not due yet");
        rig.Host.RunFor(0.5f);
        Assert.True(rig.Follow.Enabled, "CamEnable comes 1 s after EnableControls");
        rig.Host.RunFor(2f);
        Assert.Equal(new Vector3(20f, 335f, 2f), rig.Switch.rot);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void MakeKinematic_SwitchesTheListedObjects(bool ison, bool active)
    {
        using var rig = new DrivingRig();
        for (int i = 0; i < 3; i++)
        {
            SceneObject o = rig.World.CreateObject("inv" + i);
            // Objects start in the opposite state to the expected one, so a call that did nothing
            // would fail. Passing true switches the listed objects off, and false switches them
            // on.
            o.SetActive(!active);
            rig.Switch.inversObjs.Add(o.AddComponent<RigidBody>());
        }
        rig.Switch.MakeKinematic(ison);
        Assert.All(rig.Switch.inversObjs, rb => Assert.Equal(active, rb.SceneObject.ActiveSelf));
    }
}
