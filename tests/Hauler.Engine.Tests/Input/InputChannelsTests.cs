/*
 * Checks that InputChannels can record a world's raw input and replay it into another world.
 * FrontEnd writes scripted input to world a, whose channels are read into an array of uints and
 * written to world b before both worlds step one frame. Seen turns the resulting input of each
 * world into text, and the two lists of text must match. A second test uses channels over plain
 * arrays to check slots, exact bits and the errors for bad registrations.
 */
using System.Numerics;
using System.Text;

namespace Hauler.Engine.Tests.Input;

/// <summary>The recording channels carry every raw input a front-end writes: a second world fed only the channel
/// values of each frame sees the very same input, frame by frame.</summary>
public class InputChannelsTests
{
    /// <summary>A front-end's writes before frame <paramref name="f"/>: keys (one tapped within a poll), the pointer
    /// (a one-poll click, a drag), a gamepad, focus loss and a resize.</summary>
    static void FrontEnd(InputState i, int f)
    {
        // Frames 0 and 11 have no case, so the run also covers frames without writes, at the start
        // and after the last change.
        switch (f)
        {
            case 1: i.SetKey(Key.W, true); break;
            case 2: i.SetKey(Key.Space, true); i.SetKey(Key.Space, false); break; // down and up between two polls
            case 3: i.SetKey(Key.W, false); i.SetPointer(true, new Vector2(100.25f, 300.5f)); i.SetPointer(false, new Vector2(100.25f, 300.5f)); break;
            case 4: i.SetPointerFromDevice(true, new Vector2(10f, 20f)); break;
            case 5: i.SetPointerPosition(new Vector2(40f, 80f)); break;
            case 6: i.SetPointer(false, new Vector2(41f, 81f)); i.SetGamepadConnected(true); break;
            case 7: i.SetGamepadButton(GamepadButton.A, true); i.SetGamepadAxis(GamepadAxis.LeftX, -0.7f); i.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f); break;
            case 8: i.SetGamepadButton(GamepadButton.A, false); i.SetWindowFocus(false, false); break;
            case 9: i.SetWindowFocus(true, false); i.ScreenSize = new Vector2(720f, 1280f); break;
            case 10: i.SetWindowFocus(false, true); i.SetGamepadConnected(false); break;
        }
    }

    /// <summary>
    /// Puts held, down and up side by side without separators, so a whole state can be searched
    /// for: "Space:TrueTrue" is held and down, "focus:FalseTrue" is no focus and just lost.
    /// </summary>
    static string Seen(InputState i)
    {
        var s = new StringBuilder();
        foreach (Key k in new[] { Key.W, Key.Space })
            s.Append($"{k}:{i.GetKey(k)}{i.GetKeyDown(k)}{i.GetKeyUp(k)} ");
        s.Append($"touch:{i.TouchDown}{i.TouchHeld}{i.TouchUp}@{i.TouchPosition} screen:{i.ScreenSize} ");
        s.Append($"pad:{i.GamepadConnected}{i.GetGamepadButton(GamepadButton.A)}{i.GetGamepadButtonDown(GamepadButton.A)} ");
        s.Append($"axes:{i.GetGamepadAxis(GamepadAxis.LeftX)},{i.GetGamepadAxis(GamepadAxis.RightTrigger)} ");
        s.Append($"focus:{i.HasFocus}{i.FocusLost}{i.FocusGained}");
        return s.ToString();
    }

    [Fact]
    public void ChannelValues_ReplayTheSameInputFrameByFrame()
    {
        using var dataA = new TempFolder();
        using var dataB = new TempFolder();
        using World a = TestWorld.WithScene(dataA, _ => { });
        using World b = TestWorld.WithScene(dataB, _ => { });
        InputChannels recorded = InputChannels.For(a), played = InputChannels.For(b);
        // Values travel by slot number alone, so both worlds must list the same channels in the
        // same order.
        Assert.Equal(recorded.Names, played.Names);
        var values = new uint[recorded.Count];

        var seenA = new List<string>();
        var seenB = new List<string>();
        for (int f = 0; f < 12; f++)
        {
            FrontEnd(a.Input, f);
            // The read has to come after the writes and before the frame: a tap that went down and
            // up is still waiting there, and the frame would use it up.
            recorded.Read(values);
            for (int slot = 0; slot < values.Length; slot++) played.Write(slot, values[slot]);
            a.Frames(1);
            b.Frames(1);
            seenA.Add(Seen(a.Input));
            seenB.Add(Seen(b.Input));
        }

        Assert.Equal(seenA, seenB);
        // The script must have shown something: the tap, the click, the pad press and the focus loss.
        Assert.Contains(seenA, s => s.Contains("Space:FalseTrue", StringComparison.Ordinal) || s.Contains("Space:TrueTrue", StringComparison.Ordinal));
        Assert.Contains(seenA, s => s.Contains("touch:True", StringComparison.Ordinal));
        // Connected, held and down in the same frame, which is the frame of the press in case 7.
        Assert.Contains(seenA, s => s.Contains("pad:TrueTrueTrue", StringComparison.Ordinal));
        Assert.Contains(seenA, s => s.Contains("focus:FalseTrue", StringComparison.Ordinal));
    }

    [Fact]
    public void ArraySlots_ReadAndWriteTheirElement_AndNamesStayUnique()
    {
        var bools = new bool[3];
        var floats = new float[2];
        var c = new InputChannels();
        c.AddBool("b1", bools, 1);
        c.AddFloat("f1", floats, 1);
        c.Write(c.IndexOf("b1"), 1);
        // Minus zero equals plain zero in a comparison, so only its sign bit shows whether the
        // slot kept the bits or went through a conversion.
        c.Write(c.IndexOf("f1"), BitConverter.SingleToUInt32Bits(-0.0f));
        Assert.Equal(new[] { false, true, false }, bools);
        Assert.True(float.IsNegative(floats[1]) && floats[1] == 0f, "a float slot keeps the exact bits");
        // Slot 0 is b1, the first one added, and its array element was set to true above, which
        // reads back as 1.
        Assert.Equal(1u, c.Read(0));
        // Assert.Throws wants the exact exception type, not a derived one: a name used twice gives
        // ArgumentException, and index 3 in an array of three gives ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => c.AddBool("b1", bools, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddBool("b3", bools, 3));
    }
}
