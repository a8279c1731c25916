using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the raylib audio device. Each clip becomes one device sound (float PCM, mono,
/// 44.1 kHz) the first time it is heard; each voice plays an alias of it, so one clip can sound several times at
/// once with its own volume and pitch. Looping voices are restarted when the device sound ends.
/// The engine hands each voice its whole gain (source volume × group level × listener volume); raylib sums the
/// voices on its mixing thread, and the master <see cref="AudioLimiter"/> runs there on the summed float frames,
/// before the device's format conversion could clip them.
/// A device whose sound server goes away stops calling the mixer while its thread spins or blocks; the backend
/// notices the silence, gives up the device (the engine carries on with the null backend) and never waits on that
/// thread when it closes.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Slot
    {
        public Sound Alias;
        public AudioClip? Clip;
        public bool Live;
        public float Volume = -1f, Pitch = -1f;
    }

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioVoice, Slot> _slots = new(ReferenceEqualityComparer.Instance);

    RaylibAudioBackend() { }

    public string Name => "raylib";
    /// <summary>The device stopped mixing and was given up; nothing is sent to it any more.</summary>
    public bool Lost { get; private set; }
    /// <summary>Voices started on the device so far.</summary>
    public int VoicesStarted { get; private set; }

    /// <summary>Opens the audio device; null (with one line on standard error) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Without a device the sound libraries underneath print pages of probing errors; keep them quiet and say it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (NativeStderr.Silence()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            s_limiter.Reset();
            Volatile.Write(ref s_lastMixMs, Environment.TickCount64);
            Raylib.AttachAudioMixedProcessor(&LimitMixed);
            return new RaylibAudioBackend();
        }
        Console.Error.WriteLine("Hauler: no audio device; sound is off.");
        return null;
    }

    // Raylib mixes in 32-bit float, two channels; the rate is the device's own (44.1 or 48 kHz, which moves the
    // limiter's few-millisecond time constants by under a tenth).
    const int DeviceChannels = 2;
    static readonly AudioLimiter s_limiter = new(44100, DeviceChannels);

    /// <summary>The master limiter on the device's mix (touched only by raylib's mixing thread while attached).</summary>
    internal static AudioLimiter MasterLimiter => s_limiter;

    // The mixing thread runs every few milliseconds, sound or no sound; this long without a mix means the device is gone.
    const long StalledMs = 3000;
    // How long closing may wait for the device's thread before the process leaves it behind.
    const int CloseWaitMs = 3000;
    static long s_lastMixMs;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void LimitMixed(void* buffer, uint frames)
    {
        Volatile.Write(ref s_lastMixMs, Environment.TickCount64);
        try { s_limiter.Process(new Span<float>(buffer, (int)frames * DeviceChannels)); }
        catch { } // an exception must not cross into the native mixer
    }

    public void Start(AudioVoice voice)
    {
        AudioClip? clip = voice.Clip;
        if (clip is null || clip.Samples.Length == 0) return;
        if (!_slots.TryGetValue(voice, out Slot? slot)) _slots[voice] = slot = new Slot();
        if (!ReferenceEquals(slot.Clip, clip))
        {
            if (slot.Clip is not null) Raylib.UnloadSoundAlias(slot.Alias);
            slot.Alias = Raylib.LoadSoundAlias(SoundOf(clip));
            slot.Clip = clip;
        }
        slot.Live = true;
        VoicesStarted++;
        Apply(slot, voice, force: true);
        Raylib.PlaySound(slot.Alias);
        if (voice.Paused) Raylib.PauseSound(slot.Alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (!_slots.TryGetValue(voice, out Slot? slot) || !slot.Live) return;
        slot.Live = false;
        Raylib.StopSound(slot.Alias);
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (!_slots.TryGetValue(voice, out Slot? slot) || !slot.Live) return;
        if (paused) Raylib.PauseSound(slot.Alias);
        else Raylib.ResumeSound(slot.Alias);
    }

    public void Update(AudioSystem audio)
    {
        if (Lost) return;
        long silentMs = Environment.TickCount64 - Volatile.Read(ref s_lastMixMs);
        if (silentMs > StalledMs)
        {
            Lost = true; // the audio system answers the throw by switching to the null backend
            throw new AudioDeviceLostException($"the audio device has not mixed for {silentMs / 1000.0:0.0} s (its sound server went away?)");
        }
        ReadOnlySpan<AudioVoice> voices = audio.Voices;
        for (int i = 0; i < voices.Length; i++)
        {
            AudioVoice v = voices[i];
            if (!_slots.TryGetValue(v, out Slot? slot) || !slot.Live) continue;
            Apply(slot, v, force: false);
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(slot.Alias)) Raylib.PlaySound(slot.Alias);
        }
    }

    static void Apply(Slot slot, AudioVoice v, bool force)
    {
        if (force || slot.Volume != v.Volume) { slot.Volume = v.Volume; Raylib.SetSoundVolume(slot.Alias, v.PlayedVolume); }
        float pitch = v.PlayedPitch;
        if (force || slot.Pitch != pitch) { slot.Pitch = pitch; Raylib.SetSoundPitch(slot.Alias, pitch); }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound s)) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = AudioClip.SampleRate, SampleSize = 32, Channels = 1,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        _sounds[clip] = s;
        return s;
    }

    /// <summary>Frees the device's sounds and closes it, on a thread of its own so that a device whose thread hangs
    /// cannot hold the game's exit; a lost device is not touched at all.</summary>
    public void Dispose()
    {
        if (Lost) return;
        var close = new Thread(Close) { IsBackground = true, Name = "audio close" };
        close.Start();
        if (!close.Join(CloseWaitMs)) Console.Error.WriteLine("Hauler: the audio device did not close in time; leaving it.");
    }

    void Close()
    {
        foreach (Slot slot in _slots.Values)
            if (slot.Clip is not null) { Raylib.StopSound(slot.Alias); Raylib.UnloadSoundAlias(slot.Alias); }
        _slots.Clear();
        foreach (Sound s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMixed);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>The audio device stopped working during the run.</summary>
internal sealed class AudioDeviceLostException(string message) : Exception(message);

/// <summary>Points the process's native standard error at /dev/null for a moment (Linux); a no-op elsewhere.</summary>
internal static class NativeStderr
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int close(int fd);

    public readonly struct Scope : IDisposable
    {
        readonly int _saved;
        public Scope(int saved) => _saved = saved;
        public void Dispose()
        {
            if (_saved < 0) return;
            // Best effort: stderr back as it was; a failure leaves nothing else to try.
            _ = dup2(_saved, 2);
            _ = close(_saved);
        }
    }

    public static Scope Silence()
    {
        if (!OperatingSystem.IsLinux()) return new Scope(-1);
        try
        {
            int nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return new Scope(-1);
            int saved = dup(2);
            if (saved < 0 || dup2(nul, 2) < 0) { _ = close(nul); if (saved >= 0) _ = close(saved); return new Scope(-1); }
            _ = close(nul);
            return new Scope(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Scope(-1);
        }
    }
}
