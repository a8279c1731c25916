using System.Globalization;

namespace Hauler.Desktop.Cli;

/// <summary>When the scripted drive press goes down and comes up again.</summary>
/// <param name="AtReady">Press on the first frame after play is offered instead of at <paramref name="Start"/>.</param>
/// <param name="Start">Game time of the press, in seconds (ignored when <paramref name="AtReady"/>).</param>
/// <param name="End">Game time of the release; null: held until the run ends.</param>
public readonly record struct PressPlan(bool AtReady, float Start, float? End)
{
    /// <summary>Reads "T1[:T2]" where T1 is a game time in seconds or "ready" and T2 a later game time.</summary>
    public static bool TryParse(string text, out PressPlan plan, out string error)
    {
        plan = default;
        error = "";
        string[] parts = text.Split(':');
        if (parts.Length is < 1 or > 2 || parts[0].Length == 0)
        {
            error = $"--press expects T1[:T2] (T1 a game time in seconds or 'ready'), got '{text}'.";
            return false;
        }
        bool ready = parts[0].Equals("ready", StringComparison.OrdinalIgnoreCase);
        float start = 0f;
        if (!ready && !TryTime(parts[0], out start))
        {
            error = $"--press: '{parts[0]}' is neither a game time in seconds nor 'ready'.";
            return false;
        }
        float? end = null;
        if (parts.Length == 2)
        {
            if (!TryTime(parts[1], out float e))
            {
                error = $"--press: release time '{parts[1]}' is not a game time in seconds.";
                return false;
            }
            if (!ready && e <= start)
            {
                error = $"--press: the release ({e:0.###} s) must come after the press ({start:0.###} s).";
                return false;
            }
            end = e;
        }
        plan = new PressPlan(ready, start, end);
        return true;
    }

    static bool TryTime(string s, out float t) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out t) && float.IsFinite(t) && t >= 0f;
}

/// <summary>How much the window spends on looks: high is 4× MSAA and a 2048² shadow map, low neither (1024²).</summary>
public enum RenderQuality { Low, High }

/// <summary>Everything the command line decides about one run.</summary>
public sealed record RunOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int? Level { get; init; }
    /// <summary>--edit: the first scene is the level editor, not the game.</summary>
    public bool Edit { get; init; }
    /// <summary>--edit LINE: the road the editor opens with.</summary>
    public string? EditLine { get; init; }
    /// <summary>--table: the level table played instead of the shipped one; null: the shipped table.</summary>
    public LevelTableFile? Table { get; init; }
    /// <summary>--road: "daily", "endless" or a share text to start on; null: the stored level.</summary>
    public string? Road { get; init; }
    /// <summary>--open: "map", "garage", "roads" or "settings", opened once the start screen shows; null: none.</summary>
    public string? Open { get; init; }
    /// <summary>--parent: the process id of the Hauler that started this run; the run ends when it is gone. Null: none.</summary>
    public int? Parent { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Quit after this many seconds of game time; null: run until the window closes.</summary>
    public float? Seconds { get; init; }
    public PressPlan? Press { get; init; }
    /// <summary>Lift the held scripted press for one frame every this many seconds; null: hold it steadily.</summary>
    public float? Retap { get; init; }
    /// <summary>--read: real seconds the bot reads a result screen before tapping (null: its default).</summary>
    public float? ReadSeconds { get; init; }
    public string? ReportPath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The bot player that drives the run; null: the player (or the scripted press) does.</summary>
    public Hauler.Game.DriverStyle? Autoplay { get; init; }
    /// <summary>The bot player with its figures (the cruise cap, a reaction delay, …); null: <see cref="Autoplay"/>'s defaults.</summary>
    public Hauler.Game.DriverPlan? Driver { get; init; }
    /// <summary>A bot or a scripted press drives: its presses are holds, whatever drive mode the player chose.</summary>
    public bool ScriptedDrive => Autoplay is not null || Driver is not null || Press is not null;
    /// <summary>--late: frames the bot's first press of each level waits after play is offered.</summary>
    public int LateFrames { get; init; }
    /// <summary>End the run once this many level results have shown; null: no such end.</summary>
    public int? Runs { get; init; }
    /// <summary>JSON-lines file of one sample per physics step; null: no trace.</summary>
    public string? TracePath { get; init; }
    /// <summary>Null: chosen from the GL renderer (low on a software renderer).</summary>
    public RenderQuality? Quality { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Seed of the world's random numbers; null: from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>True when --size was given (it then wins over the remembered window size).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>--fullscreen (true) or --windowed (false); null: the remembered mode.</summary>
    public bool? Fullscreen { get; init; }
    /// <summary>Write the run's recording to this file as it happens; null: keep it in memory only (for F9).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this recording back instead of live input; null: live play.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Reads "WxH" (also "W×H"), each side 64 … 8192 pixels.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        string[] parts = text.ToLowerInvariant().Replace('×', 'x').Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--size expects WxH in pixels, such as 540x960; got '{text}'.";
            return false;
        }
        if (width is < 64 or > 8192 || height is < 64 or > 8192)
        {
            error = $"--size: {width}x{height} is out of range (each side 64 to 8192 pixels).";
            return false;
        }
        return true;
    }
}
