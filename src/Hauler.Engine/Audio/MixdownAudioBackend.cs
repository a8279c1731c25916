namespace Hauler.Engine;

/// <summary>
/// A backend that plays into memory instead of a device: each frame it renders every live voice for the frame's
/// real time (<see cref="AudioSystem.FrameSeconds"/>) at the voice's pitch (linear interpolation) and gain, sums
/// them in mono at <see cref="AudioClip.SampleRate"/>, runs the sum through the master <see cref="AudioLimiter"/>
/// and appends it to <see cref="Samples"/>. What tests and tools measure the mix with, offline and repeatably.
/// It hears what the device plays: the gain and pitch of <see cref="AudioVoice.PlayedVolume"/> and
/// <see cref="AudioVoice.PlayedPitch"/>, a volume change taking hold at once at the frame it is made (the device
/// sets a sound's volume between its mixing periods; it does not ramp it).
/// It renders each voice from the moment it starts, so it runs up to one frame ahead of the engine's clock.
/// Not for steady-state play: the buffer grows as it records.
/// </summary>
public sealed class MixdownAudioBackend : IAudioBackend
{
    sealed class Cursor
    {
        public double Sample;      // read position into the clip, in samples
        public bool Ended;
    }

    float[] _out = new float[AudioClip.SampleRate * 4];
    float[] _block = new float[AudioClip.SampleRate / 10];
    int _count;
    double _owed; // fractional samples carried between frames

    /// <param name="limit">Whether the sum passes through the master limiter (false: the raw sum, for comparison).</param>
    public MixdownAudioBackend(bool limit = true) => Limiter = limit ? new AudioLimiter(AudioClip.SampleRate, 1) : null;

    public string Name => "mixdown";

    /// <summary>The master limiter the sum passes through; null when recording the raw sum.</summary>
    public AudioLimiter? Limiter { get; }

    /// <summary>The recording so far: mono, <see cref="AudioClip.SampleRate"/> samples a second.</summary>
    public ReadOnlySpan<float> Samples => _out.AsSpan(0, _count);

    /// <summary>Seconds recorded.</summary>
    public float Seconds => _count / (float)AudioClip.SampleRate;

    /// <summary>Forgets what was recorded (the voices keep playing).</summary>
    public void Clear() { _count = 0; _owed = 0; }

    public void Start(AudioVoice voice) => voice.BackendData = new Cursor { Sample = voice.Position * (double)AudioClip.SampleRate };

    public void Stop(AudioVoice voice) { if (voice.BackendData is Cursor c) c.Ended = true; }

    public void SetPaused(AudioVoice voice, bool paused) { }

    public void Update(AudioSystem audio)
    {
        _owed += audio.FrameSeconds * (double)AudioClip.SampleRate;
        int n = (int)_owed;
        if (n <= 0) return;
        _owed -= n;
        if (_block.Length < n) _block = new float[n];
        Span<float> block = _block.AsSpan(0, n);
        block.Clear();

        ReadOnlySpan<AudioVoice> voices = audio.Voices;
        for (int i = 0; i < voices.Length; i++)
        {
            AudioVoice v = voices[i];
            if (v.Paused || v.Clip is null || v.BackendData is not Cursor c || c.Ended) continue;
            Render(v, c, block);
        }

        Limiter?.Process(block);
        if (_out.Length < _count + n) Array.Resize(ref _out, Math.Max(_out.Length * 2, _count + n));
        block.CopyTo(_out.AsSpan(_count));
        _count += n;
    }

    static void Render(AudioVoice v, Cursor c, Span<float> block)
    {
        float[] clip = v.Clip!.Samples;
        int len = clip.Length;
        float pitch = v.PlayedPitch, gain = v.PlayedVolume;
        double pos = c.Sample;
        for (int k = 0; k < block.Length; k++)
        {
            if (pos >= len)
            {
                if (!v.Loop) { c.Ended = true; break; }
                pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float a = clip[i0], b = i0 + 1 < len ? clip[i0 + 1] : v.Loop ? clip[0] : 0f;
            block[k] += (a + (b - a) * frac) * gain;
            pos += pitch;
        }
        c.Sample = pos;
    }
}
