/*
 * Puts one fault at a time into a working game and checks that the validator reports it under the
 * right table line, segment or template. Break edits the templates of a started TestGame for
 * CheckTemplates, hand-written rows go to CheckRow, and CheckAssembled looks at a level once a
 * step has built it. ChainFaults must reach the same pedestrian findings from templates and row
 * alone. Passing input is checked beside the broken input, so a validator that complained about
 * everything would fail too.
 */
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The level validator finds each set-up fault on a small broken fixture and passes the shipped game.</summary>
public sealed class LevelValidatorTests
{
    static SceneObject Template(TestGame g, int index) => g.Generator!.LevelProps[index]!;

    /// <summary>
    /// Throws when the name is absent, so a renamed object stops the test in its set-up instead of
    /// leaving the fixture unbroken.
    /// </summary>
    static Transform Descendant(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindOrNull(t.GetChild(i), name) is { } found) return found;
        throw new InvalidOperationException($"no '{name}' under '{t.Name}'");
    }

    /// <summary>
    /// Searches depth first, the starting object included, and returns the first match; null means
    /// the whole subtree lacks the name.
    /// </summary>
    static Transform? FindOrNull(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindOrNull(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Pairs a fault name understood by Break with the start of the one message it must cause. The
    /// names have to match the cases in Break exactly.
    /// </summary>
    public static TheoryData<string, string> TemplateFaults => new()
    {
        { "no waypoints", "template 1 (Seg_Plain): no \"WayPoints\" child" },
        { "no r1", "template 1 (Seg_Plain): MeshContainer lists no \"r1\" road surface" },
        { "no r2", "template 2 (Seg_CoinRow): MeshContainer lists no \"r2\" road surface" },
        { "trigger without mechanism", $"template {MechanismContent.Lift} (Seg_Lift): mechanism trigger 'LiftTrigger' (tag UP) has no TriggerType on its parent" },
        { "platform without target", $"template {MechanismContent.Ferry} (Seg_Ferry): moving platform" },
        { "car trigger without car", $"template {MechanismContent.Crossroad} (Seg_Crossroad): crossing-car trigger 'CarTrigger' has no car" },
        { "loose coin", "template 1 (Seg_Plain): coin 'Coin' is outside a \"CoinsParent\"" },
    };

    /// <summary>Breaks the templates <paramref name="props"/> (index = table index) as <paramref name="fault"/> names.</summary>
    internal static void Break(IReadOnlyList<SceneObject?> props, string fault)
    {
        // Hides the class's own Template, so that Break works on a bare template list and needs no
        // TestGame.
        SceneObject Template(int index) => props[index]!;
        // A name without a case changes nothing, and the test using it then fails for want of a
        // problem.
        switch (fault)
        {
            // The new name differs only in the case of one letter, which is enough for the lookup
            // to miss it.
            case "no waypoints":
                Template(TrackContent.Plain).Transform.Find("WayPoints")!.SceneObject.Name = "Waypoints";
                break;
            case "no r1":
            case "no r2":
                // The two faults use different templates, so the expected messages differ in index
                // and name as well as in the missing surface.
                SceneObject seg = Template(fault == "no r1" ? TrackContent.Plain : TrackContent.CoinRow);
                MeshContainer mc = seg.GetComponent<MeshContainer>()!;
                string drop = fault == "no r1" ? "r1" : "r2";
                // Only the container's list gets shorter; the renderer itself stays in the
                // template.
                mc.Meshes = mc.Meshes.Where(r => r!.SceneObject.Name != drop).ToArray();
                break;
            case "trigger without mechanism":
                SceneObject lift = Template(MechanismContent.Lift);
                // Lifts the trigger from the parent that carries the TriggerType to the template
                // root, so its new parent has none.
                Descendant(lift.Transform, "LiftTrigger").SetParent(lift.Transform, true);
                break;
            case "platform without target":
                // Single also guards the fixture: it throws unless the template has exactly one
                // Move trigger.
                Template(MechanismContent.Ferry).GetComponentsInChildren<TriggerType>(includeInactive: true)
                    .Single(t => t.type == TriggerType.ActionType.Move).targetObj = null;
                break;
            case "car trigger without car":
                Template(MechanismContent.Crossroad).GetComponentsInChildren<AiCarDetect>(includeInactive: true).Single().AiCar = null;
                break;
            case "loose coin":
                SceneObject plain = Template(TrackContent.Plain);
                // The coin stays in the template but now hangs directly under its root.
                plain.Transform.Find("CoinsParent")!.GetChild(0).SetParent(plain.Transform, true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void Templates_BrokenFixture_NamesTheTemplateAndObject(string fault, string expected)
    {
        using TestGame g = TestGame.Start();
        // A clean start shows that the one problem found below comes from Break.
        Assert.Empty(LevelValidator.CheckTemplates(g.Generator!.LevelProps));

        Break(g.Generator.LevelProps, fault);
        List<string> problems = LevelValidator.CheckTemplates(g.Generator.LevelProps);

        string line = Assert.Single(problems);
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Messages count segments from 1: the 99 at index 1 is segment 2, and the 14 at index 2 is
    /// segment 3. Each row breaks a single rule, because the test accepts exactly one problem.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 99, 4, 5 }, "table line 1 (Broken): segment 2 is template 99, which does not exist")]
    [InlineData(new[] { 0, -1, 4, 5 }, "table line 1 (Broken): segment 2 is template -1, which does not exist")]
    [InlineData(new[] { 4 }, "table line 1 (Broken): lists 1 segment(s)")]
    [InlineData(new[] { 0, 1, 1, 5 }, "table line 1 (Broken): the second-to-last segment, template 1 (Seg_Plain), has no \"LevelComplete\" trigger")]
    [InlineData(new[] { 0, 1, 4, 13 }, "table line 1 (Broken): the segment after the finish, template 13 (Seg_Crossroad), is not an end segment")]
    [InlineData(new[] { 0, 8, 14, 4, 5 }, "table line 1 (Broken): segment 3, template 14 (Seg_Railway), is a crossing right after template 8 (Seg_Ferry), which stops the truck")]
    public void Row_BrokenFixture_NamesTheTableLine(int[] row, string expected)
    {
        using TestGame g = TestGame.Start();

        List<string> problems = LevelValidator.CheckRow(g.Generator!.LevelProps, 1, "Broken", row);

        string line = Assert.Single(problems);
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        Assert.Empty(LevelValidator.CheckRow(g.Generator.LevelProps, 1, "Fine", new[] { 0, 1, 4, 5 }));
    }

    [Fact]
    public void Assembled_PedestrianPointLeftUnlinked_IsNamed_ContinuousIsNot()
    {
        int[] row = { 0, TrackContent.Sidewalk, 4, 5 };
        // The block disposes the first game before the second one starts.
        using (TestGame fine = TestGame.StartWithRow(row))
        {
            fine.Step(1);
            Assert.Empty(LevelValidator.CheckAssembled(fine.Generator!, 11, "Walk"));
        }

        using TestGame g = TestGame.StartWithRow(row);
        // The opening Stop made a dead end: with no chain open it links to nothing.
        Template(g, TrackContent.Sidewalk).Transform.Find("Pedestrian")!.GetChild(0).SceneObject.GetComponent<PedestrianWaypoint>()!.type = PedestrianWP_Type.DeadEnd;
        // The level is assembled in this step, so the template had to be changed before it.
        g.Step(1);

        List<string> problems = LevelValidator.CheckAssembled(g.Generator!, 11, "Walk");

        // More than one point may be named: with the opening Stop gone, a DeadEnd right after it
        // finds no open chain either.
        Assert.NotEmpty(problems);
        Assert.All(problems, p => Assert.StartsWith("table line 11 (Walk): segment 2 (", p, StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("(DeadEnd) has no neighbour once assembled", StringComparison.Ordinal));
        // Continuous points never get neighbours, so being unlinked is normal for them and must
        // not be reported.
        Assert.DoesNotContain(problems, p => p.Contains("Continuous", StringComparison.Ordinal));

        // The editor's check works the chains out from the templates alone and finds the same points.
        List<SegmentFault> worked = LevelValidator.ChainFaults(g.Generator!.LevelProps, row);
        // The two checks word the start of a message differently, so only the part about the
        // waypoint is compared, in order.
        Assert.Equal(problems.Select(Tail), worked.Select(f => Tail(f.Reason)));
        // Segment counts from 0 here, whereas the messages above call the same place segment 2.
        Assert.All(worked, f => Assert.Equal(1, f.Segment));
        Assert.Empty(LevelValidator.ChainFaults(g.Generator.LevelProps, new[] { 0, TrackContent.Plain, 4, 5 }));
    }

    /// <summary>
    /// Cuts off everything before "pedestrian waypoint". A message without those words makes the
    /// slice throw, which fails the test.
    /// </summary>
    static string Tail(string problem) => problem[problem.IndexOf("pedestrian waypoint", StringComparison.Ordinal)..];

    [Fact]
    public void ShippedGame_ValidatesClean_ABrokenTableDoesNot()
    {
        // LevelCheck runs without a TestGame here, so the test resets the process state itself,
        // before and after.
        TestGame.ResetProcess();
        LevelCheck.Outcome shipped = LevelCheck.Run();
        Assert.Empty(shipped.Problems);
        Assert.Equal(GameBridge.LevelCount(), shipped.Levels);

        LevelCheck.Outcome broken = LevelCheck.Run("A 0,1,4,5\nB 0,99,4,5\nC 0,1,x\nD 0,4,5\n", "bad.txt");
        Assert.Equal(2, broken.Problems.Count);
        // The parse problem comes first and the row problems follow, although the row at fault is
        // on an earlier line.
        Assert.Equal("table line 3: item 3 'x' is not an integer; the game reads no line from here on", broken.Problems[0]);
        Assert.StartsWith("table line 2 (B): segment 2 is template 99, which does not exist", broken.Problems[1], StringComparison.Ordinal);
        Assert.Equal(2, broken.Levels);
        TestGame.ResetProcess();
    }
}
