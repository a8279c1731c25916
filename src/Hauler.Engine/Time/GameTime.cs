namespace Hauler.Engine;

/// <summary>
/// The clocks of one world. Game time advances by the frame delta times <see cref="TimeScale"/>; unscaled time
/// by the frame delta alone. Inside a physics step <see cref="DeltaTime"/> reads the step time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Physics step length in seconds of game time. The game's tuning depends on 0.02 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest frame delta accepted, in seconds; longer frames are clamped so a stall cannot explode the simulation.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;
    /// <summary>Multiplier of game time; 0 freezes physics, timed waits, named calls and tweens. Default 1.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    float _timeScale = 1f;
    float _frameDelta;

    /// <summary>Scaled frame delta; the step time while inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    // Accumulated in double: a float stops advancing by a 1/60 s frame at 2^19 s (about six days of play).
    double _time, _fixedTime, _unscaledTime;

    /// <summary>Seconds of game time since the world started.</summary>
    public float Time => (float)_time;
    /// <summary>Game time at the start of the current physics step (advances by the step time).</summary>
    public float FixedTime => (float)_fixedTime;
    public float UnscaledTime => (float)_unscaledTime;
    /// <summary><see cref="Time"/> at full precision: what waits and timers compare against.</summary>
    public double TimeAsDouble => _time;
    public double FixedTimeAsDouble => _fixedTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Fraction (0–1) of a physics step accumulated but not yet simulated: the blend for drawing moved poses.</summary>
    public float StepAlpha { get; internal set; }

    internal float Accumulator;

    internal void BeginFrame(float rawDelta)
    {
        // A NaN from a broken clock would poison every clock for good: read it as no time.
        float d = float.IsNaN(rawDelta) || rawDelta < 0f ? 0f : rawDelta > MaxFrameDelta ? MaxFrameDelta : rawDelta;
        UnscaledDeltaTime = d;
        _unscaledTime += d;
        _frameDelta = d * _timeScale;
        _time += _frameDelta;
        FrameCount++;
        Accumulator += _frameDelta;
    }

    /// <summary>Sets every clock to <paramref name="seconds"/>, as if the world had run that long (tests of long runs).</summary>
    internal void StartAt(double seconds) => _time = _fixedTime = _unscaledTime = seconds;

    internal void AdvanceStep()
    {
        _fixedTime += FixedDeltaTime;
        StepCount++;
    }
}
