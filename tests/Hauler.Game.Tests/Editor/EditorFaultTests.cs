/*
 * Breaks roads in two ways and checks that the fault lands on the right card and blocks the road.
 * One theory damages a template in the catalogue before the first frame and lays it by keyboard;
 * the other loads a line that is wrong in itself. Both end in AssertBlocked, and a fair road
 * serves as the counter-case with no faults.
 */
using System.Text.RegularExpressions;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Every fault the checks find shows on the card it concerns, with its reason, and keeps the road from being
/// driven, proven or saved until it is mended.</summary>
public sealed class EditorFaultTests
{
    /// <summary>Each of the validator's template faults, broken on the editor's own templates and then laid by keyboard.</summary>
    public static TheoryData<string, string> TemplateFaults
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Only the fault's name and the expected validator line are taken from each of the
            // validator's rows; the name later selects the damage to do.
            foreach (object[] row in LevelValidatorTests.TemplateFaults) data.Add((string)row[0], (string)row[1]);
            data.Add("dead end", "template 3 (Seg_Sidewalk): pedestrian waypoint 'Waypoint' (DeadEnd) has no neighbour once assembled");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void TemplateFault_ShowsOnTheCardOfThatTemplate(string fault, string validatorLine)
    {
        // Splits the validator's line into template number and reason: "template 3 (Seg_Sidewalk):
        // pedestrian waypoint..." gives 3 and the text from "pedestrian" on.
        Match m = Regex.Match(validatorLine, @"^template (\d+) \([^)]*\): (.*)$");
        int template = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        string reason = m.Groups[2].Value;
        using EditorGame g = EditorGame.Start(screen =>
        {
            if (fault == "dead end")
                screen.catalogue!.Props[TrackContent.Sidewalk]!.Transform.Find("Pedestrian")!.GetChild(0).SceneObject
                    .GetComponent<PedestrianWaypoint>()!.type = PedestrianWP_Type.DeadEnd;
            else LevelValidatorTests.Break(screen.catalogue!.Props, fault);
        });
        g.FocusTemplate(TrackContent.Plain == template ? TrackContent.CoinRow : TrackContent.Plain);
        g.Press(Key.Enter); // a sound card first, so the fault is not on the first laid card by chance
        g.FocusTemplate(template);
        g.Press(Key.Enter);

        // The finish and the end close the line, so the last laid card is third from the back: 0,
        // sound, broken, 4, 5 has five cards and gives 2.
        int at = g.Editor.Count - 3;
        Assert.Equal(template, g.Editor.Line[at]);
        CardView card = g.Screen.RoadCardAt(at)!;
        Assert.True(card.badge!.ActiveSelf, "the broken template's card should carry the fault mark");
        // Only the words before the first quoted name are compared, so for the dead end the card
        // needs to contain just "pedestrian waypoint ".
        Assert.Contains(reason.Split(" (DeadEnd)")[0].Split("'")[0], card.Fault, StringComparison.Ordinal);
        Assert.False(g.Screen.RoadCardAt(at - 1)!.badge!.ActiveSelf, "the sound card before it should carry no mark");
        Assert.Contains(card.Fault!, g.Screen.faultLine!.Value, StringComparison.Ordinal);
        AssertBlocked(g);

        // Taking the card away mends the road.
        g.FocusRoad(at);
        g.Press(Key.Delete);
        Assert.True(g.Editor.IsClean, string.Join(" | ", g.Editor.Faults));
        // After the delete another card, or none, may be on show at this position; none counts as
        // unmarked.
        Assert.False(g.Screen.RoadCardAt(at)?.badge!.ActiveSelf ?? false);
    }

    /// <summary>
    /// Cards count from zero but the messages count segments from one, so template 99 on card 1 is
    /// "segment 2". Where two cards clash, the later one carries the fault: in 0,1,7,2,8,4,5 the
    /// lift is card 2 and the ferry, card 4, is marked.
    /// </summary>
    [Theory]
    [InlineData("0,99,4,5", 1, "segment 2 is template 99, which does not exist")]
    [InlineData("0,1,-3,4,5", 2, "segment 3 is template -3, which does not exist")]
    [InlineData("0,1,0,4,5", 2, "a Start segment (START) in the middle of the road")]
    [InlineData("0,1,4,1,4,5", 2, "a Finish segment (FINISH) in the middle of the road")]
    [InlineData("0,2,5,4,5", 2, "a End segment (END) in the middle of the road")]
    [InlineData("0,15,2,4,5", 1, "SPEED BUMPS straight after the start")]
    [InlineData("0,1,7,2,8,4,5", 4, "FERRY is the next danger after the mechanism LIFT")]
    [InlineData("0,1,7,2,13,4,5", 4, "the crossing CROSSROAD is the next danger after LIFT")]
    [InlineData("0,1,15,16,4,5", 3, "no coin row between SPEED BUMPS and COBBLES")]
    public void LoadedLineFault_ShowsOnItsCard(string line, int at, string reason)
    {
        int[] row = line.Split(',').Select(int.Parse).ToArray();
        using EditorGame g = EditorGame.Start(screen => EditorSession.Editor = RoadEditor.FromLine(screen.catalogue!, row));
        // Loading must keep a faulty line as it is, unknown templates included, or there would be
        // no card to mark.
        Assert.Equal(line, g.Line);
        CardView card = g.Screen.RoadCardAt(at)!;
        Assert.True(card.badge!.ActiveSelf);
        Assert.Contains(g.Editor.Faults, f => f.Card == at && f.Reason.StartsWith(reason, StringComparison.Ordinal));
        // Assert.All passes on an empty list, so the Contains before it is what proves that a
        // fault exists.
        Assert.All(g.Editor.Faults, f => Assert.Equal(at, f.Card));
        for (int b = 0; b < g.Editor.Count; b++)
            if (b != at) Assert.False(g.Screen.RoadCardAt(b)?.badge!.ActiveSelf ?? false, $"card {b} should carry no mark");
        AssertBlocked(g);
    }

    /// <summary>
    /// Lift 7 and crossing 13 may share this road because speed bumps 15 come between them as the
    /// next danger, with a coin row on either side of the bumps.
    /// </summary>
    [Fact]
    public void AFairRoad_IsClean()
    {
        using EditorGame g = EditorGame.Start(screen => EditorSession.Editor = RoadEditor.FromLine(screen.catalogue!, new[] { 0, 1, 7, 2, 15, 2, 13, 4, 5 }));
        Assert.True(g.Editor.IsClean, string.Join(" | ", g.Editor.Faults));
        // A clean road alone does not enable the button; the screen must also have something set
        // in drive.
        Assert.True(g.Screen.driveButton!.Interactable == (g.Screen.drive is not null));
    }

    // While a fault stands the road can be neither driven, proven nor saved, and the buttons say so.
    static void AssertBlocked(EditorGame g)
    {
        Assert.False(g.Screen.driveButton!.Interactable);
        Assert.False(g.Screen.proveButton!.Interactable);
        Assert.False(g.Screen.saveButton!.Interactable);
        Assert.StartsWith("FIX THE", g.Screen.statusLine!.Value, StringComparison.Ordinal);
        Assert.StartsWith("FIX THE", g.Screen.ProveReason(g.Editor), StringComparison.Ordinal);
        // A clean but unproven road also has its save button disabled, with a different reason, so
        // the text is what ties the block to the fault.
        Assert.StartsWith("FIX THE", g.Screen.SaveReason(g.Editor), StringComparison.Ordinal);
    }
}
