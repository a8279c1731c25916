namespace Hauler.Engine;

/// <summary>
/// One sound being played: a source's clip or one of its one-shots. The engine owns the playback clock
/// (<see cref="Position"/>) and the mix values; a backend makes them audible. Voices are pooled and reused:
/// compare <see cref="Id"/> to tell a reused voice from the one you started.
/// </summary>
public sealed class AudioVoice
{
    /// <summary>Changes each time the voice is reused.</summary>
    public int Id { get; internal set; }
    public AudioSource? Source { get; internal set; }
    public AudioClip? Clip { get; internal set; }
    /// <summary>Playback position in seconds into the clip.</summary>
    public float Position { get; internal set; }
    /// <summary>Gain to play at: source volume × one-shot scale × group level × listener volume; 0 while muted.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>The gain and pitch the voice is heard at, as every backend applies them: gain 0 to 1, pitch 0.05 to 4.</summary>
    public float PlayedVolume => Math.Clamp(Volume, 0f, 1f);
    public float PlayedPitch => Math.Clamp(Pitch, 0.05f, 4f);
    public bool Loop { get; internal set; }
    public bool IsOneShot { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>Free for the backend's own handle (a device sound, a stream).</summary>
    public object? BackendData { get; set; }

    internal float OneShotScale;
    internal long StartFrame;
}

/// <summary>
/// Makes the engine's voices audible. Calls come on the game thread: <see cref="Start"/> when a voice begins (from
/// its <see cref="AudioVoice.Position"/>), <see cref="Stop"/> when it ends or is stopped (the voice is then reused),
/// <see cref="SetPaused"/> on pause and resume, and <see cref="Update"/> once per frame after the positions advanced,
/// to apply volume and pitch and to enumerate <see cref="AudioSystem.Voices"/>. A backend that throws is replaced by
/// the null backend, with one message in the engine log.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    void Update(AudioSystem audio);
}

/// <summary>No device: nothing is heard, while the engine's clock still moves every voice, so playback state
/// (playing, position, ends) is the same as with sound.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "none";
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Update(AudioSystem audio) { }
}
