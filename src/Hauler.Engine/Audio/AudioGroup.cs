namespace Hauler.Engine;

/// <summary>
/// A mix bus: sources that name it in <see cref="AudioSource.Group"/> are played at their own volume × this group's
/// <see cref="Level"/>, and the sum of everything goes through the master limiter (<see cref="AudioLimiter"/>) on
/// the way to the device:
/// <code>heard = source volume × group (Gain × ducking) × listener volume, then the limiter</code>
/// The group never writes a source's volume, so scripts that set volumes (mute toggles, fades, reference volumes)
/// keep working as written, and a source at volume 0 is silent whatever the gains. The world's groups are
/// <see cref="AudioSystem.Music"/> and <see cref="AudioSystem.Effects"/>; they outlive scene loads with the world.
/// </summary>
public sealed class AudioGroup
{
    /// <summary>How fast a duck pulls the level down, and how fast it lets go after its hold (seconds, 1/e).</summary>
    public const float DuckAttack = 0.02f, DuckRelease = 0.25f;

    float _gain = 1f;
    float _duckTarget = 1f; // linear gain the current duck asks for
    float _duckHold;        // seconds the current duck still holds
    float _duck = 1f;       // the smoothed ducking gain

    public AudioGroup(string name) => Name = name;

    public string Name { get; }

    /// <summary>The player's volume for the group (a settings slider): 0–1, kept within that range as it is set
    /// (NaN counts as 0). Default 1. Applies from the next frame.</summary>
    public float Gain { get => _gain; set => _gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The ducking gain now: 1 when no duck holds, down to the requested dip while one does.</summary>
    public float DuckGain => _duck;

    /// <summary>What the group multiplies its sources' volumes by: <see cref="Gain"/> × <see cref="DuckGain"/>.</summary>
    public float Level => _gain * _duck;

    /// <summary>Dips the group by <paramref name="decibels"/> (positive, at most 60) for <paramref name="seconds"/>,
    /// then lets it come back over about <see cref="DuckRelease"/> s. Ducks that overlap keep the deeper dip and the
    /// later end. Called by <see cref="AudioSource"/> when a source with <see cref="AudioSource.DuckGroup"/> starts
    /// an audible sound; may be called from any script on the game thread.</summary>
    public void Duck(float decibels, float seconds)
    {
        if (!(decibels > 0f) || !(seconds > 0f)) return;
        float target = MathF.Pow(10f, -MathF.Min(decibels, 60f) / 20f);
        if (_duckHold <= 0f) _duckTarget = target;
        else _duckTarget = MathF.Min(_duckTarget, target);
        _duckHold = MathF.Max(_duckHold, seconds);
    }

    /// <summary>Advances the duck envelope by <paramref name="dt"/> seconds of real time (the audio system's frame).</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        float target = 1f;
        if (_duckHold > 0f)
        {
            target = _duckTarget;
            _duckHold -= dt;
            if (_duckHold <= 0f) _duckTarget = 1f;
        }
        float tau = target < _duck ? DuckAttack : DuckRelease;
        _duck = target + (_duck - target) * MathF.Exp(-dt / tau);
        if (MathF.Abs(_duck - 1f) < 1e-4f && target == 1f) _duck = 1f;
    }

    public override string ToString() => $"AudioGroup({Name}, gain {Gain:0.##}, duck {DuckGain:0.##})";
}
