namespace Hauler.Engine;

/// <summary>
/// The world's sound: a fixed pool of voices, their playback clock and the backend that plays them.
/// Each frame, after the scripts, routines and tweens, positions advance by the frame's real time × pitch (sound
/// keeps playing under a time scale of 0, as it does on a device); voices past the end of a non-looping clip end,
/// looping ones wrap. A voice started during a frame begins advancing on the next frame.
/// Loudness: each voice plays at its source's volume × its source's <see cref="AudioGroup.Level"/> (the player's
/// group gain and any duck) × <see cref="ListenerVolume"/>; the backend sums the voices and passes the sum through
/// an <see cref="AudioLimiter"/> (the master bus), so no mix of sources goes past the ceiling.
/// </summary>
public sealed class AudioSystem : ILateFrameSystem
{
    public SystemRank Rank => SystemRank.Audio;

    /// <summary>Most voices playing at once; a new one-shot beyond this takes the place of the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    readonly World _world;
    readonly AudioVoice[] _pool = new AudioVoice[MaxVoices];
    int _live; // voices [0, _live) are playing or paused
    int _nextId = 1;
    IAudioBackend _backend;
    float _listenerVolume = 1f;
    float _frameSeconds;

    public AudioSystem(World world, IAudioBackend? backend = null)
    {
        _world = world;
        _backend = backend ?? new NullAudioBackend();
        for (int i = 0; i < _pool.Length; i++) _pool[i] = new AudioVoice();
    }

    /// <summary>The world's audio system, created with the null backend on first use.</summary>
    public static AudioSystem Of(World world) => world.GetOrAddSystem(static w => new AudioSystem(w));

    /// <summary>The backend in use. Setting it moves the live voices over (stopped on the old one, started on the new).</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            value ??= new NullAudioBackend();
            for (int i = 0; i < _live; i++) Safe(static (b, v) => b.Stop(v), _pool[i]);
            _backend = value;
            for (int i = 0; i < _live; i++)
            {
                Safe(static (b, v) => b.Start(v), _pool[i]);
                if (_pool[i].Paused) Safe(static (b, v) => b.SetPaused(v, true), _pool[i]);
            }
        }
    }

    /// <summary>Global gain over every source (the listener's volume), 0–1. Default 1.</summary>
    public float ListenerVolume { get => _listenerVolume; set => _listenerVolume = Mathf.Clamp01(value); }

    /// <summary>The music bus: sources whose <see cref="AudioSource.Group"/> is this. Its <see cref="AudioGroup.Gain"/> is
    /// the player's music volume; it lives as long as the world, across scene loads.</summary>
    public AudioGroup Music { get; } = new("music");

    /// <summary>The sound-effects bus, like <see cref="Music"/>.</summary>
    public AudioGroup Effects { get; } = new("effects");

    /// <summary>Real seconds the last frame advanced the voices by (what a mixing backend renders in
    /// <see cref="IAudioBackend.Update"/>).</summary>
    public float FrameSeconds => _frameSeconds;

    /// <summary>Voices playing or paused now.</summary>
    public ReadOnlySpan<AudioVoice> Voices => _pool.AsSpan(0, _live);

    // ---- called by sources ----------------------------------------------------------------------------------

    internal AudioVoice? StartVoice(AudioSource source, AudioClip clip, bool oneShot, float scale)
    {
        AudioVoice v;
        if (_live < _pool.Length) v = _pool[_live++];
        else
        {
            int oldest = OldestOneShot();
            if (oldest < 0 || !oneShot)
            {
                EngineLog.Error($"Audio: all {MaxVoices} voices busy; '{clip.Name}' not played.");
                return null;
            }
            v = _pool[oldest];
            Safe(static (b, x) => b.Stop(x), v);
            // Keep start order: move the stolen slot to the end.
            Array.Copy(_pool, oldest + 1, _pool, oldest, _live - oldest - 1);
            _pool[_live - 1] = v;
        }
        v.Id = _nextId++;
        v.Source = source;
        v.Clip = clip;
        v.Position = 0f;
        v.IsOneShot = oneShot;
        v.OneShotScale = scale;
        v.Loop = !oneShot && source.Loop;
        v.Paused = false;
        v.StartFrame = _world.Time.FrameCount;
        v.BackendData = null;
        Mix(v);
        if (source.DuckGroup is { } ducked && v.Volume > 0f)
            ducked.Duck(source.DuckDecibels, clip.Length / MathF.Max(0.05f, source.Pitch));
        Safe(static (b, x) => b.Start(x), v);
        return v;
    }

    /// <summary>Stops the source's voices: its clip (<paramref name="main"/>), its one-shots (<paramref name="oneShots"/>), or both.</summary>
    internal void StopVoices(AudioSource source, bool main, bool oneShots)
    {
        for (int i = _live - 1; i >= 0; i--)
        {
            AudioVoice v = _pool[i];
            if (v.Source != source) continue;
            if (v.IsOneShot ? oneShots : main) Release(i);
        }
    }

    internal void PauseVoices(AudioSource source, bool paused)
    {
        for (int i = 0; i < _live; i++)
        {
            AudioVoice v = _pool[i];
            if (v.Source != source || v.Paused == paused) continue;
            v.Paused = paused;
            Safe(paused ? static (b, x) => b.SetPaused(x, true) : static (b, x) => b.SetPaused(x, false), v);
        }
    }

    internal bool AnyVoice(AudioSource source, bool includePaused)
    {
        for (int i = 0; i < _live; i++)
            if (_pool[i].Source == source && (includePaused || !_pool[i].Paused)) return true;
        return false;
    }

    internal AudioVoice? MainVoice(AudioSource source)
    {
        for (int i = 0; i < _live; i++)
            if (_pool[i].Source == source && !_pool[i].IsOneShot) return _pool[i];
        return null;
    }

    // ---- the frame ------------------------------------------------------------------------------------------

    public void LateUpdate(float dt)
    {
        float real = _world.Time.UnscaledDeltaTime;
        _frameSeconds = real;
        long frame = _world.Time.FrameCount;
        Music.Advance(real);
        Effects.Advance(real);
        for (int i = _live - 1; i >= 0; i--)
        {
            AudioVoice v = _pool[i];
            AudioSource? s = v.Source;
            if (s is null || s.Destroyed) { Release(i); continue; }
            v.Pitch = s.Pitch;
            if (!v.IsOneShot) v.Loop = s.Loop;
            Mix(v);
            if (v.Paused || v.StartFrame == frame) continue;
            float len = v.Clip!.Length;
            float pos = v.Position + real * MathF.Max(0f, v.Pitch);
            if (pos >= len)
            {
                if (!v.Loop || len <= 0f) { Release(i); continue; }
                pos %= len;
            }
            v.Position = pos;
        }
        try { _backend.Update(this); }
        catch (Exception e) { Fail(e); }
    }

    void Mix(AudioVoice v)
    {
        AudioSource s = v.Source!;
        float group = s.Group?.Level ?? 1f;
        v.Volume = s.Mute ? 0f : s.Volume * (v.IsOneShot ? v.OneShotScale : 1f) * group * _listenerVolume;
    }

    void Release(int index)
    {
        AudioVoice v = _pool[index];
        Safe(static (b, x) => b.Stop(x), v);
        v.Source = null;
        v.Clip = null;
        v.BackendData = null;
        // Keep the remaining voices in start order (the oldest one-shot is the first found).
        Array.Copy(_pool, index + 1, _pool, index, _live - index - 1);
        _pool[--_live] = v;
    }

    int OldestOneShot()
    {
        for (int i = 0; i < _live; i++) if (_pool[i].IsOneShot) return i;
        return -1;
    }

    void Safe(Action<IAudioBackend, AudioVoice> call, AudioVoice v)
    {
        try { call(_backend, v); }
        catch (Exception e) { Fail(e); }
    }

    void Fail(Exception e)
    {
        if (_backend is NullAudioBackend) return;
        EngineLog.Error($"Audio backend '{_backend.Name}' failed ({e.GetType().Name}: {e.Message}); sound is off from now on.");
        _backend = new NullAudioBackend();
    }
}
