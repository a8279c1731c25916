using System.Globalization;

namespace Hauler.Game;

/// <summary>Level times as the cards show them: "41.2 s" under a minute, "1:05.3" from a minute on, "--" for none.</summary>
public static class TimeText
{
    public static string Of(double? seconds)
    {
        if (seconds is not double s || !double.IsFinite(s) || s < 0) return "--";
        s = Math.Round(s, 1, MidpointRounding.AwayFromZero);
        if (s < 60) return s.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        int minutes = (int)(s / 60);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (s - minutes * 60).ToString("00.0", CultureInfo.InvariantCulture);
    }
}
