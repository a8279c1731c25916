using Hauler.Desktop.PlayerInput;
using Hauler.Engine;
using Hauler.Game;
using Raylib_cs;

namespace Hauler.Desktop.Tests;

/// <summary>The system clipboard behind the game's, in a hidden window of this test process.</summary>
public class ClipboardTests
{
    [DisplayFact]
    public void AShareText_RoundTripsThroughTheSystemClipboard()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Hauler clipboard test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "hauler-clip-" + Guid.NewGuid().ToString("N")) });
            Clipboard clipboard = Clipboard.Of(world);
            clipboard.Backend = new RaylibClipboard();
            string text = ShareText.Format(new[] { 0, 2, 15, 3, 6, 4, 5 }, 9, 1);

            clipboard.SetText(text);

            Assert.Equal(text, Raylib.GetClipboardText_()); // it is the system's clipboard, not a copy kept aside
            Assert.Equal(text, clipboard.GetText());
            Raylib.SetClipboardText("HAULER 0,1,4,5");
            Assert.Equal("HAULER 0,1,4,5", clipboard.GetText());
        }
        finally { Raylib.CloseWindow(); }
    }
}
