/*
 * Checks how InputState turns raw key and pointer writes into axes, named buttons and down, held
 * and up states. The axis and button tests step a whole world, whose frames last 0.02 s, while the
 * touch and tap tests call BeginFrame on a bare InputState. In both, writes collect between frames
 * and the getters show them after the next one. Touch and Space pack the three states into short
 * strings, so a test can compare a run of frames as one list.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Input;

public class InputTests
{
    static World NewWorld(TempFolder data) => TestWorld.WithScene(data, _ => { });

    /// <summary>
    /// Three places for down, held and up, with a dash where the state is off: "DH-" is the first
    /// frame of a touch and "--U" the frame it ends.
    /// </summary>
    static string Touch(InputState i) => $"{(i.TouchDown ? "D" : "-")}{(i.TouchHeld ? "H" : "-")}{(i.TouchUp ? "U" : "-")}";
    static string Space(InputState i) => $"{(i.GetKeyDown(Key.Space) ? "D" : "-")}{(i.GetKey(Key.Space) ? "H" : "-")}{(i.GetKeyUp(Key.Space) ? "U" : "-")}";

    // Keys move the axis 3 units per second toward their target; with no key it falls back at 3 per second.
    [Theory]
    [InlineData("Horizontal", Key.D, 5, 0.3f)]
    [InlineData("Horizontal", Key.Right, 10, 0.6f)]
    [InlineData("Horizontal", Key.A, 5, -0.3f)]
    [InlineData("Horizontal", Key.Left, 30, -1f)]   // clamped at full
    [InlineData("Vertical", Key.W, 5, 0.3f)]
    [InlineData("Vertical", Key.Up, 20, 1f)]
    [InlineData("Vertical", Key.S, 10, -0.6f)]
    [InlineData("Vertical", Key.Down, 5, -0.3f)]
    [InlineData("Vertical", Key.D, 10, 0f)]         // a horizontal key leaves the vertical axis alone
    public void Axis_RampsTowardTheHeldKey(string axis, Key key, int frames, float expected)
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        w.Input.SetKey(key, true);
        w.Frames(frames);
        Assert.Equal(expected, w.Input.GetAxis(axis), 4);
        // The raw axis skips the ramp: it is -1, 0 or 1 from the held keys, so it equals the sign
        // of the ramped value.
        Assert.Equal(MathF.Sign(expected), w.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Axis_FallsBackAfterReleaseAndSnapsOnReversal()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        w.Input.SetKey(Key.D, true);
        w.Frames(40);
        Assert.Equal(1f, w.Input.GetAxis("Horizontal"), 4);

        w.Input.SetKey(Key.D, false);
        // Ten frames at 3 per second take off 0.6, from 1 down to 0.4.
        w.Frames(10);
        Assert.Equal(0.4f, w.Input.GetAxis("Horizontal"), 4);

        // Pressing the other way starts from 0, not from the leftover 0.4.
        w.Input.SetKey(Key.A, true);
        w.Frames(1);
        // One frame's step is 3 * 0.02 = 0.06. Without the snap to 0 the axis would still be at
        // 0.34 here.
        Assert.Equal(-0.06f, w.Input.GetAxis("Horizontal"), 4);

        // Both ways at once cancel out.
        w.Input.SetKey(Key.D, true);
        w.Frames(40);
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, w.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Jump_IsSpaceDownHeldAndUp_AndUnknownNamesReadNothing()
    {
        using var data = new TempFolder();
        using World w = NewWorld(data);
        w.Input.SetKey(Key.Space, true);
        w.Frames(1);
        Assert.True(w.Input.GetButtonDown("Jump") && w.Input.GetButton("Jump"), "first frame: down and held");
        // Jump has no ramp: it is at full 1 after a single frame, where a ramped axis would be at
        // 0.06.
        Assert.Equal(1f, w.Input.GetAxis("Jump"));
        w.Frames(1);
        Assert.True(!w.Input.GetButtonDown("Jump") && w.Input.GetButton("Jump"), "second frame: held only");
        w.Input.SetKey(Key.Space, false);
        w.Frames(1);
        Assert.True(w.Input.GetButtonUp("Jump") && !w.Input.GetButton("Jump"), "released: up");
        Assert.False(w.Input.GetButton("Fire1"), "unknown buttons read as not pressed");
        Assert.Equal(0f, w.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Touch_WentDownHeldWentUp_OnePerFrame_AtItsPosition()
    {
        var input = new InputState();
        var seen = new List<string>();
        input.SetPointer(true, new Vector2(10, 20));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        // Moving the pointer while it is down changes only the position; the touch stays held and
        // does not go down again.
        input.SetPointerPosition(new Vector2(30, 40));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        Assert.Equal(new Vector2(30, 40), input.TouchPosition);
        input.SetPointer(false, new Vector2(30, 40));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input));
        // The up frame no longer counts as held, and the frame after it shows nothing.
        Assert.Equal(new[] { "DH-", "-H-", "--U", "---" }, seen);
    }

    [Fact]
    public void TapShorterThanAFrame_StillShowsOneFrameDownAndOneUp()
    {
        var input = new InputState();
        var seen = new List<string>();
        // Press and release both arrive before the first frame. If only the last state counted,
        // the tap would be lost, so the release is put off: the first frame shows down and held,
        // the second shows up.
        input.SetPointer(true, Vector2.Zero);
        input.SetPointer(false, Vector2.Zero);
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        input.BeginFrame(1f / 60f); seen.Add(Touch(input) + Space(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input) + Space(input));
        input.BeginFrame(1f / 60f); seen.Add(Touch(input) + Space(input));
        Assert.Equal(new[] { "DH-DH-", "--U--U", "------" }, seen);
    }
}
