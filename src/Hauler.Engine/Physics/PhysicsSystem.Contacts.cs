using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hauler.Engine;

/// <summary>
/// Trigger and collision calls. The filters record every touching pair of colliders during the step (pairs with a
/// trigger by an overlap test before the contact search, solid pairs from their contacts); after the step the pairs
/// are compared with the previous step's: new trigger pairs call enter, vanished ones exit, new solid pairs call
/// collision enter.
/// A pair whose bodies are both asleep or static is not tested by Jitter2, so it is carried over unchanged — a body
/// resting in a trigger never gets a false exit, and a trigger moved off a resting body reports the exit. Disabling or destroying a collider drops its pairs without calls;
/// enabling it again inside a trigger calls enter again.
/// </summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>Solid contacts up to this far apart (Jitter2's speculative contacts) count as touching.</summary>
    const float ContactSlop = 0.01f;

    readonly ContactFilter _contactFilter;
    // Sized for a busy step (a truck rolling through a row of coin triggers with its cargo), so that growing them
    // never lands in a driving frame.
    const int PairCapacity = 256;
    Dictionary<ulong, ContactPair> _pairs = new(PairCapacity);
    Dictionary<ulong, ContactPair> _previousPairs = new(PairCapacity);
    readonly List<ContactPair> _events = new(PairCapacity / 4);
    readonly List<Component> _callTargets = new();

    // The filters run on Jitter2's worker threads when the step is multithreaded; what they share (the pair table,
    // the seam test's ray cast) is taken under this lock. Uncontended in a single-threaded step.
    readonly object _filterLock = new();

    struct ContactPair
    {
        public Collider A, B;
        public int IdA, IdB;
        public bool Trigger;
        public bool Exit;
        /// <summary>For a first contact: the penetration and shape ids of the shape pair the detail comes from.</summary>
        public float Depth;
        public ulong ShapeLow, ShapeHigh;
        public Vector3 Point;
        /// <summary>Pushes B away from A.</summary>
        public Vector3 Normal;
        /// <summary>Velocity of A's contact point relative to B's.</summary>
        public Vector3 RelativeVelocity;

        public readonly bool IsLive => A.PhysicsId == IdA && B.PhysicsId == IdB;
    }

    // A cached delegate: sorting a span with it allocates nothing (an IComparer is wrapped in a new delegate per sort).
    static readonly Comparison<ContactPair> PairOrder = static (x, y) => Key(x.IdA, x.IdB).CompareTo(Key(y.IdA, y.IdB));

    static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    sealed class ContactFilter : INarrowPhaseFilter
    {
        readonly PhysicsSystem _sys;
        readonly TriangleEdgeCollisionFilter _edges = new();

        public ContactFilter(PhysicsSystem sys) { _sys = sys; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Collider? a = PhysicsBody.OwnerOf(shapeA);
            Collider? b = PhysicsBody.OwnerOf(shapeB);
            if (a is null || b is null) return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (a.IsTrigger || b.IsTrigger) return false; // settled by TriggerFilter before the contact search
            if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            _sys.SmoothSeam(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (penetration > -ContactSlop) _sys.Record(a, b, false, (pointA + pointB) * 0.5f, normal, penetration, shapeA, shapeB, true);
            return true;
        }
    }

    /// <summary>
    /// Trigger pairs never become contacts, so they are settled before Jitter2's contact search with a plain overlap
    /// test. The search would also work out a penetration depth, and for a shape deep inside a trigger (every animal
    /// in the trunk's volume) that means its costly refinement pass on every step.
    /// </summary>
    sealed class TriggerFilter : IBroadPhaseFilter
    {
        readonly PhysicsSystem _sys;

        public TriggerFilter(PhysicsSystem sys) { _sys = sys; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
            Collider? a = PhysicsBody.OwnerOf(shapeA);
            Collider? b = PhysicsBody.OwnerOf(shapeB);
            if (a is null || b is null || !(a.IsTrigger || b.IsTrigger)) return true;
            if (a.IsTrigger && b.IsTrigger) return false;
            JBody bodyA = shapeA.RigidBody, bodyB = shapeB.RigidBody;
            // Jitter2 asks about every overlapping pair here but searches contacts only where a side is dynamic.
            if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
            if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
            {
                if (b.IsTrigger) _sys.Record(b, a, true, default, default, 0f, shapeB, shapeA, false);
                else _sys.Record(a, b, true, default, default, 0f, shapeA, shapeB, false);
            }
            return false;
        }
    }

    /// <summary>
    /// Notes that colliders <paramref name="a"/> and <paramref name="b"/> touch in this step. Two colliders can touch
    /// through several shape pairs (a mesh's triangles, a compound's boxes); a first contact's point, normal and
    /// velocity come from the deepest of them (ties: the lower shape ids), so they do not depend on the order in which
    /// Jitter2 found them, which differs between its threads.
    /// </summary>
    void Record(Collider a, Collider b, bool trigger, JVector point, JVector normal, float depth, RigidBodyShape sa, RigidBodyShape sb, bool wantVelocity)
    {
        if (a.PhysicsId == 0 || b.PhysicsId == 0) return;
        ulong key = Key(a.PhysicsId, b.PhysicsId);
        ulong low = Math.Min(sa.ShapeId, sb.ShapeId), high = Math.Max(sa.ShapeId, sb.ShapeId);
        lock (_filterLock)
        {
            // Only a first contact is reported, so only then is the detail worth working out.
            bool detail = wantVelocity && !_previousPairs.ContainsKey(key);
            ref ContactPair slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool known);
            if (known && !(detail && Deeper(depth, low, high, in slot))) return;
            slot = new ContactPair { A = a, B = b, IdA = a.PhysicsId, IdB = b.PhysicsId, Trigger = trigger };
            if (!detail) return;
            slot.Depth = depth;
            slot.ShapeLow = low;
            slot.ShapeHigh = high;
            slot.Point = point.ToV();
            slot.Normal = normal.ToV();
            slot.RelativeVelocity = PointVelocity(sa, slot.Point) - PointVelocity(sb, slot.Point);
        }
    }

    static bool Deeper(float depth, ulong low, ulong high, in ContactPair than)
        => depth > than.Depth || (depth == than.Depth && (low < than.ShapeLow || (low == than.ShapeLow && high < than.ShapeHigh)));

    static Vector3 PointVelocity(RigidBodyShape s, Vector3 point)
    {
        var body = s.RigidBody;
        if (body is null) return Vector3.Zero;
        Vector3 r = point - body.Position.ToV();
        return body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), r);
    }

    // Asleep or static before or after the step: Jitter2 may not have tested its pairs this step. At worst an
    // exit then comes one step late; it is never lost, because a body that moves is awake on both sides of a step.
    static bool Quiet(Collider c) => c.Owner is null || !c.Owner.WasActive || !c.Owner.J.IsActive;

    void DispatchContacts()
    {
        // Pairs Jitter2 skipped because nothing there moves are still touching.
        foreach (var kv in _previousPairs)
        {
            ContactPair p = kv.Value;
            if (!p.IsLive || _pairs.ContainsKey(kv.Key)) continue;
            if (Quiet(p.A) && Quiet(p.B)) _pairs.Add(kv.Key, p);
        }

        _events.Clear();
        foreach (var kv in _pairs)
        {
            if (_previousPairs.ContainsKey(kv.Key)) continue;
            _events.Add(kv.Value);
        }
        int entries = _events.Count;
        foreach (var kv in _previousPairs)
        {
            if (!kv.Value.Trigger || _pairs.ContainsKey(kv.Key)) continue;
            ContactPair exit = kv.Value;
            exit.Exit = true;
            _events.Add(exit);
        }
        // Calls go out in collider order, entries before exits: the order the pairs were found in depends on the
        // broad phase (and on threads, were the narrow phase ever run on several), and a replay must see the same.
        Span<ContactPair> events = CollectionsMarshal.AsSpan(_events);
        events[..entries].Sort(PairOrder);
        events[entries..].Sort(PairOrder);

        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();

        for (int i = 0; i < _events.Count; i++)
        {
            ContactPair p = _events[i];
            if (!p.IsLive) continue; // a call before this one disabled or destroyed a side
            if (p.Trigger)
            {
                Notify(p.A, p.B, p.Exit ? CallKind.TriggerExit : CallKind.TriggerEnter, default);
                if (p.IsLive) Notify(p.B, p.A, p.Exit ? CallKind.TriggerExit : CallKind.TriggerEnter, default);
            }
            else
            {
                Notify(p.A, p.B, CallKind.Collision, new Collision(p.B, p.Point, -p.Normal, p.RelativeVelocity));
                if (p.IsLive) Notify(p.B, p.A, CallKind.Collision, new Collision(p.A, p.Point, p.Normal, -p.RelativeVelocity));
            }
        }
        _events.Clear();
    }

    enum CallKind { TriggerEnter, TriggerExit, Collision }

    /// <summary>Calls the scripts on <paramref name="self"/>'s object and, once, on its body's object.</summary>
    void Notify(Collider self, Collider other, CallKind kind, in Collision collision)
    {
        SceneObject own = self.SceneObject;
        SceneObject? bodyObj = self.Owner?.Component?.SceneObjectOrNull;
        int start = _callTargets.Count;
        Collect(own, _callTargets);
        if (bodyObj is not null && bodyObj != own) Collect(bodyObj, _callTargets);
        int end = _callTargets.Count;
        for (int i = start; i < end; i++)
        {
            var s = (SceneScript)_callTargets[i];
            if (!s.IsOn || s.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case CallKind.TriggerEnter: s.OnTriggerEnter(other); break;
                    case CallKind.TriggerExit: s.OnTriggerExit(other); break;
                    default: s.OnCollisionEnter(collision); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{s.GetType().Name}.{(kind == CallKind.Collision ? "OnCollisionEnter" : kind == CallKind.TriggerEnter ? "OnTriggerEnter" : "OnTriggerExit")} on '{s.SceneObjectOrNull?.Name}'");
            }
        }
        _callTargets.RemoveRange(start, end - start);
    }

    static void Collect(SceneObject o, List<Component> into)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is SceneScript) into.Add(list[i]);
    }
}
