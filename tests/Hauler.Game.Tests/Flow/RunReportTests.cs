/*
 * Checks the JSON that GameBridge.WriteReport adds to an object its caller has already opened.
 * Each test starts a TestGame, brings its world into a chosen state, writes the report and parses
 * the bytes back, so malformed output already fails at the parse. The progress test does this
 * through Report at three moments of one run: loading, start screen and driving.
 */
using System.Numerics;
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;

namespace Hauler.Game.Tests;

/// <summary>The game's part of the run report stays valid JSON whatever state the truck is in.</summary>
public sealed class RunReportTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Report_TruckOutOfTheWorld_WritesNullPositionAndTheRest(float bad)
    {
        using TestGame g = TestGame.Start(2);
        g.Step(1);
        // Set after the step, so nothing moves the truck between this line and the report.
        g.Truck.Position = new Vector3(bad, bad, bad);

        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into ms, so this block must end before ToArray
        // is called.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, g.World);
            w.WriteEndObject();
        }
        using JsonDocument doc = JsonDocument.Parse(ms.ToArray());
        JsonElement truck = doc.RootElement.GetProperty("truck");
        // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so each axis has to come
        // out as null.
        foreach (string axis in new[] { "x", "y", "z" })
            Assert.Equal(JsonValueKind.Null, truck.GetProperty(axis).ValueKind);
        Assert.Equal(2, doc.RootElement.GetProperty("level").GetInt32());
        Assert.True(doc.RootElement.GetProperty("finishZ").GetSingle() > 0f);
    }

    [Fact]
    public void Report_NamesTheScreen_AndCarriesTheProgress()
    {
        using TestGame g = TestGame.Start(3);
        PlayerProgress.Of(g.World).RecordRun(1, 3, 19.5, 3, keys: 2, lastLevel: 10);
        g.Step(1);
        Assert.Equal("loading", Report(g).GetProperty("screenName").GetString());
        g.RunUntilPlayOffered();

        JsonElement r = Report(g);
        Assert.Equal("start", r.GetProperty("screenName").GetString());
        JsonElement p = r.GetProperty("progress");
        Assert.Equal(3, p.GetProperty("stars").GetProperty("1").GetInt32());
        Assert.Equal(19.5, p.GetProperty("bestSeconds").GetProperty("1").GetDouble());
        Assert.Equal(2, p.GetProperty("keys").GetInt32());
        Assert.Equal(PlayerProgress.FirstTruck, p.GetProperty("trucks")[0].GetString());
        Assert.Equal(PlayerProgress.FirstTruck, p.GetProperty("truck").GetString());

        g.PressDrive();
        g.Step(2);
        Assert.Equal(JsonValueKind.Null, Report(g).GetProperty("screenName").ValueKind); // driving: no screen
    }

    static JsonElement Report(TestGame g)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, g.World);
            w.WriteEndObject();
        }
        // Clone detaches the element from its JsonDocument, so it stays readable after this method
        // returns.
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }
}
