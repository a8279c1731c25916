using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hauler.Engine;

/// <summary>
/// Seams between static colliders laid edge to edge (road segments, each with its own ground box or mesh). A shape
/// sliding over the seam meets the next collider's edge before it leaves the last one's face, and the contact with
/// that edge has a normal tilted against the motion: at 8 m/s a wheel sphere gets kicked up at over 1 m/s. Where
/// the face beyond the edge is covered by another static surface flush with the face the shape slides on, the edge
/// is inside the ground, and the contact takes that face's normal instead.
/// </summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>How far apart in height two surfaces may be and still count as one across a seam (m).</summary>
    internal const float SeamTolerance = 0.02f;
    /// <summary>How near a boundary a contact point must lie to be on it (m).</summary>
    const float OnBoundary = 0.002f;

    DynamicTree.RayCastFilterPre? _seamPre;
    Collider? _seamSelf;

    /// <summary>Turns a contact on an edge inside flush static ground into a contact with the face it belongs to.</summary>
    void SmoothSeam(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        bool aStatic = IsStatic(shapeA), bStatic = IsStatic(shapeB);
        if (aStatic == bStatic) return;
        RigidBodyShape ground = aStatic ? shapeA : shapeB, mover = aStatic ? shapeB : shapeA;
        if (mover.RigidBody is null) return;
        Vector3 onGround = (aStatic ? pointA : pointB).ToV();
        Vector3 outward = (aStatic ? normal : -normal).ToV(); // from the ground toward the moving shape

        Vector3 face;
        if (ground is ColliderShape { OriginalShape: BoxShape box } placed) { if (!BoxSeamFace(placed, box, onGround, outward, out face)) return; }
        else if (ground is ColliderTriangle tri) { if (!TriangleSeamFace(tri, onGround, outward, out face)) return; }
        else return;

        // The moving shape's deepest point below that face, and its foot on the face.
        JBody body = mover.RigidBody;
        JQuaternion turn = body.Orientation;
        JVector local = JVector.ConjugatedTransform((-face).ToJ(), turn);
        mover.SupportMap(local, out JVector deepLocal);
        Vector3 deep = (JVector.Transform(deepLocal, turn) + body.Position).ToV();
        float depth = Vector3.Dot(onGround - deep, face);
        JVector foot = (deep + face * depth).ToJ();
        if (aStatic) { pointA = foot; pointB = deep.ToJ(); normal = face.ToJ(); }
        else { pointB = foot; pointA = deep.ToJ(); normal = (-face).ToJ(); }
        penetration = depth;
    }

    static bool IsStatic(RigidBodyShape s) => s.RigidBody is { MotionType: MotionType.Static };

    /// <summary>A contact on an edge of a static box between two faces, one of them covered by flush ground beyond
    /// it: the other face's outward normal.</summary>
    bool BoxSeamFace(ColliderShape placed, BoxShape box, Vector3 point, Vector3 outward, out Vector3 face)
    {
        face = default;
        JBody body = placed.RigidBody!;
        JQuaternion turn = body.Orientation;
        JMatrix m = placed.Transformation;
        Vector3 centre = (JVector.Transform(placed.Translation, turn) + body.Position).ToV();
        Vector3 half = box.Size.ToV() * 0.5f;
        Span<Vector3> faces = stackalloc Vector3[3];
        int touched = 0;
        for (int i = 0; i < 3; i++)
        {
            JVector e = i == 0 ? JVector.UnitX : i == 1 ? JVector.UnitY : JVector.UnitZ;
            Vector3 axis = Vector3.Normalize(JVector.Transform(JVector.Transform(e, m), turn).ToV());
            float along = Vector3.Dot(point - centre, axis);
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(along) < h - OnBoundary) continue;
            faces[touched++] = along > 0f ? axis : -axis;
        }
        if (touched != 2) return false;
        return PickSeamFace(placed, point, outward, faces[0], faces[1], out face);
    }

    /// <summary>A contact on a boundary edge of a static mesh, with flush ground beyond the edge: the triangle's normal.</summary>
    bool TriangleSeamFace(ColliderTriangle tri, Vector3 point, Vector3 outward, out Vector3 face)
    {
        face = default;
        tri.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        Vector3 a = ja.ToV(), b = jb.ToV(), c = jc.ToV();
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return false;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        Vector3 edgeOut = default;
        int edges = 0;
        for (int k = 0; k < 3; k++)
        {
            Vector3 p = k == 0 ? a : k == 1 ? b : c, q = k == 0 ? b : k == 1 ? c : a, o = k == 0 ? c : k == 1 ? a : b;
            Vector3 d = Vector3.Normalize(q - p);
            Vector3 off = point - p - d * Vector3.Dot(point - p, d);
            if (off.Length() > OnBoundary) continue;
            Vector3 inward = o - p - d * Vector3.Dot(o - p, d);
            edgeOut = -Vector3.Normalize(inward);
            edges++;
        }
        if (edges != 1) return false;
        if (Vector3.Dot(outward, n) > 0.99999f) return false;
        if (!Covered(tri.Owner, point, edgeOut, n)) return false;
        face = n;
        return true;
    }

    /// <summary>Of two faces meeting at the contact's edge, the one that is not covered by flush ground, when the
    /// other is and the contact's normal is not already that face's.</summary>
    bool PickSeamFace(ColliderShape self, Vector3 point, Vector3 outward, Vector3 f0, Vector3 f1, out Vector3 face)
    {
        face = default;
        if (Vector3.Dot(outward, f0) > 0.99999f || Vector3.Dot(outward, f1) > 0.99999f) return false;
        bool c0 = Covered(self.Owner, point, f0, f1), c1 = Covered(self.Owner, point, f1, f0);
        if (c0 == c1) return false;
        face = c0 ? f1 : f0;
        return true;
    }

    /// <summary>Whether another static solid surface lies beyond <paramref name="side"/>, level with the face
    /// whose normal is <paramref name="up"/> to within <see cref="SeamTolerance"/>.</summary>
    bool Covered(Collider self, Vector3 point, Vector3 side, Vector3 up)
    {
        Vector3 from = point + side * SeamTolerance + up * SeamTolerance;
        lock (_filterLock) // called from the contact filter, which may run on several threads
        {
            _seamPre ??= SeamPre;
            _seamSelf = self;
            try
            {
                return _world.DynamicTree.RayCast(from.ToJ(), (-up).ToJ(), 2f * SeamTolerance, _seamPre, _rayPost, out _, out _, out _);
            }
            finally { _seamSelf = null; }
        }
    }

    bool SeamPre(IDynamicTreeProxy proxy)
    {
        Collider? c = PhysicsBody.OwnerOf(proxy);
        return c is not null && c != _seamSelf && !c.IsTrigger && c.PhysicsId != 0
            && proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
    }
}
