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

        using EditorGame e = EditorGame.Start(screen =>
        {
            screen.catalogue = WithFlinger(screen.catalogue!.Props, screen.World);
            EditorSession.Editor = RoadEditor.FromLine(screen.catalogue, row);
            EditorSession.Proof = progress;
        }, dataDir: Path.Combine(_dir, "editor"));
        Assert.True(e.Editor.IsClean);
        Assert.Equal(progress.Message, e.Screen.statusLine!.Value);
        Assert.True(e.Screen.RoadCardAt(progress.FailedCard)!.badge!.ActiveSelf, "the card where the proof failed should be marked");
        Assert.Equal("PROVE THE ROAD TO SAVE IT", e.Screen.SaveReason(e.Editor));
        Assert.False(e.Screen.saveButton!.Interactable);
        e.Screen.saveButton.Click();
        e.Step();
        Assert.Empty(RoadStore.Of(e.World).Roads);
        Assert.False(File.Exists(Path.Combine(_dir, "editor", RoadStore.FileName)));
    }
}
