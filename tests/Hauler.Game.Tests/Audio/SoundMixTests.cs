/*
 * Checks how the game sounds by number, from rendered samples, from source volumes and from the
 * truck's speed-to-sound curves. Tests that need the game start a TestGame, step it in simulated
 * time and reach its sources through the static sound manager; the curve tests call TruckSounds
 * directly and need no world. For sample checks a MixdownAudioBackend replaces the audio system's
 * backend before the sources are played, and its Samples are then measured by Peak, Db or
 * Autocorrelation. The music and sound toggles and CameraSwitch.CanControl are process-wide state,
 * so these tests cannot run beside another game.
 */
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The game's mix, measured on rendered samples: the in-game tune does not repeat within a minute, the
/// engine and road follow the truck, the result screens are not silent, pickups stand out over the music, and no
/// stack of sources reaches the ceiling.</summary>
public class SoundMixTests
{
    /// <summary>
    /// Looked up again at each use, so it follows whichever manager is registered at that moment;
    /// it is not tied to a particular TestGame.
    /// </summary>
    static SoundManagerScript SM => SoundManagerScript.staticscript!;
    const int Rate = AudioClip.SampleRate;

    /// <summary>
    /// Must be called before the sounds to be measured are started, because the samples come from
    /// the backend installed here. With limit false the raw sum is kept, which may exceed 1.
    /// </summary>
    static MixdownAudioBackend Mixdown(TestGame game, bool limit = true)
    {
        var mix = new MixdownAudioBackend(limit);
        AudioSystem.Of(game.World).Backend = mix;
        return mix;
    }

    // ---- the in-game tune ---------------------------------------------------------------------------------------

    [Fact]
    public void Tune_RenderedForTwoMinutes_HasNoExactRepeatBeforeSixtySeconds()
    {
        // The looping tune alone through the engine's mixdown, as the player hears it for two minutes.
        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        // Limiting is off so that level-dependent gain cannot make two equal passages look
        // different to the correlation.
        var mix = new MixdownAudioBackend(limit: false);
        world.AddSystem(new AudioSystem(world, mix));
        AudioSource? tune = null;
        world.RegisterScene(0, w =>
        {
            tune = w.CreateObject("tune").AddComponent<AudioSource>();
            tune.Clip = SoundContent.Clips.Music;
            tune.Loop = true;
        });
        world.LoadSceneNow(0);
        tune!.Play();
        while (mix.Seconds < 120f) world.Tick(0.05f);
        // The last tick may run up to 0.05 s past two minutes, so the recording is cut to exactly
        // 120 s.
        float[] x = mix.Samples[..(120 * Rate)].ToArray();

        // Lags stop just short of 60 s. With 120 s of signal, each of them still compares at least
        // 60 s of overlap.
        double[] r = Autocorrelation.Normalised(x, maxLag: 60 * Rate);
        // Lag 0 always correlates at 1 and very small lags nearly so; starting the search at half
        // a second keeps them from being reported as a repeat.
        int from = Rate / 2; // past the tune's own short-range smoothness
        int best = from;
        for (int lag = from; lag < r.Length; lag++) if (r[lag] > r[best]) best = lag;
        Assert.True(r[best] < 0.9, $"the tune should not repeat before 60 s, but the samples correlate {r[best]:0.000} at a lag of {best / (float)Rate:0.000} s");

        // The measure does see a repeat: at the loop length the samples match.
        int period = SoundContent.Clips.Music.Samples.Length;
        // The upper bound matters to the next check too: the loop must be shorter than the 120 s
        // recording, or no samples would overlap at that lag.
        Assert.InRange(period / (float)Rate, 60f, 120f);
        Assert.True(Autocorrelation.At(x, period) > 0.999, $"the loop should repeat exactly after {period / (float)Rate:0.00} s");
    }

    // ---- engine and road ----------------------------------------------------------------------------------------

    // Speeds across the whole range and past both ends, finely enough to catch a dip between two points.
    static IEnumerable<float> Speeds()
    {
        // Yields -0.2 to 1.2 in steps of 0.001. Dividing an integer avoids accumulated rounding,
        // so 0 and 1 are hit exactly.
        for (int i = -200; i <= 1200; i++) yield return i / 1000f;
    }

    [Fact]
    public void Engine_RisesWithSpeed_PressedAboveCoasting_NeverPastFullScale()
    {
        foreach (bool pressed in new[] { false, true })
        {
            (float pitch, float loud) last = TruckSounds.EngineTarget(-1f, pressed);
            // Each speed is compared with the one just before it, starting from the value at -1.
            // Pitch and loudness may stay level outside 0 to 1, but between those ends pitch must
            // rise at every step of 0.001.
            foreach (float s in Speeds())
            {
                (float pitch, float loud) e = TruckSounds.EngineTarget(s, pressed);
                Assert.InRange(e.loud, 0f, 1f);
                Assert.True(e.pitch >= last.pitch && e.loud >= last.loud, $"engine at {s} m/s ({(pressed ? "pressed" : "coasting")}) falls below a slower speed");
                if (s is > 0f and < 1f) Assert.True(e.pitch > last.pitch, $"revs stand still at {s}");
                last = e;
            }
        }
        // Pitch must differ strictly between pressed and coasting, while loudness may be equal,
        // which allows both to sit at the same limit.
        foreach (float s in Speeds())
        {
            (float pitch, float loud) on = TruckSounds.EngineTarget(s, true), off = TruckSounds.EngineTarget(s, false);
            Assert.True(on.pitch > off.pitch && on.loud >= off.loud, $"at {s} the pressed engine is not above the coasting one");
        }
        // Standing still the engine idles: heard, and quieter than at full speed.
        Assert.True(TruckSounds.EngineTarget(0f, false).loudness is > 0f and < 1f);
        Assert.Equal(1f, TruckSounds.EngineTarget(1f, true).loudness, 1e-5f);
    }

    [Fact]
    public void Road_SilentStanding_GrowsWithSpeed_ScrubsWhileCoasting_NeverPastFullScale()
    {
        foreach (bool pressed in new[] { false, true })
        {
            Assert.Equal(0f, TruckSounds.RoadTarget(0f, pressed).loudness);
            // last is updated at every speed but compared only above 0.1, so the first comparison
            // is 0.101 against 0.100. Slower speeds are only held to the 0 to 1 range.
            float last = 0f;
            foreach (float s in Speeds())
            {
                float loud = TruckSounds.RoadTarget(s, pressed).loudness;
                Assert.InRange(loud, 0f, 1f);
                if (s > 0.1f) Assert.True(loud >= last, $"the tyres get quieter at {s} m/s");
                last = loud;
            }
        }
        // Coasting the tyres scrub: louder than pressed at every speed the truck is really rolling, until both are full.
        foreach (float s in Speeds().Where(static s => s is > 0.06f and < 0.95f))
            Assert.True(TruckSounds.RoadTarget(s, false).loudness > TruckSounds.RoadTarget(s, true).loudness, $"no scrub at {s}");
        Assert.Equal(1f, TruckSounds.RoadTarget(1f, true).loudness, 1e-5f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)] // a truck fallen out of the world can carry NaN: heard as standing, not as NaN volume
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void EngineAndRoad_ANonFiniteSpeed_SoundsAsTheNearestEnd(float speed, float heardAs)
    {
        // NaN fails every ordered comparison, so an ordinary clamp would let it through to pitch
        // and volume. The tuples are compared exactly: the non-finite speed must give the very
        // same result as the finite end.
        foreach (bool pressed in new[] { false, true })
        {
            Assert.Equal(TruckSounds.EngineTarget(heardAs, pressed), TruckSounds.EngineTarget(speed, pressed));
            Assert.Equal(TruckSounds.RoadTarget(heardAs, pressed), TruckSounds.RoadTarget(speed, pressed));
        }
    }

    [Fact]
    public void Engine_IsSilentUntilTheRunStarts_RevsUpWithSpeed_AndStopsWithControl()
    {
        using var game = TestGame.Start();
        game.RunUntilPlayOffered();
        game.Step(5);
        Assert.False(SM.a_engine!.IsPlaying, "the start screen covers the road: no engine yet");

        game.PressDrive();
        game.RunFor(1f);
        Assert.True(SM.a_engine.IsPlaying && SM.a_road!.IsPlaying, "driving, the engine and the tyres sound");
        // Baseline after one second of driving; the second reading comes four seconds later with
        // the pedal still pressed.
        float pitch1 = SM.a_engine.Pitch, volume1 = SM.a_engine.Volume;
        game.RunFor(4f);
        float speed = game.Truck.SceneObject.GetComponent<TruckController>()!.Speed;
        Assert.True(speed > 0.15f, $"the truck should be gathering speed, Speed {speed}");
        Assert.True(SM.a_engine.Pitch > pitch1 + 0.1f, $"revs rise with speed: {pitch1} then {SM.a_engine.Pitch}");
        Assert.True(SM.a_engine.Volume > volume1, $"louder with speed: {volume1} then {SM.a_engine.Volume}");
        // allSoundsSources and soundref are parallel arrays, so the index in one finds the
        // reference volume in the other. A source missing from the group gives -1 and the lookup
        // throws.
        int engineRef = Array.IndexOf(SM.allSoundsSources, SM.a_engine);
        Assert.True(SM.a_engine.Volume <= SM.soundref[engineRef] + 1e-6f, "never above its reference volume");

        // Sound switched off: silent while it keeps running, whatever the effects gain.
        AudioSystem.Of(game.World).Effects.Gain = 1f;
        GameConstants.gameSoundsStatus = false;
        SM.CheckAllSounds();
        // These frames let any per-frame volume update run after the mute; checking straight after
        // CheckAllSounds would not show a script raising the volume again.
        game.Step(2);
        Assert.Equal(0f, SM.a_engine.Volume);
        Assert.Equal(0f, SM.a_road.Volume);
        // Sound is switched back on first, so that the stop checked below comes from the loss of
        // control and not from the toggle.
        GameConstants.gameSoundsStatus = true;
        SM.CheckAllSounds();

        // Control taken away (as a mechanism or the finish does): the sounds die away and stop.
        CameraSwitch.CanControl = false;
        game.RunFor(1f);
        Assert.False(SM.a_engine.IsPlaying, "no engine sound without control");
        Assert.False(SM.a_road.IsPlaying, "no road sound without control");
    }

    // ---- result screens -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResultScreen_GetsItsCalmLoopAfterTheJingles_UnderTheMusicSetting(bool musicOn)
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 3));
        game.RunUntilPlayOffered();
        game.PressDrive();
        game.Step(3);
        game.ReleaseDrive();
        // Music() flips the setting instead of setting it, so this relies on music being on at the
        // start; the next assertion confirms the resulting state.
        if (!musicOn) game.Host.World.FindObjectOfType<UIManager>()!.Music(); // the settings toggle
        Assert.Equal(musicOn, GameConstants.gameMusicStatus);
        game.Manager!.LevelCompleteSequence();
        Assert.True(game.RunUntil(() => GameBridge.ShownScreen(game.World) == GameManager.LevelCompleteScreen, 30f));
        Assert.True(SM.a_levelcomplete!.IsPlaying, "the jingle first");
        Assert.False(SM.a_resultmusic!.IsPlaying, "the loop waits for the jingles");

        Assert.True(game.RunUntil(() => SM.a_resultmusic.IsPlaying, 6f), "the loop comes in after the jingles");
        // Checked on the frame where the loop is first seen playing, so a jingle still sounding
        // then would mean an overlap.
        Assert.False(SM.a_levelcomplete.IsPlaying || SM.a_ingameceleb!.IsPlaying || SM.a_progress!.IsPlaying);
        game.RunFor(ResultMusic.FadeInTime + 0.1f);
        // The index pairs the source with its reference volume in musicref. With music off the
        // loop still plays, but at volume 0.
        int i = Array.IndexOf(SM.allMusicSources, SM.a_resultmusic);
        Assert.Equal(musicOn ? SM.musicref[i] : 0f, SM.a_resultmusic.Volume, 4);

        // Leaving the screen stops it.
        game.World.FindObjectOfType<UIManager>()!.ShowScreen(-1);
        game.RunFor(ResultMusic.FadeOutTime + 0.1f);
        Assert.False(SM.a_resultmusic.IsPlaying, "the loop stops when the screen goes");
    }

    /// <summary>
    /// The two cases lie on either side of the loop's entry: at the default read time the bot
    /// leaves before it starts, at 8 s it stays long enough.
    /// </summary>
    [Theory]
    [InlineData(Autopilot.ReadTime, false)]
    [InlineData(8f, true)]
    public void Bot_ReadsTheResultScreenForItsReadTime_LongEnoughToHearTheLoop(float read, bool hearsLoop)
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 3));
        var pilot = new Autopilot(game.World, DriverStyle.Careful) { ReadSeconds = read };
        game.RunUntilPlayOffered();
        game.Manager!.LevelCompleteSequence();
        bool Shown() => GameBridge.ShownScreen(game.World) == GameManager.LevelCompleteScreen;
        Assert.True(Drive(game, pilot, Shown, 30f), "the level-complete screen shows");

        // Unscaled time is used so that a change of the game's time scale cannot distort how long
        // the screen was shown.
        float shownAt = game.World.Time.UnscaledTime;
        bool heard = false;
        // The condition doubles as a probe: it runs before every tick and remembers whether the
        // loop was ever playing, since leaving the screen stops it again.
        Assert.True(Drive(game, pilot, () => { heard |= SM.a_resultmusic!.IsPlaying; return !Shown(); }, read + 10f), "the bot taps CONTINUE");
        float stayed = game.World.Time.UnscaledTime - shownAt;
        Assert.InRange(stayed, read, read + 2f);
        Assert.Equal(hearsLoop, heard);
    }

    /// <summary>
    /// Steps the game with the bot in control until done() holds or maxSeconds of simulated time
    /// pass. The bot must act before each tick so that its input is seen in that frame. done() is
    /// asked once more at the end, to count a success on the last step.
    /// </summary>
    static bool Drive(TestGame game, Autopilot pilot, Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += game.Host.FrameTime)
        {
            if (done()) return true;
            pilot.BeforeTick();
            game.Step();
        }
        return done();
    }

    // ---- the mix ------------------------------------------------------------------------------------------------

    [Fact]
    public void EverySourceAtFullVolumeAtOnce_StaysUnderTheCeiling()
    {
        using var game = TestGame.Start();
        game.Step(2);
        MixdownAudioBackend limited = Mixdown(game);
        RunWorstCase(game);
        float peak = Peak(limited.Samples);
        Assert.True(peak <= limited.Limiter!.Ceiling, $"peak {peak} ({Db(peak):0.00} dBFS) should stay at or under {Db(limited.Limiter.Ceiling):0.00} dBFS");
        // A fixed limit beside the limiter's own: -1 dBFS is about 0.891 linear, so raising the
        // configured ceiling beyond that fails here.
        Assert.True(Db(peak) <= -1f, $"peak {Db(peak):0.00} dBFS");

        // The first game is still alive here, yet SM is a single static; RunWorstCase(raw) relies
        // on it pointing at the second game's manager.
        using var raw = TestGame.Start();
        raw.Step(2);
        MixdownAudioBackend unlimited = Mixdown(raw, limit: false);
        RunWorstCase(raw);
        // Guards the test itself: 1.5 is about 3.5 dB over full scale, so the limited run had real
        // work to do and did not pass merely because the stack was quiet.
        Assert.True(Peak(unlimited.Samples) > 1.5f, $"the stack is a real worst case: unlimited peak {Peak(unlimited.Samples)}");
    }

    // Every source of both groups at volume 1, every group gain at 1, all started in the same frame, for 2.5 s.
    static void RunWorstCase(TestGame game)
    {
        AudioSystem audio = AudioSystem.Of(game.World);
        audio.Music.Gain = audio.Effects.Gain = 1f;
        foreach (AudioSource s in SM.allMusicSources.Concat(SM.allSoundsSources))
        {
            s.Volume = 1f;
            s.DuckGroup = null; // no ducking to help
            s.Play();
        }
        // 125 frames make 2.5 s at 0.02 s per frame; another frame time would change the rendered
        // length.
        for (int f = 0; f < 125; f++)
        {
            foreach (AudioSource s in SM.allMusicSources.Concat(SM.allSoundsSources)) s.Volume = 1f; // over any script's own setting
            game.Step();
        }
    }

    [Fact]
    public void CoinPickup_PeaksAtLeastThreeDecibelsOverTheMusic()
    {
        using var game = TestGame.Start();
        game.Step(2);
        int coinRef = Array.IndexOf(SM.allSoundsSources, SM.a_coin);
        // The loudest sample the coin can reach at its reference volume, before group gain.
        float coinPeak = SM.a_coin!.Clip!.Peak * SM.soundref[coinRef];

        // The music at full volume, ducked as a pickup ducks it; its loudest 300 ms anywhere in the tune.
        float[] music = SM.a_ingame!.Clip!.Samples;
        // Turns decibels into a linear factor: a duck of 6 dB, for instance, would give 10^(-0.3),
        // about 0.50.
        float duck = MathF.Pow(10f, -SoundContent.PickupDuckDecibels / 20f);
        int window = (int)(0.3f * Rate);
        double loudest = 0;
        // Windows overlap by half, so a loud passage across a window boundary is still mostly
        // caught by the next one.
        for (int start = 0; start + window <= music.Length; start += window / 2)
        {
            double ss = 0;
            for (int i = start; i < start + window; i++) ss += music[i] * music[i];
            loudest = Math.Max(loudest, Math.Sqrt(ss / window));
        }
        // Compares a peak with an RMS level. For example, a coin peak of 0.5 is -6 dB and a music
        // RMS of 0.2 ducked by half is -20 dB, a margin of 14 dB.
        float margin = Db(coinPeak) - Db((float)loudest * duck);
        Assert.True(margin >= 3f, $"a coin peaks {margin:0.0} dB over the ducked music's loudest short-term RMS; should be 3 dB or more");
        // The margin above assumes ducking, so both pickups must really name the music bus as the
        // group they duck.
        Assert.Same(AudioSystem.Of(game.World).Music, SM.a_coin.DuckGroup);
        Assert.Same(AudioSystem.Of(game.World).Music, SM.a_keycollection!.DuckGroup);
    }

    /// <summary>
    /// Gives 0 for an empty span. A NaN sample makes the result NaN, which fails the comparisons
    /// made with it.
    /// </summary>
    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>
    /// The floor of 1e-9 keeps silence finite, at -180 dB instead of minus infinity.
    /// </summary>
    static float Db(float linear) => 20f * MathF.Log10(MathF.Max(linear, 1e-9f));

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hauler-mix-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        /// <summary>
        /// A folder that cannot be removed for an I/O reason is left behind, so that cleanup does
        /// not fail the test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}

/// <summary>Normalised autocorrelation of a signal, by FFT: r(L) = Σ x[n]x[n+L] / √(Σ x[n]² · Σ x[n+L]²) over the
/// overlap, so 1 means the signal repeats exactly with lag L.</summary>
static class Autocorrelation
{
    public static double[] Normalised(float[] x, int maxLag)
    {
        // Fft needs a power of two, and the zero padding must cover the signal plus the largest
        // lag; otherwise the circular correlation would wrap the end of the signal onto its start.
        int n = 1;
        while (n < x.Length + maxLag) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        Fft(re, im, inverse: false);
        // Replacing the spectrum by its squared magnitude and transforming back yields the sum of
        // x[n]x[n+L] for every lag at once, far cheaper than summing each lag directly.
        for (int i = 0; i < n; i++) { re[i] = re[i] * re[i] + im[i] * im[i]; im[i] = 0; }
        Fft(re, im, inverse: true);

        var squares = new double[x.Length + 1]; // running sum of x²
        for (int i = 0; i < x.Length; i++) squares[i + 1] = squares[i] + (double)x[i] * x[i];
        var r = new double[maxLag];
        for (int lag = 0; lag < maxLag; lag++)
        {
            // Energies of the two overlapping stretches. For x = {1, 2, 3} and lag 1, head is 1+4
            // = 5 and tail is 14-1 = 13; the product sum is 2+6 = 8, so r is 8/√65, about 0.99.
            double head = squares[x.Length - lag], tail = squares[x.Length] - squares[lag];
            // Dividing by n supplies the scaling the inverse transform leaves out. The 1e-30 floor
            // makes a silent overlap give about 0 rather than a division by zero.
            r[lag] = re[lag] / n / Math.Sqrt(Math.Max(head * tail, 1e-30));
        }
        return r;
    }

    /// <summary>
    /// The same measure at a single lag, summed directly, for lags beyond the range given to
    /// Normalised. The lag must be shorter than the signal; an empty or silent overlap gives NaN.
    /// </summary>
    public static double At(float[] x, int lag)
    {
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i + lag < x.Length; i++) { xy += (double)x[i] * x[i + lag]; xx += (double)x[i] * x[i]; yy += (double)x[i + lag] * x[i + lag]; }
        return xy / Math.Sqrt(xx * yy);
    }

    // In-place iterative radix-2 transform; the inverse is left unscaled.
    static void Fft(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Adds one to j with the carry running from the top bit down, so j is i with its bits
            // reversed: for n = 8 it goes 4, 2, 6, 1, 5, 3, 7. The i < j test swaps each pair
            // once; swapping twice would undo it.
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = (inverse ? 2 : -2) * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            int half = len >> 1;
            for (int start = 0; start < n; start += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < half; k++)
                {
                    // Butterfly: the lower half is turned by the current factor, then added to and
                    // subtracted from the upper half. re[b] and im[b] must be written first, while
                    // re[a] and im[a] still hold their old values.
                    int a = start + k, b = a + half;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // nr holds the new real part because the next line still needs the old cr.
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
