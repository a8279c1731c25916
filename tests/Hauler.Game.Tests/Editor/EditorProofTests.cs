using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>PROVE on the editor: a road the careful driver cannot win is shown as failed on its card and never saved.</summary>
public sealed class EditorProofTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-editor-proof-" + Guid.NewGuid().ToString("N"));

    public EditorProofTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        TestGame.ResetProcess();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The proof's fixture segment (it throws the whole load out) as a card the editor lays like any hazard.
    static RoadCatalogue WithFlinger(IReadOnlyList<SceneObject?> props, World world)
    {
        SceneObject plain = props[TrackContent.Plain]!;
        SceneObject t = world.Instantiate(plain, plain.Transform.Parent);
        t.Name = "Seg_Flinger";
        SegmentInfo info = t.GetComponent<SegmentInfo>()!;
        info.Kind = SegmentKind.Hazard;
        info.Difficulty = 1;
        return EditorScene.Catalogue([.. props, t]);
    }

    // Keeps what each careful run reported, to hold the plot against.
    sealed class Watching(IRoadRunner inner) : IRoadRunner
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<ProofOutcome> Careful = new();

        public IReadOnlyList<string> Validate(string table) => inner.Validate(table);

        public ProofOutcome Play(ProofPlay play)
        {
            ProofOutcome o = inner.Play(play);
            if (play.Driver == "careful") Careful.Enqueue(o);
            return o;
        }
    }

    [Fact]
    public void AProvenRoad_ShowsTheCarefulRunsSpeedAndCargo_OverTheWholeRoad()
    {
        int[] row = { 0, TrackContent.Plain, TrackContent.CoinRow, TrackContent.Plain, 4, 5 };
        var runner = new Watching(new RoadProofTests.InProcessRunner(_dir));
        ProofProgress progress;
        using (TestGame g = TestGame.Start())
        {
            RoadEditor road = RoadEditor.FromLine(EditorScene.Catalogue(g.Generator!.LevelProps), row);
            progress = EditorProof.Start(road, runner, new ProofPlan(new[] { 1 }, new[] { "hold" }, new[] { 1 }), jobs: 1);
        }
        for (int i = 0; i < 600 && progress.Running; i++) Thread.Sleep(100);
        Assert.True(progress.Proven, progress.Message);

        // The plot is the careful run's own: the length of the road, the cargo it set off with and brought home, the
        // speed it reached, and far enough along to have crossed the finish.
        ProofOutcome careful = Assert.Single(runner.Careful);
        RunPlot plot = progress.Plot!;
        Assert.Equal(row.Length * LevelGenerator.SegmentLength, plot.Length, 3);
        Assert.Null(plot.FailedAt);
        Assert.Equal(careful.Delivered, plot.Last);
        Assert.Equal(careful.Delivered + careful.Lost, plot.Loaded);
        Assert.True(careful.Trace!.Max(p => p.Speed) == plot.TopSpeed, "the fastest bar is the run's top speed");
        Assert.InRange(plot.Reached, (row.Length - 3) * LevelGenerator.SegmentLength, plot.Length); // past the last laid segment's start
        Assert.Equal(plot.Last, plot.Aboard.Last(a => a >= 0));

        using EditorGame e = EditorGame.Start(screen =>
        {
            EditorSession.Editor = RoadEditor.FromLine(screen.catalogue!, row);
            EditorSession.Proof = progress;
        }, dataDir: Path.Combine(_dir, "editor"));
        ProofPlot shown = e.Screen.plot!;
        Assert.Same(plot, shown.Shown);
        Assert.False(shown.failMark!.SceneObject.ActiveSelf);
        Assert.Equal(plot.Speed.Count(s => !float.IsNaN(s)), shown.speedBars.Count(b => b.SceneObject.ActiveSelf));
        Assert.Contains($"{careful.Delivered} OF {careful.Delivered} DELIVERED", shown.caption!.Value, StringComparison.Ordinal);

        // A change to the road makes the proof stale, and its plot goes with it.
        e.FocusTemplate(TrackContent.CoinRow);
        e.Press(Key.Enter);
        Assert.False(shown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARoadThatCannotBeWon_FailsItsProofOnItsCard_AndIsNeverSaved()
    {
        int flinger;
        ProofProgress progress;
        int[] row;
        using (TestGame g = TestGame.Start())
        {
            RoadCatalogue catalogue = WithFlinger(g.Generator!.LevelProps, g.World);
            flinger = catalogue.Props.Count - 1;
            row = new[] { 0, TrackContent.Plain, TrackContent.CoinRow, flinger, TrackContent.CoinRow, 4, 5 };
            RoadEditor road = RoadEditor.FromLine(catalogue, row);
            Assert.True(road.IsClean, string.Join(" | ", road.Faults));
            // The real proof, its runs played in this process on the game scene with the fixture in its templates.
            progress = EditorProof.Start(road, new RoadProofTests.InProcessRunner(_dir), new ProofPlan(new[] { 1 }, new[] { "hold" }, new[] { 1 }), jobs: 1);
        }
        for (int i = 0; i < 600 && progress.Running; i++) Thread.Sleep(100);

        Assert.False(progress.Running, "the proof should end within a minute");
        Assert.False(progress.Proven);
        Assert.Contains("LOST", progress.Message, StringComparison.Ordinal);
        Assert.InRange(progress.FailedCard, 3, 4); // on the flinger, or where the truck coasted to after it
        Assert.Equal(2, progress.Done); // the validation and the one careful run: the naive players never ran
        // The plot is the failed run's: over the whole road, marked where it failed, on the failed card.
        RunPlot plot = progress.Plot!;
        Assert.Equal(row.Length * LevelGenerator.SegmentLength, plot.Length, 3);
        Assert.Equal(progress.FailedCard, (int)(plot.FailedAt!.Value / LevelGenerator.SegmentLength));
        Assert.True(plot.Last < plot.Loaded, $"the cargo line falls where the load was thrown out ({plot.Loaded} to {plot.Last})");

        using EditorGame e = EditorGame.Start(screen =>
        {
            screen.catalogue = WithFlinger(screen.catalogue!.Props, screen.World);
            EditorSession.Editor = RoadEditor.FromLine(screen.catalogue, row);
            EditorSession.Proof = progress;
        }, dataDir: Path.Combine(_dir, "editor"));
        Assert.True(e.Editor.IsClean);
        Assert.Equal(progress.Message, e.Screen.statusLine!.Value);
        Assert.True(e.Screen.RoadCardAt(progress.FailedCard)!.badge!.ActiveSelf, "the card where the proof failed should be marked");
        Assert.Same(plot, e.Screen.plot!.Shown);
        Assert.True(e.Screen.plot.failMark!.SceneObject.ActiveSelf, "the plot marks where the run failed");
        Assert.Equal("PROVE THE ROAD TO SAVE IT", e.Screen.SaveReason(e.Editor));
        Assert.False(e.Screen.saveButton!.Interactable);
        e.Screen.saveButton.Click();
        e.Step();
        Assert.Empty(RoadStore.Of(e.World).Roads);
        Assert.False(File.Exists(Path.Combine(_dir, "editor", RoadStore.FileName)));
    }
}
