/*
 * Checks a pedal-like button whose inputValue ramps between 0 and 1 while buttonPressed follows
 * the hold. A test builds the pedal with WithPedal, sets the pointer or ExternalHold, and runs a
 * known number of frames. A frame moves the value by 0.1 at normal time scale, so the expected
 * numbers are frame counts divided by ten. Unlike Button's pressed state, a hold survives sliding
 * off and ends on release, on disabling or when hidden.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class HoldButtonTests
{
    // The pedal covers x 220..320, y 430..530 of the 540 × 960 window.
    static readonly Vector2 On = new(270, 480), Off = new(100, 100);

    /// <summary>
    /// Works like a builder with a hook: p is assigned while New runs, and the extra content comes
    /// after the pedal, so it draws over it.
    /// </summary>
    static World WithPedal(TempFolder data, out HoldButton pedal, Action<World, Transform>? more = null)
    {
        HoldButton? p = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            SceneObject o = wd.Widget("pedal", c, Vector2.Zero, new(200, 200));
            o.AddComponent<Image>();
            p = o.AddComponent<HoldButton>();
            more?.Invoke(wd, c);
        });
        pedal = p!;
        return w;
    }

    [Fact]
    public void HoldButton_RampsUpWhileHeldAndDownAfterRelease()
    {
        using var data = new TempFolder();
        World w = WithPedal(data, out HoldButton pedal);
        w.Input.SetPointer(true, On);
        w.Frames(1);
        Assert.True(pedal.buttonPressed, "touch went down on the pedal");
        Assert.Equal(0.1f, pedal.inputValue, 5);   // 0.02 s × 5
        // Nine more frames make ten in all, exactly enough to reach 1. The five after that check
        // that the value is capped there.
        w.Frames(9);
        Assert.Equal(1f, pedal.inputValue, 5);     // full after 0.2 s
        w.Frames(5);
        Assert.Equal(1f, pedal.inputValue, 5);     // and stays there

        w.Input.SetPointer(false, On);
        w.Frames(1);
        Assert.False(pedal.buttonPressed, "touch went up");
        Assert.Equal(0.9f, pedal.inputValue, 5);
        // The fall runs at the same rate as the rise: one frame took it to 0.9 and nine more bring
        // it to 0.
        w.Frames(9);
        Assert.Equal(0f, pedal.inputValue, 5);     // back to 0 within 0.2 s
    }

    [Theory]
    [InlineData("outside", false)]   // a touch elsewhere does not press it
    [InlineData("covered", false)]   // an image drawn over it takes the touch
    [InlineData("external", true)]   // a drive key held acts as a touch on it
    public void HoldButton_PressSources(string how, bool pressed)
    {
        using var data = new TempFolder();
        // The cover spans x 120..420, hiding the whole pedal from the touch.
        World w = WithPedal(data, out HoldButton pedal, how == "covered" ? (wd, c) => wd.Panel("cover", c, Vector2.Zero, new(600, 600)) : null);
        // The external case leaves the pointer up, so the press can come from the flag alone.
        if (how == "external") pedal.ExternalHold = true;
        else w.Input.SetPointer(true, how == "outside" ? Off : On);
        w.Frames(4);
        Assert.Equal(pressed, pedal.buttonPressed);
        // Four frames at 0.1 each give 0.4 when pressed.
        Assert.Equal(pressed ? 0.4f : 0f, pedal.inputValue, 5);
    }

    [Fact]
    public void HoldButton_ReleaseAnywhereClearsThePress()
    {
        using var data = new TempFolder();
        World w = WithPedal(data, out HoldButton pedal);
        w.Input.SetPointer(true, On);
        w.Frames(3);
        w.Input.SetPointerPosition(Off); // sliding off keeps the hold
        w.Frames(1);
        Assert.True(pedal.buttonPressed, "sliding off the pedal keeps it held");
        w.Input.SetPointer(false, Off);
        w.Frames(1);
        Assert.False(pedal.buttonPressed, "lifting the finger anywhere releases it");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldButton_StaysAtZeroWhileNotInteractable(bool external)
    {
        using var data = new TempFolder();
        World w = WithPedal(data, out HoldButton pedal);
        w.Input.SetPointer(true, On);
        pedal.ExternalHold = external;
        w.Frames(5);
        // Five frames bring the value to about 0.5; it has to be well above zero for the drop
        // below to mean anything.
        Assert.True(pedal.inputValue > 0.4f, "held before being disabled");

        pedal.Interactable = false;
        for (int i = 0; i < 10; i++)
        {
            w.Frames(1);
            // Zero is expected from the first frame on, so disabling resets the value at once
            // instead of ramping it down.
            Assert.Equal(0f, pedal.inputValue);
            Assert.False(pedal.buttonPressed, $"frame {i}: a disabled pedal is never pressed");
        }

        // Re-enabled with the touch still held: the touch was dropped, so it does not press again by itself.
        pedal.Interactable = true;
        w.Frames(1);
        // ExternalHold is still set in the true case, so the pedal presses again. The touch alone
        // needs a new press.
        Assert.Equal(external, pedal.buttonPressed);
    }

    [Fact]
    public void HoldButton_HiddenWhileHeldDoesNotStickOn()
    {
        using var data = new TempFolder();
        World w = WithPedal(data, out HoldButton pedal);
        w.Input.SetPointer(true, On);
        w.Frames(3);
        pedal.SceneObject.SetActive(false);
        // The finger lifts while the pedal is inactive, so the hold must be dropped without the
        // pedal seeing the release as it happens.
        w.Input.SetPointer(false, On);
        w.Frames(1);
        pedal.SceneObject.SetActive(true);
        // Ten frames are enough to fill the value if the press had stuck, and more than enough to
        // drain the 0.3 built up before hiding.
        w.Frames(10);
        Assert.False(pedal.buttonPressed, "the release happened while hidden");
        Assert.Equal(0f, pedal.inputValue, 5);
    }

    [Fact]
    public void HoldButton_StandsStillWhileTheGameIsPaused()
    {
        using var data = new TempFolder();
        World w = WithPedal(data, out HoldButton pedal);
        w.Input.SetPointer(true, On);
        w.Frames(3);
        w.Time.TimeScale = 0f;
        w.Frames(5);
        Assert.True(pedal.buttonPressed, "still held during the pause");
        // Three frames gave 0.3 and the five paused ones add nothing, because the ramp uses scaled
        // time. The press itself is kept, so one frame after resuming gives 0.4.
        Assert.Equal(0.3f, pedal.inputValue, 5);
        w.Time.TimeScale = 1f;
        w.Frames(1);
        Assert.Equal(0.4f, pedal.inputValue, 5);
    }
}
