using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Scene objects for the animal figures: the cargo template of each kind (tagged "goods", a rigid body with a
/// box collider, the agent and an animator with the procedural clips) and the display version without physics.
/// </summary>
internal static class AnimalTemplates
{
    /// <summary>One shared paint: the figures carry their colours per vertex.</summary>
    internal static readonly Material Paint = new("AnimalPaint", Color.White) { Gloss = 0.15f };

    /// <summary>A cargo animal under <paramref name="parent"/>, in the scripted mode it boards in: kinematic,
    /// without gravity, collider off.</summary>
    public static SceneObject BuildCargo(World world, Transform parent, Animal kind)
    {
        AnimalModel model = AnimalModels.Get(kind);
        SceneObject root = world.CreateObject(kind.ToString(), parent);
        root.Tag = "goods";

        RigidBody rb = root.AddComponent<RigidBody>();
        rb.Mass = model.Mass;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        // Riding upright: the animals slide and can be thrown out, but do not tumble in the trunk.
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.AngularDrag = 0.5f;

        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Size = model.Size;
        box.Center = new Vector3(0f, model.Size.Y * 0.5f, model.CenterZ);
        box.Enabled = false;

        Animator animator = AddFigure(world, root, model);

        AnimalScript agent = root.AddComponent<AnimalScript>();
        agent.animalType = kind;
        agent.animator = animator;
        agent.rb = rb;
        agent.collider = box;
        agent.walkSpeed = model.WalkSpeed;
        return root;
    }

    /// <summary>A display animal: the same figure standing idle, without a body.</summary>
    public static SceneObject BuildDisplay(World world, Transform parent, Animal kind)
    {
        AnimalModel model = AnimalModels.Get(kind);
        SceneObject root = world.CreateObject("Prop" + kind, parent);
        AddFigure(world, root, model);
        return root;
    }

    static Animator AddFigure(World world, SceneObject root, AnimalModel model)
    {
        SceneObject figure = world.CreateObject("Model", root.Transform);
        MeshRenderer body = Renderer(figure, model.BodyMesh);
        body.BlobShadow = true;
        body.BlobShadowRadius = MathF.Max(model.Size.X, model.Size.Z) * 0.6f;
        // One shape casts for the whole figure: its parts are a few shadow-map texels each.
        body.ShadowProxy = model.ShadowMesh;

        Transform? head = Pivot(world, figure.Transform, "Head", model.HeadPivot, model.HeadMesh);
        Transform? tail = Pivot(world, figure.Transform, "Tail", model.TailPivot, model.TailMesh);
        Mesh[] legMeshes = model.LegMeshes;
        var legs = new Transform[legMeshes.Length];
        for (int i = 0; i < legs.Length; i++)
            legs[i] = Pivot(world, figure.Transform, "Leg" + i, model.Legs[i].Hip, legMeshes[i])!;

        AnimalRig rig = root.AddComponent<AnimalRig>();
        rig.model = figure.Transform;
        rig.head = head;
        rig.tail = tail;
        rig.legs = legs;
        rig.legSwing = model.LegSwing;
        rig.strideRate = model.StrideRate;
        rig.halfWidth = model.Size.X * 0.5f;
        rig.height = model.Size.Y;

        Animator animator = root.AddComponent<Animator>();
        animator.Clips = AnimalClips.Instance;
        return animator;
    }

    static Transform? Pivot(World world, Transform parent, string name, Vector3 at, Mesh? mesh)
    {
        if (mesh is null) return null;
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        Renderer(o, mesh).CastShadows = false;
        return o.Transform;
    }

    static MeshRenderer Renderer(SceneObject o, Mesh mesh)
    {
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Paint;
        return r;
    }
}
