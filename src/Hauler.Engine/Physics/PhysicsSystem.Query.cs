/*
 * Answers ray queries through Jitter2's dynamic tree: Raycast normalises the direction, leaves the
 * choice of colliders to RayPre and turns the nearest accepted hit into a RaycastHit.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hauler.Engine;

internal sealed partial class PhysicsSystem
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// Hands Raycast's ignored body to RayPre, whose delegate signature has no room for it; null
    /// outside a cast.
    /// </summary>
    PhysicsBody? _rayIgnore;

    /// <summary>First solid collider along the ray; triggers and the colliders of <paramref name="ignore"/> are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, PhysicsBody? ignore)
    {
        hit = default;
        float len = direction.Length();
        // Negated comparisons also reject NaN, which fails every ordering test.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        Flush();
        // Unit length makes lambda a distance in metres: direction (0, 0, 5) meeting a wall 3 m
        // away gives 3, not 0.6.
        Vector3 dir = direction / len;
        _rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
                : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally { _rayIgnore = null; }
        if (!found) return false;
        Collider? c = PhysicsBody.OwnerOf(proxy);
        if (c is null) return false;
        Vector3 n = normal.ToV();
        // The reported normal faces back against the ray.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit
        {
            Collider = c,
            Point = origin + dir * lambda,
            Normal = n,
            Distance = lambda,
            RigidBody = c.Owner?.Component,
        };
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        Collider? c = PhysicsBody.OwnerOf(proxy);
        // Without the null test, a null ignore would also skip colliders whose Owner is null.
        return c is not null && !c.IsTrigger && c.PhysicsId != 0 && (_rayIgnore is null || c.Owner != _rayIgnore);
    }

    static bool RayPost(DynamicTree.RayCastResult result) => true;
}
