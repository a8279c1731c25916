using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// The flashing amber light on every crossroad's speed sign. The "SLOW DOWN!" card shows once per install, so from
/// the second crossroad on this light is what tells the player a car may cross ahead. It blinks on game time (and
/// stands still with the pause). Purely visual: its renderer is an object of its own, never merged into the
/// segment's static scenery, since its material changes twice a period.
/// </summary>
public sealed class CrossingBeacon : SceneScript
{
    /// <summary>Seconds for one on-and-off cycle.</summary>
    public float Period = 0.8f;
    public MeshRenderer? Lamp;
    public Material? Lit, Dark;

    /// <summary>Whether the lamp is lit at this moment.</summary>
    public bool IsLit { get; private set; }

    protected override void OnUpdate()
    {
        if (Lamp is null || !(Period > 0f)) return;
        bool lit = Time.Time % Period < Period * 0.5f;
        if (lit == IsLit && Lamp.Material is not null) return;
        IsLit = lit;
        Lamp.Material = lit ? Lit : Dark;
    }
}
