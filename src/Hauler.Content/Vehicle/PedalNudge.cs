using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Gently pulses the drive pedal's face while the run is on but the truck stands waiting for a press: after a lift,
/// ferry or drawbridge hands control back the truck needs a fresh tap, and a player still holding the screen would
/// otherwise get no sign of it. Purely visual; the pedal's input is untouched.
/// </summary>
public sealed class PedalNudge : SceneScript
{
    /// <summary>The pedal's face (drawn over the hold button), scaled by the pulse.</summary>
    public Transform? Face;
    /// <summary>Pulses per second and how much the face grows at the top of a pulse.</summary>
    public float Rate = 1.6f, Amount = 0.08f;

    TruckController? _truck;
    float _phase;

    protected override void OnUpdate()
    {
        if (Face is null) return;
        bool waiting = Waiting();
        if (!waiting)
        {
            if (_phase != 0f) { _phase = 0f; Face.LocalScale = Vector3.One; }
            return;
        }
        _phase += Time.DeltaTime * Rate;
        if (_phase > 1f) _phase -= 1f;
        float grow = 1f + Amount * (0.5f - 0.5f * MathF.Cos(_phase * 2f * MathF.PI));
        Face.LocalScale = new Vector3(grow, grow, 1f);
    }

    // The run has started, control is on, nothing crashed, and the truck has come to rest without a press.
    bool Waiting()
    {
        CameraSwitch? cs = CameraSwitch.instance;
        if (cs is null || !cs.IsGameStarted || !CameraSwitch.CanControl || TruckController.vehiclecrashed) return false;
        if (_truck is null || _truck.Destroyed)
        {
            _truck = GameView.TruckOf(cs.CAR)?.SceneObject.GetComponent<TruckController>();
            if (_truck is null) return false;
        }
        return !_truck.onrun && _truck.Speed < 0.05f;
    }
}
