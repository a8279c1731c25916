using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The sound manager of the game scene: one audio source per sound, each with a clip synthesised when first heard
/// (blips, chimes, crash noise, siren, horn, train engine and bell, jingles and a short looping tune), the music
/// group (the in-game tune) and the effects group (everything else) with the volumes the settings restore.
/// </summary>
public static partial class SoundContent
{
    /// <summary>Every clip of the game, made once per process (clips are shared assets).</summary>
    public sealed class ClipSet
    {
        public required AudioClip Button, Music, CarUnlocked, Chest, Crash, DailyBonus, EngineShutdown, Celebration,
            Key, LevelComplete, LevelFail, Progress, TrainHorn, TrainEngine, Upgrade, Coin, TrainCrossing, Police,
            Engine, Road, ResultMusic, CargoLost, Star;
    }

    static ClipSet? s_clips;

    /// <summary>How far a pickup dips the music, so the tick stands out over it.</summary>
    public const float PickupDuckDecibels = 6f;

    /// <summary>The game's clips. Their samples are made when first read: headless, with no audio device, never.</summary>
    public static ClipSet Clips => s_clips ??= MakeClips();

    /// <summary>Makes every clip's samples now. A window with an audio device calls it on a worker thread at start,
    /// so no clip is made at its first play.</summary>
    public static void SynthesizeAll()
    {
        ClipSet c = Clips;
        foreach (AudioClip clip in new[] { c.Button, c.Music, c.CarUnlocked, c.Chest, c.Crash, c.DailyBonus, c.EngineShutdown,
                     c.Celebration, c.Key, c.LevelComplete, c.LevelFail, c.Progress, c.TrainHorn, c.TrainEngine, c.Upgrade,
                     c.Coin, c.TrainCrossing, c.Police, c.Engine, c.Road, c.ResultMusic, c.Star })
            _ = clip.Samples;
    }

    /// <summary>Builds the sound manager with its sources; the manager reads the reference volumes when it is created.</summary>
    public static SoundManagerScript Build(World world)
    {
        ClipSet c = Clips;
        SceneObject root = world.CreateObject("SoundManager");
        SoundManagerScript sm = root.AddComponent<SoundManagerScript>();

        sm.a_button = Source(world, root, c.Button, 0.7f);
        // The fades always end at full volume, so the tune's level lives in its clip.
        sm.a_ingame = Source(world, root, c.Music, 1f, loop: true);
        sm.a_carunlocked = Source(world, root, c.CarUnlocked, 0.8f);
        sm.a_chest = Source(world, root, c.Chest, 0.8f);
        sm.a_crash = Source(world, root, c.Crash, 0.9f);
        sm.a_dailybonus = Source(world, root, c.DailyBonus, 0.8f);
        sm.a_engineShutdown = Source(world, root, c.EngineShutdown, 0.8f);
        sm.a_ingameceleb = Source(world, root, c.Celebration, 0.85f);
        sm.a_keycollection = Source(world, root, c.Key, 0.8f);
        sm.a_levelcomplete = Source(world, root, c.LevelComplete, 0.85f);
        sm.a_levelfail = Source(world, root, c.LevelFail, 0.85f);
        sm.a_progress = Source(world, root, c.Progress, 0.7f);
        sm.a_trainhorn = Source(world, root, c.TrainHorn, 0.8f);
        sm.a_train3d = Source(world, root, c.TrainEngine, 0.6f, loop: true);
        sm.a_upgrade = Source(world, root, c.Upgrade, 0.8f);
        sm.a_coin = Source(world, root, c.Coin, 0.6f);
        sm.a_TrainCross = Source(world, root, c.TrainCrossing, 0.6f, loop: true);
        sm.a_police = Source(world, root, c.Police, 0.6f, loop: true);
        sm.a_cargolost = Source(world, root, c.CargoLost, 0.8f);
        sm.a_star = Source(world, root, c.Star, 0.75f);
        // The truck's engine and tyres: their script sets pitch and loudness from the drive.
        sm.a_engine = Source(world, root, c.Engine, 0.55f, loop: true);
        sm.a_road = Source(world, root, c.Road, 0.5f, loop: true);
        // A calm loop under the result screens, after their jingles.
        sm.a_resultmusic = Source(world, root, c.ResultMusic, 0.8f, loop: true);

        sm.allMusicSources = new[] { sm.a_ingame, sm.a_resultmusic };
        sm.allSoundsSources = new[]
        {
            sm.a_button, sm.a_carunlocked, sm.a_chest, sm.a_crash, sm.a_dailybonus, sm.a_engineShutdown, sm.a_ingameceleb,
            sm.a_keycollection, sm.a_levelcomplete, sm.a_levelfail, sm.a_progress, sm.a_trainhorn, sm.a_train3d,
            sm.a_upgrade, sm.a_coin, sm.a_TrainCross, sm.a_police, sm.a_engine, sm.a_road, sm.a_cargolost, sm.a_star,
        };

        root.AddComponent<TruckSounds>().sounds = sm;
        root.AddComponent<ResultMusic>().sounds = sm;

        // The mix: each group plays through its bus (the player's volume sliders); pickups duck the music.
        AudioSystem audio = AudioSystem.Of(world);
        foreach (AudioSource s in sm.allMusicSources) s.Group = audio.Music;
        foreach (AudioSource s in sm.allSoundsSources) s.Group = audio.Effects;
        foreach (AudioSource s in new[] { sm.a_coin, sm.a_keycollection }) { s.DuckGroup = audio.Music; s.DuckDecibels = PickupDuckDecibels; }
        return sm;
    }

    static AudioSource Source(World world, SceneObject root, AudioClip clip, float volume, bool loop = false)
    {
        SceneObject o = world.CreateObject("a_" + clip.Name, root.Transform);
        AudioSource s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    // ---- the clips ----------------------------------------------------------------------------------------------

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static Func<float, float> Tone(float hz, float halfLife, Waveform wave = Waveform.Sine, float gain = 0.5f)
        => Synth.Oscillator(_ => hz, wave).Times(Synth.Decay(halfLife)).Times(Attack(0.004f)).Gain(gain);

    // A few milliseconds of rise so nothing starts with a click.
    static Func<float, float> Attack(float seconds) => t => t <= 0f ? 0f : MathF.Min(1f, t / seconds);

    // A bell: a fundamental with inharmonic partials, ringing down.
    static Func<float, float> Bell(float hz, float halfLife, float gain)
        => Synth.Mix(Synth.Sine(hz), Synth.Sine(hz * 2.76f).Gain(0.45f), Synth.Sine(hz * 5.4f).Gain(0.2f))
            .Times(Synth.Decay(halfLife)).Times(Attack(0.002f)).Gain(gain);

    // Notes played one after another, each plucked with its own decay.
    static Func<float, float> Arpeggio(int[] midi, float step, float halfLife, Waveform wave, float gain)
    {
        var parts = new Func<float, float>[midi.Length];
        for (int i = 0; i < midi.Length; i++) parts[i] = Tone(Hz(midi[i]), halfLife, wave, gain).Delay(i * step);
        return Synth.Mix(parts);
    }

    static ClipSet MakeClips() => new()
    {
        Button = AudioClip.SynthesizeLazily("button", 0.09f,
            Synth.Sweep(1400f, 700f, 0.06f).Times(Synth.Decay(0.018f)).Times(Attack(0.002f)).Gain(0.55f)),

        Music = MakeMusic(),

        CarUnlocked = AudioClip.SynthesizeLazily("carunlocked", 0.9f, Arpeggio(new[] { 60, 64, 67, 72, 76 }, 0.09f, 0.15f, Waveform.Square, 0.22f)),

        // A wooden thump and a sparkle as the lid opens.
        Chest = AudioClip.SynthesizeLazily("chest", 0.8f, Synth.Mix(
            Synth.Sweep(180f, 70f, 0.12f).Times(Synth.Decay(0.05f)).Gain(0.6f),
            Arpeggio(new[] { 84, 88, 91, 96 }, 0.06f, 0.1f, Waveform.Sine, 0.25f).Delay(0.12f))),

        // A thud under a burst of low-passed noise, with metal rattle.
        Crash = AudioClip.SynthesizeLazily("crash", 1.1f, Synth.Mix(
            Synth.Noise(7).LowPass(1800f).Times(Synth.Decay(0.16f)).Gain(0.9f),
            Synth.Sweep(110f, 35f, 0.35f).Times(Synth.Decay(0.14f)).Gain(0.7f),
            Synth.SteppedNoise(900f, 3).Times(Synth.Decay(0.07f)).Gain(0.25f).Delay(0.05f))),

        DailyBonus = AudioClip.SynthesizeLazily("dailybonus", 1.0f, Synth.Mix(
            Arpeggio(new[] { 72, 76, 79, 84 }, 0.1f, 0.2f, Waveform.Triangle, 0.35f),
            Bell(Hz(96), 0.25f, 0.2f).Delay(0.4f))),

        // The engine winding down to a stop.
        EngineShutdown = AudioClip.SynthesizeLazily("engineShutdown", 1.2f,
            Synth.Sweep(95f, 22f, 1.0f, Waveform.Saw).LowPass(600f).Times(Synth.Adsr(0.01f, 0.2f, 0.8f, 0.5f, 1.2f)).Gain(0.7f)),

        // A brass fanfare over a drum roll and claps.
        Celebration = AudioClip.SynthesizeLazily("ingameceleb", 2.2f, Synth.Mix(
            Synth.Melody(new (float, float)[] { (Hz(67), 0.15f), (Hz(67), 0.15f), (Hz(67), 0.15f), (Hz(72), 0.6f), (Hz(76), 0.25f), (Hz(79), 0.9f) },
                Waveform.Saw, 0.16f).LowPass(2500f),
            Synth.Melody(new (float, float)[] { (Hz(60), 0.45f), (Hz(64), 0.6f), (Hz(67), 0.25f), (Hz(72), 0.9f) }, Waveform.Triangle, 0.2f),
            Synth.Noise(11).Times(t => 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2f * 14f)).Times(Synth.Adsr(0.05f, 0.3f, 0.5f, 0.8f, 2.2f)).Gain(0.08f))),

        // A bright two-note chime.
        Key = AudioClip.SynthesizeLazily("keycollection", 0.9f, Synth.Mix(Bell(Hz(88), 0.18f, 0.35f), Bell(Hz(93), 0.25f, 0.3f).Delay(0.1f))),

        LevelComplete = AudioClip.SynthesizeLazily("levelcomplete", 1.8f, Synth.Mix(
            Synth.Melody(new (float, float)[] { (Hz(72), 0.14f), (Hz(76), 0.14f), (Hz(79), 0.14f), (Hz(84), 0.3f), (Hz(79), 0.14f), (Hz(84), 0.94f) },
                Waveform.Square, 0.14f),
            Synth.Melody(new (float, float)[] { (Hz(48), 0.42f), (Hz(55), 0.44f), (Hz(60), 0.94f) }, Waveform.Triangle, 0.3f))),

        // A sad trombone: three falling notes and a long sagging one.
        LevelFail = AudioClip.SynthesizeLazily("levelfail", 1.9f, Synth.Mix(
            Synth.Melody(new (float, float)[] { (Hz(67), 0.32f), (Hz(66), 0.32f), (Hz(65), 0.32f) }, Waveform.Saw, 0.22f).LowPass(1200f),
            Synth.Sweep(Hz(64), Hz(60), 0.9f, Waveform.Saw).LowPass(1200f)
                .Times(Synth.Adsr(0.02f, 0.1f, 0.9f, 0.3f, 0.94f)).Gain(0.22f).Delay(0.96f))),

        // Ticks climbing as the reward counts up.
        Progress = AudioClip.SynthesizeLazily("progress", 1.0f, Arpeggio(new[] { 76, 77, 79, 81, 83, 84, 86, 88, 89, 91 }, 0.09f, 0.02f, Waveform.Square, 0.18f)),

        // Two reedy tones a minor third apart, like a diesel horn.
        TrainHorn = AudioClip.SynthesizeLazily("trainhorn", 1.4f, Synth.Mix(Synth.Saw(311f), Synth.Saw(370f), Synth.Saw(466f).Gain(0.6f))
            .LowPass(1400f).Times(Synth.Adsr(0.06f, 0.1f, 0.85f, 0.25f, 1.4f)).Gain(0.3f)),

        // One second of diesel chug that loops: rumble pulsed four times a second.
        TrainEngine = AudioClip.SynthesizeLazily("train3d", 1f, Synth.Mix(
            Synth.SteppedNoise(140f, 5).LowPass(300f).Gain(1.2f),
            Synth.Saw(55f).LowPass(250f).Gain(0.35f))
            .Times(t => 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Sin(t * MathF.PI * 4f)), 3f))),

        Upgrade = AudioClip.SynthesizeLazily("upgrade", 0.8f, Synth.Mix(
            Synth.Sweep(300f, 1500f, 0.5f, Waveform.Square).Times(Synth.Adsr(0.01f, 0.1f, 0.6f, 0.2f, 0.6f)).Gain(0.12f),
            Bell(Hz(91), 0.15f, 0.25f).Delay(0.45f))),

        // A star landing on the result card: a bright bell over a soft thump; each further star plays it higher.
        Star = AudioClip.SynthesizeLazily("star", 0.6f, Synth.Mix(
            Bell(Hz(88), 0.16f, 0.3f),
            Tone(Hz(100), 0.1f, Waveform.Triangle, 0.12f).Delay(0.03f),
            Tone(Hz(52), 0.05f, Waveform.Sine, 0.35f))),

        // The classic pickup: a short note and a higher one.
        Coin = AudioClip.SynthesizeLazily("coin", 0.35f, Synth.Mix(
            Tone(Hz(83), 0.5f, Waveform.Square, 0.3f).Times(t => t < 0.07f ? 1f : 0f),
            Tone(Hz(88), 0.08f, Waveform.Square, 0.3f).Delay(0.07f))),

        // A crossing bell: ding, ding — two strokes a second, looping.
        TrainCrossing = AudioClip.SynthesizeLazily("TrainCross", 1f, Synth.Mix(Bell(1180f, 0.12f, 0.35f), Bell(1180f, 0.12f, 0.35f).Delay(0.5f))),

        Engine = MakeEngine(),
        Road = MakeRoad(),
        ResultMusic = MakeResultMusic(),

        // An animal over the side: a falling slide whistle, a startled squawk of a wobble on it, and the thud of landing.
        CargoLost = AudioClip.Synthesize("cargolost", 0.75f, Synth.Mix(
            Synth.Oscillator(t => (900f - 1100f * t) * (1f + 0.06f * MathF.Sin(t * MathF.PI * 2f * 18f)), Waveform.Triangle)
                .Times(Synth.Adsr(0.01f, 0.05f, 0.8f, 0.12f, 0.45f)).Gain(0.35f),
            Synth.Sweep(140f, 50f, 0.18f).Times(Synth.Decay(0.05f)).Gain(0.6f).Delay(0.45f))),

        // A wailing siren, up and down once per second, looping.
        Police = AudioClip.SynthesizeLazily("police", 2f,
            Synth.Oscillator(t => 950f + 350f * MathF.Sin(t * MathF.PI * 2f * 0.5f - MathF.PI * 0.5f), Waveform.Triangle).Gain(0.35f)),
    };

    // ---- the truck ----------------------------------------------------------------------------------------------

    // One second of a diesel at idle, whole cycles only so it loops seamlessly: a 36 Hz firing pulse as a stack of
    // harmonics with a little roughness, and a puff of noise on every firing. Pitch raises it to revs.
    static AudioClip MakeEngine() => AudioClip.Lazily("engine", AudioClip.SampleRate, () =>
    {
        const float firing = 36f;
        var samples = new float[AudioClip.SampleRate];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)AudioClip.SampleRate;
            float x = 0f;
            for (int k = 1; k <= 14; k++)
                x += MathF.Sin(2f * MathF.PI * firing * k * t + k * k * 0.7f) / (k * (k < 4 ? 1f : 1.6f));
            float cycle = firing * t - MathF.Floor(firing * t);
            float puff = MathF.Exp(-cycle / 0.12f) * Noise01(i);
            float wobble = 1f + 0.12f * MathF.Sin(2f * MathF.PI * 3f * t); // cylinders never quite even
            samples[i] = (0.22f * x * wobble + 0.18f * puff);
        }
        return Normalised(samples, 0.5f);
    });

    // Two seconds of tyre roar: low rumble and a thinner hiss, cross-faded end into start so the loop has no seam.
    static AudioClip MakeRoad() => AudioClip.Lazily("road", 2 * AudioClip.SampleRate, () =>
    {
        const int n = 2 * AudioClip.SampleRate, fade = AudioClip.SampleRate / 5;
        var raw = new float[n + fade];
        float rumble = 0f, rumble2 = 0f, hissLow = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float w = Noise01(i + 7777);
            rumble += 0.02f * (w - rumble);
            rumble2 += 0.02f * (rumble - rumble2);
            hissLow += 0.3f * (w - hissLow);
            float hiss = hissLow - rumble; // the band between
            raw[i] = 3.5f * rumble2 + 0.12f * hiss;
        }
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i >= fade) { samples[i] = raw[i]; continue; }
            float a = i / (float)fade;
            samples[i] = raw[i] * MathF.Sqrt(a) + raw[n + i] * MathF.Sqrt(1f - a);
        }
        return Normalised(samples, 0.5f);
    });

    static float[] Normalised(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float x in samples) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f) for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

    static float Noise01(int i)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
