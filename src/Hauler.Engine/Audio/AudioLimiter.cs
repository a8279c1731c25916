namespace Hauler.Engine;

/// <summary>
/// The master bus's brick-wall limiter: whatever the sum of the sources, no output sample exceeds
/// <see cref="Ceiling"/>. It looks <see cref="LookaheadSeconds"/> ahead (the output is delayed by as much), so the
/// gain is already down when a peak arrives instead of clipping it: the gain wanted for each sample is held over
/// the look-ahead window, let go with a <see cref="ReleaseSeconds"/> release, and smoothed by a moving average
/// over the same window — every value averaged is at most the gain the delayed sample needs, so the average is too.
/// A final clamp at the ceiling only guards rounding. Below the ceiling the signal passes unchanged (delayed).
/// Allocation-free per block; one instance per stream, used by one thread at a time (the device's mixing thread).
/// </summary>
public sealed class AudioLimiter
{
    /// <summary>−1.5 dBFS: half a decibel of room below the −1 dBFS the mix promises, for the device's format
    /// conversion.</summary>
    public const float DefaultCeilingDecibels = -1.5f;
    public const float LookaheadSeconds = 0.002f;
    public const float ReleaseSeconds = 0.08f;

    readonly int _channels, _window;
    readonly float _ceiling, _release;
    readonly float[] _delay;       // _window frames of _channels samples
    readonly float[] _held;        // release-smoothed held gains, a ring of _window
    readonly float[] _minValue;    // monotonic deque of wanted gains (sliding minimum) ...
    readonly long[] _minIndex;     // ... and the sample each came from
    int _minHead, _minCount;
    double _heldSum;
    float _releasing = 1f;
    long _n;

    /// <param name="sampleRate">Frames per second of the stream, 8000–384000.</param>
    /// <param name="channels">Interleaved channels per frame, 1–8.</param>
    /// <param name="ceilingDecibels">Loudest output sample in dB of full scale, −40 to 0.</param>
    public AudioLimiter(int sampleRate, int channels, float ceilingDecibels = DefaultCeilingDecibels)
    {
        if (sampleRate is < 8000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (!(ceilingDecibels >= -40f && ceilingDecibels <= 0f)) throw new ArgumentOutOfRangeException(nameof(ceilingDecibels));
        _channels = channels;
        _ceiling = MathF.Pow(10f, ceilingDecibels / 20f);
        _window = Math.Max(1, (int)MathF.Round(LookaheadSeconds * sampleRate));
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        _delay = new float[_window * channels];
        _held = new float[_window];
        Array.Fill(_held, 1f);
        _heldSum = _window;
        _minValue = new float[_window + 1];
        _minIndex = new long[_window + 1];
    }

    /// <summary>Loudest sample the limiter lets out, linear.</summary>
    public float Ceiling => _ceiling;

    /// <summary>Frames the output lags the input.</summary>
    public int LatencyFrames => _window - 1;

    /// <summary>The gain applied to the last frame out (1 when nothing is being limited).</summary>
    public float CurrentGain { get; private set; } = 1f;

    /// <summary>Limits <paramref name="samples"/> (interleaved frames) in place. NaN and infinities come out as silence.</summary>
    public void Process(Span<float> samples)
    {
        int frames = samples.Length / _channels;
        for (int f = 0; f < frames; f++)
        {
            Span<float> frame = samples.Slice(f * _channels, _channels);

            // The gain this frame needs to stay under the ceiling.
            float peak = 0f;
            for (int c = 0; c < _channels; c++)
            {
                float x = frame[c];
                if (!float.IsFinite(x)) frame[c] = x = 0f;
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            float wanted = peak > _ceiling ? _ceiling / peak : 1f;

            // Sliding minimum of the wanted gain over the last _window frames.
            while (_minCount > 0 && _minValue[(_minHead + _minCount - 1) % _minValue.Length] >= wanted) _minCount--;
            int tail = (_minHead + _minCount) % _minValue.Length;
            _minValue[tail] = wanted;
            _minIndex[tail] = _n;
            _minCount++;
            if (_minIndex[_minHead] <= _n - _window) { _minHead = (_minHead + 1) % _minValue.Length; _minCount--; }
            float hold = _minValue[_minHead];

            // Release: rise back slowly, never above what the window holds.
            _releasing = MathF.Min(hold, _releasing + (1f - _releasing) * _release);

            // Moving average of the released gains over the window.
            int slot = (int)(_n % _window);
            _heldSum += _releasing - _held[slot];
            _held[slot] = _releasing;
            float gain = MathF.Min(1f, (float)(_heldSum / _window));
            if (slot == _window - 1) _heldSum = Sum(_held); // keep the running sum from drifting

            // Delay line: store this frame, give out the one _window − 1 frames old.
            int write = slot * _channels, read = (int)((_n + 1) % _window) * _channels;
            for (int c = 0; c < _channels; c++) _delay[write + c] = frame[c];
            for (int c = 0; c < _channels; c++)
                frame[c] = Math.Clamp(_delay[read + c] * gain, -_ceiling, _ceiling);
            CurrentGain = gain;
            _n++;
        }
    }

    /// <summary>Forgets the signal: silence in the delay line, full gain.</summary>
    public void Reset()
    {
        Array.Clear(_delay);
        Array.Fill(_held, 1f);
        _heldSum = _window;
        _minHead = _minCount = 0;
        _releasing = 1f;
        CurrentGain = 1f;
        _n = 0;
    }

    static double Sum(float[] a)
    {
        double s = 0;
        for (int i = 0; i < a.Length; i++) s += a[i];
        return s;
    }
}
