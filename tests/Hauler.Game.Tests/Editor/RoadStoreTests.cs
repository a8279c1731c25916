/*
 * Exercises RoadStore against real files in a temporary folder. Most tests save through one store,
 * then open a second on the same folder, so what they check has come from disk and not from
 * memory. Damage is made by editing the file text or by throwing from the save's stage hook.
 * Refused roads must leave no file behind.
 */
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>"MY ROADS" in roads.json: kept across a reload and a kill mid-save, never losing a road to a damaged one.</summary>
public sealed class RoadStoreTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so the random suffix gives every
    /// case its own folder and no roads leak between them.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-roads-" + Guid.NewGuid().ToString("N"));

    public RoadStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The valid baseline. Tests change one value of it with a "with" expression, so a refusal can
    /// be traced to that value.
    /// </summary>
    static readonly SavedProof Proven = new(true, 4, 0.5, 61.5);
    static SavedRoad Road(string name, string line = "0,1,7,2,15,4,5") => new(name, line, Proven);

    string FilePath => Path.Combine(_dir, RoadStore.FileName);

    [Fact]
    public void SavedRoads_SurviveAReload()
    {
        RoadStore store = RoadStore.Open(_dir);
        Assert.True(store.Save(Road("Hill run"), out _));
        Assert.True(store.Save(Road("Ferry day", "0,1,8,2,16,4,5") with { Stars = 2, BestSeconds = 48.25 }, out _));
        // The replacement keeps its place: Hill run stays at index 0 with its new line, and the
        // list holds two roads, not three.
        Assert.True(store.Save(Road("Hill run", "0,2,7,2,15,4,5"), out _)); // same name: replaced

        RoadStore again = RoadStore.Open(_dir);
        Assert.Null(again.Problem);
        Assert.Equal(store.Roads, again.Roads);
        Assert.Equal(new[] { "Hill run", "Ferry day" }, again.Roads.Select(r => r.Name));
        Assert.Equal("0,2,7,2,15,4,5", again.Roads[0].Line);
        Assert.Equal(48.25, again.Roads[1].BestSeconds);
    }

    [Theory]
    [InlineData(SavedFile.SaveStage.HalfWritten, false)]
    [InlineData(SavedFile.SaveStage.Written, false)]
    [InlineData(SavedFile.SaveStage.Renamed, true)]
    public void KillDuringASave_LeavesTheOldRoadsOrTheNew(SavedFile.SaveStage killedAt, bool newKept)
    {
        RoadStore store = RoadStore.Open(_dir);
        Assert.True(store.Save(Road("First"), out _));
        // Throwing from the hook stops the save at the chosen stage, as a kill would. Up to
        // Written the old file is still the one in place, so only First is read; from Renamed on,
        // the new file holds both roads.
        store.File.AtStage = s => { if (s == killedAt) throw new OperationCanceledException("killed"); };
        Assert.Throws<OperationCanceledException>(() => store.Save(Road("Second"), out _));

        RoadStore after = RoadStore.Open(_dir);
        Assert.Null(after.Problem);
        Assert.Equal(newKept ? new[] { "First", "Second" } : new[] { "First" }, after.Roads.Select(r => r.Name));
        // Once the store has been reopened, roads.json is the only file left, so no half-finished
        // temporary file stays in the folder.
        Assert.Equal(new[] { RoadStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// In order: a line with a non-number, a road whose proof says unproven, a name of the wrong
    /// type with the rest missing, and an entry that is no object at all.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"Broken\", \"line\": \"0,1,x,4,5\", \"proof\": {\"proven\": true, \"difficulty\": 3, \"winShare\": 0.5, \"seconds\": 40}}")]
    [InlineData("{\"name\": \"Unproven\", \"line\": \"0,1,4,5\", \"proof\": {\"proven\": false, \"difficulty\": 3, \"winShare\": 0.5, \"seconds\": 40}}")]
    [InlineData("{\"name\": 12}")]
    [InlineData("\"just text\"")]
    public void ADamagedRoad_KeepsTheOthers_AndIsWrittenBackAsItWas(string damaged)
    {
        RoadStore store = RoadStore.Open(_dir);
        Assert.True(store.Save(Road("Before"), out _));
        Assert.True(store.Save(Road("After"), out _));
        string text = File.ReadAllText(FilePath);
        // Finds the first brace after the "roads" key, which opens the first saved road. The
        // damaged entry and a comma go in there, so the array reads damaged, Before, After and the
        // file as a whole is still valid JSON.
        int cut = text.IndexOf("{", text.IndexOf("\"roads\"", StringComparison.Ordinal), StringComparison.Ordinal);
        File.WriteAllText(FilePath, text[..cut] + damaged + "," + text[cut..]);

        RoadStore read = RoadStore.Open(_dir);
        Assert.Equal(new[] { "Before", "After" }, read.Roads.Select(r => r.Name));
        // The problem is reported while the readable roads still load, so a non-null Problem does
        // not mean an empty list.
        Assert.Contains("1 road(s) could not be read", read.Problem, StringComparison.Ordinal);

        // A save keeps the damaged road in the file, word for word, beside the roads it can read.
        Assert.True(read.Save(Road("New"), out _));
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath)))
            Assert.Contains(doc.RootElement.GetProperty("roads").EnumerateArray(),
                e => System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(e.GetRawText()), System.Text.Json.Nodes.JsonNode.Parse(damaged)));
        // The damaged entry is still counted after the save, since it was written back and not
        // dropped.
        RoadStore again = RoadStore.Open(_dir);
        Assert.Equal(new[] { "Before", "After", "New" }, again.Roads.Select(r => r.Name));
        Assert.Contains("1 road(s) could not be read", again.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedFile_IsKeptAside_AndTheListStartsEmpty()
    {
        // The text stops inside a string, so the whole file fails to parse and no single road can
        // be rescued from it.
        File.WriteAllText(FilePath, "{\"roads\": [ {\"name\": \"Half");
        RoadStore store = RoadStore.Open(_dir);
        Assert.Empty(store.Roads);
        // The copy is made on opening, before any save could overwrite the only trace of the old
        // content.
        Assert.True(File.Exists(FilePath + ".corrupt"));
        Assert.True(store.Save(Road("Fresh"), out _));
        // Saving afterwards writes a fresh roads.json and leaves the set-aside text unchanged.
        Assert.Equal("{\"roads\": [ {\"name\": \"Half", File.ReadAllText(FilePath + ".corrupt"));
    }

    /// <summary>
    /// Each case breaks one rule and keeps the other values valid, so the reason given must name
    /// that rule.
    /// </summary>
    [Theory]
    [InlineData(false, "Fine", "0,1,4,5", "only a proven road can be saved")]
    [InlineData(true, "", "0,1,4,5", "a road's name is 1 to 24 characters")]
    [InlineData(true, "Bell\u0007", "0,1,4,5", "a road's name holds no control characters")]
    [InlineData(true, "Fine", "0,1,../x,4,5", "the road's line is not a list of segment numbers")]
    [InlineData(true, "Fine", "0,-1,4,5", "the road's line is not a list of segment numbers")]
    public void AnUnprovenOrBadRoad_IsRefused_AndNothingIsWritten(bool proven, string name, string line, string reason)
    {
        RoadStore store = RoadStore.Open(_dir);
        Assert.False(store.Save(new SavedRoad(name, line, Proven with { Proven = proven }), out string? refused));
        Assert.Equal(reason, refused);
        Assert.Empty(store.Roads);
        // No file existed before the call, so its absence shows that the refusal comes ahead of
        // any write.
        Assert.False(File.Exists(FilePath));
    }
}
