using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Two small track pieces in one script: a volume that swings its gates open when a "GateOpen" collider
/// enters it, and a road piece that falls away once the road-break sequence enables it.
/// </summary>
public sealed class DifferentTriggers : SceneScript
{
    public const float GateSwingTime = 1f;
    public const float FallTime = 1f;
    public const float GoneAfter = 3f;
    /// <summary>Local rotation of an open gate.</summary>
    public static readonly Vector3 OpenGate = new(0f, 0f, -90f);
    /// <summary>Where a broken piece falls to: a fixed world point, not a drop below the piece.</summary>
    public static readonly Vector3 FallPoint = new(0f, -5f, 0f);

    public SceneObject[] GateOpen = Array.Empty<SceneObject>();
    public bool isFallBricks;

    // A road piece is authored disabled; being enabled is what breaks it off.
    protected override void OnEnable()
    {
        if (!isFallBricks) return;
        Tween.MoveTo(SceneObject, Tween.Hash("position", FallPoint, "time", FallTime, "easetype", "linear"));
        CallLater(nameof(Disable), GoneAfter);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Sound")) GameLog.Log("sound");
        if (!other.CompareTag("GateOpen")) return;
        for (int i = 0; i < GateOpen.Length; i++)
            if (GateOpen[i] is SceneObject gate)
                Tween.RotateTo(gate, Tween.Hash("rotation", OpenGate, "time", GateSwingTime, "easetype", "easeInOutSine", "islocal", true));
    }

    public void Disable() => SceneObject.SetActive(false);
}
