namespace Hauler.Engine;

/// <summary>A sound: mono PCM samples in [−1, 1] at <see cref="SampleRate"/>. Clips are shared assets; do not change
/// the samples once a clip has been played (the front-end uploads each clip once).</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    readonly Lazy<float[]> _samples;
    readonly int _sampleCount;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = new Lazy<float[]>(samples);
        _sampleCount = samples.Length;
    }

    AudioClip(string name, int sampleCount, Func<float[]> make)
    {
        Name = name;
        _sampleCount = sampleCount;
        _samples = new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> renders when they are first
    /// read (once, on whichever thread reads first). Rendering a different count is a fault in the maker and throws.</summary>
    public static AudioClip Lazily(string name, int sampleCount, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        return new AudioClip(name, sampleCount, () =>
        {
            float[] s = make();
            if (s is null || s.Length != sampleCount)
                throw new InvalidOperationException($"Clip '{name}' was to have {sampleCount} samples, not {s?.Length.ToString() ?? "none"}.");
            return s;
        });
    }

    public string Name { get; }
    /// <summary>The samples; a clip synthesised lazily makes them on first use (from any thread, once).</summary>
    public float[] Samples => _samples.Value;
    /// <summary>Whether the samples exist yet (false for a lazy clip nothing has listened to).</summary>
    public bool IsSynthesized => _samples.IsValueCreated;
    /// <summary>Length in seconds; known without making the samples.</summary>
    public float Length => _sampleCount / (float)SampleRate;

    /// <summary>A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="generator"/>(t),
    /// clamped to [−1, 1]; NaN becomes silence. See <see cref="Synth"/> for generators.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> generator)
    {
        AudioClip clip = SynthesizeLazily(name, seconds, generator);
        _ = clip.Samples;
        return clip;
    }

    /// <summary>As <see cref="Synthesize"/>, but the samples are made when first read: a run with no audio device
    /// never pays for them. The generator is called once per sample in time order, on whichever thread reads first.</summary>
    public static AudioClip SynthesizeLazily(string name, float seconds, Func<float, float> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (!(seconds > 0f) || seconds > 600f)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"Clip '{name}' must last between 0 and 600 s, not {seconds}.");
        int n = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        return new AudioClip(name, n, () =>
        {
            var s = new float[n];
            for (int i = 0; i < n; i++)
            {
                float v = generator(i / (float)SampleRate);
                s[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            }
            return s;
        });
    }

    /// <summary>Loudest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            for (int i = 0; i < Samples.Length; i++) p = MathF.Max(p, MathF.Abs(Samples[i]));
            return p;
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
