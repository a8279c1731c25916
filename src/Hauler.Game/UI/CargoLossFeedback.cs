using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Makes a lost animal a moment the player notices: each time the loss count goes up, the HUD's cargo counter
/// swells and flushes red for a moment and the loss sound plays. Sits on the counter; reads the count the loss
/// rule keeps and changes nothing of the run.
/// </summary>
public sealed class CargoLossFeedback : SceneScript
{
    public const float PulseTime = 0.45f;
    /// <summary>How much bigger the counter grows at the height of the pulse.</summary>
    public const float PulseGrowth = 0.35f;

    /// <summary>The counter's background, flushed toward <see cref="lostColor"/> during the pulse.</summary>
    public Image? fill;
    public Color lostColor = Color.Hex("#E8473B");

    Color _restColor;
    Vector3 _restScale = Vector3.One;
    int _seen;
    float _pulse = -1f;

    /// <summary>True while the counter is pulsing.</summary>
    public bool Pulsing => _pulse >= 0f;

    protected override void OnCreate()
    {
        _restScale = Transform.LocalScale;
        if (fill is not null) _restColor = fill.Color;
        _seen = GameConstants.animalCount;
    }

    protected override void OnUpdate()
    {
        int lost = GameConstants.animalCount;
        if (lost < _seen) _seen = lost; // a new run counts from zero again
        if (lost > _seen)
        {
            _seen = lost;
            _pulse = 0f;
            SoundManagerScript.staticscript?.CargoLost();
        }
        if (_pulse < 0f) return;

        _pulse += Time.DeltaTime;
        float u = _pulse / PulseTime;
        if (u >= 1f)
        {
            _pulse = -1f;
            Show(0f);
            return;
        }
        Show(MathF.Sin(MathF.PI * u));
    }

    protected override void OnDisable()
    {
        // Hidden mid-pulse (the HUD goes when the run ends): shown again at rest.
        _pulse = -1f;
        Show(0f);
    }

    void Show(float k)
    {
        Transform.LocalScale = _restScale * (1f + PulseGrowth * k);
        if (fill is not null) fill.Color = Color.Lerp(_restColor, lostColor, k);
    }
}
