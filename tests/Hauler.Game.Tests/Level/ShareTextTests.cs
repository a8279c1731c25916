/*
 * Checks both directions of ShareText: Format turns a generated segment line into a short text,
 * and TryParse turns a text back into a SharedRoad or refuses it with a ShareProblem and a
 * message. The valid cases cover a text that carries its difficulty and seed and one that is only
 * a segment list. The refused cases come from one table of bad texts, which pins the kind of
 * problem and part of the wording a player would read.
 */
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Share text: a road as a short text, and a pasted one checked before anything is built.</summary>
public class ShareTextTests
{
    static SegmentCatalogue Catalogue => RoadGeneratorTests.s_catalogue.Value;

    [Theory]
    [InlineData(1, 5)]
    [InlineData(-7, 10)]
    public void AGeneratedRoad_RoundTrips_WithItsSeedAndDifficulty(int seed, int difficulty)
    {
        int[] line = RoadGenerator.Generate(Catalogue, seed, difficulty);
        string text = ShareText.Format(line, seed, difficulty);
        // Difficulty comes before seed, and the list opens with the start piece, 0: seed -7 at
        // difficulty 10 gives "HAULER d10 s-7 0,".
        Assert.StartsWith($"HAULER d{difficulty} s{seed} 0,", text, StringComparison.Ordinal);

        // Lower case, leading spaces and a trailing line break stand in for a sloppy paste, which
        // must still parse. The parser's message doubles as the assertion text, so a failure says
        // why.
        Assert.True(ShareText.TryParse("  " + text.ToLowerInvariant() + "\r\n", Catalogue, out SharedRoad? road, out _, out string message), message);
        Assert.Equal(line, road!.Line);
        Assert.Equal((seed, difficulty), (road.Seed, road.Difficulty));
        // With a stated difficulty the level is that number; without one it is worked out from the
        // road's length.
        Assert.Equal(difficulty, road.Level);
    }

    [Fact]
    public void AnEditedRoad_HasNoSeedOrDifficulty_AndPlaysWithTheCargoOfItsLength()
    {
        Assert.True(ShareText.TryParse("HAULER 0,1,13,2,7,2,16,4,5", Catalogue, out SharedRoad? road, out _, out string message), message);
        Assert.Null(road!.Seed);
        Assert.Null(road.Difficulty);
        Assert.Equal(3, road.Level); // 9 segments: as long as a difficulty 3 road (10)
        Assert.Equal("HAULER 0,1,13,2,7,2,16,4,5", road.ToString());
    }

    /// <summary>
    /// Some rows break several rules, so they also fix which is reported: 200 ones make 406
    /// characters and fail on length, while 61 ones make only 128 and reach the segment count.
    /// "4,5" lacks a start too, yet counts as too short. Segment positions in messages count from
    /// 1, so the gap in "0,1,,4,5" is segment 3.
    /// </summary>
    public static TheoryData<string?, ShareProblem, string> BadTexts => new()
    {
        { null, ShareProblem.Empty, "Nothing to paste" },
        { "   \n ", ShareProblem.Empty, "Nothing to paste" },
        { "HAULER " + string.Join(",", Enumerable.Repeat(1, 200)), ShareProblem.TooLong, "too long for a road" },
        { "HAULER 0,1,4,5; rm -rf", ShareProblem.BadCharacter, "never holds ';'" },
        { "HAULER 0,1,2,4,5\u0000", ShareProblem.BadCharacter, "U+0000" },
        { "HAULÉR 0,1,2,4,5", ShareProblem.BadCharacter, "'É'" },
        { "Level1 0,1,2,1,4,5", ShareProblem.NotARoad, "starts with HAULER" },
        { "HAULER d11 s3 0,1,2,4,5", ShareProblem.BadDifficulty, "'d11' is no difficulty" },
        { "HAULER d3 d4 0,1,2,4,5", ShareProblem.BadDifficulty, "'d4'" },
        { "HAULER s1 s2 0,1,2,4,5", ShareProblem.BadSeed, "'s2' is no seed" },
        { "HAULER s99999999999 0,1,2,4,5", ShareProblem.BadSeed, "is no seed" },
        { "HAULER d3 s1", ShareProblem.NoSegments, "no segments" },
        { "HAULER 0,1,,4,5", ShareProblem.BadSegment, "Segment 3 ('')" },
        { "HAULER 0,1,x,4,5", ShareProblem.BadSegment, "Segment 3 ('x')" },
        { "HAULER 0,1,-2,4,5", ShareProblem.BadSegment, "Segment 3 ('-2')" },
        { "HAULER 0,1,4,5 0,2,4,5", ShareProblem.BadSegment, "one list" },
        { "HAULER 0,1,99,4,5", ShareProblem.UnknownSegment, "piece 99, which this game does not have" },
        { "HAULER " + string.Join(",", Enumerable.Repeat(1, 61)), ShareProblem.TooManySegments, "at most 60" },
        { "HAULER 4,5", ShareProblem.TooFewSegments, "a start, a finish and an end" },
        { "HAULER 1,2,4,5", ShareProblem.NotStartFirst, "begin at the start line" },
        { "HAULER 0,1,2,5,4", ShareProblem.NoFinishAndEnd, "finish and then the road's end" },
        { "HAULER 0,1,4,2,4,5", ShareProblem.PieceOutOfPlace, "Segment 3" },
        { "HAULER d1 s1 0,1,18,2,1,4,5", ShareProblem.BreaksTheGrammar, "no difficulty 1 road" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadText_IsRefusedWithItsMessage_AndNoRoad(string? text, ShareProblem expected, string inMessage)
    {
        Assert.False(ShareText.TryParse(text, Catalogue, out SharedRoad? road, out ShareProblem problem, out string message));
        Assert.Null(road);
        Assert.Equal(expected, problem);
        // Only a fragment is matched, so the rest of the message can be reworded without touching
        // the table.
        Assert.Contains(inMessage, message, StringComparison.Ordinal);
    }
}
