using System.Text.Json;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The game's part of the run report for a world, as the executable writes it, parsed.</summary>
public static class GameReport
{
    public static JsonElement Of(World world)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, world);
            w.WriteEndObject();
        }
        return JsonDocument.Parse(buffer.WrittenMemory).RootElement.Clone();
    }
}
