/*
 * Checks calls made by method name: delayed, repeating, cancelled, and immediate through
 * SendMessage. Make builds a world with one Caller and runs a frame, then the test schedules calls
 * and advances game time in frames of 0.02 s. The target methods write their name, mostly with the
 * game time, to the Calls list inherited from Base, and the assertions count or parse those
 * entries.
 */
namespace Hauler.Engine.Tests.Behaviour;

public class NamedCallTests
{
    class Base : SceneScript
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private to the base class, so the lookup by name has to look beyond Caller's own
        /// methods. The part after "@" is the game time in seconds, which a test reads back.
        /// </summary>
        void FromBase() => Calls.Add("FromBase@" + Time.Time.ToString("0.00"));
    }

    sealed class Caller : Base
    {
        void Private() => Calls.Add("Private@" + Time.Time.ToString("0.00"));
        public void Public() => Calls.Add("Public@" + Time.Time.ToString("0.00"));
        /// <summary>
        /// Cancels its own name while it is running, which must stop the repetition it was called
        /// from.
        /// </summary>
        void CancelsItself() { Calls.Add("once"); CancelCall(nameof(CancelsItself)); }
        void Throws() => throw new InvalidOperationException("named-call-throws " + Name);
        void Reschedules() { Calls.Add("again"); CallLater(nameof(Reschedules), 0.1f); }
    }

    static (World w, Caller c) Make(TempFolder data, string name = "caller")
    {
        Caller? c = null;
        World w = TestWorld.WithScene(data, world => c = world.Add<Caller>(name));
        // The clock has already moved when a test begins, so due times are reckoned from the
        // current time and not from zero.
        w.Frames(1);
        return (w, c!);
    }

    [Theory]
    [InlineData("Private")]
    [InlineData("Public")]
    [InlineData("FromBase")]
    public void CallLater_RunsTheMethodByNameAfterTheDelay_PrivateAndInheritedIncluded(string method)
    {
        using var data = new TempFolder();
        var (w, c) = Make(data);
        float due = w.Time.Time + 0.3f;
        c.CallLater(method, 0.3f);
        Assert.True(c.IsCallPending(method));

        w.RunFrames(untilTime: due - 0.01f);
        Assert.Empty(c.Calls);
        // Two frames add 0.04 s, enough to pass the due time from just below it.
        w.Frames(2);
        Assert.Single(c.Calls);
        Assert.StartsWith(method + "@", c.Calls[0]);
        float at = float.Parse(c.Calls[0][(method.Length + 1)..]);
        // A call runs in the first frame at or after its due time, so it may be one frame of 0.02
        // s late, plus a little for rounding.
        Assert.InRange(at, due, due + 0.021f);
        Assert.False(c.IsCallPending(method));
    }

    [Fact]
    public void CancelCall_CancelsEveryPendingCallOfThatName_AndOnlyThatName()
    {
        using var data = new TempFolder();
        var (w, c) = Make(data);
        c.CallLater("Private", 0.1f);
        c.CallLater("Private", 0.2f);
        c.CallLater("Public", 0.2f);
        c.CancelCall("Private");
        Assert.False(c.IsCallPending("Private"));
        // 0.4 s, well past both delays, so a cancelled call that survived would show up.
        w.Frames(20);
        Assert.Equal(new[] { "Public" }, c.Calls.Select(s => s.Split('@')[0]));
    }

    [Fact]
    public void NamedCalls_StandStillAtTimeScaleZero()
    {
        using var data = new TempFolder();
        var (w, c) = Make(data);
        c.CallLater("Public", 0.1f);
        w.Time.TimeScale = 0f;
        // At normal speed this would be 2 s, twenty times the delay.
        w.Frames(100);
        Assert.Empty(c.Calls);
        w.Time.TimeScale = 1f;
        // 0.12 s of running time is enough, as the wait resumes where it stood.
        w.Frames(6);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void CallRepeating_RunsUntilCancelled_AndACallMayCancelItself()
    {
        using var data = new TempFolder();
        var (w, c) = Make(data);
        c.CallRepeating("Public", 0.1f, 0.1f);
        c.CallRepeating("CancelsItself", 0f, 0.05f);
        w.Frames(26); // 0.52 s: calls at 0.1 .. 0.5
        Assert.Equal(5, c.Calls.Count(s => s.StartsWith("Public", StringComparison.Ordinal)));
        Assert.Equal(1, c.Calls.Count(s => s == "once"));
        c.CancelCall("Public");
        w.Frames(20);
        // Another 0.4 s adds no call, so the count stays at five.
        Assert.Equal(5, c.Calls.Count(s => s.StartsWith("Public", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallScheduledFromANamedCall_RunsOnItsOwnDelay()
    {
        using var data = new TempFolder();
        var (w, c) = Make(data);
        c.CallLater("Reschedules", 0f);
        w.Frames(26); // 0.52 s: at 0, 0.1, 0.2, 0.3, 0.4, 0.5
        // Each run sets up the next, so a small slip in timing carries over and can push the sixth
        // call past the end.
        Assert.InRange(c.Calls.Count, 5, 6);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("unknown")]
    [InlineData("throws")]
    public void NamedCalls_OfDestroyedScripts_UnknownNames_AndThrowingMethods_DoNoHarm(string how)
    {
        using var data = new TempFolder();
        string name = "caller-" + how + "-" + Guid.NewGuid().ToString("N");
        var (w, c) = Make(data, name);
        switch (how)
        {
            // The object goes at the end of the next frame, long before the call is due at 0.1 s.
            case "destroy": c.CallLater("Public", 0.1f); w.Destroy(c.SceneObject); break;
            case "unknown": c.CallLater("NoSuchMethod", 0.1f); break;
            // Both are due at the same time with the throwing one queued first, so its exception
            // could hold up the other.
            case "throws": c.CallLater("Throws", 0.1f); c.CallLater("Public", 0.1f); break;
        }
        w.Frames(10);
        if (how == "destroy") Assert.Empty(c.Calls);
        // A wrong name does not throw at the caller; it shows only in the engine log.
        if (how == "unknown") Assert.True(TestWorld.Logged("NoSuchMethod"));
        if (how == "throws")
        {
            Assert.True(TestWorld.Logged("named-call-throws " + name));
            Assert.Single(c.Calls); // the call after the throwing one still ran
        }
    }

    [Fact]
    public void SendMessage_CallsAPrivateMethodNow_AndReportsUnknownNames()
    {
        using var data = new TempFolder();
        var (_, c) = Make(data);
        Assert.True(c.SendMessage("Private"));
        // No frame has run since the message, so the method was called before SendMessage
        // returned.
        Assert.Single(c.Calls);
        Assert.False(c.SendMessage("Missing" + Guid.NewGuid().ToString("N")));
    }
}
