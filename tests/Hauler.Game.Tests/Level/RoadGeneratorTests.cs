using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Generated levels: the templates' kinds, the written grammar, and the generator that keeps it.</summary>
public class RoadGeneratorTests
{
    // Plain data read once from the real templates; generating needs no scene.
    internal static readonly Lazy<SegmentCatalogue> s_catalogue = new(static () =>
    {
        using TestGame game = TestGame.Start();
        return SegmentCatalogue.From(game.Generator!.LevelProps);
    });

    static SegmentCatalogue Catalogue => s_catalogue.Value;

    static int[] Row(string line) => line.Split(',').Select(int.Parse).ToArray();

    // ---- the templates carry their kinds --------------------------------------------------------------------------

    [Fact]
    public void EveryTemplate_CarriesAKindThatAgreesWithWhatItHolds()
    {
        using TestGame game = TestGame.Start();
        SceneObject?[] props = game.Generator!.LevelProps;
        for (int i = 0; i < props.Length; i++)
        {
            SceneObject t = props[i]!;
            SegmentInfo? info = t.GetComponent<SegmentInfo>();
            Assert.True(info is not null, $"template {i} ({t.Name}) carries no SegmentInfo");
            bool mechanism = t.GetComponentsInChildren<TriggerType>(includeInactive: true).Count > 0;
            bool traffic = t.GetComponentsInChildren<CrossingCarMover>(includeInactive: true).Count > 0;
            bool hazard = t.GetComponentsInChildren<HazardMarker>(includeInactive: true).Count > 0;
            SegmentKind expected = i switch
            {
                TrackContent.Start => SegmentKind.Start,
                TrackContent.Finish => SegmentKind.Finish,
                TrackContent.End => SegmentKind.End,
                TrackContent.CoinRow => SegmentKind.Coins,
                _ when traffic => SegmentKind.Crossing,
                _ when i >= MechanismContent.Lift && i < HazardContent.SpeedBumps => SegmentKind.Mechanism,
                _ when hazard => SegmentKind.Hazard,
                _ => SegmentKind.Road,
            };
            Assert.True(expected == info!.Kind, $"template {i} ({t.Name}) is a {info.Kind}, but holds what a {expected} holds");
            // The mechanisms that take the truck over hand it back at a standstill; nothing else does.
            Assert.True(mechanism == info.LeavesTruckStanding, $"template {i} ({t.Name}): LeavesTruckStanding {info.LeavesTruckStanding}, takes the truck over {mechanism}");
            Assert.True(SegmentInfo.IsDanger(info.Kind) ? info.Difficulty is >= 1 and <= 3 : info.Difficulty == 0,
                $"template {i} ({t.Name}): difficulty {info.Difficulty} for a {info.Kind}");
        }
    }

    // ---- the grammar: every rule a row -----------------------------------------------------------------------------

    // Clean lists the rows below break one rule of: difficulty 1 (one mild hazard) and difficulty 6.
    const string CleanD1 = "0,1,15,2,1,4,5";
    const string CleanD6 = "0,1,6,17,2,11,2,18,2,7,1,2,16,2,13,4,5";

    [Theory]
    [InlineData(1, CleanD1)]
    [InlineData(6, CleanD6)]
    public void CleanLists_KeepEveryRule(int difficulty, string line)
        => Assert.Empty(RoadGrammar.Check(Row(line), difficulty, Catalogue));

    public static TheoryData<RoadRule, int, string> Violations => new()
    {
        { RoadRule.StartFirst, 1, "1,1,15,2,1,4,5" },
        { RoadRule.FinishThenEnd, 1, "0,1,15,2,1,5,4" },
        { RoadRule.EndsOnlyAtTheEnds, 1, "0,1,15,4,1,4,5" },
        { RoadRule.CalmAfterStart, 1, "0,15,1,2,1,4,5" },
        { RoadRule.MechanismsApart, 6, "0,1,6,17,2,11,2,7,2,18,1,2,16,2,13,4,5" },          // checkpoint, then lift
        { RoadRule.NoCrossingAfterStanding, 6, "0,1,6,17,2,11,2,18,2,7,1,2,13,2,16,4,5" },  // lift, then crossroad
        { RoadRule.CoinsBetweenDangers, 6, "0,1,6,17,1,11,2,18,2,7,1,2,16,2,13,4,5" },      // only plain road after the hump
        { RoadRule.RunUp, 6, "0,1,17,1,2,11,2,18,2,7,1,2,16,2,13,4,5" },                    // the hump one segment after the start
        { RoadRule.RunUp, 1, "0,1,1,15,2,4,5" },                                            // bumps two segments after it
        { RoadRule.DangerCounts, 6, "0,1,6,17,2,11,2,18,2,7,1,2,16,2,15,4,5" },             // bumps for the crossing
        { RoadRule.Length, 6, "0,1,6,17,2,11,2,18,2,7,1,2,16,2,13,1,4,5" },
        { RoadRule.Weights, 1, "0,1,18,2,1,4,5" },                                          // potholes are too stern
        { RoadRule.Weights, 6, "0,1,1,15,2,11,2,15,2,7,1,2,16,2,13,4,5" },                  // too mild in all
        { RoadRule.KnownSegments, 1, "0,1,99,2,1,4,5" },
        { RoadRule.NoSameRoadTwice, 1, "0,1,15,3,3,4,5" },                                   // two sidewalks in a row
    };

    [Theory]
    [MemberData(nameof(Violations))]
    public void ARuleBroken_IsNamed_AndNeverProducedIn1000Seeds(RoadRule rule, int difficulty, string line)
    {
        List<RoadViolation> found = RoadGrammar.Check(Row(line), difficulty, Catalogue);
        Assert.True(found.Any(v => v.Rule == rule), $"{line} at difficulty {difficulty} should break {rule}; found: {string.Join("; ", found)}");

        for (int seed = 1; seed <= 1000; seed++)
        {
            int[] row = RoadGenerator.Generate(Catalogue, seed, difficulty);
            List<RoadViolation> broken = RoadGrammar.Check(row, difficulty, Catalogue);
            Assert.True(broken.All(v => v.Rule != rule), $"seed {seed}, difficulty {difficulty}: {RoadGenerator.LineOf(row)} breaks {rule}: {string.Join("; ", broken)}");
        }
    }

    // ---- the generator -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void EveryDifficulty_GivesCleanLinesInTheLevelFormat_AndVariesWithTheSeed(int difficulty)
    {
        RoadRecipe recipe = RoadGrammar.Recipe(difficulty);
        var lines = new HashSet<string>();
        for (int seed = 1; seed <= 1000; seed++)
        {
            int[] row = RoadGenerator.Generate(Catalogue, seed, difficulty);
            Assert.Equal(recipe.Segments, row.Length);
            Assert.Equal(TrackContent.Start, row[0]);
            Assert.Equal(new[] { TrackContent.Finish, TrackContent.End }, row[^2..]);
            Assert.Empty(RoadGrammar.Check(row, difficulty, Catalogue));
            lines.Add(RoadGenerator.LineOf(row));
        }
        // Difficulty 1 has few lines in all: three calm segments around one hazard in a fixed place.
        Assert.True(lines.Count >= 40, $"difficulty {difficulty}: only {lines.Count} different lines from 1000 seeds");
    }

    [Fact]
    public void TheSameSeedAndDifficulty_GiveTheSameLine_OnEveryMachine()
    {
        for (int d = RoadGrammar.MinDifficulty; d <= RoadGrammar.MaxDifficulty; d++)
            Assert.Equal(RoadGenerator.LineOf(RoadGenerator.Generate(Catalogue, 42, d)), RoadGenerator.LineOf(RoadGenerator.Generate(Catalogue, 42, d)));
        // Pinned: the road of the day must be the same road for every player, so the numbers may not drift with the runtime.
        Assert.Equal("0,6,15,2,3,4,5", RoadGenerator.LineOf(RoadGenerator.Generate(Catalogue, 1, 1)));
        Assert.NotEqual(RoadGenerator.LineOf(RoadGenerator.Generate(Catalogue, 1, 5)), RoadGenerator.LineOf(RoadGenerator.Generate(Catalogue, 2, 5)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void ADifficultyOutsideOneToTen_IsRefused(int difficulty)
        => Assert.Throws<ArgumentOutOfRangeException>(() => RoadGenerator.Generate(Catalogue, 1, difficulty));

    [Fact]
    public void ACatalogueWithoutTheDangersAsked_IsRefusedWithItsReason()
    {
        var calmOnly = new SegmentCatalogue(Catalogue.Entries.Where(e => e.Kind != SegmentKind.Hazard));
        var e = Assert.Throws<InvalidOperationException>(() => RoadGenerator.Generate(calmOnly, 1, 1));
        Assert.Contains("Hazard", e.Message, StringComparison.Ordinal);
    }
}
