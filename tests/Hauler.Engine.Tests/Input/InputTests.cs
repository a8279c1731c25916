using System.Numerics;

namespace Hauler.Engine.Tests.Input;

public class InputTests
{
    static World NewWorld(TempFolder data) => TestWorld.WithScene(data, _ => { });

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
        World w = NewWorld(data);
        w.Input.SetKey(key, true);
        w.Frames(frames);
        Assert.Equal(expected, w.Input.GetAxis(axis), 4);
        Assert.Equal(MathF.Sign(expected), w.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Axis_FallsBackAfterReleaseAndSnapsOnReversal()
    {
        using var data = new TempFolder();
        World w = NewWorld(data);
        w.Input.SetKey(Key.D, true);
        w.Frames(40);
        Assert.Equal(1f, w.Input.GetAxis("Horizontal"), 4);

        w.Input.SetKey(Key.D, false);
        w.Frames(10);
        Assert.Equal(0.4f, w.Input.GetAxis("Horizontal"), 4);

        // Pressing the other way starts from 0, not from the leftover 0.4.
        w.Input.SetKey(Key.A, true);
        w.Frames(1);
        Assert.Equal(-0.06f, w.Input.GetAxis("Horizontal"), 4);

        // Both ways at once cancel out.
        w.Input.SetKey(Key.D, true);
        w.Frames(40);
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, w.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Jump_IsSpaceDownHeldAndUp()
    {
        using var data = new TempFolder();
        World w = NewWorld(data);
        w.Input.SetKey(Key.Space, true);
        w.Frames(1);
        Assert.True(w.Input.GetButtonDown("Jump") && w.Input.GetButton("Jump"), "first frame: down and held");
        w.Frames(1);
        Assert.True(!w.Input.GetButtonDown("Jump") && w.Input.GetButton("Jump"), "second frame: held only");
        w.Input.SetKey(Key.Space, false);
        w.Frames(1);
        Assert.True(w.Input.GetButtonUp("Jump") && !w.Input.GetButton("Jump"), "released: up");
        Assert.False(w.Input.GetButton("Fire"), "unknown buttons read as not pressed");
    }

    [Fact]
    public void Touch_ReportsDownHeldUpAndPosition()
    {
        using var data = new TempFolder();
        World w = NewWorld(data);
        w.Input.SetPointer(true, new Vector2(10, 20));
        w.Frames(1);
        Assert.True(w.Input.TouchDown && w.Input.TouchHeld && !w.Input.TouchUp, "went down");
        w.Input.SetPointerPosition(new Vector2(30, 40));
        w.Frames(1);
        Assert.True(!w.Input.TouchDown && w.Input.TouchHeld, "held");
        Assert.Equal(new Vector2(30, 40), w.Input.TouchPosition);
        w.Input.SetPointer(false, new Vector2(30, 40));
        w.Frames(1);
        Assert.True(w.Input.TouchUp && !w.Input.TouchHeld, "went up");

        // A tap shorter than a frame still shows as one frame held.
        w.Input.SetPointer(true, new Vector2(5, 5));
        w.Input.SetPointer(false, new Vector2(5, 5));
        w.Frames(1);
        Assert.True(w.Input.TouchDown, "a quick tap is seen going down");
        w.Frames(1);
        Assert.True(w.Input.TouchUp, "and going up the frame after");
    }
}
