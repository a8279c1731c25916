namespace Hauler.Engine;

/// <summary>
/// What happens when a script's hook throws. The first error of a component is logged with its stack trace; its
/// later errors are counted (a line at 10, 100, 1,000 … repeats) rather than printed, so a script that throws every
/// frame neither floods standard error nor allocates a trace a frame. After <see cref="DisableAfter"/> failing calls
/// in a row the component is disabled, and the log says so.
/// </summary>
public static class ScriptFaults
{
    public const int DisableAfter = 100;

    /// <summary>A one-off hook (creation, enabling, start) that threw.</summary>
    internal static void Report(Component c, Exception e, string hook)
    {
        int once = 0;
        Report(c, e, hook, ref once);
    }

    /// <summary>A repeated hook that threw; <paramref name="streak"/> counts its calls in a row that threw.</summary>
    internal static void Report(Component c, Exception e, string hook, ref int streak)
    {
        streak++;
        c.FailTotal++;
        string who = c.SceneObjectOrNull?.Name ?? "?";
        if (c.FailTotal == 1) EngineLog.Exception(e, $"{c.GetType().Name}.{hook} on '{who}'");
        else
        {
            EngineLog.Count();
            if (IsPowerOfTen(c.FailTotal - 1))
                EngineLog.Error($"{c.GetType().Name}.{hook} on '{who}': {c.FailTotal - 1} more errors since the first ({e.GetType().Name}: {e.Message})");
        }
        if (streak >= DisableAfter && c.Enabled)
        {
            EngineLog.Error($"{c.GetType().Name}.{hook} on '{who}' failed {streak} calls in a row; disabled it ({c.FailTotal} errors in all).");
            c.Enabled = false;
        }
    }

    static bool IsPowerOfTen(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }
}
