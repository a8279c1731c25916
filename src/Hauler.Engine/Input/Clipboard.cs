namespace Hauler.Engine;

/// <summary>Where the clipboard's text really lives: the window's system clipboard.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text; null or empty when it holds none.</summary>
    string? GetText();
    void SetText(string text);
}

/// <summary>
/// The world's clipboard text. The front-end gives it the system clipboard; without one (headless, tests) it keeps
/// the text itself, so copying and pasting still work within the process.
/// </summary>
public sealed class Clipboard
{
    string _kept = "";

    /// <summary>The system clipboard; null: the text stays in this object.</summary>
    public IClipboardBackend? Backend { get; set; }

    public static Clipboard Of(World world) => world.GetOrAddSystem(static _ => new Clipboard());

    /// <summary>The clipboard's text ("" when it holds none).</summary>
    public string GetText() => Backend is { } b ? b.GetText() ?? "" : _kept;

    public void SetText(string text)
    {
        if (Backend is { } b) b.SetText(text);
        else _kept = text;
    }
}
