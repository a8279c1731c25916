using System.Diagnostics;
using Hauler.Engine;

namespace Hauler.Desktop.Timing;

/// <summary>
/// Frame count, frame-time mean and max, and managed bytes allocated per frame, measured after a short warm-up
/// (shader compiling, mesh upload and first-use JIT land in the first frames and say nothing about steady play).
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 30;

    long _frameStart, _workEnd;
    long _allocAtWarmEnd;
    double _sumMs, _maxMs, _sumWorkMs, _maxWorkMs;
    int _measured;
    StageClock? _stages;
    Func<bool>? _driving;
    readonly double[] _stagesAtWarmEnd = new double[StageClock.StageCount];
    double _sumDrivingMs;
    int _drivingFrames;
    // Work time per frame in 0.01 ms buckets up to 1 s: percentiles without keeping every frame.
    readonly Histogram _work = new(0.01, 100_000);
    // The whole frame, swap included: on a software renderer much of a frame waits there for the rasteriser.
    readonly Histogram _whole = new(0.01, 100_000);

    public long Frames { get; private set; }
    public double MeanMs => _measured == 0 ? 0 : _sumMs / _measured;
    public double MaxMs => _maxMs;
    /// <summary>Time spent on input, tick and drawing, without waiting for the buffer swap.</summary>
    public double MeanWorkMs => _measured == 0 ? 0 : _sumWorkMs / _measured;
    public double MaxWorkMs => _maxWorkMs;
    /// <summary>Work time (as <see cref="MeanWorkMs"/>) below which this fraction of the measured frames stayed.</summary>
    public double WorkPercentile(double fraction) => _work.Percentile(fraction);
    /// <summary>Whole frame time (as <see cref="MeanMs"/>, swap included) below which this fraction of the measured
    /// frames stayed.</summary>
    public double WholePercentile(double fraction) => _whole.Percentile(fraction);
    public long AllocatedBytesSteady { get; private set; }
    public double AllocatedBytesPerFrame => _measured <= 1 ? 0 : (double)AllocatedBytesSteady / (_measured - 1);

    /// <summary>Frames measured after warm-up.</summary>
    public int MeasuredFrames => _measured;
    /// <summary>Mean work time of the measured frames in which <see cref="Watch"/>'s condition held (a run under
    /// way); 0 when there were none.</summary>
    public double DrivingMeanMs => _drivingFrames == 0 ? 0 : _sumDrivingMs / _drivingFrames;
    public int DrivingFrames => _drivingFrames;

    /// <summary>Also keeps the stage times of <paramref name="stages"/> (switched on here) from the end of warm-up, and
    /// the work of the frames for which <paramref name="driving"/> is true at their end.</summary>
    public void Watch(StageClock stages, Func<bool> driving)
    {
        _stages = stages;
        _stages.Enabled = true;
        _driving = driving;
    }

    /// <summary>Mean microseconds per measured frame spent in <paramref name="stage"/>.</summary>
    public double StageMeanMicroseconds(FrameStage stage)
        => _stages is null || _measured == 0 ? 0 : (_stages.Seconds(stage) - _stagesAtWarmEnd[(int)stage]) * 1e6 / _measured;

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Marks the end of the frame's own work (before a swap that may wait for vsync).</summary>
    public void EndWork() => _workEnd = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_workEnd < _frameStart) _workEnd = now;
        Frames++;
        if (Frames == WarmUpFrames)
        {
            _allocAtWarmEnd = GC.GetAllocatedBytesForCurrentThread();
            _stages?.CopyTo(_stagesAtWarmEnd);
        }
        if (Frames <= WarmUpFrames) return;
        double ms = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        double work = (_workEnd - _frameStart) * 1000.0 / Stopwatch.Frequency;
        _measured++;
        _sumMs += ms;
        _sumWorkMs += work;
        _work.Add(work);
        _whole.Add(ms);
        if (ms > _maxMs) _maxMs = ms;
        if (work > _maxWorkMs) _maxWorkMs = work;
        if (_driving is not null && _driving())
        {
            _sumDrivingMs += work;
            _drivingFrames++;
        }
        AllocatedBytesSteady = GC.GetAllocatedBytesForCurrentThread() - _allocAtWarmEnd;
    }
}
