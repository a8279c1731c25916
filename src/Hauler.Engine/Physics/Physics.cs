using System.Numerics;

namespace Hauler.Engine;

/// <summary>World-wide physics queries and settings.</summary>
public static class Physics
{
    /// <summary>
    /// First solid collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>. Triggers are not hit. With <paramref name="ignoreBodyOf"/> the
    /// colliders of that collider's body (or that static collider) are skipped. A zero direction hits nothing.
    /// </summary>
    public static bool Raycast(World w, Vector3 origin, Vector3 direction, out RaycastHit hit,
                               float maxDistance = float.PositiveInfinity, Collider? ignoreBodyOf = null)
        => PhysicsSystem.Of(w).Raycast(origin, direction, out hit, maxDistance, ignoreBodyOf?.Owner);

    /// <summary>World gravity, m/s². Default (0, −9.81, 0).</summary>
    public static Vector3 Gravity(World w) => PhysicsSystem.Of(w).Gravity;

    public static void SetGravity(World w, Vector3 gravity) => PhysicsSystem.Of(w).Gravity = gravity;
}
