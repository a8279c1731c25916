/*
 * Builds levels through a TestGame and compares the scene LevelGenerator produced with what the
 * level row asks for. A test starts from a level number or a hand-made row, advances the game so
 * that the segments get built, then reads the state of the generator, the manager or the UI. Child
 * b of CreatedLevelsParent stands for entry b of the row, and a clone leads back to its template
 * by name. The failure cases check what is left after a bad level number or template index.
 */
using System.Numerics;
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Assembling a level from the segment templates in the real game scene.</summary>
public class LevelAssemblyTests
{
    /// <summary>
    /// Expected Z of segment b, counted from 0: StartZ plus b lengths. With the -30 and 20.72 of
    /// the worked example, segment 3 stands at 32.16.
    /// </summary>
    static float SegmentZ(int b)
    {
        float z = LevelGenerator.StartZ;
        for (int i = 0; i < b; i++) z += LevelGenerator.SegmentLength;
        return z;
    }

    /// <summary>
    /// Valid only after a step has built the level, and only while b is below the number of
    /// segments built.
    /// </summary>
    static Transform Segment(TestGame game, int b) => game.Generator!.CreatedLevelsParent!.GetChild(b);

    /// <summary>The template a cloned segment was made from.</summary>
    static SceneObject TemplateOf(TestGame game, Transform segment)
        => game.Generator!.LevelProps.Single(t => t!.Name + "(Clone)" == segment.Name)!;

    [Fact]
    public void WorkedExample_BuildsTemplatesInOrderWithTheFinishFourth()
    {
        // Template 5 fills both index 2 and index 3, yet only index 3 becomes the finish: the
        // place second from the end decides it, not the template.
        using var game = TestGame.StartWithRow(2, 0, 5, 5, 1);
        game.Step(1);
        LevelGenerator g = game.Generator!;
        SceneObject[] templates = g.LevelProps!.Select(t => t!).ToArray();

        Assert.Equal(5, g.CreatedLevelsParent!.ChildCount);
        int[] row = { 2, 0, 5, 5, 1 };
        for (int b = 0; b < row.Length; b++)
        {
            Transform seg = Segment(game, b);
            // Compared by reference, so a clone of another template with equal contents would not
            // pass.
            Assert.Same(templates[row[b]], TemplateOf(game, seg));
            Assert.True(seg.SceneObject.ActiveInHierarchy, $"segment {b} should be active");
            Assert.Equal(new Vector3(0f, 0f, -30f + 20.72f * b), seg.Position, new Vec3Tolerance(1e-3f));
        }
        Assert.Same(Segment(game, 3), g.FinishPoint);
        Assert.Same(g.FinishPoint, game.Manager!.finishpoint);
        Assert.Same(g.FinishPoint!.SceneObject, game.Manager.charobj);
        Assert.Equal(5, g.SegmentsBuilt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void ShippedLevel_LaysSegmentsEndToEndAndConcatenatesTheirWaypoints(int level)
    {
        using var game = TestGame.Start(level);
        game.Step(1);
        LevelGenerator g = game.Generator!;
        // Levels count from 1 and table rows from 0, so level 3 reads row 2.
        List<int> row = g.generatedLevel[level - 1].LevelData;
        int n = row.Count;

        Assert.Equal(n, g.CreatedLevelsParent!.ChildCount);
        // Collected segment by segment and child by child, so the comparison below checks the
        // order of the path as well as its points.
        var expectedPath = new List<Vector3>();
        for (int b = 0; b < n; b++)
        {
            Transform seg = Segment(game, b);
            Assert.Equal(SegmentZ(b), seg.Position.Z, 4);
            Transform wps = seg.Find("WayPoints")!;
            for (int i = 0; i < wps.ChildCount; i++) expectedPath.Add(wps.GetChild(i).Position);
        }
        Transform path = g.WaypointsParent!;
        Assert.Equal(expectedPath.Count, path.ChildCount);
        for (int i = 0; i < path.ChildCount; i++)
            Assert.Equal(expectedPath[i], path.GetChild(i).Position, new Vec3Tolerance(1e-4f));
        // The row ends with the finish and then an end segment, which puts the finish at n - 2.
        Assert.Same(Segment(game, n - 2), g.FinishPoint);
        Assert.Same(g.LevelProps[TrackContent.Finish], TemplateOf(game, g.FinishPoint!));
        // The path runs on past the finish: the truck is stopped there, not at the path's end.
        Assert.True(path.GetChild(path.ChildCount - 1).Position.Z > g.FinishPoint!.Position.Z + 20f);
    }

    /// <summary>
    /// The cases fit one number, n / 2 - 1 in integer division, used both as the first segment and
    /// as the count. For n = 9 it is 3, giving segments 3, 4 and 5; for n = 3 it is 0, so no coins
    /// are on.
    /// </summary>
    [Theory]
    [InlineData(3, "")]
    [InlineData(4, "1")]
    [InlineData(5, "1")]
    [InlineData(6, "2,3")]
    [InlineData(9, "3,4,5")]
    [InlineData(10, "4,5,6,7")]
    public void CoinStretch_SwitchesOnTheCoinsOfTheMiddleSegments(int n, string expected)
    {
        using var game = TestGame.StartWithRow(Enumerable.Repeat(TrackContent.Plain, n).ToArray());
        game.Step(1);

        var active = new List<int>();
        int coinsOn = 0;
        for (int b = 0; b < n; b++)
        {
            Transform coins = Segment(game, b).Find("CoinsParent")!;
            // Looks at the switch of the CoinsParent itself, which is what the coin stretch turns
            // on or off for each segment.
            if (!coins.SceneObject.ActiveSelf) continue;
            active.Add(b);
            coinsOn += coins.ChildCount;
        }
        Assert.Equal(expected, string.Join(",", active));
        // One coin-fly effect is prepared for each coin switched on, and for no other.
        Assert.Equal(coinsOn, UIManager.instance!.cashGObjs?.Count ?? 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void MaterialSwap_GivesRoadSurfacesTheStoredPair(int matindex)
    {
        // The index is stored through the prefs callback of Start, so it is in place before the
        // step that builds the level.
        using var game = TestGame.Start(2, prefs: p => p.SetInt(GameConstants.matindex, matindex));
        game.Step(1);
        GameManager gm = game.Manager!;
        LevelGenerator g = game.Generator!;
        Assert.True(gm.r1mat.Length >= 4, "at least four road material pairs");
        // If two entries shared a material, Assert.Same could not tell a wrong index from the
        // right one.
        Assert.Equal(gm.r1mat.Length, gm.r1mat.Distinct().Count());

        int swapped = 0;
        for (int b = 0; b < g.CreatedLevelsParent!.ChildCount; b++)
        {
            Transform seg = Segment(game, b);
            SceneObject template = TemplateOf(game, seg);
            MeshRenderer?[] listed = seg.SceneObject.GetComponent<MeshContainer>()!.Meshes;
            MeshRenderer?[] authored = template.GetComponent<MeshContainer>()!.Meshes;
            // Equal lengths let the loop pair renderer i of the clone with renderer i of its
            // template.
            Assert.Equal(authored.Length, listed.Length);
            for (int i = 0; i < listed.Length; i++)
            {
                MeshRenderer r = listed[i]!;
                Assert.True(r.Transform.IsChildOf(seg), "the container lists the clone's own renderers");
                // Index 0 keeps the authored materials. Any other index replaces those of
                // renderers named exactly r1 or r2 and leaves the rest as authored.
                Material? expected = matindex == 0 ? authored[i]!.Material
                    : r.Name == "r1" ? gm.r1mat[matindex] : r.Name == "r2" ? gm.r2mat[matindex] : authored[i]!.Material;
                Assert.Same(expected, r.Material);
                if (r.Name is "r1" or "r2") swapped++;
            }
        }
        // Counted by name, so it holds for index 0 too. It keeps the loop above from passing on
        // segments that list no road surface at all.
        Assert.Equal(2 * g.CreatedLevelsParent.ChildCount, swapped);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(11)]
    public void LevelOutsideTheTable_BuildsNothingAndNeverBecomesPlayable(int level)
    {
        using var game = TestGame.Start(level);
        // Runs on for a while instead of a single step, so that StartGame turning true late would
        // be noticed.
        game.RunFor(8f);

        LevelGenerator g = game.Generator!;
        Assert.Equal(0, g.CreatedLevelsParent!.ChildCount);
        Assert.Equal(0, g.WaypointsParent!.ChildCount);
        Assert.Null(g.FinishPoint);
        Assert.False(game.Manager!.StartGame, "a level that was not built never becomes playable");
        Assert.Contains($"level {level} is not in the level table", g.LastProblem);
    }

    [Fact]
    public void MissingTemplate_KeepsTheSegmentsBeforeItAndStops()
    {
        // Template 99 sits at index 2, so segments 0 and 1 are built and the valid finish at index
        // 3 is never reached.
        using var game = TestGame.StartWithRow(TrackContent.Start, TrackContent.Plain, 99, TrackContent.Finish, TrackContent.End);
        game.Step(1);
        LevelGenerator g = game.Generator!;

        Assert.Equal(2, g.CreatedLevelsParent!.ChildCount);
        Assert.Equal(2, g.SegmentsBuilt);
        // With no finish segment built, both the generator and the manager must hold null, not the
        // last segment that did get built.
        Assert.Null(g.FinishPoint);
        Assert.Contains("template 99", g.LastProblem);
        Assert.Null(game.Manager!.finishpoint);
    }

    [Fact]
    public void Report_GivesSegmentsAndFinishZ()
    {
        using var game = TestGame.Start(3);
        game.Step(1);
        int n = game.Generator!.generatedLevel[2].LevelData.Count;

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, game.World);
            w.WriteEndObject();
        }
        using JsonDocument doc = JsonDocument.Parse(ms.ToArray());
        JsonElement root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("level").GetInt32());
        Assert.Equal(n, root.GetProperty("segments").GetInt32());
        // The finish is segment n - 2 here as well; the 3 is the number of decimals compared.
        Assert.Equal(SegmentZ(n - 2), root.GetProperty("finishZ").GetSingle(), 3);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Largest difference allowed on each axis, itself included.
    /// </summary>
    readonly float _eps;
    public Vec3Tolerance(float eps) => _eps = eps;
    /// <summary>
    /// A NaN on any axis makes the vectors unequal, because each comparison with NaN is false.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= _eps && MathF.Abs(a.Y - b.Y) <= _eps && MathF.Abs(a.Z - b.Z) <= _eps;
    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must share a hash code; one
    /// constant is the simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
