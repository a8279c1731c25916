/*
 * Composes two looping tunes from melodies written as text and chords written by name, and renders
 * each through a Score into an audio clip. The in-game tune sets five eight-bar sections end to
 * end; Section writes a section's melody in one go, then walks its chords bar by bar to add bass,
 * pads, arpeggios and drums. The result tune is built in a single loop over its bars, without
 * drums. Parts are summed into the Score's buffer, so they may be written in any order, but Render
 * comes last because it returns a scaled copy.
 */
using Hauler.Engine;
using static Hauler.Content.Score;

namespace Hauler.Content;

public static partial class SoundContent
{
    // ---- the in-game tune ---------------------------------------------------------------------------------------
    // Forty bars at 128 beats a minute (75 s) before it comes round again: a theme (A), a second theme (B), the
    // theme varied (A'), a half-time bridge (C) and the theme once more with a lead back to the top (A''). Every
    // return changes the melody's answers, the bass figure, the drum pattern and the fills.

    const float TuneTempo = 128f;
    /// <summary>
    /// Tied to the eight entries of each chord table, the first bars passed to Section and the
    /// fills on bars 3 and 7; changing it alone only alters the buffer length.
    /// </summary>
    const int SectionBars = 8;

    // Chords, one or two a bar ("Dm G" splits the bar).
    static readonly string[] ChordsA = { "C", "Am", "F", "G", "C", "Am", "Dm G", "C" };
    /// <summary>
    /// A split bar gives each chord four eighths, so "Am G" turns to G halfway through the
    /// section's last bar.
    /// </summary>
    static readonly string[] ChordsB = { "F", "G", "Em", "Am", "F", "G", "E7", "Am G" };
    static readonly string[] ChordsC = { "Am", "F", "C", "G", "Am", "F", "Dm", "G" };

    /// <summary>
    /// Timing comes from counting tokens, eight to a bar and 64 to a section. The bar signs are
    /// skipped unchecked, so one token too few pulls every later note an eighth early.
    /// </summary>
    const string ThemeA =
        "C5 E5 G5 E5 C6 - G5 E5 | A5 - G5 E5 C5 E5 A4 . | F5 A5 C6 A5 G5 F5 E5 D5 | D5 - G5 - B4 D5 G5 . | " +
        "E5 G5 C6 G5 E6 - D6 C6 | A5 - C6 A5 E5 - G5 A5 | F5 E5 D5 F5 B5 - A5 G5 | C6 - G5 E5 C5 - . .";
    // The theme's answers rewritten: the same calls, new replies, and a climb at the end.
    const string ThemeA2 =
        "C5 E5 G5 E5 C6 - G5 E5 | A5 C6 B5 A5 G5 E5 C5 D5 | F5 A5 C6 A5 G5 F5 E5 D5 | D5 G5 B5 D6 C6 B5 A5 G5 | " +
        "E5 G5 C6 G5 E6 - D6 C6 | A5 G5 A5 C6 E6 - D6 C6 | F5 E5 D5 F5 B5 - A5 G5 | C6 - E6 - G6 - . .";
    const string ThemeA3 =
        "E5 G5 C6 G5 E6 - C6 G5 | A5 C6 B5 A5 G5 E5 C5 D5 | A5 C6 F6 C6 A5 G5 F5 E5 | D5 G5 B5 D6 C6 B5 A5 G5 | " +
        "E5 G5 C6 G5 E6 - D6 C6 | A5 G5 A5 C6 E6 - G6 E6 | F6 E6 D6 C6 B5 - A5 G5 | C6 - G5 - E5 D5 C5 B4";
    const string ThemeB =
        "A5 - - G5 F5 - A5 - | G5 - - F5 D5 - B4 - | E5 - G5 - B5 - A5 G5 | A5 - - - E5 - C5 - | " +
        "F5 - A5 - C6 - A5 - | B5 - D6 - B5 - G5 - | G#5 - B5 - D6 - B5 G#5 | A5 - - - G5 - B5 -";
    const string ThemeC =
        "E5 - - - C5 - A4 - | F5 - - - A5 - C6 - | G5 - - - E5 - C5 - | D5 - - - - - . . | " +
        "E5 - A5 - C6 - B5 A5 | A5 - - - F5 - C6 - | D6 - C6 - A5 - F5 - | G5 - - - B5 - D6 -";

    /// <summary>
    /// The length is declared before rendering, so tempo and bar count must match those given to
    /// the Score inside: 320 eighths of 0.234375 s make 75 s.
    /// </summary>
    static AudioClip MakeMusic() => AudioClip.Lazily("ingame", Score.SampleCount(TuneTempo, 5 * SectionBars), () =>
    {
        var s = new Score(TuneTempo, 5 * SectionBars);
        Section(s, 0, ChordsA, ThemeA, Voice.Lead, BassStyle.RootFifth, DrumStyle.Straight, arps: false);
        Section(s, 8, ChordsB, ThemeB, Voice.Lead, BassStyle.Pump, DrumStyle.Push, arps: false);
        Section(s, 16, ChordsA, ThemeA2, Voice.Lead, BassStyle.Octaves, DrumStyle.Busy, arps: true);
        Section(s, 24, ChordsC, ThemeC, Voice.Bell, BassStyle.Long, DrumStyle.HalfTime, arps: true);
        Section(s, 32, ChordsA, ThemeA3, Voice.Lead, BassStyle.Walk, DrumStyle.Busy, arps: true);
        // Peak well below full scale: the tune sits under the effects, which stand out over it.
        return s.Render(0.42f);
    });

    /// <summary>
    /// The style also decides in Section whether pads play. Bass has no default case, so a value
    /// added here without a case there stays silent and raises no error.
    /// </summary>
    enum BassStyle { RootFifth, Pump, Octaves, Long, Walk }
    enum DrumStyle { Straight, Push, Busy, HalfTime }

    static void Section(Score s, int firstBar, string[] chords, string melody, Voice lead, BassStyle bass, DrumStyle drums, bool arps)
    {
        float leadGain = lead == Voice.Bell ? 0.3f : 0.22f;
        s.Melody(lead, firstBar, melody, leadGain);
        if (lead == Voice.Bell) s.Melody(Voice.Pluck, firstBar, melody, 0.05f, transpose: -12); // a shadow under the bells

        for (int b = 0; b < chords.Length; b++)
        {
            int bar = firstBar + b;
            string[] parts = chords[b].Split(' ');
            for (int p = 0; p < parts.Length; p++)
            {
                int[] tones = ChordTones(parts[p]);
                // For the second chord of a split bar 3, start is 24 + 1 * 8 / 2 = 28 and len is
                // 4.
                float start = bar * 8 + p * 8f / parts.Length, len = 8f / parts.Length;
                Bass(s, bass, start, len, BassRoot(tones[0]), b, BassRoot(p == parts.Length - 1 ? NextRoot(chords, b) : tones[0]));
                // Chord divides the gain by the square root of the number of tones, so a triad
                // gets about 0.052 a note and the four-note E7 0.045.
                if (bass == BassStyle.Long || bass == BassStyle.Pump) s.Chord(Voice.Pad, start, len, tones, 0.09f);
                if (arps) Arpeggio(s, start, len, tones, drums == DrumStyle.HalfTime ? 0.045f : 0.05f, up: (b & 1) == 0);
            }
            // Seeding with the bar number varies the snare and hat noise from bar to bar, yet
            // every render comes out the same.
            Drums(s, drums, bar, fill: b == 3 ? 1 : b == 7 ? 2 : 0, seed: bar);
        }
    }

    // Bass roots between C2 and B2.
    static int BassRoot(int midi) => 36 + ((midi - 36) % 12 + 12) % 12;

    static int NextRoot(string[] chords, int b)
    {
        // Past the section's end the answer is C. Only Walk uses it, and Walk plays in the last
        // section, which loops back to the C of bar 0.
        string next = b + 1 < chords.Length ? chords[b + 1].Split(' ')[0] : "C";
        return ChordTones(next)[0];
    }

    static void Bass(Score s, BassStyle style, float start, float len, int root, int barInSection, int nextRoot)
    {
        const float g = 0.34f;
        int fifth = root + 7;
        switch (style)
        {
            case BassStyle.RootFifth:
                for (float q = 0; q < len; q += 2f) s.Note(Voice.Bass, start + q, 1.6f, ((int)(q / 2) & 1) == 0 ? root : fifth, g);
                break;
            case BassStyle.Pump:
                // The last two eighths go to the fifth: a quarter of a full bar, but half of a
                // split one.
                for (float e = 0; e < len; e++) s.Note(Voice.Bass, start + e, 0.8f, e >= len - 2 ? fifth : root, g * 0.85f);
                break;
            case BassStyle.Octaves:
                for (float e = 0; e < len; e++) s.Note(Voice.Bass, start + e, 0.7f, ((int)e & 1) == 0 ? root : root + 12, g * 0.85f);
                break;
            case BassStyle.Long:
                s.Note(Voice.Bass, start, len - 0.2f, root, g);
                // In every second bar the fifth enters on the last eighth, over the still sounding
                // root.
                if ((barInSection & 1) == 1) s.Note(Voice.Bass, start + len - 1f, 0.9f, fifth, g * 0.7f);
                break;
            case BassStyle.Walk:
                // Root, third or fifth, then a step toward the next chord's root.
                int target = nextRoot;
                while (target - root > 6) target -= 12;
                while (root - target > 6) target += 12;
                // The loops above have brought target within six semitones of root, so the
                // approach note lies one semitone short of it on the near side. From C (36) to A
                // (45), target drops to 33 and the approach is 34.
                int approach = target > root ? target - 1 : target + 1;
                for (float q = 0; q < len; q += 2f)
                {
                    // A full bar from C to A plays 36, 40, 43, 34; a split bar has room only for
                    // root and approach.
                    int n = q == 0 ? root : q >= len - 2f ? approach : ((int)(q / 2) & 1) == 1 ? root + 4 : fifth;
                    s.Note(Voice.Bass, start + q, 1.8f, n, g);
                }
                break;
        }
    }

    static void Arpeggio(Score s, float start, float len, int[] tones, float gain, bool up)
    {
        for (float e = 0; e < len; e++)
        {
            // A triad gives a four-step cycle, 0 1 2 and back to 1, so C rising plays 72 76 79 76
            // and falling 79 76 72 76. Chords need at least two tones.
            int i = (int)e % (tones.Length + 1);
            int k = i < tones.Length ? i : 1;
            int midi = tones[up ? k : tones.Length - 1 - k] + 12;
            s.Note(Voice.Pluck, start + e, 0.6f, midi, gain);
        }
    }

    static void Drums(Score s, DrumStyle style, int bar, int fill, int seed)
    {
        float b = bar * 8;
        switch (style)
        {
            case DrumStyle.Straight:
                s.Hit(Drum.Kick, b, 0.5f); s.Hit(Drum.Kick, b + 4, 0.5f);
                s.Hit(Drum.Snare, b + 2, 0.3f, seed); s.Hit(Drum.Snare, b + 6, 0.3f, seed);
                for (int e = 0; e < 8; e++) s.Hit(Drum.Hat, b + e, (e & 1) == 1 ? 0.12f : 0.07f, seed + e);
                break;
            case DrumStyle.Push:
                s.Hit(Drum.Kick, b, 0.5f); s.Hit(Drum.Kick, b + 3, 0.42f); s.Hit(Drum.Kick, b + 4, 0.5f);
                s.Hit(Drum.Snare, b + 2, 0.3f, seed); s.Hit(Drum.Snare, b + 6, 0.3f, seed);
                for (int e = 1; e < 8; e += 2) s.Hit(Drum.OpenHat, b + e, 0.09f, seed + e);
                break;
            case DrumStyle.Busy:
                s.Hit(Drum.Kick, b, 0.5f); s.Hit(Drum.Kick, b + 4, 0.5f); s.Hit(Drum.Kick, b + 5, 0.38f);
                s.Hit(Drum.Snare, b + 2, 0.32f, seed); s.Hit(Drum.Snare, b + 6, 0.32f, seed);
                // Sixteenths, with the accent at x = 2, 6, 10 and 14, which are the off-beat
                // eighths.
                for (int x = 0; x < 16; x++) s.Hit(Drum.Hat, b + x * 0.5f, (x & 3) == 2 ? 0.12f : 0.06f, seed + x);
                break;
            case DrumStyle.HalfTime:
                s.Hit(Drum.Kick, b, 0.5f);
                if ((bar & 1) == 1) s.Hit(Drum.Kick, b + 5, 0.35f);
                s.Hit(Drum.Snare, b + 4, 0.34f, seed);
                for (int e = 0; e < 8; e += 2) s.Hit(Drum.Hat, b + e, 0.08f, seed + e);
                break;
        }
        if (fill == 1) { s.Hit(Drum.Snare, b + 7f, 0.2f, seed + 1); s.Hit(Drum.Snare, b + 7.5f, 0.25f, seed + 2); }
        if (fill == 2)
        {
            // Four sixteenths swell from 0.14 to 0.29 up to the bar line.
            for (int x = 0; x < 4; x++) s.Hit(Drum.Snare, b + 6f + x * 0.5f, 0.14f + 0.05f * x, seed + 3 + x);
            // In the tune's last bar this falls at the end of the buffer and wraps round to the
            // opening downbeat.
            s.Hit(Drum.OpenHat, b + 8f, 0.16f, seed + 9); // a splash on the next downbeat
        }
    }

    /// <summary>
    /// The root must stand first, since the bass is taken from index 0, and the fifth third, since
    /// the result tune reads index 2. An unknown name throws during rendering.
    /// </summary>
    static int[] ChordTones(string chord) => chord switch
    {
        "C" => new[] { 60, 64, 67 },
        "Dm" => new[] { 62, 65, 69 },
        "Em" => new[] { 64, 67, 71 },
        "E7" => new[] { 64, 68, 71, 74 },
        "F" => new[] { 65, 69, 72 },
        "G" => new[] { 55, 59, 62 },
        "Am" => new[] { 57, 60, 64 },
        "Fmaj7" => new[] { 53, 57, 60, 64 },
        "Em7" => new[] { 52, 55, 59, 62 },
        "Dm7" => new[] { 50, 53, 57, 60 },
        "Cmaj7" => new[] { 48, 52, 55, 59 },
        _ => throw new ArgumentException($"no chord '{chord}'", nameof(chord)),
    };

    // ---- under the result screens -------------------------------------------------------------------------------
    // A calm loop at 76 beats a minute: soft pad chords, a slow bell figure and a round bass, no drums; 16 bars.

    const string ResultBells =
        "A5 - - - C6 - - - | G5 - - - - - E5 - | F5 - - - A5 - - - | E5 - - - - - . . | " +
        "A5 - - - C6 - E6 - | D6 - - - B5 - G5 - | C6 - - - A5 - F5 - | E5 - - - - - . . | " +
        "C6 - - - E6 - - - | B5 - - - - - G5 - | A5 - - - C6 - - - | G5 - - - - - . . | " +
        "F5 - A5 - C6 - - - | E5 - G5 - B5 - - - | D5 - F5 - A5 - C6 - | C6 - - - - - . .";

    static AudioClip MakeResultMusic() => AudioClip.Lazily("resultmusic", Score.SampleCount(76f, 16), () =>
    {
        string[] chords = { "Fmaj7", "Em7", "Dm7", "Cmaj7" };
        var s = new Score(76f, 16);
        for (int bar = 0; bar < 16; bar++)
        {
            int[] tones = ChordTones(chords[bar % 4]);
            s.Chord(Voice.Pad, bar * 8, 8f, tones, 0.2f);
            s.Note(Voice.Bass, bar * 8, 6f, tones[0] - 12, 0.22f);
            // Every fourth bar is Cmaj7, where the fifth (55 - 12 = 43) fills the two eighths left
            // after the root.
            if (bar % 4 == 3) s.Note(Voice.Bass, bar * 8 + 6, 2f, tones[2] - 12, 0.15f);
        }
        s.Melody(Voice.Bell, 0, ResultBells, 0.14f);
        // Render rescales the whole mix to this peak, so the gains above only set the balance
        // between parts.
        return s.Render(0.3f);
    });
}
