using System.Globalization;

namespace Hauler.Game;

/// <summary>The personalities of the autopilot. The first three are players the game is tuned for; the rest are the
/// scripted players of the QA population, each as naive or as cautious as a real player can be.</summary>
public enum DriverStyle
{
    /// <summary>Waits for crossing traffic, eases below the safe speed of every marked stretch of road, taps again
    /// when a mechanism hands control back.</summary>
    Careful,
    /// <summary>Waits for crossing traffic and taps again after a mechanism; otherwise holds the pedal.</summary>
    Hurried,
    /// <summary>Keeps at or below a speed cap by lifting off; ignores hazards and trusts the signs at crossings
    /// (never waits for traffic); taps again after a mechanism.</summary>
    Cruise,
    /// <summary>Holds the pedal; taps again when the truck stands still or a mechanism hands control back.</summary>
    Hold,
    /// <summary>Holds like <see cref="Hold"/>, but lifts off for crossing traffic in the way, a reaction delay late.</summary>
    React,
    /// <summary>Holds the pedal and taps it (up for a tenth of a second) every period, whatever happens.</summary>
    Retap,
    /// <summary>Slows for marked stretches and waits for crossing traffic by lifting off, a reaction delay late.</summary>
    Slow,
    /// <summary>Presses for one time, lifts for another, over and over.</summary>
    Pulse,
}

/// <summary>A driver and its figures: the cruise speed cap (m/s), the reaction delay (s), the retap period (s), or
/// the pulse's press time with <paramref name="Off"/> its lift time (s).</summary>
public readonly record struct DriverPlan(DriverStyle Style, float Value = 0f, float Off = 0f)
{
    public static implicit operator DriverPlan(DriverStyle style) => new(style, DefaultValue(style));

    static float DefaultValue(DriverStyle style) => style switch
    {
        DriverStyle.Cruise => 8f,
        DriverStyle.React or DriverStyle.Slow => 0.5f,
        DriverStyle.Retap => 1f,
        DriverStyle.Pulse => 1f,
        _ => 0f,
    };

    /// <summary>The plan as written on the command line: "careful", "cruise:8", "retap:0.5", "pulse:1.5:0.5", …</summary>
    public override string ToString()
    {
        string name = Style.Name();
        return Style switch
        {
            DriverStyle.Cruise or DriverStyle.React or DriverStyle.Retap or DriverStyle.Slow => $"{name}:{F(Value)}",
            DriverStyle.Pulse => $"{name}:{F(Value)}:{F(Off)}",
            _ => name,
        };
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

public static class DriverStyles
{
    /// <summary>What the command line accepts, for error messages and help.</summary>
    public const string Grammar = "'careful' or 'hurried', 'cruise:V' (V in m/s), or a sweep player: 'hold', 'react:S', 'retap:S', 'slow:S', 'pulse:ON:OFF' (seconds)";

    /// <summary>Reads "careful" or "hurried" (any case).</summary>
    public static bool TryParse(string text, out DriverStyle style)
    {
        if (TryParse(text, out DriverPlan plan) && plan.Style is DriverStyle.Careful or DriverStyle.Hurried)
        {
            style = plan.Style;
            return true;
        }
        style = default;
        return false;
    }

    /// <summary>Reads a driver with its figures: "careful", "hurried", "hold", "cruise:V", "react:S", "retap:S",
    /// "slow:S" or "pulse:ON:OFF" (any case; V a speed cap in m/s above 0 and at most 100, S and ON, OFF seconds above
    /// 0 and at most 600).</summary>
    public static bool TryParse(string text, out DriverPlan plan)
    {
        plan = default;
        string[] parts = text.Trim().ToLowerInvariant().Split(':');
        DriverStyle style;
        switch (parts[0])
        {
            case "careful": style = DriverStyle.Careful; break;
            case "hurried": style = DriverStyle.Hurried; break;
            case "hold": style = DriverStyle.Hold; break;
            case "cruise": style = DriverStyle.Cruise; break;
            case "react": style = DriverStyle.React; break;
            case "retap": style = DriverStyle.Retap; break;
            case "slow": style = DriverStyle.Slow; break;
            case "pulse": style = DriverStyle.Pulse; break;
            default: return false;
        }
        int figures = style switch
        {
            DriverStyle.Careful or DriverStyle.Hurried or DriverStyle.Hold => 0,
            DriverStyle.Pulse => 2,
            _ => 1,
        };
        if (parts.Length != figures + 1) return false;
        float cap = style == DriverStyle.Cruise ? 100f : 600f;
        float a = 0f, b = 0f;
        if (figures >= 1 && !Figure(parts[1], cap, out a)) return false;
        if (figures == 2 && !Figure(parts[2], cap, out b)) return false;
        plan = new DriverPlan(style, a, b);
        return true;
    }

    static bool Figure(string s, float cap, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v > 0f && v <= cap;

    /// <summary>The name used on the command line and in reports.</summary>
    public static string Name(this DriverStyle style) => style switch
    {
        DriverStyle.Careful => "careful",
        DriverStyle.Hurried => "hurried",
        DriverStyle.Cruise => "cruise",
        DriverStyle.Hold => "hold",
        DriverStyle.React => "react",
        DriverStyle.Retap => "retap",
        DriverStyle.Slow => "slow",
        _ => "pulse",
    };
}
