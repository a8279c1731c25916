namespace Hauler.Engine;

/// <summary>
/// Plays clips on the world's <see cref="AudioSystem"/>. <see cref="Play"/> starts <see cref="Clip"/> from the
/// beginning (restarting it if it was playing); <see cref="PlayOneShot"/> plays a clip once over whatever is playing;
/// <see cref="Stop"/> stops both; a clip that does not loop ends by itself. Volume, pitch, mute and loop apply to
/// what is playing from the next frame. Disabling the source stops it; with <see cref="PlayOnAwake"/> it plays each
/// time it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that is playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (SceneObjectOrNull is not null && !Destroyed) World.GetSystem<AudioSystem>()?.StopVoices(this, main: true, oneShots: false);
        }
    }
    AudioClip? _clip;
    /// <summary>Gain, kept within 0–1 as it is set (NaN counts as 0), so fades may overshoot freely. Default 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    float _volume = 1f;
    /// <summary>Playback speed; 1 is normal, 0 holds still. Default 1.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing silently.</summary>
    public bool Mute { get; set; }

    /// <summary>The mix bus the source plays through (its gain multiplies <see cref="Volume"/>); null: none, only the
    /// listener volume and the limiter apply. Default null. See <see cref="AudioGroup"/>.</summary>
    public AudioGroup? Group { get; set; }

    /// <summary>A group this source ducks: each audible sound it starts (clip or one-shot, volume above 0) dips that
    /// group by <see cref="DuckDecibels"/> for as long as the sound lasts. Default null (ducks nothing).</summary>
    public AudioGroup? DuckGroup { get; set; }

    /// <summary>How deep the duck is, in decibels (positive). Default 6.</summary>
    public float DuckDecibels { get; set; } = 6f;

    AudioSystem Audio => AudioSystem.Of(World);

    /// <summary>Whether the clip or a one-shot is playing (paused sounds do not count).</summary>
    public bool IsPlaying => !Destroyed && World.GetSystem<AudioSystem>()?.AnyVoice(this, includePaused: false) == true;

    /// <summary>Seconds into the clip started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float PlaybackTime => Destroyed ? 0f : World.GetSystem<AudioSystem>()?.MainVoice(this)?.Position ?? 0f;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        AudioSystem a = Audio;
        a.StopVoices(this, main: true, oneShots: false);
        if (Clip is null) return;
        a.StartVoice(this, Clip, oneShot: false, 1f);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        Audio.StartVoice(this, clip, oneShot: true, MathF.Max(0f, volumeScale));
    }

    public void Stop()
    {
        if (Destroyed) return;
        World.GetSystem<AudioSystem>()?.StopVoices(this, main: true, oneShots: true);
    }

    public void Pause() { if (!Destroyed) World.GetSystem<AudioSystem>()?.PauseVoices(this, true); }
    public void UnPause() { if (!Destroyed) World.GetSystem<AudioSystem>()?.PauseVoices(this, false); }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => World.GetSystem<AudioSystem>()?.StopVoices(this, main: true, oneShots: true);
}
