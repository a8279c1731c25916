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
        g.Truck.Position = new Vector3(bad, bad, bad);

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, g.World);
            w.WriteEndObject();
        }
        using JsonDocument doc = JsonDocument.Parse(ms.ToArray());
        JsonElement truck = doc.RootElement.GetProperty("truck");
        foreach (string axis in new[] { "x", "y", "z" })
            Assert.Equal(JsonValueKind.Null, truck.GetProperty(axis).ValueKind);
        Assert.Equal(2, doc.RootElement.GetProperty("level").GetInt32());
        Assert.True(doc.RootElement.GetProperty("finishZ").GetSingle() > 0f);
    }
}
