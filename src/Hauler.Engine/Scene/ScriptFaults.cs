using System.Runtime.CompilerServices;

namespace Hauler.Engine;

/// <summary>
/// What happens when a script's hook throws. The first error of a component is logged with its stack trace; its
/// later errors are counted (a line at 10, 100, 1,000 … repeats) rather than printed, so a script that throws every
/// frame neither floods standard error nor allocates a trace a frame. After <see cref="DisableAfter"/> calls of one
/// repeated hook in a row that threw, the component is disabled, and the log says so.
/// </summary>
public static class ScriptFaults
{
    public const int DisableAfter = 100;

    internal enum Hook { Update, Step }

    // Kept beside the components rather than in them: a component that never fails pays one flag, not a record.
    sealed class Record
    {
        public long Total;
        public int UpdateStreak, StepStreak;
    }

    static readonly ConditionalWeakTable<Component, Record> s_records = new();

    /// <summary>A one-off hook (creation, enabling, start) that threw.</summary>
    internal static void Report(Component c, Exception e, string hook) => Note(c, e, hook, streak: 0);

    /// <summary>A repeated hook that threw.</summary>
    internal static void Report(Component c, Exception e, Hook hook)
    {
        Record r = RecordOf(c);
        int streak = hook == Hook.Update ? ++r.UpdateStreak : ++r.StepStreak;
        Note(c, e, hook == Hook.Update ? "OnUpdate" : "OnStep", streak);
    }

    /// <summary>A repeated hook of a component that failed before ran through: its streak starts again.</summary>
    internal static void Succeeded(Component c, Hook hook)
    {
        if (!s_records.TryGetValue(c, out Record? r)) return;
        if (hook == Hook.Update) r.UpdateStreak = 0; else r.StepStreak = 0;
    }

    static Record RecordOf(Component c)
    {
        c.HasFailed = true;
        return s_records.GetValue(c, static _ => new Record());
    }

    static void Note(Component c, Exception e, string hook, int streak)
    {
        Record r = RecordOf(c);
        r.Total++;
        string who = c.SceneObjectOrNull?.Name ?? "?";
        if (r.Total == 1) EngineLog.Exception(e, $"{c.GetType().Name}.{hook} on '{who}'");
        else
        {
            EngineLog.Count();
            if (IsPowerOfTen(r.Total - 1))
                EngineLog.Error($"{c.GetType().Name}.{hook} on '{who}': {r.Total - 1} more errors since the first ({e.GetType().Name}: {e.Message})");
        }
        if (streak >= DisableAfter && c.Enabled)
        {
            EngineLog.Error($"{c.GetType().Name}.{hook} on '{who}' failed {streak} calls in a row; disabled it ({r.Total} errors in all).");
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
