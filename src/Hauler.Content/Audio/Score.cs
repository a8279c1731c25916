using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// A small sequencer for the game's tunes: notes and drum hits placed on an eighth-note grid and rendered straight
/// into one buffer (a few milliseconds per minute of music, where a function-per-sample chain would take seconds).
/// Tails that ring past the end wrap to the start, so a tune written to loop loops without a click.
/// Melodies are written as text, one token per eighth: a note such as <c>C5</c>, <c>F#4</c> or <c>Bb3</c>,
/// <c>-</c> to hold the note before, <c>.</c> for a rest; <c>|</c> between bars is only for the reader.
/// </summary>
internal sealed class Score
{
    public enum Voice { Lead, Pluck, Bass, Pad, Bell }
    public enum Drum { Kick, Snare, Hat, OpenHat }

    const int Rate = AudioClip.SampleRate;
    readonly float[] _buf;

    public Score(float beatsPerMinute, int bars)
    {
        Eighth = 60f / beatsPerMinute / 2f;
        Bars = bars;
        _buf = new float[SampleCount(beatsPerMinute, bars)];
    }

    /// <summary>Samples in a score of <paramref name="bars"/> bars at <paramref name="beatsPerMinute"/>, known before
    /// anything is rendered.</summary>
    public static int SampleCount(float beatsPerMinute, int bars) => (int)MathF.Round(bars * 8 * (60f / beatsPerMinute / 2f) * Rate);

    /// <summary>Seconds per eighth note.</summary>
    public float Eighth { get; }
    public int Bars { get; }
    public float Seconds => _buf.Length / (float)Rate;

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // ---- writing ------------------------------------------------------------------------------------------------

    /// <summary>Plays a melody written as text from bar <paramref name="bar"/> on; <paramref name="transpose"/> in semitones.</summary>
    public void Melody(Voice voice, int bar, string text, float gain, int transpose = 0)
    {
        int at = bar * 8, start = -1, midi = 0;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            if (token == "-") { at++; continue; }
            if (start >= 0) Note(voice, start, at - start, midi + transpose, gain);
            start = -1;
            if (token != ".") { start = at; midi = Midi(token); }
            at++;
        }
        if (start >= 0) Note(voice, start, at - start, midi + transpose, gain);
    }

    /// <summary>One note: <paramref name="startEighth"/> from the top of the score, lasting <paramref name="eighths"/>.</summary>
    public void Note(Voice voice, float startEighth, float eighths, int midi, float gain)
    {
        float hz = Hz(midi);
        int s0 = (int)(startEighth * Eighth * Rate);
        float hold = eighths * Eighth;
        (float attack, float decay, float sustain, float release) = voice switch
        {
            Voice.Lead => (0.006f, 0.12f, 0.6f, 0.05f),
            Voice.Pluck => (0.002f, 0.09f, 0.0f, 0.03f),
            Voice.Bass => (0.004f, 0.18f, 0.55f, 0.04f),
            Voice.Pad => (0.25f, 0.4f, 0.8f, 0.5f),
            _ => (0.002f, 0.5f, 0.0f, 0.4f),
        };
        int n = (int)((hold + release) * Rate);
        float phase = 0f, phase2 = 0f, lp = 0f;
        float step = hz / Rate, step2 = hz * 1.004f / Rate; // the pad's second voice, slightly detuned
        float cutoff = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(6000f, hz * 5f) / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = t < attack ? t / attack : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / decay);
            if (t > hold) env *= MathF.Max(0f, 1f - (t - hold) / release);
            float x = voice switch
            {
                Voice.Lead => 0.45f * Square(phase, 0.5f) + 0.55f * Triangle(phase),
                Voice.Pluck => Square(phase, 0.25f),
                Voice.Bass => 0.7f * Triangle(phase) + 0.3f * MathF.Sin(2f * MathF.PI * phase),
                Voice.Pad => 0.5f * (Triangle(phase) + Triangle(phase2)),
                _ => MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(2f * MathF.PI * phase * 2.76f) * MathF.Exp(-t / 0.15f),
            };
            lp += cutoff * (x - lp); // soften the square edges
            Add(s0 + i, lp * env * gain);
            phase += step; if (phase >= 1f) phase -= 1f;
            phase2 += step2; if (phase2 >= 1f) phase2 -= 1f;
        }
    }

    /// <summary>A chord held from <paramref name="startEighth"/> for <paramref name="eighths"/>.</summary>
    public void Chord(Voice voice, float startEighth, float eighths, int[] midi, float gain)
    {
        foreach (int m in midi) Note(voice, startEighth, eighths, m, gain / MathF.Sqrt(midi.Length));
    }

    /// <summary>One drum hit at <paramref name="atEighth"/> (sixteenths are halves).</summary>
    public void Hit(Drum drum, float atEighth, float gain, int seed = 1)
    {
        int s0 = (int)(atEighth * Eighth * Rate);
        float length = drum switch { Drum.Kick => 0.35f, Drum.Snare => 0.25f, Drum.Hat => 0.06f, _ => 0.3f };
        int n = (int)(length * Rate);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = Noise(i, seed + (int)drum * 7919);
            float x;
            switch (drum)
            {
                case Drum.Kick:
                    float hz = 45f + 110f * MathF.Exp(-t / 0.03f);
                    phase += hz / Rate;
                    x = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.12f) + 0.15f * noise * MathF.Exp(-t / 0.004f);
                    break;
                case Drum.Snare:
                    phase += 185f / Rate;
                    lp += 0.35f * (noise - lp);
                    x = 0.75f * lp * MathF.Exp(-t / 0.07f) + 0.5f * MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.04f);
                    break;
                default:
                    lp += 0.5f * (noise - lp);
                    x = (noise - lp) * MathF.Exp(-t / (drum == Drum.Hat ? 0.012f : 0.07f)); // the hiss above the low-pass
                    break;
            }
            x *= MathF.Min(1f, t / 0.0008f);
            Add(s0 + i, x * gain);
        }
    }

    /// <summary>The rendered score, scaled so its loudest sample is <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak) => new(name, Render(peak));

    /// <summary>The rendered samples, scaled so the loudest is <paramref name="peak"/>.</summary>
    public float[] Render(float peak)
    {
        float max = 0f;
        foreach (float x in _buf) max = MathF.Max(max, MathF.Abs(x));
        var samples = (float[])_buf.Clone();
        if (max > 0f)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    void Add(int index, float x) => _buf[(index % _buf.Length + _buf.Length) % _buf.Length] += x;

    static float Square(float phase, float duty) => phase < duty ? 1f : -1f;
    static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    static float Noise(int i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }

    static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>MIDI number of a note name with its octave ("C4" is 60; sharps '#', flats 'b').</summary>
    public static int Midi(string name)
    {
        int letter = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]));
        if (letter < 0 || name.Length < 2) throw new FormatException($"'{name}' is not a note");
        int i = 1, pc = letter;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"'{name}' is not a note");
        return 12 * (octave + 1) + pc;
    }

    public static string Name(int midi) => Names[((midi % 12) + 12) % 12] + (midi / 12 - 1);
}
