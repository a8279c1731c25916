/*
 * Tests how InputState turns raw pointer and key reports into per-frame down, held and up flags,
 * and into named buttons and axes. SetPointer and SetKey report changes between frames, and
 * BeginFrame makes them visible, so each test reads only after calling it. Touch and Space write
 * the three flags as a short string such as "DH-", so a run of frames compares as a list.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Api;

public class InputTests
{
    static string Touch(InputState i) => $"{(i.TouchDown ? "D" : "-")}{(i.TouchHeld ? "H" : "-")}{(i.TouchUp ? "U" : "-")}";
    static string Space(InputState i) => $"{(i.GetKeyDown(Key.Space) ? "D" : "-")}{(i.GetKey(Key.Space) ? "H" : "-")}{(i.GetKeyUp(Key.Space) ? "U" : "-")}";

    [Fact]
    public void Touch_WentDownHeldWentUp_OnePerFrame()
    {
        var input = new InputState();
        var seen = new List<string>();
        input.SetPointer(true, new Vector2(5, 5));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        input.SetPointer(false, new Vector2(5, 5));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        Assert.Equal(new[] { "DH-", "-H-", "--U", "---" }, seen);
    }

    /// <summary>
    /// Press and release both arrive before the first BeginFrame. The press must still show for one
    /// frame as down and held, and the release moves to the next frame; applying only the latest
    /// state would lose the tap.
    /// </summary>
    [Fact]
    public void TapShorterThanAFrame_StillShowsOneFrameDownAndOneUp()
    {
        var input = new InputState();
        var seen = new List<string>();
        input.SetPointer(true, Vector2.Zero);
        input.SetPointer(false, Vector2.Zero);
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        input.BeginFrame(1f / 60f); seen.Add(Touch(input) + Space(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input) + Space(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input) + Space(input));
        Assert.Equal(new[] { "DH-DH-", "--U--U", "------" }, seen);
    }

    [Fact]
    public void JumpButton_IsSpace_AndUnknownNamesReadNothing()
    {
        var input = new InputState();
        input.SetKey(Key.Space, true);
        input.BeginFrame(1f / 60f);
        Assert.True(input.GetButtonDown("Jump") && input.GetButton("Jump"));
        // The Jump axis reads the full 1 after one frame, without the ramp that Horizontal has.
        Assert.Equal(1f, input.GetAxis("Jump"));
        Assert.False(input.GetButton("Fire1"));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void HorizontalAxis_RampsWithTheKey_AndFallsBackWhenReleased()
    {
        var input = new InputState();
        input.SetKey(Key.D, true);
        for (int i = 0; i < 10; i++) input.BeginFrame(1f / 60f);
        // Ten frames are a sixth of a second, so 0.5 means a rate of 3 per second. Full deflection
        // takes 20 frames, and the 30 that follow also check that the axis stops at 1.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        for (int i = 0; i < 30; i++) input.BeginFrame(1f / 60f);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);

        input.SetKey(Key.D, false);
        input.SetKey(Key.Left, true);
        input.BeginFrame(1f / 60f);
        // One frame of ramp is only 0.05. Without dropping to zero first, the axis would go from 1
        // to about 0.95 and still be positive.
        Assert.True(input.GetAxis("Horizontal") < 0f, "reversing snaps through zero");
        input.SetKey(Key.Left, false);
        for (int i = 0; i < 60; i++) input.BeginFrame(1f / 60f);
        // Compared without tolerance: the fall must land on zero exactly and not swing around it.
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }
}
