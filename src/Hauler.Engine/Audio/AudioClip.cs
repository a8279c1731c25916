namespace Hauler.Engine;

/// <summary>A sound: mono PCM samples in [−1, 1] at <see cref="SampleRate"/>. Clips are shared assets; do not change
/// the samples once a clip has been played (the front-end uploads each clip once).</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        Samples = samples;
    }

    public string Name { get; }
    public float[] Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="generator"/>(t),
    /// clamped to [−1, 1]; NaN becomes silence. See <see cref="Synth"/> for generators.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (!(seconds > 0f) || seconds > 600f)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"Clip '{name}' must last between 0 and 600 s, not {seconds}.");
        int n = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = generator(i / (float)SampleRate);
            s[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, s);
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
