using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Hauler.Engine;

/// <summary>
/// The world's physics on Jitter2, run as a step system. Each physics step (after the scripts' per-step calls):
/// settle collider membership → push poses set by code to bodies → wheels → Jitter2 step → pull body poses to
/// transforms → trigger and collision calls. Bodies, colliders and wheels register themselves when enabled.
/// </summary>
internal sealed partial class PhysicsSystem : IStepSystem, IDisposable
{
    public SystemRank Rank => SystemRank.Physics;

    /// <summary>Jitter2 advises steps of at most 1/60 s; the game steps 0.02 s, so each step is split in two.</summary>
    public const int Substeps = 2;
    /// <summary>The game's physics step, for settings worked out before a world is at hand.</summary>
    public const float DefaultStep = 0.02f;

    readonly World _scene;
    readonly JWorld _world;
    readonly List<PhysicsBody> _bodies = new();
    readonly List<Collider> _pendingColliders = new();
    readonly List<PhysicsBody> _dirtyBodies = new();
    readonly List<WheelCollider> _wheels = new();
    readonly List<Collider> _scratchColliders = new();
    readonly List<RigidBodyShape> _scratchShapes = new();
    int _lastColliderId;
    bool _inJitterStep;

    PhysicsSystem(World scene)
    {
        _scene = scene;
        _world = new JWorld
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        ReserveArbiters(_world);
        SizePairTable(_world);
        _pairSet = JitterInternals.PotentialPairs?.GetValue(_world.DynamicTree);
        _world.NarrowPhaseFilter = _contactFilter = new ContactFilter(this);
        _world.BroadPhaseFilter = new TriggerFilter(this);
        _world.PreSubStep += OnPreSubStep;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Frees Jitter2's unmanaged storage (bodies, contacts, constraints); the world disposes its systems.</summary>
    public void Dispose() => _world.Dispose();

    /// <summary>The physics system of <paramref name="w"/>, created on first use.</summary>
    public static PhysicsSystem Of(World w) => w.GetSystem<PhysicsSystem>() ?? w.AddSystem(new PhysicsSystem(w));

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    public int BodyCount => _bodies.Count;
    internal bool InJitterStep => _inJitterStep;
    /// <summary>The wheels, for benchmarks that mirror their work.</summary>
    internal IReadOnlyList<WheelCollider> Wheels => _wheels;

    /// <summary>Jitter2's world, for comparisons in benchmarks and tests inside the engine.</summary>
    internal JWorld JitterWorld => _world;

    // ---- registration ---------------------------------------------------------------------------------------

    public PhysicsBody AddBody(RigidBody rb)
    {
        JBody jb = _world.CreateRigidBody();
        ReserveContacts(jb, BodyContactCapacity);
        var pb = new PhysicsBody(jb, rb, rb.Transform);
        jb.Tag = pb;
        pb.Index = _bodies.Count;
        _bodies.Add(pb);
        rb.Link = pb;
        rb.ApplyAllTo(pb);

        // Colliders already registered below this body now belong to it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            if (c.PhysicsId == 0 || c.Owner == pb || NearestBody(c) != pb) continue;
            Detach(c);
            _pendingColliders.Add(c);
        }
        _scratchColliders.Clear();
        MarkDirty(pb);
        return pb;
    }

    public void RemoveBody(RigidBody rb)
    {
        PhysicsBody? pb = rb.Link;
        if (pb is null) return;
        rb.SaveStateFrom(pb);
        rb.Link = null;
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            Collider c = pb.Colliders[i];
            c.Owner = null;
            c.Shapes.Clear();
            _pendingColliders.Add(c); // finds its new home at the next flush
        }
        pb.Colliders.Clear();
        RemoveBodyEntry(pb);
    }

    void RemoveBodyEntry(PhysicsBody pb)
    {
        pb.Removed = true;
        _world.Remove(pb.J);
        int last = _bodies.Count - 1;
        PhysicsBody moved = _bodies[last];
        _bodies[pb.Index] = moved;
        moved.Index = pb.Index;
        _bodies.RemoveAt(last);
        pb.Index = -1;
    }

    public void AddCollider(Collider c)
    {
        c.PhysicsId = ++_lastColliderId;
        c.Owner = null;
        _pendingColliders.Add(c);
    }

    public void RemoveCollider(Collider c)
    {
        c.PhysicsId = 0; // pairs recorded under the old id go quiet
        Detach(c);
    }

    void Detach(Collider c)
    {
        PhysicsBody? pb = c.Owner;
        c.Owner = null;
        if (pb is null) return;
        for (int i = 0; i < c.Shapes.Count; i++) pb.J.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        pb.Colliders.Remove(c);
        if (pb.Component is null && pb.Colliders.Count == 0) RemoveBodyEntry(pb);
        else MarkDirty(pb);
    }

    public void AddWheel(WheelCollider w) { if (!_wheels.Contains(w)) _wheels.Add(w); }
    public void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    public void MarkDirty(PhysicsBody pb)
    {
        if (pb.ShapesDirty || pb.Removed) return;
        pb.ShapesDirty = true;
        _dirtyBodies.Add(pb);
    }

    /// <summary>The registered body nearest above (or on) the collider's object; null when it is static.</summary>
    static PhysicsBody? NearestBody(Collider c) => NearestBody(c.Transform);

    internal static PhysicsBody? NearestBody(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { Link: not null } rb) return rb.Link;
        }
        return null;
    }

    /// <summary>The enabled rigid body nearest above (or on) <paramref name="t"/>, registered or not.</summary>
    internal static RigidBody? FindBodyAbove(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var list = p.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && (rb.Link is not null || rb.IsActiveAndEnabled)) return rb;
        }
        return null;
    }

    // ---- settling membership and shapes ------------------------------------------------------------------------

    /// <summary>Gives new and orphaned colliders their body and rebuilds changed bodies. Runs before each step and query.</summary>
    public void Flush()
    {
        if (_inJitterStep) return; // shapes may not change inside a Jitter2 step; the next step picks them up
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                Collider c = _pendingColliders[i];
                if (c.PhysicsId == 0 || c.Owner is not null) continue;
                PhysicsBody pb = NearestBody(c) ?? CreateStaticBody(c);
                c.Owner = pb;
                pb.Colliders.Add(c);
                MarkDirty(pb);
            }
            _pendingColliders.Clear();
        }
        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                PhysicsBody pb = _dirtyBodies[i];
                pb.ShapesDirty = false;
                if (pb.Removed) continue;
                try { Rebuild(pb); }
                catch (Exception e) { EngineLog.Exception(e, $"building the body of '{pb.Frame.SceneObject.Name}'"); }
            }
            _dirtyBodies.Clear();
        }
    }

    PhysicsBody CreateStaticBody(Collider c)
    {
        JBody jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        ReserveContacts(jb, StaticContactCapacity);
        var pb = new PhysicsBody(jb, null, c.Transform);
        jb.Tag = pb;
        pb.Index = _bodies.Count;
        _bodies.Add(pb);
        return pb;
    }

    // Jitter2 gives each body an empty contact set that grows on its first touches: each segment's ground, each
    // new axle and each animal in the trunk would allocate in a driving frame when it gets its third or seventh
    // contact. Bodies are made at level assembly or boarding, so the set is sized then. (Jitter2 has no public way
    // to size it; the fields are looked up once, in <see cref="JitterInternals"/>.)
    const int StaticContactCapacity = 16, BodyContactCapacity = 32;

    // Jitter2's table of touching pairs is split in shards that each start empty, and its pool of pair records
    // starts empty too: for the first minute of driving each new contact (a wheel reaching the next segment, an
    // animal bumping the rail) would allocate. Both are sized when the world is made.
    const int ArbiterShardCapacity = 16, PooledArbiters = 64;

    // Jitter2's table of potential pairs starts at 16,384 slots and its narrow phase walks every slot each step
    // (~14 µs, most of an empty world's step); the busiest scene holds a few hundred pairs. The table grows by
    // itself once it is half full, so a smaller start is only a smaller start.
    internal const int PairTableSlots = 2048;

    static void SizePairTable(JWorld world)
    {
        object? table = JitterInternals.PotentialPairs?.GetValue(world.DynamicTree);
        if (table is not null && world.DynamicTree.Proxies.Count == 0 && JitterInternals.PairSlots?.GetValue(table) is Array slots
            && slots.Length > PairTableSlots)
            JitterInternals.PairSlots.SetValue(table, Array.CreateInstance(slots.GetType().GetElementType()!, PairTableSlots));
    }

    // Jitter2 also pairs each new static shape with the static shapes it overlaps (a road mesh's triangles over the
    // segments' ground boxes: ~2,800 pairs when level 10 is assembled) and prunes those pairs over the next ~128
    // steps. On the way the table grows to 16,384 slots, and Jitter2 never trims it below that; so once the pairs
    // are gone it is put back to its start size. Checked every 64 steps, before the step, without allocating.
    object? _pairSet;
    int _pairCheck;

    void KeepPairTableSmall()
    {
        if ((++_pairCheck & 63) != 0 || _pairSet is null) return;
        if (JitterInternals.PairSlots?.GetValue(_pairSet) is not Array slots || slots.Length <= PairTableSlots) return;
        try
        {
            if (JitterInternals.PairCount(_pairSet) <= PairTableSlots / 4) JitterInternals.ResizePairs(_pairSet, PairTableSlots);
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException)
        {
            _pairSet = null; // another Jitter2 build: the table keeps its size
        }
    }

    /// <summary>Slots of Jitter2's potential-pair table (−1 when it cannot be reached).</summary>
    internal int PairTableLength
        => JitterInternals.PotentialPairs?.GetValue(_world.DynamicTree) is { } table && JitterInternals.PairSlots?.GetValue(table) is Array a ? a.Length : -1;

    static void ReserveArbiters(JWorld world)
    {
        try
        {
            object? table = JitterInternals.Arbiters?.GetValue(world);
            if (table is not null && JitterInternals.ArbiterShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (Dictionary<ArbiterKey, Arbiter> shard in shards) shard.EnsureCapacity(ArbiterShardCapacity);
            if (JitterInternals.ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
                for (int i = 0; i < PooledArbiters; i++) pool.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
            // Islands (bodies that touch, solved together) come from a pool as well; their body sets grow when the
            // cargo bumps the bed and merges with the truck's island.
            if (JitterInternals.IslandPool?.GetValue(world) is Stack<Island> islands)
                for (int i = 0; i < PooledArbiters / 2; i++)
                {
                    var island = (Island)Activator.CreateInstance(typeof(Island), nonPublic: true)!;
                    ReserveIsland(island);
                    islands.Push(island);
                }
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or InvalidCastException)
        {
            // Another Jitter2 build: the first contacts allocate, nothing worse.
        }
    }

    static void ReserveIsland(Island? island)
    {
        if (island is not null && JitterInternals.IslandBodies?.GetValue(island) is HashSet<JBody> set) set.EnsureCapacity(IslandCapacity);
    }

    const int IslandCapacity = 16;

    static void ReserveContacts(JBody jb, int capacity)
    {
        if (JitterInternals.BodyContacts?.GetValue(jb) is HashSet<Arbiter> set) set.EnsureCapacity(capacity);
        // Bodies touching one another (the cargo and the truck bed) are linked for islands in this list.
        if (capacity == BodyContactCapacity && JitterInternals.BodyConnections?.GetValue(jb) is List<JBody> links && links.Capacity < 8) links.Capacity = 8;
        if (capacity == BodyContactCapacity) ReserveIsland(jb.Island);
    }

    static void Rebuild(PhysicsBody pb)
    {
        JBody jb = pb.J;
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        Transform frame = pb.Frame;
        Quaternion frameRot = frame.Rotation;
        Vector3 framePos = frame.Position;
        Quaternion inv = Quaternion.Conjugate(frameRot);
        bool mayUseTriangles = pb.Component is null || pb.Component.IsKinematic;
        float friction = 0f, bounce = 0f;

        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            Collider c = pb.Colliders[i];
            c.Shapes.Clear();
            Transform ct = c.Transform;
            Quaternion relRot = Quaternion.Normalize(inv * ct.Rotation);
            Vector3 relPos = Vector3.Transform(ct.Position - framePos, inv);
            Vector3 s = Vector3.Abs(ct.LossyScale);
            try { c.BuildShapes(relPos, relRot, s, mayUseTriangles, c.Shapes); }
            catch (Exception e) { EngineLog.Exception(e, $"building the shape of {c.GetType().Name} on '{c.SceneObject.Name}'"); c.Shapes.Clear(); }
            friction = MathF.Max(friction, c.Friction.Friction);
            bounce = MathF.Max(bounce, c.Friction.Bounciness);
        }
        if (pb.Colliders.Count > 0)
        {
            jb.Friction = Math.Clamp(friction, 0f, 1e3f);
            jb.Restitution = Math.Clamp(bounce, 0f, 1f);
        }

        // Mass properties from the solid shapes; the Jitter2 body sits at their centre of mass.
        if (pb.Component is { } rb)
        {
            Vector3 com = Vector3.Zero;
            float volume = SumMass(pb, ref com, out JSymmetricMatrix _);
            Vector3 autoCom = volume > 0f ? com / volume : Vector3.Zero;
            rb.AutoComOffset = autoCom;
            // Kinematic bodies may carry triangle meshes, which cannot be shifted; their centre of mass does not matter.
            pb.ComOffset = rb.IsKinematic ? Vector3.Zero : rb.CenterOfMassIsSet ? rb.CenterOfMassLocal * frame.LossyScale : autoCom;
            ShiftShapes(pb, -pb.ComOffset);
        }
        else pb.ComOffset = Vector3.Zero;

        for (int i = 0; i < pb.Colliders.Count; i++) pb.AddShapesOf(pb.Colliders[i]);

        if (pb.Component is { } body)
        {
            Vector3 unused = Vector3.Zero;
            float v = SumMass(pb, ref unused, out JSymmetricMatrix inertia);
            float mass = body.Mass;
            if (v > 0f)
            {
                JSymmetricMatrix scaled = inertia * (mass / v);
                jb.SetMassInertia(scaled, mass, false);
            }
            else jb.SetMassInertia(mass);
            body.ApplyConstraintsTo(pb);
        }
        pb.WriteFramePose(framePos, frameRot);
        pb.RecordFrame();
    }

    static float SumMass(PhysicsBody pb, ref Vector3 weightedCom, out JSymmetricMatrix inertia)
    {
        inertia = default;
        float total = 0f;
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            Collider c = pb.Colliders[i];
            if (c.IsTrigger) continue; // triggers add no mass
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                if (c.Shapes[k] is ColliderTriangle) continue; // a surface has no volume
                c.Shapes[k].CalculateMassInertia(out JSymmetricMatrix ii, out JVector cc, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                inertia += ii;
                weightedCom += cc.ToV() * m;
                total += m;
            }
        }
        return total;
    }

    static void ShiftShapes(PhysicsBody pb, Vector3 by)
    {
        if (by == Vector3.Zero) return;
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var shapes = pb.Colliders[i].Shapes;
            for (int k = 0; k < shapes.Count; k++)
                if (shapes[k] is ColliderShape cs) cs.Translation = (cs.Translation.ToV() + by).ToJ();
        }
    }
}
