/*
 * Runs tweens in a headless world and checks where objects stand after a given time. A request is
 * a key and value list from Tween.Hash passed to a Tween method; _w.Run then ticks 0.02 s frames,
 * so expected numbers come from counting frames. Callbacks are named as text and land on a
 * CallRecorder, whose lists and counters the tests read. Problems are looked for in
 * EngineLog.Recent, which other tests may fill too, so those checks search for distinctive text.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Tweening;

/// <summary>Records the calls tweens make to it by name.</summary>
internal sealed class CallRecorder : SceneScript
{
    public int Completions;
    public object? LastParam;
    public readonly List<float> Floats = new();
    public readonly List<int> Ints = new();
    public readonly List<Vector2> Vectors = new();
    public readonly List<System.Numerics.Vector3> Spots = new();
    public int Ticks;

    /// <summary>
    /// These methods are found by the text in oncomplete and onupdate; renaming one leaves the
    /// build green and breaks the tests that name it.
    /// </summary>
    void Done() => Completions++;
    void DoneWith(string label) => LastParam = label;
    void OnValue(float v) => Floats.Add(v);
    void OnWhole(int v) => Ints.Add(v);
    void OnSlide(Vector2 v) => Vectors.Add(v);
    void OnSpot(Vector3 v) => Spots.Add(v);
    /// <summary>
    /// Takes no parameter, so an update call must work without a value to pass.
    /// </summary>
    public void Tick() => Ticks++;
    // Sends the object home again when it arrives: a tween started from a tween's own completion call.
    void GoHome() => Tween.MoveTo(SceneObject, Tween.Hash("x", 0f, "time", 0.2f, "easetype", "linear", "oncomplete", "Done"));
    void Throw() => throw new InvalidOperationException("boom");
}

public class TweenTests : IDisposable
{
    const float Tol = 1e-3f;
    /// <summary>
    /// xUnit makes a new instance for each test, so no world or running tween carries over; Dispose
    /// removes the world's folder.
    /// </summary>
    readonly MotionTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol, string? what = null)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what ?? "vector"}: expected {expected}, got {actual}");

    [Fact]
    public void MoveTo_WithoutOptions_TakesOneSecondOfEaseOutExpoInWorldSpace()
    {
        SceneObject parent = _w.Create("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // The parent at x 100 separates the spaces: a target taken as local would leave the box at
        // world x 100 instead of 0.
        SceneObject box = _w.Create("box", parent.Transform);
        Tween.MoveTo(box, Tween.Hash("position", new Vector3(0, 0, 10)));

        _w.Run(0.5f);
        // easeOutExpo at half time has covered 1 − 2⁻⁵ of the way, from world x 100 to world x 0.
        Near(new Vector3(100 - 100 * 0.96875f, 0, 10 * 0.96875f), box.Transform.Position, 0.01f, "half way");
        _w.Run(0.5f);
        Near(new Vector3(0, 0, 10), box.Transform.Position, Tol, "at the end the world position is the target");
        Assert.Equal(0, Tween.Count(box));
    }

    [Fact]
    public void MoveTo_IsLocal_TargetsTheLocalPosition()
    {
        SceneObject parent = _w.Create("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        SceneObject box = _w.Create("box", parent.Transform);
        Tween.MoveTo(box, Tween.Hash("position", new Vector3(0, 0, 10), "islocal", true, "time", 0.2f));
        _w.Run(0.3f);
        Near(new Vector3(0, 0, 10), box.Transform.LocalPosition);
    }

    /// <summary>
    /// The start is read at 0.5 s, when x is 2, so half way to 10 is 6; a start taken at the
    /// request would give 5. A frame moves 0.16, so the 0.05 tolerance also catches a run that is
    /// one frame off.
    /// </summary>
    [Fact]
    public void Delay_HoldsTheStartAndTheStartIsReadWhenTheDelayEnds()
    {
        SceneObject box = _w.Create("box");
        Tween.MoveTo(box, Tween.Hash("x", 10f, "time", 1f, "delay", 0.5f, "easetype", "linear"));
        _w.Run(0.4f);
        Near(Vector3.Zero, box.Transform.Position, Tol, "still waiting");
        box.Transform.Position = new Vector3(2, 3, 0); // moved by someone else during the delay
        _w.Run(0.6f);  // 0.5 s of delay, then 0.5 s of the 1 s run
        Near(new Vector3(6, 3, 0), box.Transform.Position, 0.05f, "half way from where it stood; y and z untouched");
    }

    // Fraction of the way from start to end at each time, linear, 1 s per leg.
    [Theory]
    [InlineData("pingPong", 0.5f, 0.5f)]
    [InlineData("pingPong", 1.0f, 1.0f)]
    [InlineData("pingPong", 1.5f, 0.5f)]
    [InlineData("pingPong", 1.8f, 0.2f)]
    [InlineData("pingPong", 2.0f, 0.0f)]
    [InlineData("pingPong", 2.3f, 0.3f)]
    [InlineData("loop", 1.2f, 0.2f)]
    [InlineData("loop", 2.6f, 0.6f)]
    [InlineData("none", 3.0f, 1.0f)]
    public void LoopTypes_RepeatAsNamed(string loop, float seconds, float fraction)
    {
        SceneObject box = _w.Create("box");
        // No time is given, so a leg lasts the default second. At 2.3 s pingPong is 0.3 into its
        // third leg, going out again, while loop at 2.6 s has jumped back twice and is 0.6 along.
        Tween.MoveTo(box, Tween.Hash("z", 10f, "easetype", "linear", "looptype", loop));
        _w.Run(seconds);
        Assert.Equal(10f * fraction, box.Transform.Position.Z, 1);
        Assert.Equal(loop == "none" ? 0 : 1, Tween.Count(box));
    }

    [Fact]
    public void RotateBy_QuarterTurn_TurnsNinetyDegreesAboutTheOwnAxis()
    {
        SceneObject box = _w.Create("box");
        box.Transform.Rotation = Rot.Euler(0, 90, 0); // facing +x
        // RotateBy amounts are whole turns: 0.25 × 360 = 90 degrees.
        Tween.RotateBy(box, Tween.Hash("x", 0.25f, "time", 1f, "easetype", "linear"));
        _w.Run(1.1f);
        // Pitching about its own x axis (world −z after the yaw) tips the nose down; about world x it would stay level.
        Near(new Vector3(0, -1, 0), box.Transform.Forward, Tol, "forward after the quarter turn");
        Assert.Equal(90f, Rot.Angle(Rot.Euler(0, 90, 0), box.Transform.Rotation), 1);
    }

    [Fact]
    public void RotateBy_PingPong_GoesOutAndComesBack()
    {
        SceneObject box = _w.Create("box");
        Tween.RotateBy(box, Tween.Hash("y", 0.25f, "time", 1f, "easetype", "easeInOutSine", "looptype", "pingPong"));
        _w.Run(1f);
        Near(Vector3.UnitX, box.Transform.Forward, Tol, "out: a quarter turn of yaw faces +x");
        // A second leg that went on instead of back would reach 180 degrees and face −z.
        _w.Run(1f);
        Near(Vector3.UnitZ, box.Transform.Forward, Tol, "back: facing +z again");
    }

    [Fact]
    public void RotateTo_SingleAngle_TakesTheShortWayAndKeepsTheOthers()
    {
        SceneObject box = _w.Create("box");
        // Half way tells the routes apart: from −1 to 1 the short way passes 0, while going from
        // 359 down to 1 passes 180.
        box.Transform.LocalEulerAngles = new Vector3(20, 0, -1);
        Tween.RotateTo(box, Tween.Hash("z", 1f, "islocal", true, "time", 1f, "easetype", "linear"));
        _w.Run(0.5f);
        Vector3 e = box.Transform.LocalEulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 1); // half way from −1° to +1°, not round the long way through 180°
        Assert.Equal(20f, e.X, 1);
        _w.Run(0.6f);
        Assert.Equal(1f, Mathf.DeltaAngle(0f, box.Transform.LocalEulerAngles.Z), 2);
    }

    /// <summary>
    /// Attributes cannot hold a Vector3 or a delegate, so the rows carry plain numbers and a name
    /// for the switch.
    /// </summary>
    [Theory]
    [InlineData("ScaleTo", "scale", 2f, 3f, 4f, 2f, 3f, 4f)]
    [InlineData("ScaleBy", "amount", 2f, 3f, 4f, 4f, 6f, 8f)]
    [InlineData("MoveBy", "amount", 1f, 0f, 0f, 0f, 0f, -1f)]
    public void ScaleAndMoveBy_ReachTheirEnds(string request, string key, float x, float y, float z, float ex, float ey, float ez)
    {
        SceneObject box = _w.Create("box");
        // ScaleTo replaces the starting 2, while ScaleBy multiplies it: 2 × 2, 2 × 3 and 2 × 4
        // give 4, 6 and 8. MoveBy still travels 1 unit, since the object's own scale does not
        // stretch the distance.
        box.Transform.LocalScale = new Vector3(2);
        box.Transform.Rotation = Rot.Euler(0, 90, 0); // its own +x is world −z
        var args = Tween.Hash(key, new Vector3(x, y, z), "time", 0.5f);
        switch (request)
        {
            case "ScaleTo": Tween.ScaleTo(box, args); break;
            case "ScaleBy": Tween.ScaleBy(box, args); break;
            case "MoveBy": Tween.MoveBy(box, args); break;
        }
        _w.Run(0.6f);
        Vector3 got = request == "MoveBy" ? box.Transform.Position : box.Transform.LocalScale;
        Near(new Vector3(ex, ey, ez), got);
    }

    [Fact]
    public void OnComplete_RunsOnceOnTheNamedTarget()
    {
        SceneObject box = _w.Create("box");
        CallRecorder own = box.AddComponent<CallRecorder>();
        SceneObject other = _w.Create("other");
        CallRecorder target = other.AddComponent<CallRecorder>();
        Tween.MoveTo(box, Tween.Hash("x", 1f, "time", 0.3f, "oncomplete", "Done", "oncompletetarget", other));
        // Both tweens run on one object at once and neither cancels the other. If oncompletetarget
        // were ignored, own would count 2 and target 0.
        Tween.ScaleTo(box, Tween.Hash("scale", Vector3.One * 2f, "time", 0.1f, "oncomplete", "Done"));
        _w.Run(2f);
        Assert.Equal(1, target.Completions);
        Assert.Equal(1, own.Completions); // the second tween, without a target, calls the tweened object
    }

    [Fact]
    public void OnComplete_WithParams_PassesThem()
    {
        SceneObject box = _w.Create("box");
        CallRecorder rec = box.AddComponent<CallRecorder>();
        Tween.MoveTo(box, Tween.Hash("x", 1f, "time", 0.1f, "oncomplete", "DoneWith", "oncompleteparams", "gate"));
        _w.Run(0.3f);
        Assert.Equal("gate", rec.LastParam);
    }

    [Fact]
    public void OnUpdate_ReceivesTheCurrentValueEachUpdate()
    {
        SceneObject ui = _w.Create("ui");
        CallRecorder rec = ui.AddComponent<CallRecorder>();
        Tween.ValueTo(ui, Tween.Hash("from", 0f, "to", 10f, "time", 1f, "easetype", "linear", "onupdate", "OnValue"));
        _w.Run(1.2f);
        // 1 s / 0.02 s gives 50 calls, and the ten further frames must add none. Value i is 10 ×
        // (i + 1) × 0.02, so the first is 0.2 and not the start value 0.
        Assert.Equal(50, rec.Floats.Count); // one per frame until the end
        for (int i = 0; i < rec.Floats.Count; i++)
            Assert.Equal(10f * (i + 1) * MotionTestWorld.Frame, rec.Floats[i], 2);
        Assert.Equal(10f, rec.Floats[^1]);
    }

    [Fact]
    public void OnUpdate_WholeNumberAndVectorMethodsGetTheirKind()
    {
        SceneObject ui = _w.Create("ui");
        CallRecorder rec = ui.AddComponent<CallRecorder>();
        SceneObject panel = _w.Create("panel");
        Tween.ValueTo(panel, Tween.Hash("from", 100f, "to", 140f, "time", 0.4f, "easetype", "linear", "onupdate", "OnWhole", "onupdatetarget", ui));
        Tween.ValueTo(panel, Tween.Hash("from", new Vector2(0, -500), "to", new Vector2(0, 0), "time", 0.4f, "easetype", "easeInOutBack", "onupdate", "OnSlide", "onupdatetarget", ui));
        Tween.RotateTo(panel, Tween.Hash("y", 30f, "time", 0.2f, "onupdate", "Tick", "onupdatetarget", ui));
        _w.Run(0.5f);
        Assert.Equal(140, rec.Ints[^1]);
        Assert.Equal(102, rec.Ints[0]); // after the first 0.02 s: 100 + 40 × 0.05
        Assert.Equal(new Vector2(0, 0), rec.Vectors[^1]);
        Assert.Equal(10, rec.Ticks);
    }

    [Fact]
    public void Vector3Value_ReachesItsEnd()
    {
        SceneObject o = _w.Create("o");
        CallRecorder rec = o.AddComponent<CallRecorder>();
        Tween.ValueTo(o, Tween.Hash("from", new Vector3(1, 2, 3), "to", new Vector3(-1, 0, 9), "time", 0.3f, "onupdate", "OnSpot"));
        _w.Run(0.5f);
        Assert.Equal(15, rec.Spots.Count);
        Assert.Equal(new Vector3(-1, 0, 9), rec.Spots[^1]);
        // The bounds are strict: the first call comes after a frame of progress, so it must not
        // repeat the start z of 3.
        Assert.True(rec.Spots[0].Z > 3f && rec.Spots[0].Z < 9f, "the first update lies between the ends");
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(2.2f, 10f)]
    public void Speed_SetsTheTimeFromTheDistance(float seconds, float x)
    {
        SceneObject box = _w.Create("box");
        // No time is given: 10 units at 5 per second take 2 s, so 1 s reaches 5 and 2.2 s is past
        // the end.
        Tween.MoveTo(box, Tween.Hash("x", 10f, "speed", 5f, "easetype", "linear"));
        _w.Run(seconds);
        Assert.Equal(x, box.Transform.Position.X, 2);
    }

    [Fact]
    public void TweenStartedFromACompletionCall_RunsNext()
    {
        SceneObject box = _w.Create("box");
        CallRecorder rec = box.AddComponent<CallRecorder>();
        // GoHome starts a new tween on the same object while this one is finishing. It takes 0.2 s
        // from x 4 back to 0, so it is at 2 after 0.1 s.
        Tween.MoveTo(box, Tween.Hash("x", 4f, "time", 0.2f, "easetype", "linear", "oncomplete", "GoHome"));
        _w.Run(0.2f);
        Assert.Equal(4f, box.Transform.Position.X, 3);
        _w.Run(0.1f);
        Assert.Equal(2f, box.Transform.Position.X, 1); // on its way back
        _w.Run(0.2f);
        Assert.Equal(0f, box.Transform.Position.X, 3);
        // Just the return tween names Done; the outward one calls GoHome, which counts nothing.
        Assert.Equal(1, rec.Completions);
    }

    [Fact]
    public void TimeScaleZero_FreezesATween()
    {
        SceneObject box = _w.Create("box");
        Tween.MoveTo(box, Tween.Hash("x", 10f, "time", 1f, "easetype", "linear"));
        _w.Run(0.3f);
        float x = box.Transform.Position.X;
        _w.World.Time.TimeScale = 0f;
        _w.Run(2f);
        Assert.Equal(x, box.Transform.Position.X);
        Assert.Equal(1, Tween.Count(box));
        _w.World.Time.TimeScale = 1f;
        // 0.3 s of the run was spent before the freeze, so 0.8 s covers the 0.7 s left.
        _w.Run(0.8f);
        Assert.Equal(10f, box.Transform.Position.X, 3);
    }

    [Fact]
    public void DestroyedObject_EndsItsTweensQuietly()
    {
        SceneObject box = _w.Create("doomedBox");
        SceneObject other = _w.Create("other");
        CallRecorder rec = other.AddComponent<CallRecorder>();
        // The completion target outlives the box, so a missing call comes from the tween ending
        // and not from a lost receiver.
        Tween.MoveTo(box, Tween.Hash("x", 10f, "oncomplete", "Done", "oncompletetarget", other));
        _w.Run(0.2f);
        _w.World.Destroy(box);
        Assert.Equal(0, Tween.Count(box)); // gone for the tweens from the moment it is marked
        _w.Run(2f);
        Assert.Equal(0, rec.Completions);
        Assert.Equal(0, _w.World.GetSystem<TweenSystem>()!.RunningCount);
        Assert.DoesNotContain(EngineLog.Recent, m => m.Contains("doomedBox"));
    }

    [Fact]
    public void Stop_EndsWithoutTheCompletionCall()
    {
        SceneObject box = _w.Create("box");
        CallRecorder rec = box.AddComponent<CallRecorder>();
        Tween.MoveTo(box, Tween.Hash("x", 10f, "easetype", "linear", "oncomplete", "Done"));
        _w.Run(0.5f);
        Tween.Stop(box);
        _w.Run(1f);
        Assert.Equal(0, rec.Completions);
        // Stop leaves the box where it was, at 10 × 0.5 = 5, with no jump to either end.
        Assert.Equal(5f, box.Transform.Position.X, 1);
    }

    [Fact]
    public void ThrowingCallback_IsLoggedAndTheTweenStillEnds()
    {
        SceneObject box = _w.Create("box");
        box.AddComponent<CallRecorder>();
        Tween.MoveTo(box, Tween.Hash("x", 3f, "time", 0.2f, "oncomplete", "Throw"));
        _w.Run(0.4f);
        Assert.Equal(3f, box.Transform.Position.X, 3);
        Assert.Contains(EngineLog.Recent, m => m.Contains("CallRecorder.Throw") && m.Contains("boom"));
    }

    /// <summary>
    /// Each row is one array, passed whole as pairs. A row for a value tween must begin with from,
    /// since the test chooses between ValueTo and MoveTo by the first key.
    /// </summary>
    public static TheoryData<object?[]> BadRequests => new()
    {
        new object?[] { "from", 0f },                         // value tween without "to"
        new object?[] { "time", 1f },                         // nothing to animate
        new object?[] { "from", 0f, "to", "ten" },            // "to" of the wrong kind
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void BadRequest_IsReportedAndStartsNothing(object?[] pairs)
    {
        // A fresh name ties the log entry to this run; a fixed one would also match the entry of
        // another row.
        string name = "bad" + Guid.NewGuid().ToString("N");
        SceneObject box = _w.Create(name);
        if (pairs[0] as string == "from") Tween.ValueTo(box, Tween.Hash(pairs!));
        else Tween.MoveTo(box, Tween.Hash(pairs!));
        _w.Run(0.1f);
        Assert.Equal(0, Tween.Count(box));
        Assert.Contains(EngineLog.Recent, m => m.Contains(name));
    }

    [Fact]
    public void UnknownEase_IsReportedAndTheDefaultIsUsed()
    {
        SceneObject box = _w.Create("wobblyBox");
        // The key is written easeType here and easetype elsewhere, so the lookup must ignore case
        // or the bad curve would go unnoticed.
        Tween.MoveTo(box, Tween.Hash("x", 10f, "easeType", "easeOutWobble"));
        _w.Run(0.5f);
        Assert.Contains(EngineLog.Recent, m => m.Contains("wobblyBox") && m.Contains("easeOutWobble"));
        // At half time easeOutExpo has covered 1 − 2⁻⁵ = 0.96875 of the way, which tells the
        // default from linear's 5.
        Assert.Equal(10f * 0.96875f, box.Transform.Position.X, 1);
    }

    [Fact]
    public void RunningTweens_AllocateNothingPerFrame()
    {
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject box = _w.Create("box" + i);
            box.AddComponent<CallRecorder>();
            boxes.Add(box);
            Tween.MoveBy(box, Tween.Hash("y", 1f, "looptype", "pingPong", "easetype", "easeInOutSine"));
            Tween.RotateBy(box, Tween.Hash("z", 0.5f, "looptype", "loop", "onupdate", "Tick"));
        }
        Tween.ValueTo(boxes[0], Tween.Hash("from", Vector2.Zero, "to", Vector2.One, "looptype", "pingPong", "onupdate", "OnSlide"));
        TweenSystem system = _w.World.GetSystem<TweenSystem>()!;
        // LateUpdate is called directly, so the measurement holds the tween system's work and not
        // a whole world tick.
        for (int i = 0; i < 10; i++) system.LateUpdate(0.02f); // first calls resolve and warm up
        // OnSlide adds a Vector2 on each update, up to 10 + 3 × 200 = 610 in all. The capacity is
        // reserved first, because a growing list would count as allocation.
        boxes[0].GetComponent<CallRecorder>()!.Vectors.Capacity = 4096;
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 200; i++) system.LateUpdate(0.02f); });
        // 40 boxes with two tweens each plus the one value tween make 81; all of them repeat, so
        // none may drop out during the measurement.
        Assert.Equal(81, system.RunningCount);
        Assert.Equal(0, allocated);
    }
}
