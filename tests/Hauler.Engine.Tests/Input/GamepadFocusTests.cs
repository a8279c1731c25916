/*
 * Checks the gamepad, window focus and latest-device side of InputState, as a front-end would
 * drive it. Each test writes raw state with the Set methods, steps the world and then reads: the
 * writes show up in the getters once a frame has run. Values such as FocusLost or
 * GetGamepadButtonDown mark a change and hold for one frame, so the number of frames between a
 * write and a check matters.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Input;

public class GamepadFocusTests
{
    static World NewWorld(TempFolder data) => TestWorld.WithScene(data, _ => { });

    [Fact]
    public void GamepadButton_GoesDownHeldUp_AndUnplugReleasesEverything()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        InputState i = w.Input;
        i.SetGamepadButton(GamepadButton.A, true); // no pad plugged in yet: ignored
        w.Frames(1);
        Assert.False(i.GetGamepadButton(GamepadButton.A), "a button of an absent pad must read up");

        // The press before this call was dropped, not stored, so A has to be set again once the
        // pad is there.
        i.SetGamepadConnected(true);
        i.SetGamepadButton(GamepadButton.A, true);
        // Bad axis values are cleaned on the way in: 3 is cut to the full 1, and NaN on the next
        // line reads as 0.
        i.SetGamepadAxis(GamepadAxis.RightTrigger, 3f);
        i.SetGamepadAxis(GamepadAxis.LeftY, float.NaN);
        w.Frames(1);
        Assert.True(i.GamepadConnected);
        Assert.True(i.GetGamepadButtonDown(GamepadButton.A) && i.GetGamepadButton(GamepadButton.A));
        Assert.Equal(1f, i.GetGamepadAxis(GamepadAxis.RightTrigger));
        Assert.Equal(0f, i.GetGamepadAxis(GamepadAxis.LeftY));
        w.Frames(1);
        Assert.False(i.GetGamepadButtonDown(GamepadButton.A), "down lasts one frame");

        // A is still held and the trigger still pulled here. Unplugging must release both, or a
        // game would see them stuck with no pad left to let go.
        i.SetGamepadConnected(false);
        w.Frames(1);
        Assert.True(i.GetGamepadButtonUp(GamepadButton.A), "unplugging a pad with A held releases A");
        Assert.Equal(0f, i.GetGamepadAxis(GamepadAxis.RightTrigger));
        Assert.False(i.GamepadConnected);
    }

    /// <summary>
    /// A flick fires on the step from inside the dead zone to outside it, in the direction asked
    /// for. With 1 as direction, 0.3 is inside, 0.8 fires, 0.9 is still out, 0.2 goes back in and
    /// arms it again, 0.7 fires, and -0.9 is the wrong way.
    /// </summary>
    [Fact]
    public void StickFlick_FiresOnceWhenTheStickPassesTheDeadZone()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        InputState i = w.Input;
        i.SetGamepadConnected(true);
        var fired = new List<bool>();
        foreach (float y in new[] { 0.3f, 0.8f, 0.9f, 0.2f, 0.7f, -0.9f })
        {
            i.SetGamepadAxis(GamepadAxis.LeftY, y);
            w.Frames(1);
            fired.Add(i.GamepadStickFlicked(GamepadAxis.LeftY, 1));
        }
        Assert.Equal(new[] { false, true, false, false, true, false }, fired);
    }

    [Fact]
    public void Focus_LostAndGainedShowForOneFrame_MinimisedCountsAsLost()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        InputState i = w.Input;
        // The first frame sets the baseline: the window has focus, but nothing counts as gained.
        w.Frames(1);
        Assert.True(i.HasFocus);
        Assert.False(i.FocusLost || i.FocusGained);

        // Minimised outweighs focused, so this pair of flags reads as a loss of focus.
        i.SetWindowFocus(focused: true, minimized: true);
        w.Frames(1);
        Assert.True(i.FocusLost && !i.HasFocus, "a minimised window has lost the focus");
        w.Frames(1);
        Assert.False(i.FocusLost);
        i.SetWindowFocus(focused: false, minimized: false); // restored but another window is in front: still lost
        w.Frames(1);
        Assert.False(i.FocusGained || i.HasFocus);
        i.SetWindowFocus(focused: true, minimized: false);
        w.Frames(1);
        Assert.True(i.FocusGained && i.HasFocus);
    }

    [Fact]
    public void LastDevice_FollowsTheLatestPressOrMove_NotAKeyPlacedTouch()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        InputState i = w.Input;
        var seen = new List<InputDevice>();
        // Steps one frame and notes the device, so the list holds one entry for each call below,
        // in order.
        void Frame() { w.Frames(1); seen.Add(i.LastDevice); }

        i.SetGamepadConnected(true);
        i.SetGamepadButton(GamepadButton.B, true);
        Frame();                                                   // gamepad button
        i.SetKey(Key.Tab, true);
        Frame();                                                   // key
        i.SetPointerFromDevice(true, new Vector2(300, 300));
        Frame();                                                   // a key-driven touch: still the keyboard
        i.SetPointerPosition(new Vector2(10, 10));
        Frame();                                                   // the mouse moved
        i.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        Frame();                                                   // trigger pulled
        // The trigger is still held at 0.9 and no device reports anything new, so the answer stays
        // at Gamepad.
        Frame();                                                   // nothing new
        Assert.Equal(new[] { InputDevice.Gamepad, InputDevice.Keyboard, InputDevice.Keyboard, InputDevice.Pointer, InputDevice.Gamepad, InputDevice.Gamepad }, seen);
    }

    [Fact]
    public void KeyWentDown_NamesTheKeyOfThisFrame_EvenForATapBetweenFrames()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        InputState i = w.Input;
        i.SetKey(Key.K, true);
        i.SetKey(Key.K, false); // pressed and released before the frame
        w.Frames(1);
        Assert.Equal(Key.K, i.KeyWentDown);
        // The key is named for one frame only; with nothing new pressed the next frame reads
        // Key.None.
        w.Frames(1);
        Assert.Equal(Key.None, i.KeyWentDown);
    }
}
