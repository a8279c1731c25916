using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The toggle drive mode in the real scene: one press drives, the next lets go, and whatever takes the drive
/// away (a hand-back, a pause) leaves it off until the player presses again.</summary>
public sealed class ToggleDriveTests
{
    static readonly Vector2 Window = new(540f, 960f);

    static TestGame Toggled(TestGame g)
    {
        g.World.Input.ScreenSize = Window;
        PlayerSettings.Of(g.World).Drive = DriveMode.Toggle;
        g.RunUntilPlayOffered();
        g.RunFor(1f); // the start screen has settled
        return g;
    }

    static TruckController Controller(TestGame g) => g.Truck.SceneObject.GetComponent<TruckController>()!;

    static Vector2 DriveButton(TestGame g) => CameraSwitch.instance!.Gasbutton!.GetComponent<UIRect>()!.WorldRect.Center;

    /// <summary>One press and its release a frame later (or <paramref name="frames"/> later), as each kind of drive input reaches the game: the pointer on
    /// the road or on the drive button, or the window's drive press (the drive key, the up arrow, pad A and the right
    /// trigger all press the drive button together with the primary touch).</summary>
    static void Tap(TestGame g, string input, int frames = 1)
    {
        Vector2 at = input switch
        {
            "road" => new Vector2(Window.X * 0.3f, Window.Y * 0.45f),
            "drive button" => DriveButton(g),
            _ => Vector2.Zero,
        };
        if (input == "device") g.PressDrive(); else g.World.Input.SetPointer(true, at);
        g.Step(frames);
        if (input == "device") g.ReleaseDrive(); else g.World.Input.SetPointer(false, at);
        g.Step(1);
    }

    [Theory]
    [InlineData("road")]
    [InlineData("drive button")]
    [InlineData("device")]
    public void OnePressDrives_AndTheNextLetsGo_WithEachKindOfInput(string input)
    {
        using TestGame g = Toggled(TestGame.Start(1));
        TruckController truck = Controller(g);
        float startZ = g.Truck.Position.Z;

        Tap(g, input);
        Assert.True(CameraSwitch.instance!.IsGameStarted, $"a tap ({input}) starts the run");
        g.RunFor(2f);
        Assert.True(truck.onrun, $"the truck still drives 2 s after the tap ({input}) was let go");
        Assert.True(g.Truck.Position.Z > startZ + 1f, $"the tap drove the truck (z {g.Truck.Position.Z} from {startZ})");

        float speed = truck.Speed;
        Tap(g, input);
        Assert.False(truck.onrun, $"the second tap ({input}) lets go");
        g.RunFor(1f);
        Assert.False(truck.onrun);
        Assert.True(truck.Speed < speed * 0.5f, $"the truck coasts after the second tap: speed {truck.Speed} from {speed}");
    }

    [Fact]
    public void TheSameTapInHoldMode_DrivesOnlyWhileHeld()
    {
        using TestGame g = TestGame.Start(1);
        g.World.Input.ScreenSize = Window;
        g.RunUntilPlayOffered();
        g.RunFor(1f);
        Tap(g, "drive button", frames: 10); // a one-frame tap is too short for the pedal to start the run in this mode
        Assert.True(CameraSwitch.instance!.IsGameStarted);
        Assert.False(Controller(g).onrun, "hold mode: letting go ends the drive");
    }

    [Theory]
    [InlineData(DriveMode.Hold, false, "HOLD TO DRIVE", "let go to slow down")]
    [InlineData(DriveMode.Toggle, false, "TAP TO DRIVE", "tap again to slow down")]
    [InlineData(DriveMode.Toggle, true, "PRESS W TO DRIVE", "tap again to slow down")]
    public void TheStartScreensHint_SaysHowTheDriveWorks(DriveMode mode, bool keyboard, string words, string sub)
    {
        using TestGame g = TestGame.Start(1);
        g.World.Input.ScreenSize = Window;
        PlayerSettings.Of(g.World).Drive = mode;
        g.RunUntilPlayOffered();
        if (keyboard)
        {
            g.World.Input.SetKey(Key.Right, true); // any key: the keyboard is the device in use
            g.Step(1);
            g.World.Input.SetKey(Key.Right, false);
        }
        g.Step(2);
        Transform hint = UIManager.instance!.Screens[1].Transform.FindDeep("HoldHint")!;
        Assert.Equal((words, sub), (hint.Find("Label")!.SceneObject.GetComponent<Text>()!.Value, hint.Find("Sub")!.SceneObject.GetComponent<Text>()!.Value));
    }

    [Theory]
    [InlineData(MechanismContent.Lift)]
    [InlineData(MechanismContent.Drawbridge)]
    [InlineData(MechanismContent.Ferry)]
    public void AHandBack_TurnsTheToggleOff_AndTheTruckWaitsForAFreshPress(int mechanism)
    {
        TestGame g = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, mechanism, TrackContent.Plain, TrackContent.Finish, TrackContent.End);
        using (g)
        {
            Toggled(g);
            TruckController truck = Controller(g);
            Tap(g, "device");
            Assert.True(g.RunUntil(() => !CameraSwitch.CanControl, 40f), "the mechanism should take the truck over");
            Assert.True(g.RunUntil(() => CameraSwitch.CanControl, 60f), "the mechanism should hand the truck back");
            g.Step(2);
            Assert.False(truck.onrun, "the hand-back turned the toggle off");

            float handedBackZ = g.Truck.Position.Z;
            g.RunFor(3f);
            Assert.False(truck.onrun, "nothing but a press turns it on again");
            Assert.True(truck.Speed < 0.05f, $"the truck coasts to a stop (drive {truck.Speed})");
            float restZ = g.Truck.Position.Z;
            Assert.True(restZ - handedBackZ < 1.5f, $"the truck stood after the hand-back ({handedBackZ} to {restZ})");

            Tap(g, "device");
            g.RunFor(2f);
            Assert.True(truck.onrun, "one fresh press drives again");
            Assert.True(g.Truck.Position.Z > restZ + 1f, $"and moves the truck on (z {g.Truck.Position.Z} from {restZ})");
        }
    }

    // Paused while driving, or just after letting go (then the press on the pause button itself turns the toggle on).
    [Theory]
    [InlineData("Esc", true)]
    [InlineData("pause button", true)]
    [InlineData("pause button", false)]
    public void APause_TurnsTheToggleOff_AndTheTruckCoastsAfterResuming(string how, bool driving)
    {
        using TestGame g = Toggled(TestGame.Start(1));
        TruckController truck = Controller(g);
        Tap(g, "device");
        g.RunFor(3f);
        Assert.True(truck.onrun);
        if (!driving)
        {
            Tap(g, "device");
            g.RunFor(0.2f);
            Assert.False(truck.onrun);
        }

        if (how == "Esc")
        {
            g.World.Input.SetKey(Key.Escape, true);
            g.Step(1);
            g.World.Input.SetKey(Key.Escape, false);
            g.Step(1);
        }
        else ScreensTests.Tap(g, ScreensTests.ButtonNamed(UIManager.instance!.PauseBtn!, "PauseBtnFace"));
        Assert.True(UIManager.instance!.PauseScreen!.ActiveSelf, $"the {how} pauses");
        g.Step(2);
        Assert.False(truck.onrun, "the pause turned the toggle off");

        float speed = truck.Speed;
        Assert.True(speed > 0f, "paused while the truck moves");
        UIManager.instance.Pause(false);
        g.RunFor(2f);
        Assert.False(truck.onrun, "resuming does not drive on by itself");
        Assert.True(truck.Speed < speed * 0.5f, $"the truck coasts after the pause: drive {truck.Speed} from {speed}");

        Tap(g, "device");
        Assert.True(truck.onrun, "one press drives again");
    }
}
