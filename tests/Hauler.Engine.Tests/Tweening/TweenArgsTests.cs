using System.Numerics;

namespace Hauler.Engine.Tests.Tweening;

/// <summary>Arguments kept and refilled request after request, as a burst of effects does.</summary>
public class TweenArgsTests : IDisposable
{
    readonly MotionTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void RefilledArgs_EachTweenGoesWhereItsRequestSaid()
    {
        SceneObject a = _w.Create("a"), b = _w.Create("b");
        var args = new TweenArgs(3);
        Tween.MoveTo(a, args.Set("position", new Vector3(4, 0, 0)).Set("time", 0.5f).Set("easetype", "linear"));
        Tween.MoveTo(b, args.Set("position", new Vector3(0, 0, 8)).Set("time", 1f));

        _w.Run(0.25f);
        Assert.InRange(a.Transform.Position.X, 1.8f, 2.2f);   // half of 0.5 s towards x 4
        Assert.InRange(b.Transform.Position.Z, 1.8f, 2.2f);   // a quarter of 1 s towards z 8, still linear
        _w.Run(1f);
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 8), b.Transform.Position);
        Assert.Equal(3, args.Count);
    }

    [Fact]
    public void TypedSet_LeavesValuesReadEarlierAndTheCallersBoxesAlone()
    {
        var args = new TweenArgs();
        object callers = 1f;
        args.Set("delay", callers);
        args.Set("delay", 2f);
        Assert.Equal(1f, (float)callers);

        args.Set("time", 3f);
        object read = args["TIME"]!;
        args.Set("time", 4f);
        Assert.Equal(3f, (float)read);
        Assert.Equal(4f, (float)args["time"]!);
        Assert.Equal(2f, (float)args["delay"]!);

        // A value of another kind replaces the argument instead of being written into its box.
        args.Set("time", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)args["time"]!);
        Assert.True((bool)args.Set("islocal", true)["islocal"]!);
    }

    [Fact]
    public void RefillingKeptArgs_AllocatesNothing()
    {
        var args = new TweenArgs(4);
        void Fill(int i) => args.Set("position", new Vector3(i, 0, 0)).Set("time", 0.3f * i).Set("delay", i).Set("islocal", i % 2 == 0);
        Fill(1); // the first fill makes the argument boxes

        long allocated = Allocations.Steady(() => { for (int i = 2; i < 50; i++) Fill(i); });

        Assert.Equal(0, allocated);
        Assert.Equal(new Vector3(49, 0, 0), (Vector3)args["position"]!);
        Assert.Equal(49, (int)args["delay"]!);
    }
}
