using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.PlayerInput;

/// <summary>The system clipboard through the window (main thread only, while the window is open).</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
