using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// What a bot player reads of the run beyond <see cref="GameView"/>: the truck's speed, the cargo still aboard, the
/// solid bounds of what is ahead. Shared by the autopilot and the run observer.
/// </summary>
public static class RoadView
{
    /// <summary>The truck's speed along its own heading, in m/s (0 without a body).</summary>
    public static float ForwardSpeed(Transform truck)
    {
        RigidBody? rb = truck.SceneObject.GetComponent<RigidBody>();
        if (rb is null) return 0f;
        Vector3 f = truck.Forward;
        float v = Vector3.Dot(rb.Velocity, f);
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Cargo boarded and not lost.</summary>
    public static int Aboard(GameManager gm) => Math.Max(0, gm.BoardedCount - GameConstants.animalCount);

    /// <summary>World-space box around the solid (non-trigger) box colliders of <paramref name="root"/> and its
    /// active children; false when there are none.</summary>
    public static bool SolidBounds(Transform root, List<BoxCollider> scratch, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        scratch.Clear();
        root.SceneObject.GetComponentsInChildren(scratch);
        bool any = false;
        for (int i = 0; i < scratch.Count; i++)
        {
            BoxCollider box = scratch[i];
            if (box.IsTrigger || !box.IsActiveAndEnabled) continue;
            Transform t = box.Transform;
            Vector3 h = box.Size * 0.5f;
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z) + box.Center;
                Vector3 p = t.TransformPoint(local);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }
}
