using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Proven roads kept between starts: taken again without a proof by the same build, proven again by another
/// build, after damage to the file, or when what is kept is not the road its seed lays.</summary>
public sealed class ProvenRoadsTests : IDisposable
{
    static readonly DateOnly Monday = new(2027, 1, 4);
    const string Build = "build-a";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-kept-" + Guid.NewGuid().ToString("N"));

    /// <summary>Every level validates and three of four naive players win it: a proof that passes at the difficulties
    /// asked here (the proof itself is RoadProofTests' and generate's). It counts the runs it is asked for.</summary>
    sealed class PassingRunner : IRoadRunner
    {
        int _plays;
        public int Plays => _plays;
        public IReadOnlyList<string> Validate(string table) => Array.Empty<string>();

        public ProofOutcome Play(ProofPlay play)
        {
            Interlocked.Increment(ref _plays);
            return play.Driver == "d" ? new ProofOutcome("failed", 0, 3, 20) : new ProofOutcome("complete", 3, 0, 20);
        }
    }

    static readonly ProofPlan Plan = new(new[] { 1 }, new[] { "a", "b", "c", "d" }, new[] { 1 });

    public ProvenRoadsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        TestGame.ResetProcess();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string FilePath => Path.Combine(_dir, ProvenRoads.FileName);

    static OwnRun Proven(Func<OwnRun?> ask)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        OwnRun? run;
        while ((run = ask()) is null && DateTime.UtcNow < until) Thread.Sleep(20);
        return run ?? throw new Xunit.Sdk.XunitException("no road was proven");
    }

    static string Key(OwnRun? run) => run is null ? "none" : $"{run.Title} {run.RecordKey} {run.Seed} d{run.Difficulty} {RoadGenerator.LineOf(run.Line!)}";

    (RoadSupply, PassingRunner) Supply(string build)
    {
        var runner = new PassingRunner();
        return (new RoadSupply(runner, Plan, jobs: 2, new ProvenRoads(_dir, build)), runner);
    }

    // The templates the supply reads its catalogue from.
    static TestGame Scene()
    {
        TestGame game = TestGame.Start();
        game.Step();
        return game;
    }

    [Fact]
    public void ProvenRoads_AreTakenAtTheNextStart_WithoutAProof_AndAnotherBuildProvesThemAgain()
    {
        using TestGame game = Scene();
        (RoadSupply first, PassingRunner proving) = Supply(Build);
        OwnRun daily = Proven(() => first.Daily(Monday)), endless = Proven(() => first.Endless(2));
        Assert.True(proving.Plays > 0);

        (RoadSupply next, PassingRunner idle) = Supply(Build);
        Assert.Equal(Key(daily), Key(next.Daily(Monday))); // at the first ask: nothing to wait for
        Assert.Equal(Key(endless), Key(next.Endless(2)));
        Assert.Equal(0, idle.Plays);

        (RoadSupply other, PassingRunner again) = Supply("build-b");
        Assert.Null(other.Daily(Monday)); // another build's roads are proven afresh
        Assert.Equal(Key(daily), Key(Proven(() => other.Daily(Monday)))); // to the same road: the proof depends on nothing else
        Assert.True(again.Plays > 0);
    }

    [Theory]
    [InlineData("damaged file")]
    [InlineData("a road its seed does not lay")]
    [InlineData("a seed outside the day's sequence")]
    public void AKeptRoadThatDoesNotCheckOut_IsProvenAgain(string how)
    {
        using TestGame game = Scene();
        (RoadSupply first, _) = Supply(Build);
        OwnRun daily = Proven(() => first.Daily(Monday));
        string good = File.ReadAllText(FilePath);
        string line = RoadGenerator.LineOf(daily.Line!);
        string bad = how switch
        {
            "damaged file" => good[..(good.Length / 2)],
            "a road its seed does not lay" => good.Replace(line, "0,1,15,2,3,4,5", StringComparison.Ordinal),
            "a seed outside the day's sequence" => good.Replace("\"seed\": " + daily.Seed, "\"seed\": 7", StringComparison.Ordinal),
            _ => throw new ArgumentException(how),
        };
        Assert.NotEqual(good, bad);
        File.WriteAllText(FilePath, bad);

        (RoadSupply next, PassingRunner proving) = Supply(Build);
        Assert.Null(next.Daily(Monday));
        Assert.Equal(Key(daily), Key(Proven(() => next.Daily(Monday))));
        Assert.True(proving.Plays > 0);
        if (how == "damaged file") Assert.True(File.Exists(FilePath + ".corrupt"), "the damaged file is kept aside");
        (RoadSupply third, _) = Supply(Build);
        Assert.Equal(Key(daily), Key(third.Daily(Monday))); // and the road is kept once more
    }
}
