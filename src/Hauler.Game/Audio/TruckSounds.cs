using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The truck heard while it drives: an engine whose revs and loudness follow the truck's <c>Speed</c> and the drive
/// press, and tyres on the road that grow with speed and scrub while the truck coasts. Both are effects-group
/// sources of the sound manager; this script writes their pitch and their volume as the effects setting allows
/// (reference volume × loudness, or 0 with sound off), so the mute rule holds for them too. They fall silent and
/// stop while the player has no control, after a crash, under any screen and in the pause.
/// </summary>
public sealed class TruckSounds : SceneScript
{
    /// <summary>Seconds (1/e) the engine's revs take to follow the drive, and the loudness of both sounds.</summary>
    public const float PitchLag = 0.15f, LoudnessLag = 0.1f;
    const float Silent = 0.001f;

    public SoundManagerScript? sounds;

    TruckController? _truck;
    int _engineRef = -1, _roadRef = -1;
    float _enginePitch = 0.7f, _engineLoud, _roadPitch = 0.8f, _roadLoud;

    /// <summary>Engine revs (pitch) and loudness (0–1) for a truck <c>Speed</c> of 0–1 and the drive press.</summary>
    public static (float pitch, float loudness) EngineTarget(float speed, bool pressed)
    {
        speed = Heard(speed);
        return (0.7f + 1.1f * speed + (pressed ? 0.1f : 0f), MathF.Min(1f, 0.35f + 0.45f * speed + (pressed ? 0.2f : 0f)));
    }

    /// <summary>Tyre sound pitch and loudness: nothing standing, roar growing with speed, a scrub while coasting.</summary>
    public static (float pitch, float loudness) RoadTarget(float speed, bool pressed)
    {
        speed = Heard(speed);
        float loud = speed < 0.02f ? 0f : MathF.Min(1f, 0.1f + 0.9f * speed + (!pressed && speed > 0.05f ? 0.15f : 0f));
        return (0.8f + 0.5f * speed, loud);
    }

    // The speed the sounds follow, 0 to 1; a truck fallen out of the world can carry NaN, which would reach the
    // device as a NaN volume.
    static float Heard(float speed) => float.IsNaN(speed) ? 0f : Math.Clamp(speed, 0f, 1f);

    protected override void OnStart()
    {
        if (sounds is null) return;
        _engineRef = Array.IndexOf(sounds.allSoundsSources, sounds.a_engine);
        _roadRef = Array.IndexOf(sounds.allSoundsSources, sounds.a_road);
    }

    protected override void OnUpdate()
    {
        if (sounds is null) return;
        _truck ??= GameView.TruckOf(CameraSwitch.instance?.CAR)?.SceneObject.GetComponent<TruckController>();

        bool driving = Driving();
        float speed = _truck?.Speed ?? 0f;
        bool pressed = _truck?.onrun ?? false;
        (float ep, float el) = EngineTarget(speed, pressed);
        (float rp, float rl) = RoadTarget(speed, pressed);
        if (!driving) el = rl = 0f;

        // Real time, so the sounds also die away when the pause stops game time.
        float dt = Time.UnscaledDeltaTime;
        float kp = 1f - MathF.Exp(-dt / PitchLag), kl = 1f - MathF.Exp(-dt / LoudnessLag);
        _enginePitch += (ep - _enginePitch) * kp;
        _roadPitch += (rp - _roadPitch) * kp;
        _engineLoud += (el - _engineLoud) * kl;
        _roadLoud += (rl - _roadLoud) * kl;

        Drive(sounds.a_engine, _engineRef, _enginePitch, ref _engineLoud, el);
        Drive(sounds.a_road, _roadRef, _roadPitch, ref _roadLoud, rl);
    }

    void Drive(AudioSource? source, int refIndex, float pitch, ref float loudness, float target)
    {
        if (source is null) return;
        if (target <= 0f && loudness < Silent)
        {
            loudness = 0f;
            if (source.IsPlaying) source.Stop();
            return;
        }
        float reference = refIndex >= 0 ? sounds!.soundref[refIndex] : 1f;
        source.Volume = GameConstants.gameSoundsStatus ? reference * loudness : 0f;
        source.Pitch = pitch;
        if (!source.IsPlaying) source.Play();
    }

    // A run under way: the player has control, nothing crashed, no screen covers the road and the game is not paused.
    bool Driving()
    {
        if (!CameraSwitch.CanControl || TruckController.vehiclecrashed || Time.TimeScale <= 0f || _truck is null) return false;
        return GameView.ShownScreen(World) == GameView.NoScreen && !GameView.PauseShown(World);
    }
}
