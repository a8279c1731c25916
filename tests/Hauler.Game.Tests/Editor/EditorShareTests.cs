/*
 * Checks that roads leave and enter the editor as clipboard text. Each test seeds the static
 * EditorSession through OnBench, drives the screen by key, click or direct call, and then reads
 * the clipboard, the bench line and the screen's notes. Copying needs a proof of the exact road on
 * the bench. Pasting replaces the road in one undoable step, or leaves road, version, undo history
 * and proof as they were.
 */
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>COPY and PASTE on the editor: a proven road goes out as its share text, a shared text comes in only once
/// checked, and a bad one changes nothing.</summary>
public sealed class EditorShareTests
{
    /// <summary>
    /// The expected clipboard text and the pasted text are both built from this one line, so a
    /// change here carries through the copy and good-paste tests. The refused texts below spell the
    /// numbers out and would need changing by hand.
    /// </summary>
    static readonly int[] Fair = { 0, 1, 7, 2, 15, 2, 4, 5 };
    static string FairLine => string.Join(",", Fair);

    /// <summary>
    /// The session is filled inside the start callback, where the screen's catalogue is available
    /// to build the road. The proof is settled against the same comma-joined line, so it belongs to
    /// this road.
    /// </summary>
    static EditorGame OnBench(int[] line, bool proven = false)
        => EditorGame.Start(screen =>
        {
            EditorSession.Editor = RoadEditor.FromLine(screen.catalogue!, line);
            if (proven) EditorSession.Proof = ProofProgress.Settled(string.Join(",", line), new SavedProof(true, 2, 0.9, 20.0));
        });

    [Fact]
    public void Copy_OfAProvenRoad_GivesItsShareText()
    {
        using EditorGame g = OnBench(Fair, proven: true);
        Assert.True(g.Screen.copyButton!.Interactable);
        // Focus is placed on the road first and then moved to the button, so Enter has to reach
        // COPY through keyboard focus.
        g.FocusRoad(2);
        UISystem.Of(g.World).Focus(g.Screen.copyButton);
        g.Press(Key.Enter);
        Assert.Equal("HAULER " + FairLine, Clipboard.Of(g.World).GetText());
        Assert.Equal("ROAD COPIED: PASTE IT TO A FRIEND", g.Screen.statusLine!.Value);
        // Reading the text back with a catalogue built from the bench's own props shows that a
        // copied road passes the parser.
        Assert.True(ShareText.TryParse(Clipboard.Of(g.World).GetText(), SegmentCatalogue.From(g.Editor.Catalogue.Props), out SharedRoad? back, out _, out _));
        Assert.Equal(Fair, back!.Line);
    }

    [Theory]
    [InlineData(false, "PROVE THE ROAD TO SHARE IT")]
    [InlineData(true, "FIX THE FAULT TO SHARE THE ROAD")]
    public void Copy_OfARoadNotProven_IsUnavailable_AndSaysWhy(bool faulted, string why)
    {
        // Speed bumps straight after the start are a fault of the road's own.
        int[] line = faulted ? new[] { 0, 15, 2, 4, 5 } : Fair;
        using EditorGame g = OnBench(line);
        // A marker text makes any write to the clipboard visible, even an empty one.
        Clipboard.Of(g.World).SetText("untouched");
        Assert.Equal(why, g.Screen.CopyReason(g.Editor));
        Assert.False(g.Screen.copyButton!.Interactable);
        // The disabled button and the method behind it are both tried, so the refusal must hold in
        // CopyRoad too.
        g.Screen.copyButton.Click();
        g.Screen.CopyRoad();
        g.Step();
        Assert.Equal("untouched", Clipboard.Of(g.World).GetText());
        Assert.Null(g.Screen.LastNote);
    }

    [Fact]
    public void Paste_OfAGoodText_PutsItOnTheBench_AsOneChangeThatUndoTakesBack()
    {
        using EditorGame g = OnBench(new[] { 0, 1, 2, 4, 5 });
        string before = g.Line;
        // The extra d2 and s9 fields are accepted ahead of the line, and only the line is compared
        // afterwards.
        Clipboard.Of(g.World).SetText("HAULER d2 s9 " + FairLine);
        g.Screen.pasteButton!.Click();
        g.Step();
        Assert.Equal(FairLine, g.Line);
        // The pasted road arrives without a proof.
        Assert.Null(EditorScreen.ProofOf(g.Editor));
        g.Press(Key.Z, ctrl: true);
        Assert.Equal(before, g.Line);
    }

    /// <summary>
    /// The cases cover no text, no line, no leading word, altered, unknown or repeated numbers,
    /// trailing junk, and a d0 field where d2 is accepted above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("HAULER")]
    [InlineData("0,1,7,2,15,2,4,5")]
    [InlineData("HAULER 0,1,7,2,15,2,4")]
    [InlineData("HAULER 0,1,7,2,15,2,5,4")]
    [InlineData("HAULER 0,1,7,999,15,2,4,5")]
    [InlineData("HAULER 0,1,7,0,15,2,4,5")]
    [InlineData("HAULER 0,1,7,2,15,2,4,5\u0000")]
    [InlineData("HAULER d1 0,1,7,2,15,2,4,5,../../etc")]
    [InlineData("HAULER d0 0,1,7,2,15,2,4,5")]
    public void Paste_OfABadText_SaysWhy_AndChangesNothing(string text)
    {
        using EditorGame g = OnBench(new[] { 0, 1, 2, 4, 5 }, proven: true);
        string dataDir = g.World.Prefs.Folder;
        string line = g.Line;
        // The version is compared as well as the line, so an edit that was made and then reverted
        // would still be caught.
        int version = g.Editor.Version;
        Clipboard.Of(g.World).SetText(text);
        g.Screen.pasteButton!.Click();
        g.Step(2);
        Assert.Equal(line, g.Line);
        Assert.Equal(version, g.Editor.Version);
        Assert.False(g.Editor.CanUndo, "a refused paste leaves nothing to undo");
        Assert.Equal(g.Screen.LastNote, g.Screen.statusLine!.Value);
        Assert.False(string.IsNullOrEmpty(g.Screen.LastNote));
        Assert.False(File.Exists(Path.Combine(dataDir, RoadStore.FileName)), "nothing is saved by a paste");
        Assert.True(EditorScreen.ProofOf(g.Editor) is { Proven: true }, "the road on the bench keeps its proof");
    }
}
