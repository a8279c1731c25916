/*
 * Tests Animator's integer parameters, its state clock, and how it drives a clip set. A test sets
 * a parameter, lets MotionTestWorld run for some game time, and the animator calls Apply on its
 * Clips, where NodClips counts calls and poses the object while BrokenClips throws. The world is
 * created per test and disposed after it, but the engine log read by the last test is static.
 */
using Hauler.Engine.Tests.Tweening;

namespace Hauler.Engine.Tests.Animation;

/// <summary>A clip set that nods the object by its "state" parameter and remembers what it was shown.</summary>
internal sealed class NodClips : IAnimationClipSet
{
    public static readonly int State = Animator.StringToHash("state");
    public int Calls;
    public float TimeSeen;

    public void Apply(Animator a, float dt)
    {
        Calls++;
        TimeSeen += dt;
        // The pitch is ten degrees per unit of the parameter, so state 3 poses the object at 30
        // degrees. That lets a test read the parameter back from the transform.
        a.Transform.LocalEulerAngles = new System.Numerics.Vector3(10f * a.GetInteger(State), 0, 0);
    }
}

internal sealed class BrokenClips : IAnimationClipSet
{
    public void Apply(Animator a, float dt) => throw new InvalidOperationException("bad clip");
}

public class AnimatorTests : IDisposable
{
    readonly MotionTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void StringToHash_IsStableAndTellsNamesApart()
    {
        // The second string is built from a char array, so it is a different instance. Equal ids
        // must come from the characters, not from the reference.
        Assert.Equal(Animator.StringToHash("state"), Animator.StringToHash(new string("state".ToCharArray())));
        Assert.NotEqual(Animator.StringToHash("state"), Animator.StringToHash("State"));
        Assert.NotEqual(Animator.StringToHash("walk"), Animator.StringToHash("run"));
    }

    [Fact]
    public void Parameters_ByNameAndById_AreTheSame()
    {
        Animator a = _w.Create("cow").AddComponent<Animator>();
        Assert.Equal(0, a.GetInteger("state"));
        a.SetInteger("state", 2);
        Assert.Equal(2, a.GetInteger(NodClips.State));
        a.SetInteger(NodClips.State, 3);
        Assert.Equal(3, a.GetInteger("state"));
        Assert.Equal(0, a.GetInteger("other"));
    }

    [Fact]
    public void StateTime_RestartsOnlyWhenTheValueChanges()
    {
        Animator a = _w.Create("cow").AddComponent<Animator>();
        a.SetInteger("state", 1);
        _w.Run(0.5f);
        Assert.Equal(0.5f, a.StateTime, 3);
        a.SetInteger("state", 1);
        _w.Run(0.1f);
        // Setting 1 again is no change, so the clock runs on from 0.5 to 0.6.
        Assert.Equal(0.6f, a.StateTime, 3);
        a.SetInteger("state", 3);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(NodClips.State, a.LastChangedId);
    }

    [Fact]
    public void Clips_PoseTheObjectEachFrameOnGameTime()
    {
        var clips = new NodClips();
        Animator a = _w.Create("cow").AddComponent<Animator>();
        a.Clips = clips;
        a.SetInteger("state", 3);
        _w.Run(0.2f);
        // Ten calls in 0.2 seconds means frames of 0.02 seconds, with one Apply in each.
        Assert.Equal(10, clips.Calls);
        Assert.Equal(0.2f, clips.TimeSeen, 3);
        Assert.Equal(30f, a.Transform.LocalEulerAngles.X, 2);
        _w.World.Time.TimeScale = 0f;
        _w.Run(0.2f);
        // At time scale zero no further clip time may add up. The number of calls is left open
        // here.
        Assert.Equal(0.2f, clips.TimeSeen, 3);
    }

    [Fact]
    public void Clone_StartsWithTheTemplatesValuesAndSharesTheClips()
    {
        var clips = new NodClips();
        SceneObject template = _w.Create("template");
        template.SetActive(false);
        Animator t = template.AddComponent<Animator>();
        t.Clips = clips;
        t.SetInteger("state", 2);
        Animator c = _w.World.Instantiate(template).GetComponent<Animator>()!;
        c.SetInteger("state", 4);
        // Writing 4 to the clone must leave the template at 2: parameter values belong to each
        // animator, while the clip set is one shared reference.
        Assert.Equal(2, t.GetInteger("state"));
        Assert.Equal(4, c.GetInteger("state"));
        Assert.Same(clips, c.Clips);
    }

    [Fact]
    public void ThrowingClip_IsLoggedAndTheGameGoesOn()
    {
        SceneObject cow = _w.Create("brokenCow");
        cow.AddComponent<Animator>().Clips = new BrokenClips();
        // An exception escaping from Run would fail the test here, before the log is searched.
        _w.Run(0.1f);
        Assert.Contains(EngineLog.Recent, m => m.Contains("brokenCow") && m.Contains("bad clip"));
    }
}
