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

    /// <summary>Whether <paramref name="w"/> skips physics steps while nothing can move (every body asleep, static or a
    /// kinematic body at rest, and nothing moved by code). Default true; the outcome is the same either way.</summary>
    public static bool RestingAllowed(World w) => PhysicsSystem.Of(w).AllowRest;

    public static void SetRestingAllowed(World w, bool allowed) => PhysicsSystem.Of(w).AllowRest = allowed;

    /// <summary>Whether <paramref name="w"/>'s physics step runs its contact search and solver on Jitter2's worker
    /// threads. Default false: on the game's scenes the threads cost about what they save. The outcome is the same
    /// either way (the solver runs in its repeatable order and contacts are reported in collider order).</summary>
    public static bool Multithreaded(World w) => PhysicsSystem.Of(w).Multithreaded;

    public static void SetMultithreaded(World w, bool on) => PhysicsSystem.Of(w).Multithreaded = on;

    /// <summary>Physics steps <paramref name="w"/> has skipped because nothing could move.</summary>
    public static long RestingSteps(World w) => PhysicsSystem.Of(w).RestingSteps;
}
