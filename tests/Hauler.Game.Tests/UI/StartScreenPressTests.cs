/*
 * Checks what a press on the start screen does at several places and window sizes. The tests find
 * a point in the laid-out window, hold the pointer there, and watch the truck's z position
 * together with the shown screen. Away from a button the press must start the run, and the truck
 * may move only once the start screen is gone. On the settings button it must open the panel and
 * leave the truck standing, even under a long press afterwards. Tapping and button lookup are
 * borrowed from ScreensTests.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Presses on the start screen: each one either presses a button or starts the run as GO does, and the truck
/// never leaves while the start screen is up.</summary>
public sealed class StartScreenPressTests
{
    /// <summary>
    /// The search begins at the root above the start screen, so widgets that hang elsewhere in the
    /// tree are found as well. It reads the current layout, so call it after the window size is set
    /// and the game has stepped.
    /// </summary>
    static Vector2 Centre(TestGame g, string name)
        => g.World.FindObjectOfType<UIManager>()!.Screens[1].Transform.Root.FindDeep(name)!.SceneObject.GetComponent<UIRect>()!.WorldRect.Center;

    // Places are found in the laid-out window: a widget's centre, or a fraction of the window for the open road.
    static Vector2 Place(TestGame g, string place, Vector2 size) => place switch
    {
        "GO" => Centre(g, "Gasbutton"),
        "road" => new Vector2(size.X * 0.25f, size.Y * 0.62f),
        "title" => Centre(g, "Title"),
        "coin pill" => Centre(g, "CoinCounter"),
        "cargo pill" => Centre(g, "animalCountPanel"),
        "hold hint" => Centre(g, "HoldHint"),
        _ => throw new ArgumentException(place),
    };

    [Theory]
    [InlineData("GO", 540, 960)]
    [InlineData("road", 540, 960)]
    [InlineData("title", 540, 960)]
    [InlineData("coin pill", 540, 960)]
    [InlineData("cargo pill", 1280, 720)]
    [InlineData("road", 1280, 720)]
    [InlineData("title", 1920, 1080)]
    [InlineData("hold hint", 1920, 1080)]
    public void PressAnywhereButAButton_StartsTheRunAsGoDoes_AndTheTruckOnlyLeavesWithTheScreenGone(string place, int width, int height)
    {
        using TestGame g = TestGame.Start(5);
        var size = new Vector2(width, height);
        g.World.Input.ScreenSize = size;
        g.RunUntilPlayOffered();
        g.RunFor(1f); // the title and hint have slid in
        // Taken once everything has settled, as the mark against which later movement is measured.
        float startZ = g.Truck.Position.Z;
        Vector2 at = Place(g, place, size);
        CameraFollow follow = CameraSwitch.instance!.cameraobj!.GetComponent<CameraFollow>()!;

        // The pointer goes down once and is not released in this test, so the same press that
        // starts the run must also go on to drive.
        g.World.Input.SetPointer(true, at);
        for (int frame = 0; frame < 60; frame++)
        {
            g.Step(1);
            // Checked after each of the 60 steps, not just at the end: a truck that set off a few
            // frames before the screen went would otherwise pass.
            if (GameBridge.ShownScreen(g.World) == 1)
                Assert.True(MathF.Abs(g.Truck.Position.Z - startZ) < 0.01f, $"the truck moved to z {g.Truck.Position.Z} under the start screen (press on the {place})");
        }

        Assert.True(CameraSwitch.instance.IsGameStarted, $"a press on the {place} should start the run");
        Assert.Equal(-1, GameBridge.ShownScreen(g.World));
        Assert.True(UIManager.instance!.PauseBtn!.ActiveInHierarchy, "the run's HUD shows");
        Assert.True(follow.Enabled, "the camera follows the truck");
        Assert.True(SoundManagerScript.staticscript!.a_ingame!.Volume < 1f, "the music dips at the start of the run");
        // One more second under the same press has to carry the truck over 0.5 along z.
        g.RunFor(1f);
        Assert.True(g.Truck.Position.Z > startZ + 0.5f, $"the held press drives once the run is on (z {g.Truck.Position.Z} from {startZ})");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void PressOnTheSettingsButton_OpensSettings_AndNothingUnderThePanelDrives(int width, int height)
    {
        using TestGame g = TestGame.Start(5);
        g.World.Input.ScreenSize = new Vector2(width, height);
        g.RunUntilPlayOffered();
        g.RunFor(1f);
        float startZ = g.Truck.Position.Z;

        ScreensTests.Tap(g, ScreensTests.ButtonNamed(UIManager.instance!.Screens[1], "SettingsBtnFace"));
        Assert.True(UIManager.instance.settingPanel!.ActiveSelf, "the settings button opens the settings");

        // A long press on the settings card (its dimmed backdrop) drives nothing either.
        g.World.Input.SetPointer(true, new Vector2(width * 0.1f, height * 0.5f));
        // Two seconds is twice as long as the press that starts a run in the test above, so a
        // press leaking through the panel would have shown.
        g.RunFor(2f);
        g.World.Input.SetPointer(false, new Vector2(width * 0.1f, height * 0.5f));
        g.Step(1);

        Assert.False(CameraSwitch.instance!.IsGameStarted, "only the drive button starts the run");
        Assert.Equal(1, GameBridge.ShownScreen(g.World));
        Assert.True(MathF.Abs(g.Truck.Position.Z - startZ) < 0.01f, $"the truck moved to z {g.Truck.Position.Z} under the start screen");
    }
}
