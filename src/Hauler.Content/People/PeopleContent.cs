using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The walkers beside the road: a spawner with its walker templates, each a low-poly person built from
/// primitives. The model faces +z with its feet at the root's origin; the limbs hang from pivots named
/// "LegL", "LegR", "ArmL", "ArmR" under "Body" so the walk clip can swing them.
/// </summary>
public static class PeopleContent
{
    /// <summary>Looks of one person; heights are in metres, colours flat.</summary>
    public sealed record Look(string Name, float Height, Color Skin, Color Hair, Color Top, Color Bottom, Color Shoes,
        bool Skirt = false, bool Cap = false, Color? Accent = null, float WalkSpeed = 1f, float WaitTime = 1f);

    /// <summary>The people the game uses: different clothes, heights and paces.</summary>
    public static readonly Look[] Looks =
    {
        new("Walker_Man", 1.82f, Color.Hex("#F1C27D"), Color.Hex("#5A3A1E"), Color.Hex("#2F7DE1"), Color.Hex("#2B2F45"), Color.Hex("#3B2A20"),
            WalkSpeed: 1.1f, WaitTime: 1.2f),
        new("Walker_Woman", 1.66f, Color.Hex("#E0AC69"), Color.Hex("#F4C542"), Color.Hex("#E8434F"), Color.Hex("#E8434F"), Color.Hex("#FFFFFF"),
            Skirt: true, WalkSpeed: 0.95f, WaitTime: 1.6f),
        new("Walker_Kid", 1.22f, Color.Hex("#FFDBAC"), Color.Hex("#2A1B10"), Color.Hex("#3DBE5A"), Color.Hex("#4A78C2"), Color.Hex("#FF7A1A"),
            Cap: true, Accent: Color.Hex("#FF7A1A"), WalkSpeed: 1.3f, WaitTime: 0.6f),
        new("Walker_Elder", 1.72f, Color.Hex("#C68642"), Color.Hex("#D9D9D9"), Color.Hex("#8E4EC6"), Color.Hex("#6B5B4B"), Color.Hex("#222222"),
            Cap: true, Accent: Color.Hex("#6B3F1F"), WalkSpeed: 0.75f, WaitTime: 2.2f),
    };

    /// <summary>
    /// Builds the pedestrian spawner under <paramref name="keptParent"/> (it outlives scene reloads with the level
    /// generator that refers to it) with an inactive "Templates" holder, one walker per look. The placed walkers
    /// go to the scene root: they belong to the current load and leave with it, while the spawner stays.
    /// </summary>
    public static PedestrianSpawner BuildSpawner(World world, Transform keptParent)
    {
        var root = world.CreateObject("PedestrianSpawner", keptParent);
        var spawner = root.AddComponent<PedestrianSpawner>();

        var templates = world.CreateObject("Templates", root.Transform);
        templates.SetActive(false);

        spawner.peresdrianParent = null;
        spawner.pedestrianTemplates = new SceneObject[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
            spawner.pedestrianTemplates[i] = BuildWalker(world, Looks[i], templates.Transform);
        return spawner;
    }

    /// <summary>Builds one inactive walker template carrying a <see cref="Pedestrian"/>.</summary>
    public static SceneObject BuildWalker(World world, Look look, Transform? parent = null)
    {
        var root = world.CreateObject(look.Name, parent);
        root.SetActive(false);
        var walker = root.AddComponent<Pedestrian>();
        walker.walkSpeed = look.WalkSpeed;
        walker.waitTime = look.WaitTime;
        var animator = root.AddComponent<Animator>();
        animator.Clips = WalkerClips.Instance;
        walker.animator = animator;

        // Modelled at 1.8 m, then scaled. Each body part is one vertex-coloured mesh: the body, and one per limb
        // hanging from its pivot, so a walker costs five draws.
        float k = look.Height / 1.8f;
        var body = world.CreateObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(k, k, k);
        WalkerMeshes meshes = MeshesOf(look);

        var trunk = Part(world, body.Transform, "Figure", meshes.Body);
        trunk.BlobShadow = true;
        trunk.BlobShadowRadius = 0.38f * k;
        for (int side = -1; side <= 1; side += 2)
        {
            var hip = world.CreateObject(side < 0 ? "LegL" : "LegR", body.Transform);
            hip.Transform.LocalPosition = new Vector3(HipX * side, HipY, 0f);
            Part(world, hip.Transform, "Leg", meshes.Leg);
            var shoulder = world.CreateObject(side < 0 ? "ArmL" : "ArmR", body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(ShoulderX * side, ShoulderY, 0f);
            Part(world, shoulder.Transform, "Arm", meshes.Arm);
        }
        // The clip's joints, found once here; a clone's rig points at the clone's own joints.
        root.AddComponent<WalkerRig>().Bind(body.Transform);
        // The sidewalk lies between the follow camera and the road: a walker fades while it hides the truck, and it
        // keeps out from behind GO on the start screen. Up close to the camera it is not drawn at all: a faded walker
        // sweeping past the lens in a bottom corner reads as a ghost.
        OccluderFade fade = root.AddComponent<OccluderFade>();
        fade.KeepsAreaClear = true;
        fade.NearHide = WalkerNearHide;
        return root;
    }

    /// <summary>Closer than this to the camera (metres) a walker is not drawn.</summary>
    public const float WalkerNearHide = 5f;

    const float HipX = 0.11f, HipY = 0.86f, ShoulderX = 0.3f, ShoulderY = 1.42f;

    /// <summary>The shared surface of every walker; the colours are in the meshes.</summary>
    static readonly Material s_people = new("People", Color.White);

    sealed record WalkerMeshes(Mesh Body, Mesh Leg, Mesh Arm);

    static readonly Dictionary<string, WalkerMeshes> s_meshes = new();

    static WalkerMeshes MeshesOf(Look look)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(look.Name, out WalkerMeshes? m)) return m;
            m = new WalkerMeshes(BodyMesh(look), LegMesh(look), ArmMesh(look));
            s_meshes[look.Name] = m;
            return m;
        }
    }

    static Mesh BodyMesh(Look look)
    {
        var b = new MeshBuilder();
        if (look.Skirt) Piece(b, LowPoly.Cone, look.Bottom, new(0, 0.72f, 0), new(0.62f, 0.5f, 0.5f));
        Piece(b, Mesh.Box, look.Top, new(0, 1.16f, 0), new(0.46f, 0.62f, 0.27f));
        Piece(b, LowPoly.Cylinder, look.Skin, new(0, 1.5f, 0), new(0.12f, 0.1f, 0.12f));
        float head = look.Height < 1.4f ? 0.36f : 0.3f;
        float headY = 1.55f + head * 0.5f;
        Color dark = Color.Hex("#1A1A1A");
        Piece(b, LowPoly.Sphere, look.Skin, new(0, headY, 0), new(head, head * 1.08f, head));
        Piece(b, Mesh.Box, dark, new(-0.055f, headY + 0.02f, head * 0.47f), new(0.04f, 0.05f, 0.02f));
        Piece(b, Mesh.Box, dark, new(0.055f, headY + 0.02f, head * 0.47f), new(0.04f, 0.05f, 0.02f));
        Piece(b, LowPoly.Sphere, look.Hair, new(0, headY + head * 0.14f, -head * 0.06f), new(head * 1.06f, head * 0.86f, head * 1.04f));
        if (look.Skirt) // long hair down the back
            Piece(b, Mesh.Box, look.Hair, new(0, headY - head * 0.35f, -head * 0.45f), new(head * 0.8f, head * 1.1f, 0.08f));
        if (look.Cap)
        {
            Color cap = look.Accent ?? look.Top;
            Piece(b, LowPoly.Cylinder, cap, new(0, headY + head * 0.42f, 0), new(head * 1.08f, head * 0.32f, head * 1.08f));
            Piece(b, Mesh.Box, cap, new(0, headY + head * 0.3f, head * 0.55f), new(head * 0.9f, 0.03f, head * 0.5f));
        }
        return b.Build(look.Name + "_body");
    }

    // Limbs in their pivot's space: the pivot is the hip or shoulder joint.
    static Mesh LegMesh(Look look)
    {
        var b = new MeshBuilder();
        Piece(b, Mesh.Box, look.Skirt ? look.Skin : look.Bottom, new(0, -0.42f, 0), new(0.15f, 0.84f, 0.17f));
        Piece(b, Mesh.Box, look.Shoes, new(0, -0.82f, 0.05f), new(0.17f, 0.09f, 0.28f));
        return b.Build(look.Name + "_leg");
    }

    static Mesh ArmMesh(Look look)
    {
        var b = new MeshBuilder();
        Piece(b, Mesh.Box, look.Top, new(0, -0.2f, 0), new(0.13f, 0.42f, 0.15f));
        Piece(b, LowPoly.Sphere, look.Skin, new(0, -0.5f, 0), new(0.12f, 0.14f, 0.12f));
        return b.Build(look.Name + "_arm");
    }

    static void Piece(MeshBuilder b, Mesh mesh, Color color, Vector3 at, Vector3 size)
        => b.Append(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), color);

    static MeshRenderer Part(World world, Transform parent, string name, Mesh mesh)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = s_people;
        return r;
    }
}

/// <summary>
/// The walkers' clips, by the value of "animPara": idle (a slow sway, arms at rest) and walk (legs and arms
/// swinging in opposition with a small bob). Jog is never asked for; it plays as a faster walk.
/// </summary>
public sealed class WalkerClips : IAnimationClipSet
{
    public static readonly WalkerClips Instance = new();
    static readonly int Param = Animator.StringToHash("animPara");

    public void Apply(Animator animator, float dt)
    {
        WalkerRig? rig = animator.SceneObject.GetComponent<WalkerRig>();
        if (rig is null || !rig.IsBoundTo(animator.Transform))
        {
            // A walker put together elsewhere (or re-jointed since): find its joints by name.
            rig ??= animator.SceneObject.AddComponent<WalkerRig>();
            rig.Bind(animator.Transform.Find("Body"));
        }
        Transform? body = rig.Body;
        if (body is null) return;
        int state = animator.GetInteger(Param);
        float t = animator.StateTime;
        float swing, bob;
        if (state == (int)PedestrianAnimation.Idle)
        {
            swing = 0f;
            bob = MathF.Sin(t * 2.2f) * 0.008f;
            body.LocalRotation = Rot.Euler(0f, 0f, MathF.Sin(t * 1.1f) * 1.5f);
        }
        else
        {
            float rate = state == (int)PedestrianAnimation.Jog ? 13f : 8.5f;
            swing = MathF.Sin(t * rate) * (state == (int)PedestrianAnimation.Jog ? 38f : 26f);
            bob = MathF.Abs(MathF.Cos(t * rate)) * 0.04f;
            body.LocalRotation = Quaternion.Identity;
        }
        Vector3 p = body.LocalPosition;
        body.LocalPosition = new Vector3(p.X, bob, p.Z);
        Swing(rig.LegL, swing);
        Swing(rig.LegR, -swing);
        Swing(rig.ArmL, -swing * 0.8f);
        Swing(rig.ArmR, swing * 0.8f);
        _ = dt;
    }

    static void Swing(Transform? limb, float degrees)
    {
        if (limb is not null) limb.LocalRotation = Rot.Euler(degrees, 0f, 0f);
    }
}

/// <summary>
/// A walker's joints for <see cref="WalkerClips"/>: the body and the four limb pivots, so the clip does not search
/// the hierarchy by name every frame. Cloning a walker remaps them to the clone's own joints.
/// </summary>
public sealed class WalkerRig : Component
{
    public Transform? Body, LegL, LegR, ArmL, ArmR;

    /// <summary>Takes the joints under <paramref name="body"/> (null: a walker without a body).</summary>
    public void Bind(Transform? body)
    {
        Body = body;
        LegL = body?.Find("LegL");
        LegR = body?.Find("LegR");
        ArmL = body?.Find("ArmL");
        ArmR = body?.Find("ArmR");
    }

    /// <summary>Whether the body joint still hangs from <paramref name="root"/>.</summary>
    public bool IsBoundTo(Transform root) => Body is not null && Body.Parent == root && !Body.SceneObject.IsDestroyed;
}
