/*
 * Checks the synthesizer through the samples it yields. Synth builds functions from time in
 * seconds to a sample value, AudioClip.Synthesize samples such a function into a clip, and
 * Frequency measures the clip's pitch by counting crossings. Envelope and mixing functions are
 * called directly at chosen times, since their values can be worked out by hand.
 */
namespace Hauler.Engine.Tests.Audio;

public class SynthTests
{
    // Upward zero crossings per second of a clip: its fundamental frequency.
    static float Frequency(AudioClip clip, float from, float to)
    {
        int a = (int)(from * AudioClip.SampleRate), b = (int)(to * AudioClip.SampleRate), n = 0;
        // Starts at a + 1 because each sample is compared with the one before it. Only a step from
        // negative to zero or above counts, so a cycle adds one and silence adds none.
        for (int i = a + 1; i < b; i++) if (clip.Samples[i - 1] < 0f && clip.Samples[i] >= 0f) n++;
        // One crossing more or less shifts the result by 1 / (to - from): 1 Hz over a full second,
        // but 20 Hz over 0.05 s. Short windows therefore need wide ranges.
        return n / (to - from);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 330f)]
    [InlineData(Waveform.Triangle, 880f)]
    public void Synth_OscillatorsRunAtTheirFrequency(Waveform wave, float hz)
    {
        Func<float, float> osc = wave switch
        {
            Waveform.Sine => Synth.Sine(hz),
            Waveform.Square => Synth.Square(hz),
            Waveform.Saw => Synth.Saw(hz),
            _ => Synth.Triangle(hz),
        };
        AudioClip clip = AudioClip.Synthesize("tone", 1f, osc);
        Assert.Equal(AudioClip.SampleRate, clip.Samples.Length);
        Assert.Equal(1f, clip.Length, 5);
        Assert.InRange(Frequency(clip, 0f, 1f), hz - 2f, hz + 2f);
        // Samples can fall on either side of a wave's true peak, so a little under 1 is accepted.
        Assert.InRange(clip.Peak, 0.95f, 1f);
    }

    [Fact]
    public void Synth_SweepGlidesBetweenItsEnds()
    {
        AudioClip clip = AudioClip.Synthesize("siren", 1f, Synth.Sweep(200f, 800f, 0.5f));
        Assert.InRange(Frequency(clip, 0f, 0.05f), 190f, 240f);
        Assert.InRange(Frequency(clip, 0.6f, 1f), 790f, 810f);  // holds the top once the sweep is done
    }

    /// <summary>
    /// Arguments are attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s and total length 1
    /// s. The release fills the end of the length, from 0.8 to 1 s, so 0.9 s is half of 0.5, or
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.5f)]   // half-way up the attack
    [InlineData(0.1f, 1f)]      // peak
    [InlineData(0.15f, 0.75f)]  // half-way down the decay to 0.5
    [InlineData(0.5f, 0.5f)]    // sustain
    [InlineData(0.9f, 0.25f)]   // half-way through the release
    [InlineData(1.2f, 0f)]      // after the end
    public void Synth_AdsrShapesTheGain(float t, float expected)
        => Assert.Equal(expected, Synth.Adsr(0.1f, 0.1f, 0.5f, 0.2f, 1f)(t), 4);

    [Fact]
    public void Synth_MixDelayAndGainCombine()
    {
        Func<float, float> one = _ => 1f;
        Func<float, float> f = Synth.Mix(one.Gain(0.25f), one.Delay(0.5f).Gain(0.5f));
        // The delayed part is silent until 0.5 s, so only 0.25 sounds here. At 0.75 s both parts
        // add up to 0.25 + 0.5.
        Assert.Equal(0.25f, f(0.25f), 5);
        Assert.Equal(0.75f, f(0.75f), 5);
    }

    /// <summary>
    /// The same seed must give identical samples and another seed different ones. A mean near 0
    /// with a peak near 1 shows that the noise uses both signs and nearly the full range.
    /// </summary>
    [Fact]
    public void Synth_NoiseIsRepeatableAndSpread()
    {
        AudioClip a = AudioClip.Synthesize("n", 0.1f, Synth.Noise(7));
        AudioClip b = AudioClip.Synthesize("n", 0.1f, Synth.Noise(7));
        AudioClip c = AudioClip.Synthesize("n", 0.1f, Synth.Noise(8));
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        float mean = a.Samples.Average();
        Assert.InRange(mean, -0.05f, 0.05f);
        Assert.InRange(a.Peak, 0.9f, 1f);
    }

    [Fact]
    public void LazyClip_KnowsItsLength_MakesTheSameSamplesOnceOnFirstRead()
    {
        int calls = 0;
        // Multiplying by a function that returns 1 leaves the sound unchanged and counts
        // evaluations. The increment is interlocked because the parallel readers below may trigger
        // synthesis from any thread.
        Func<float, float> counted = Synth.Oscillator(_ => 440f).Times(t => { Interlocked.Increment(ref calls); return 1f; });
        AudioClip lazy = AudioClip.SynthesizeLazily("tone", 0.25f, counted);
        AudioClip eager = AudioClip.Synthesize("tone", 0.25f, Synth.Oscillator(_ => 440f));

        Assert.Equal(eager.Length, lazy.Length);
        Assert.False(lazy.IsSynthesized);
        Assert.Equal(0, calls);
        // Readers racing for the first read get one set of samples, made in one pass in time order.
        float[][] seen = new float[4][];
        Parallel.For(0, seen.Length, i => seen[i] = lazy.Samples);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // One evaluation per sample. A second pass by a racing reader would raise the count above
        // the clip's length.
        Assert.Equal(eager.Samples.Length, calls);
        Assert.Equal(eager.Samples, lazy.Samples);
    }

    [Fact]
    public void Synth_MelodyPlaysItsNotesInTurnWithRests()
    {
        // A frequency of 0 is a rest. The measuring windows stay 0.02 s inside each note, away
        // from the changes between notes, and the silent sample is taken from the middle of the
        // rest.
        AudioClip clip = AudioClip.Synthesize("tune", 0.6f, Synth.Melody([(440f, 0.2f), (0f, 0.2f), (880f, 0.2f)], Waveform.Sine, 1f));
        Assert.InRange(Frequency(clip, 0.02f, 0.18f), 420f, 460f);
        Assert.Equal(0f, clip.Samples[(int)(0.3f * AudioClip.SampleRate)]);
        Assert.InRange(Frequency(clip, 0.42f, 0.58f), 850f, 910f);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with any limit, so a simple range test can
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(601f)]
    public void AudioClip_RejectsBadLengths(float seconds)
        => Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Synthesize("bad", seconds, Synth.Sine(440)));

    [Fact]
    public void AudioClip_ClampsLoudSamplesAndSilencesNaN()
    {
        // The first half is too loud and the second is NaN, so the first sample must be clamped to
        // 1 and the last turned into 0.
        AudioClip clip = AudioClip.Synthesize("x", 0.01f, t => t < 0.005f ? 3f : float.NaN);
        Assert.Equal(1f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
    }
}
