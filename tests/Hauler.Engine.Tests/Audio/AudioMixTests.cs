/*
 * Runs a small two-source world, or the limiter alone, and compares gains and samples with values
 * worked out by hand. TwoSources supplies a looping music source and a short effect, each in its
 * own group. Tests of gains and ducking use the null backend and read the voices, while the
 * mixdown tests read the samples the backend collected. A frame lasts 0.02 s, so frame counts
 * stand for exact stretches of sound, and levels are read only after stepping frames.
 */
namespace Hauler.Engine.Tests.Audio;

/// <summary>The mix after each source's own volume: group gains, ducking, the master limiter and the offline mixdown.</summary>
public class AudioMixTests
{
    /// <summary>
    /// A flat clip makes each mixed sample equal to the value times the gain, so a test can read
    /// the gain from any sample without regard to phase. The cast drops a fraction of a sample.
    /// </summary>
    static AudioClip Constant(string name, float value, float seconds)
    {
        var s = new float[(int)(seconds * AudioClip.SampleRate)];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    static World TwoSources(TempFolder data, IAudioBackend backend, out AudioSource music, out AudioSource effect)
    {
        // A lambda cannot capture out parameters, so the scene builder fills these locals and they
        // are copied out once the load has run it.
        AudioSource? m = null, e = null;
        World w = TestWorld.New(data);
        // The audio system has to be in the world before the scene loads, because the builder
        // takes its groups from it.
        w.AddSystem(new AudioSystem(w, backend));
        w.RegisterScene(0, wd =>
        {
            AudioSystem audio = AudioSystem.Of(wd);
            m = wd.Add<AudioSource>("music");
            m.Clip = Constant("tone", 0.5f, 2f);
            // Looping keeps the music's voice alive in tests that run longer than the 2 s clip;
            // the effect is left to end after 0.3 s.
            m.Loop = true;
            m.Group = audio.Music;
            e = wd.Add<AudioSource>("effect");
            e.Clip = Constant("blip", 0.5f, 0.3f);
            e.Group = audio.Effects;
        });
        w.LoadSceneNow(0);
        music = m!;
        effect = e!;
        return w;
    }

    // ---- group gains ------------------------------------------------------------------------------------------

    [Theory]
    // source volume, group gain, listener volume → voice gain
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.8f, 0.5f, 1f, 0.4f)]
    [InlineData(0.8f, 0.5f, 0.5f, 0.2f)]
    [InlineData(0f, 1f, 1f, 0f)]     // a toggle off is silence whatever the gains
    [InlineData(1f, 0f, 1f, 0f)]     // slider at zero
    [InlineData(0.6f, 2f, 1f, 0.6f)] // gains are kept within 0–1
    public void Voice_PlaysAtSourceVolumeTimesGroupGainTimesListener(float volume, float gain, float listener, float heard)
    {
        using var data = new TempFolder();
        World w = TwoSources(data, new NullAudioBackend(), out AudioSource music, out _);
        AudioSystem audio = AudioSystem.Of(w);
        music.Volume = volume;
        audio.Music.Gain = gain;
        audio.ListenerVolume = listener;
        music.Play();
        w.Frames(2);
        // Only the music was started, so it is the first voice. For the third case 0.8 × 0.5 × 0.5
        // = 0.2; in the last, a gain of 2 counts as 1 and leaves 0.6.
        Assert.Equal(heard, audio.Voices[0].Volume, 5);
        Assert.Equal(volume, music.Volume); // the group never writes the source's own volume
    }

    [Fact]
    public void Group_GainAppliesOnlyToItsOwnSources_AndASourceWithoutGroupIgnoresThem()
    {
        using var data = new TempFolder();
        World w = TwoSources(data, new NullAudioBackend(), out AudioSource music, out AudioSource effect);
        AudioSystem audio = AudioSystem.Of(w);
        audio.Music.Gain = 0.25f;
        music.Play();
        effect.Play();
        w.Frames(1);
        Assert.Equal(0.25f, VoiceOf(audio, music).Volume, 5);
        Assert.Equal(1f, VoiceOf(audio, effect).Volume, 5);
        // Once out of the group the effect must stay at 1; if it still followed the group, the
        // zero gain set next would silence it.
        effect.Group = null;
        audio.Effects.Gain = 0f;
        w.Frames(1);
        Assert.Equal(1f, VoiceOf(audio, effect).Volume, 5);
    }

    /// <summary>
    /// Throws when the source has no voice, so a sound that never started or has already ended
    /// fails the test by name instead of passing on a stale value.
    /// </summary>
    static AudioVoice VoiceOf(AudioSystem audio, AudioSource s)
    {
        foreach (AudioVoice v in audio.Voices) if (v.Source == s) return v;
        throw new InvalidOperationException($"{s.SceneObject.Name} has no voice");
    }

    // ---- ducking ----------------------------------------------------------------------------------------------

    [Fact]
    public void Duck_DipsTheGroupWhileTheDuckingSoundLasts_ThenReleases()
    {
        using var data = new TempFolder();
        World w = TwoSources(data, new NullAudioBackend(), out AudioSource music, out AudioSource effect);
        AudioSystem audio = AudioSystem.Of(w);
        effect.DuckGroup = audio.Music;
        effect.DuckDecibels = 6f;
        music.Play();
        w.Frames(5);
        Assert.Equal(1f, audio.Music.DuckGain);

        effect.Play(); // 0.3 s blip
        w.Frames(5);   // 0.1 s: well past the 20 ms attack
        // Source volume and group gain are both 1 here, so the voice's volume is the duck gain
        // alone: 6 dB down is about 0.5. The range leaves room for an attack that is still
        // settling.
        float dipped = 20f * MathF.Log10(VoiceOf(audio, music).Volume);
        Assert.InRange(dipped, -6.1f, -5.5f);
        Assert.Equal(1f, audio.Effects.Level); // the ducking source's own group is untouched

        // Ten frames finish the blip, of which 0.1 s had played, and the other hundred are the
        // release.
        w.Frames(10 + 100); // the blip ends at 0.3 s; 2 s of release later the music is back
        Assert.InRange(VoiceOf(audio, music).Volume, 0.999f, 1f);
    }

    [Fact]
    public void Duck_OnlyFromAnAudibleSound_AndOverlapsKeepTheDeeperDip()
    {
        using var data = new TempFolder();
        World w = TwoSources(data, new NullAudioBackend(), out AudioSource music, out AudioSource effect);
        AudioSystem audio = AudioSystem.Of(w);
        effect.DuckGroup = audio.Music;
        music.Play();
        effect.Volume = 0f; // effects switched off: the muted blip must not duck the music
        effect.Play();
        w.Frames(5);
        Assert.Equal(1f, audio.Music.DuckGain);

        audio.Music.Duck(10f, 1f);
        audio.Music.Duck(3f, 0.2f); // shallower and shorter: changes nothing
        // At 0.5 s the 3 dB request has run out and the 10 dB one still holds, so a level near -10
        // dB shows that the later call neither raised the dip nor cut it short.
        w.Frames(25);
        Assert.InRange(20f * MathF.Log10(audio.Music.DuckGain), -10.1f, -9.5f);
        // Thirty frames carry the time to 1.1 s, past the 1 s hold, and the rest is release.
        w.Frames(30 + 100);
        Assert.InRange(audio.Music.DuckGain, 0.999f, 1f);
    }

    // ---- the master limiter -----------------------------------------------------------------------------------

    [Fact]
    public void Limiter_KeepsAStackOfFullScaleSoundsUnderTheCeiling()
    {
        var limiter = new AudioLimiter(AudioClip.SampleRate, 2);
        // Four full-scale tones summed (peaks near 4), a sudden start and a single-sample spike.
        var buffer = new float[AudioClip.SampleRate * 2 * 2];
        // Samples are interleaved, left then right, so the loop counts frames and writes two
        // samples for each.
        for (int f = 0; f < buffer.Length / 2; f++)
        {
            float t = f / (float)AudioClip.SampleRate;
            float x = t < 0.5f ? 0.1f * MathF.Sin(t * 2400f) : MathF.Sin(t * 2765f) + MathF.Sin(t * 1000f) + MathF.Sin(t * 7001f) + MathF.Sin(t * 313f);
            if (f == 70000) x = 8f;
            buffer[2 * f] = x;
            // The second channel is inverted and quieter, so the channels peak at different levels
            // and with opposite signs; the spike is 8 on one side and -5.6 on the other.
            buffer[2 * f + 1] = -0.7f * x;
        }
        float rawPeak = Peak(buffer);
        Assert.True(rawPeak > 3f, $"the test stack should go far over full scale, peak {rawPeak}");
        // In blocks as a device hands them over, of odd sizes.
        for (int at = 0; at < buffer.Length;)
        {
            // A block is 333 whole frames of two channels, the last one shorter. The limiter works
            // in place and must carry its state from block to block, or peaks at the seams would
            // get through.
            int n = Math.Min(2 * 333, buffer.Length - at);
            limiter.Process(buffer.AsSpan(at, n));
            at += n;
        }
        Assert.True(Peak(buffer) <= limiter.Ceiling, $"peak {Peak(buffer)} should stay at or under {limiter.Ceiling}");
        // A ceiling of -1.5 dB is about 0.841 as a sample value.
        Assert.InRange(20f * MathF.Log10(limiter.Ceiling), -1.51f, -1.49f);
    }

    [Fact]
    public void Limiter_PassesASignalUnderTheCeilingUnchangedButDelayed_AndSilencesNaN()
    {
        var limiter = new AudioLimiter(AudioClip.SampleRate, 1);
        var input = new float[4000];
        // The peak of 0.8 lies just under the ceiling, so the limiter has no cause to turn
        // anything down.
        for (int i = 0; i < input.Length; i++) input[i] = 0.8f * MathF.Sin(i * 0.05f);
        input[3000] = float.NaN;
        // Process overwrites its buffer, so the input is kept apart for the comparison.
        var output = (float[])input.Clone();
        limiter.Process(output);
        int d = limiter.LatencyFrames;
        Assert.InRange(d, 1, 200);
        // Output runs d samples late and the first d have no input to match. With d at most 200,
        // the NaN put in at 3000 comes out well before the end and is checked too.
        for (int i = d; i < input.Length; i++)
        {
            float expected = i - d == 3000 ? 0f : input[i - d];
            // The equality is exact on purpose: the gain must be precisely 1, and a NaN leaking
            // into later samples would fail, since NaN equals nothing.
            Assert.True(expected == output[i], $"sample {i} should be input {i - d} unchanged ({expected}), was {output[i]}");
        }
        Assert.Equal(1f, limiter.CurrentGain);
    }

    /// <summary>
    /// Largest absolute sample, 0 for an empty span. MathF.Max passes NaN on, so a NaN in the
    /// signal makes a "peak &lt;= ceiling" check fail instead of slipping by.
    /// </summary>
    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    // ---- offline mixdown ----------------------------------------------------------------------------------------

    [Fact]
    public void Mixdown_SumsTheVoicesAtTheirGains_InRealTime()
    {
        using var data = new TempFolder();
        var mix = new MixdownAudioBackend(limit: false);
        World w = TwoSources(data, mix, out AudioSource music, out AudioSource effect);
        AudioSystem audio = AudioSystem.Of(w);
        music.Volume = 0.8f;
        audio.Music.Gain = 0.5f;
        music.Play();
        w.Frames(50); // 1 s
        Assert.InRange(mix.Seconds, 0.99f, 1.01f);
        // Half a second in, the sample is clip 0.5 × volume 0.8 × group gain 0.5 = 0.2.
        Assert.Equal(0.5f * 0.8f * 0.5f, mix.Samples[AudioClip.SampleRate / 2], 5);

        effect.Play(); // 0.5 more for 0.3 s
        w.Frames(10);
        // After 0.2 s the blip is still sounding and adds its 0.5 at full gain; twenty frames
        // later it has ended and only the music's 0.2 is left.
        Assert.Equal(0.2f + 0.5f, mix.Samples[^1], 5);
        w.Frames(20);
        Assert.Equal(0.2f, mix.Samples[^1], 5);
    }

    [Theory]
    // volume before, volume after, heard after: a change takes hold at once, as on the device
    [InlineData(0.2f, 0.8f, 0.8f)]
    [InlineData(0.8f, 0f, 0f)]
    public void Mixdown_PlaysAVolumeChangeAsTheDeviceDoes_AtOnce(float before, float after, float heard)
    {
        using var data = new TempFolder();
        var mix = new MixdownAudioBackend(limit: false);
        World w = TwoSources(data, mix, out AudioSource music, out _);
        // With a clip of constant 1 each sample is the volume itself, and 5 s is far longer than
        // the ten frames played.
        music.Clip = Constant("level", 1f, 5f);
        AudioSystem.Of(w).Music.Gain = 1f;
        music.Volume = before;
        music.Play();
        w.Frames(5);
        // The samples mixed so far mark the border: the one before it must keep the old volume,
        // and those from it on must have the new one, with no ramp between.
        int changedAt = mix.Samples.Length;
        music.Volume = after;
        w.Frames(5);

        ReadOnlySpan<float> next = mix.Samples[changedAt..];
        Assert.True(next.Length > 100, "the frames after the change were mixed");
        foreach (float s in next) Assert.Equal(heard, s, 5);
        Assert.Equal(before, mix.Samples[changedAt - 1], 5);
    }

    [Fact]
    public void Mixdown_PlaysALoudOneShotAtFullScale_AsTheDeviceDoes()
    {
        using var data = new TempFolder();
        var mix = new MixdownAudioBackend(limit: false);
        World w = TwoSources(data, mix, out _, out AudioSource effect);
        AudioSystem.Of(w).Effects.Gain = 1f;
        effect.PlayOneShot(Constant("quiet", 0.25f, 1f), volumeScale: 8f);
        w.Frames(5);

        Assert.True(mix.Samples.Length > 100);
        // Unclamped, the samples would be 0.25 × 8 = 2.
        foreach (float s in mix.Samples) Assert.Equal(0.25f, s, 5); // the voice asks for 8×; the device plays at most 1×
    }

    [Fact]
    public void Mixdown_WithTheLimiter_NeverReachesTheCeiling()
    {
        using var data = new TempFolder();
        // The limiter is on by default here, unlike in the tests above that read plain sums.
        var mix = new MixdownAudioBackend();
        World w = TwoSources(data, mix, out AudioSource music, out AudioSource effect);
        music.Clip = Constant("loud", 1f, 1f);
        effect.Clip = Constant("loud2", -1f, 0.2f); // a step down through zero to full scale the other way
        music.Play();
        w.Frames(10);
        effect.Play();
        // Both effects sound over the music: 1 - 1 - 1 = -1 while the spike lasts, then 0 until
        // the 0.2 s clip ends, then back to 1. The limiter has to catch each of these jumps.
        effect.PlayOneShot(Constant("spike", -1f, 0.05f));
        w.Frames(40);
        float peak = Peak(mix.Samples);
        Assert.True(peak <= mix.Limiter!.Ceiling, $"peak {peak}");
        // Without a lower bound, a limiter that muted everything would pass.
        Assert.True(peak > 0.8f, $"a full-scale tone is still loud after limiting, peak {peak}");
    }
}
