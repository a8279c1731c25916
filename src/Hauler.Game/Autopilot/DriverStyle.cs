namespace Hauler.Game;

/// <summary>The personalities of the autopilot.</summary>
public enum DriverStyle
{
    /// <summary>Waits for crossing traffic, eases below the safe speed of every marked stretch of road, taps again
    /// when a mechanism hands control back.</summary>
    Careful,
    /// <summary>Waits for crossing traffic and taps again after a mechanism; otherwise holds the pedal.</summary>
    Hurried,
}

public static class DriverStyles
{
    /// <summary>Reads "careful" or "hurried" (any case).</summary>
    public static bool TryParse(string text, out DriverStyle style)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "careful": style = DriverStyle.Careful; return true;
            case "hurried": style = DriverStyle.Hurried; return true;
            default: style = default; return false;
        }
    }

    /// <summary>The name used on the command line and in reports.</summary>
    public static string Name(this DriverStyle style) => style == DriverStyle.Careful ? "careful" : "hurried";
}
