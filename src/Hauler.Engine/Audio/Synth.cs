namespace Hauler.Engine;

/// <summary>
/// Small synthesiser for making clips in code: oscillators, noise, envelopes, sweeps and mixing, all as
/// functions of time in seconds, combined and handed to <see cref="AudioClip.Synthesize"/>. Oscillators take
/// their frequency as a function of time too, and integrate it, so sweeps stay smooth.
/// </summary>
public static class Synth
{
    const float Tau = MathF.PI * 2f;
    const float Dt = 1f / AudioClip.SampleRate;

    // ---- oscillators ----------------------------------------------------------------------------------------

    public static Func<float, float> Sine(float hz) => t => MathF.Sin(Tau * hz * t);
    public static Func<float, float> Square(float hz, float duty = 0.5f) => t => Frac(hz * t) < duty ? 1f : -1f;
    public static Func<float, float> Saw(float hz) => t => 2f * Frac(hz * t) - 1f;
    public static Func<float, float> Triangle(float hz) => t => 1f - 4f * MathF.Abs(Frac(hz * t + 0.25f) - 0.5f);

    /// <summary>White noise, repeatable for a seed: the value is a hash of the sample index.</summary>
    public static Func<float, float> Noise(int seed = 1) => t => Hash((int)MathF.Round(t * AudioClip.SampleRate), seed);

    /// <summary>Noise held for 1/<paramref name="hz"/> s at a time: rumble and engine grit rather than hiss.</summary>
    public static Func<float, float> SteppedNoise(float hz, int seed = 1) => t => Hash((int)MathF.Floor(t * hz), seed);

    /// <summary>An oscillator whose frequency follows <paramref name="hz"/>(t): phase is the running integral,
    /// so the clip must be generated in time order (as <see cref="AudioClip.Synthesize"/> does).</summary>
    public static Func<float, float> Oscillator(Func<float, float> hz, Waveform wave = Waveform.Sine)
    {
        float phase = 0f, last = -1f;
        return t =>
        {
            if (t < last || last < 0f) phase = 0f;       // restarted: begin a fresh sweep
            else phase = Frac(phase + hz(t) * (t - last));
            last = t;
            return Shape(wave, phase);
        };
    }

    /// <summary>Frequency gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> over <paramref name="seconds"/>
    /// (exponentially, as pitch is heard), then holding.</summary>
    public static Func<float, float> Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine)
    {
        float ratio = toHz / fromHz;
        return Oscillator(t => fromHz * MathF.Pow(ratio, Math.Clamp(t / seconds, 0f, 1f)), wave);
    }

    public static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(Tau * phase),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(Frac(phase + 0.25f) - 0.5f),
        _ => 0f,
    };

    // ---- envelopes ----------------------------------------------------------------------------------------

    /// <summary>Attack–decay–sustain–release gain: rises over <paramref name="attack"/>, falls to <paramref name="sustain"/>
    /// over <paramref name="decay"/>, holds until <paramref name="length"/> − <paramref name="release"/>, then fades to 0.</summary>
    public static Func<float, float> Adsr(float attack, float decay, float sustain, float release, float length) => t =>
    {
        if (t < 0f || t >= length) return 0f;
        float g;
        if (t < attack) g = t / attack;
        else if (t < attack + decay) g = 1f + (sustain - 1f) * ((t - attack) / decay);
        else g = sustain;
        float relStart = length - release;
        if (release > 0f && t > relStart) g *= MathF.Max(0f, (length - t) / release);
        return g;
    };

    /// <summary>Gain falling exponentially from 1 with the given half-life (plucks, hits).</summary>
    public static Func<float, float> Decay(float halfLife) => t => t < 0f ? 0f : MathF.Pow(0.5f, t / halfLife);

    // ---- combining ----------------------------------------------------------------------------------------

    public static Func<float, float> Gain(this Func<float, float> f, float gain) => t => f(t) * gain;
    public static Func<float, float> Times(this Func<float, float> f, Func<float, float> g) => t => f(t) * g(t);
    /// <summary>Starts <paramref name="f"/> at <paramref name="start"/> seconds (silent before).</summary>
    public static Func<float, float> Delay(this Func<float, float> f, float start) => t => t < start ? 0f : f(t - start);

    /// <summary>Sum of the voices.</summary>
    public static Func<float, float> Mix(params Func<float, float>[] voices) => t =>
    {
        float s = 0f;
        for (int i = 0; i < voices.Length; i++) s += voices[i](t);
        return s;
    };

    /// <summary>Notes in a row: each (frequency, seconds), played as a <paramref name="wave"/> shaped by a short envelope.
    /// A frequency of 0 is a rest.</summary>
    public static Func<float, float> Melody((float hz, float seconds)[] notes, Waveform wave = Waveform.Square, float gain = 0.3f)
    {
        var starts = new float[notes.Length];
        float total = 0f;
        for (int i = 0; i < notes.Length; i++) { starts[i] = total; total += notes[i].seconds; }
        return t =>
        {
            if (t < 0f || t >= total) return 0f;
            int i = Array.BinarySearch(starts, t);
            if (i < 0) i = ~i - 1;
            var (hz, len) = notes[i];
            if (hz <= 0f) return 0f;
            float local = t - starts[i];
            float env = MathF.Min(1f, local / 0.005f) * MathF.Min(1f, (len - local) / 0.02f);
            return gain * env * Shape(wave, Frac(hz * local));
        };
    }

    /// <summary>One-pole low-pass of <paramref name="f"/> (cut-off in Hz): softens noise into rumble. Stateful, time order only.</summary>
    public static Func<float, float> LowPass(this Func<float, float> f, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-Tau * cutoffHz * Dt);
        float y = 0f, last = -1f;
        return t =>
        {
            if (t < last) y = 0f;
            last = t;
            y += a * (f(t) - y);
            return y;
        };
    }

    static float Frac(float x) => x - MathF.Floor(x);

    static float Hash(int i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}

public enum Waveform { Sine, Square, Saw, Triangle }
