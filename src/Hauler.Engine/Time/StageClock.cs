using System.Diagnostics;

namespace Hauler.Engine;

/// <summary>The named parts of a frame whose cost a <see cref="StageClock"/> adds up.</summary>
public enum FrameStage
{
    /// <summary>Jitter2's step, with the wheels that act inside its substeps.</summary>
    PhysicsStep,
    /// <summary>Poses set by code (and new or changed colliders) handed to the bodies before the step.</summary>
    PushPoses,
    /// <summary>Body poses written back to transforms after the step.</summary>
    PullPoses,
    /// <summary>Trigger and collision bookkeeping and the calls it makes.</summary>
    Contacts,
    /// <summary>Per-step calls of the scripts.</summary>
    StepScripts,
    /// <summary>Per-frame calls of the scripts.</summary>
    FrameScripts,
    /// <summary>Staged routines and calls by name.</summary>
    Routines,
    Tweens,
    /// <summary>Hit-testing, hold buttons and the end-of-frame layout.</summary>
    Ui,
}

/// <summary>
/// Time spent in each <see cref="FrameStage"/>, summed over the world's frames while <see cref="Enabled"/> (default
/// off: a frame then reads no clock). Hosts read the totals to report where a frame's work goes.
/// </summary>
public sealed class StageClock
{
    public const int StageCount = (int)FrameStage.Ui + 1;

    readonly long[] _ticks = new long[StageCount];

    /// <summary>Whether the world times its stages. Default false.</summary>
    public bool Enabled { get; set; }

    /// <summary>A time stamp to pass to <see cref="Add"/>; 0 while disabled.</summary>
    public long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="start"/> (from <see cref="Start"/>) to <paramref name="stage"/>.</summary>
    public void Add(FrameStage stage, long start)
    {
        if (start != 0) _ticks[(int)stage] += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Total seconds spent in <paramref name="stage"/> so far.</summary>
    public double Seconds(FrameStage stage) => _ticks[(int)stage] / (double)Stopwatch.Frequency;

    /// <summary>Copies every stage's total seconds into <paramref name="into"/> (at least <see cref="StageCount"/> long).</summary>
    public void CopyTo(Span<double> into)
    {
        for (int i = 0; i < StageCount; i++) into[i] = _ticks[i] / (double)Stopwatch.Frequency;
    }
}
