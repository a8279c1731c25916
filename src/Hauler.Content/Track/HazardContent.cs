using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Road that throws the cargo about when it is taken fast: speed bumps, a rough cobbled stretch, a humped bridge
/// and potholes. Same frame as every segment (20.72 m along +z, "r1"/"r2" in its <see cref="MeshContainer"/>,
/// "WayPoints", "CoinsParent"), but the road follows a height profile along z and is a collider of its own.
/// A <see cref="HazardMarker"/> on each names the stretch and the speed below which the animals stay in.
/// </summary>
public static class HazardContent
{
    // Indices of the level table, after the mechanism segments.
    public const int SpeedBumps = 15, Cobbles = 16, HumpBridge = 17, Potholes = 18;

    const float Length = LevelGenerator.SegmentLength;
    const float HalfRoad = TrackContent.HalfRoad;
    const float EdgeOuter = TrackContent.EdgeOuter;
    const float WpY = TrackContent.WaypointHeight;
    /// <summary>Sampling of the height profiles along z.</summary>
    const float Step = 0.1f;
    /// <summary>Half width of the profiled road collider (road and verges); flat ground lies beyond it.</summary>
    const float ColliderHalfWidth = 3.2f;

    // Where the hazards lie in their segments (local z), their shapes and the speeds that keep the cargo in. Each is
    // shaped so that a faster truck is thrown harder: steep humps, setts out of step with any speed, and holes long
    // enough that a fast wheel still drops into them.
    // Safe speeds are what the signs post, in km/h.
    public const int BumpSignKmh = 15, CobbleSignKmh = 20, HumpSignKmh = 20, PotholeSignKmh = 15;

    /// <summary>Two steep humps, 6 m apart: the faster a wheel meets one, the harder it kicks. Steeper or taller ones
    /// would empty a trunk of three cows held through them at 9 m/s after a single segment of run-up.</summary>
    public static readonly float[] BumpZ = { 8f, 14f };
    public const float BumpHeight = 0.22f, BumpWidth = 1.0f, BumpSafeSpeed = BumpSignKmh / 3.6f;

    /// <summary>Setts laid unevenly: ridges <see cref="CobblePitch"/> apart on average, each spacing up to
    /// <see cref="CobbleJitter"/> of it longer or shorter, so no speed falls into step with them.</summary>
    public const float CobblesStart = 3f, CobblesEnd = 18f, CobblePitch = 0.8f, CobbleHeight = 0.065f, CobbleSafeSpeed = CobbleSignKmh / 3.6f;
    const float CobbleJitter = 0.4f;
    /// <summary>Where each ridge begins and ends (a ridge spans two neighbours); the last is the end of the stretch.</summary>
    static readonly float[] CobbleRidges = LayCobbles();

    public const float HumpStart = 4.5f, HumpEnd = 15.5f, HumpHeight = 1.2f, HumpSafeSpeed = HumpSignKmh / 3.6f;
    /// <summary>The raised joint where the bridge deck meets the road at each end: the hump alone lifts the load
    /// smoothly and lets it down again; the joints jolt it when taken fast.</summary>
    public const float DeckJointHeight = 0.1f, DeckJointWidth = 0.6f;

    /// <summary>Three round holes close together, then a long sunken patch where the tarmac has gone: its floor is long
    /// enough that a wheel at the truck's top speed still comes down onto it before it climbs out, so a fast truck
    /// cannot skim the stretch.</summary>
    public static readonly float[] PotholeDishZ = { 3.5f, 6.8f, 10.1f };
    public const float PotholeDishWidth = 1.2f, PotholeDishDepth = 0.22f;
    public static readonly float[] PotholeZ = { 15.5f };
    public const float PotholeDepth = 0.1f, PotholeDrop = 0.15f, PotholeFloor = 3.0f, PotholeRamp = 0.15f, PotholeSafeSpeed = PotholeSignKmh / 3.6f;
    public const float PotholeLength = PotholeDrop + PotholeFloor + PotholeRamp;

    /// <summary>Builds the templates, inactive, under <paramref name="parent"/>; index + <see cref="SpeedBumps"/> = table index.</summary>
    public static SceneObject[] BuildTemplates(World world, Transform parent, TrackPalette palette) => new[]
    {
        TrackContent.Kind(BuildSpeedBumps(world, parent, palette), SegmentKind.Hazard, 1),
        TrackContent.Kind(BuildCobbles(world, parent, palette), SegmentKind.Hazard, 2),
        TrackContent.Kind(BuildHumpBridge(world, parent, palette), SegmentKind.Hazard, 2),
        TrackContent.Kind(BuildPotholes(world, parent, palette), SegmentKind.Hazard, 3),
    };

    // ---- the profiles -----------------------------------------------------------------------------------------

    /// <summary>A smooth raised-cosine hump of <paramref name="height"/> and <paramref name="width"/> centred on <paramref name="centre"/>.</summary>
    static float Hump(float z, float centre, float width, float height)
    {
        float u = (z - centre) / width;
        return MathF.Abs(u) >= 0.5f ? 0f : height * 0.5f * (1f + MathF.Cos(2f * MathF.PI * u));
    }

    public static float BumpsHeight(float z)
    {
        float h = 0f;
        foreach (float c in BumpZ) h += Hump(z, c, BumpWidth, BumpHeight);
        return h;
    }

    public static float CobblesHeight(float z)
    {
        if (z < CobblesStart || z > CobblesEnd) return 0f;
        float[] r = CobbleRidges;
        int i = 0;
        while (i + 2 < r.Length && z >= r[i + 1]) i++;
        float u = (z - r[i]) / (r[i + 1] - r[i]);
        return CobbleHeight * 0.5f * (1f - MathF.Cos(2f * MathF.PI * Math.Clamp(u, 0f, 1f)));
    }

    static float[] LayCobbles()
    {
        var rng = new Random(7);
        var at = new List<float> { CobblesStart };
        while (at[^1] < CobblesEnd) at.Add(at[^1] + CobblePitch * (1f + CobbleJitter * (2f * (float)rng.NextDouble() - 1f)));
        // Stretched a little so the last ridge ends where the setts do.
        float stretch = (CobblesEnd - CobblesStart) / (at[^1] - CobblesStart);
        for (int k = 1; k < at.Count; k++) at[k] = CobblesStart + (at[k] - CobblesStart) * stretch;
        at[^1] = CobblesEnd;
        return at.ToArray();
    }

    public static float BridgeHeight(float z) => Hump(z, (HumpStart + HumpEnd) * 0.5f, HumpEnd - HumpStart, HumpHeight)
        + Hump(z, HumpStart, DeckJointWidth, DeckJointHeight) + Hump(z, HumpEnd, DeckJointWidth, DeckJointHeight);

    public static float PotholesHeight(float z)
    {
        float h = 0f;
        foreach (float c in PotholeDishZ) h -= Hump(z, c, PotholeDishWidth, PotholeDishDepth);
        foreach (float c in PotholeZ)
        {
            float z0 = c - PotholeLength * 0.5f, z1 = c + PotholeLength * 0.5f;
            h -= PotholeDepth * MathF.Min(Smooth((z - z0) / PotholeDrop), 1f - Smooth((z - (z1 - PotholeRamp)) / PotholeRamp));
        }
        return h;
    }

    static float Smooth(float u) => u <= 0f ? 0f : u >= 1f ? 1f : u * u * (3f - 2f * u);

    // ---- the segments -----------------------------------------------------------------------------------------

    static SceneObject BuildSpeedBumps(World world, Transform parent, TrackPalette pal)
    {
        Func<float, float> h = BumpsHeight;
        var (root, batch) = Begin(world, parent, pal, "Seg_SpeedBumps", h, h, new[] { 0f, 5.18f, 10.36f, 15.54f });
        Land(world, root, batch, seed: 91);
        if (!batch.Cached)
            foreach (float c in BumpZ)
            {
                // Yellow and black blocks painted across each hump.
                float z0 = c - BumpWidth * 0.5f, z1 = c + BumpWidth * 0.5f;
                for (int i = 0; i < 6; i++)
                {
                    float x0 = -HalfRoad + i * (2f * HalfRoad / 6f), x1 = x0 + 2f * HalfRoad / 6f;
                    batch.Add(i % 2 == 0 ? TrackMat.Hay : TrackMat.Door, ProfileSlab("BumpPaint" + i, h, x0, x1, z0, z1, 0.004f, 0.008f), Vector3.Zero, Vector3.One);
                }
            }
        SignContent.Hazard(batch, SignAt, SignContent.Picture.SpeedBumps, BumpSignKmh);
        Fence(batch, 4.5f);
        TrackContent.Trees(batch, 14f, 40f, 0f, Length, count: 6, seed: 92, sideSign: 1);
        TrackContent.Trees(batch, 8f, 40f, 0f, Length, count: 6, seed: 93, sideSign: -1);
        Coins(world, root, h, 5, 2.5f, 3.6f);
        Marker(world, root, "speed bumps", BumpZ[0] - BumpWidth, BumpZ[^1] + BumpWidth, BumpSafeSpeed);
        Complete(world, root, batch, pal);
        return root;
    }

    static SceneObject BuildCobbles(World world, Transform parent, TrackPalette pal)
    {
        Func<float, float> h = CobblesHeight;
        var (root, batch) = Begin(world, parent, pal, "Seg_Cobbles", h, h, new[] { 0f, 5.18f, 10.36f, 15.54f });
        Land(world, root, batch, seed: 94);
        if (!batch.Cached)
        {
            // Setts laid in courses across the road, each course half a stone on from the last, in three stone tones
            // over dark joints that cover the asphalt and its dashes. They ride the same profile as the collider.
            batch.Add(TrackMat.SettJoint, ProfileSlab("SettBed", h, -HalfRoad, HalfRoad, CobblesStart, CobblesEnd, 0.001f, SettBedTop), Vector3.Zero, Vector3.One);
            for (int tone = 0; tone < SettTones.Length; tone++)
                batch.Add(SettTones[tone], Cached("Setts" + tone, b => AppendSetts(b, h, tone)), Vector3.Zero, Vector3.One);
        }
        SignContent.Hazard(batch, SignAt, SignContent.Picture.Cobbles, CobbleSignKmh);
        Fence(batch, -4.5f);
        TrackContent.HayBales(batch, new Vector3(9f, 0f, 4f), 3, seed: 96);
        TrackContent.Trees(batch, 16f, 40f, 0f, Length, count: 5, seed: 97, sideSign: 1);
        TrackContent.Trees(batch, 10f, 40f, 0f, Length, count: 6, seed: 98, sideSign: -1);
        Coins(world, root, h, 5, 3.5f, 3.2f);
        Marker(world, root, "cobbles", CobblesStart, CobblesEnd, CobbleSafeSpeed);
        Complete(world, root, batch, pal);
        return root;
    }

    static readonly TrackMat[] SettTones = { TrackMat.SettA, TrackMat.SettB, TrackMat.SettC };
    const float SettCourse = 0.3f, SettWidth = 0.44f, SettJoint = 0.06f, SettBedTop = 0.014f;

    /// <summary>The setts of one tone: courses <see cref="SettCourse"/> deep from the start of the cobbles to their end,
    /// stones <see cref="SettWidth"/> wide with joints between them, every other course shifted by half a stone; each
    /// stone's tone and height come from a fixed hash of its place, so the pattern never repeats in stripes.</summary>
    static void AppendSetts(MeshBuilder b, Func<float, float> h, int tone)
    {
        int course = 0;
        for (float z = CobblesStart; z + SettCourse <= CobblesEnd + 1e-3f; z += SettCourse, course++)
        {
            float shift = (course & 1) == 0 ? 0f : SettWidth * 0.5f;
            int stone = 0;
            for (float x = -HalfRoad - shift; x < HalfRoad; x += SettWidth, stone++)
            {
                uint mix = (uint)(course * 73856093) ^ (uint)(stone * 19349663);
                mix ^= mix >> 13; mix *= 0x5bd1e995; mix ^= mix >> 15;
                if (mix % 3 != tone) continue;
                float x0 = MathF.Max(x + SettJoint * 0.5f, -HalfRoad), x1 = MathF.Min(x + SettWidth - SettJoint * 0.5f, HalfRoad);
                if (x1 - x0 < 0.08f) continue;
                float top = 0.026f + (mix >> 8) % 8 * 0.002f;
                float z0 = z + SettJoint * 0.5f, z1 = z + SettCourse - SettJoint * 0.5f;
                AppendBlock(b, zz => h(zz) + SettBedTop - 0.004f, zz => h(zz) + top, x0, x1, z0, z1);
            }
        }
    }

    static SceneObject BuildHumpBridge(World world, Transform parent, TrackPalette pal)
    {
        Func<float, float> h = BridgeHeight;
        // More truck waypoints over the hump, so the axles pitch with the road.
        var (root, batch) = Begin(world, parent, pal, "Seg_HumpBridge", h, h, new[] { 0f, 2.5f, 5f, 7.5f, 10.36f, 13f, 15.5f, 18.5f });
        Land(world, root, batch, seed: 99);
        if (!batch.Cached)
        {
            // The brook it spans, with stone banks, and the bridge's masonry sides and posts.
            float mid = (HumpStart + HumpEnd) * 0.5f;
            batch.Box(TrackMat.Water, new Vector3(-60f, -0.015f, mid - 2.5f), new Vector3(60f, 0.002f, mid + 2.5f));
            batch.Box(TrackMat.Stone, new Vector3(-60f, -0.015f, mid - 2.8f), new Vector3(60f, 0.02f, mid - 2.5f));
            batch.Box(TrackMat.Stone, new Vector3(-60f, -0.015f, mid + 2.5f), new Vector3(60f, 0.02f, mid + 2.8f));
            Func<float, float> foot = _ => -0.05f;
            batch.Add(TrackMat.Stone, ProfileBlock("BridgeSideL", foot, h, -EdgeOuter - 0.25f, -EdgeOuter, HumpStart, HumpEnd), Vector3.Zero, Vector3.One);
            batch.Add(TrackMat.Stone, ProfileBlock("BridgeSideR", foot, h, EdgeOuter, EdgeOuter + 0.25f, HumpStart, HumpEnd), Vector3.Zero, Vector3.One);
            for (float z = HumpStart + 0.6f; z < HumpEnd; z += 1.5f)
                for (int side = -1; side <= 1; side += 2)
                    batch.Add(TrackMat.BarnTrim, Mesh.Box, new Vector3(side * (EdgeOuter + 0.12f), h(z) + 0.25f, z), new Vector3(0.16f, 0.5f, 0.16f));
            batch.Add(TrackMat.Trunk, ProfileBlock("BridgeRailL", z => h(z) + 0.42f, z => h(z) + 0.5f, -EdgeOuter - 0.18f, -EdgeOuter - 0.06f, HumpStart + 0.6f, HumpEnd - 0.6f), Vector3.Zero, Vector3.One);
            batch.Add(TrackMat.Trunk, ProfileBlock("BridgeRailR", z => h(z) + 0.42f, z => h(z) + 0.5f, EdgeOuter + 0.06f, EdgeOuter + 0.18f, HumpStart + 0.6f, HumpEnd - 0.6f), Vector3.Zero, Vector3.One);
            var rng = new Random(100);
            for (int i = 0; i < 8; i++)
            {
                float x = (i % 2 == 0 ? 1f : -1f) * (4f + (float)rng.NextDouble() * 14f);
                batch.Add(TrackMat.Rock, LowPoly.Sphere, new Vector3(x, 0.05f, mid + ((float)rng.NextDouble() - 0.5f) * 4f), new Vector3(0.7f, 0.35f, 0.6f));
            }
        }
        SignContent.Hazard(batch, SignAt, SignContent.Picture.HumpBridge, HumpSignKmh);
        TrackContent.Trees(batch, 12f, 40f, 0f, Length, count: 5, seed: 101, sideSign: 1);
        TrackContent.Trees(batch, 12f, 40f, 0f, Length, count: 5, seed: 102, sideSign: -1);
        Coins(world, root, h, 5, 4f, 3f);
        Marker(world, root, "humped bridge", HumpStart - DeckJointWidth * 0.5f, HumpEnd + DeckJointWidth * 0.5f, HumpSafeSpeed);
        Complete(world, root, batch, pal);
        return root;
    }

    static SceneObject BuildPotholes(World world, Transform parent, TrackPalette pal)
    {
        Func<float, float> h = PotholesHeight;
        // The carriageway is drawn over the profile the wheels meet: the holes and the sunken patch, with their earth
        // floors, are where they look to be.
        var (root, batch) = Begin(world, parent, pal, "Seg_Potholes", h, h, new[] { 0f, 5.18f, 10.36f, 15.54f });
        Land(world, root, batch, seed: 103);
        if (!batch.Cached)
        {
            var rng = new Random(104);
            foreach (float c in PotholeDishZ)
                batch.Add(TrackMat.Soil, ProfileSlab("PotholeDish", h, -HalfRoad, HalfRoad, c - PotholeDishWidth * 0.32f, c + PotholeDishWidth * 0.32f, 0.003f, 0.008f), Vector3.Zero, Vector3.One);
            foreach (float c in PotholeZ)
            {
                float z0 = c - PotholeLength * 0.5f;
                batch.Add(TrackMat.Soil, ProfileSlab("PotholeFloor", h, -HalfRoad, HalfRoad, z0 + PotholeDrop * 0.5f, z0 + PotholeLength - PotholeRamp * 0.5f, 0.003f, 0.008f), Vector3.Zero, Vector3.One);
                // Loose stones on the floor.
                for (int k = 0; k < 10; k++)
                {
                    float x = -HalfRoad + 0.15f + (float)rng.NextDouble() * (2f * HalfRoad - 0.3f);
                    float z = z0 + PotholeDrop + (float)rng.NextDouble() * PotholeFloor;
                    float sz = 0.08f + (float)rng.NextDouble() * 0.1f;
                    batch.Add(k % 2 == 0 ? TrackMat.Rock : TrackMat.Stone, LowPoly.Sphere, new Vector3(x, h(z) + 0.01f, z), new Vector3(sz, 0.04f, sz * 1.2f));
                }
            }
        }
        SignContent.Hazard(batch, SignAt, SignContent.Picture.Potholes, PotholeSignKmh);
        Fence(batch, 4.5f);
        Fence(batch, -4.5f);
        TrackContent.Trees(batch, 10f, 40f, 0f, Length, count: 6, seed: 105, sideSign: 1);
        TrackContent.Trees(batch, 10f, 40f, 0f, Length, count: 6, seed: 106, sideSign: -1);
        Coins(world, root, h, 5, 3f, 3.4f);
        Marker(world, root, "potholes", PotholeDishZ[0] - PotholeDishWidth * 0.5f, PotholeZ[^1] + PotholeLength * 0.5f, PotholeSafeSpeed);
        Complete(world, root, batch, pal);
        return root;
    }

    // ---- structure shared by these segments -------------------------------------------------------------------

    /// <summary>The segment root: its road surfaces drawn over <paramref name="drawn"/>, the road collider over
    /// <paramref name="solid"/>, flat ground colliders beyond it, the truck waypoints on the road at the given z.</summary>
    static (SceneObject root, StaticBatch batch) Begin(World world, Transform parent, TrackPalette pal, string name,
        Func<float, float> drawn, Func<float, float> solid, float[] waypointZ)
    {
        var root = world.CreateObject(name, parent);
        root.SetActive(false);
        var container = root.AddComponent<MeshContainer>();
        var r1 = TrackContent.Surface(world, root.Transform, "r1", ProfileBlock(name + "_r1", z => drawn(z) - 0.2f, drawn, -HalfRoad, HalfRoad, 0f, Length), pal.RoadSurfaces[0]);
        var r2 = TrackContent.Surface(world, root.Transform, "r2", Cached(name + "_r2", b =>
        {
            AppendBlock(b, z => drawn(z) - 0.2f, z => drawn(z) + 0.01f, -EdgeOuter, -HalfRoad, 0f, Length);
            AppendBlock(b, z => drawn(z) - 0.2f, z => drawn(z) + 0.01f, HalfRoad, EdgeOuter, 0f, Length);
        }), pal.RoadEdges[0]);
        container.Meshes = new MeshRenderer?[] { r1, r2 };

        var wayPoints = world.CreateObject("WayPoints", root.Transform);
        for (int i = 0; i < waypointZ.Length; i++)
        {
            var wp = world.CreateObject("wp" + i, wayPoints.Transform);
            wp.Transform.LocalPosition = new Vector3(0f, solid(waypointZ[i]) + WpY, waypointZ[i]);
        }

        // The profiled road is one static triangle collider; the ground beyond it is flat.
        var road = world.CreateObject("Road", root.Transform);
        var mesh = road.AddComponent<MeshCollider>();
        mesh.Mesh = Cached(name + "_solid", b => AppendSurface(b, solid, -ColliderHalfWidth, ColliderHalfWidth, 0f, Length, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            var ground = world.CreateObject("Ground", root.Transform);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(60f - ColliderHalfWidth, 1f, Length);
            box.Center = new Vector3(side * (60f + ColliderHalfWidth) * 0.5f, -0.5f, Length * 0.5f);
        }
        // Below the profile, in case anything slips through it.
        var floor = world.CreateObject("Underfloor", root.Transform);
        var under = floor.AddComponent<BoxCollider>();
        under.Size = new Vector3(2f * ColliderHalfWidth, 1f, Length);
        under.Center = new Vector3(0f, -1.0f, Length * 0.5f);

        var batch = new StaticBatch(name);
        if (!batch.Cached)
            for (float z = 1f; z < Length - 1.6f; z += 3.5f)
                batch.Add(TrackMat.Line, ProfileSlab("Dash", drawn, -0.07f, 0.07f, z, z + 1.6f, 0f, 0.012f), Vector3.Zero, Vector3.One);
        return (root, batch);
    }

    static void Land(World world, SceneObject root, StaticBatch b, int seed)
    {
        b.Box(TrackMat.Grass, new Vector3(-60f, -0.3f, 0f), new Vector3(-EdgeOuter, -0.02f, Length));
        b.Box(TrackMat.Grass, new Vector3(EdgeOuter, -0.3f, 0f), new Vector3(60f, -0.02f, Length));
        TrackContent.Verges(b, 0f, Length, seed);
    }

    static void Fence(StaticBatch b, float x) => TrackContent.Fence(b, x, 0f, Length);

    /// <summary>Where each hazard's sign stands: on the left (the follow camera rides on the right), at the segment's start.</summary>
    static readonly Vector3 SignAt = new(-2.7f, 0f, 0.8f);

    /// <summary>The segment's coins, riding the profile at the usual height above the road.</summary>
    static void Coins(World world, SceneObject root, Func<float, float> h, int count, float firstZ, float spacing)
    {
        TrackContent.CoinLine(world, root, count, firstZ, spacing);
        Transform coins = root.Transform.Find("CoinsParent")!;
        for (int i = 0; i < coins.ChildCount; i++)
        {
            Transform c = coins.GetChild(i);
            Vector3 p = c.LocalPosition;
            c.LocalPosition = new Vector3(p.X, p.Y + h(p.Z), p.Z);
        }
    }

    static void Marker(World world, SceneObject root, string kind, float z0, float z1, float safeSpeed)
    {
        var o = world.CreateObject("Hazard", root.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 0f, (z0 + z1) * 0.5f);
        var marker = o.AddComponent<HazardMarker>();
        marker.Kind = kind;
        marker.Length = z1 - z0;
        marker.SafeSpeed = safeSpeed;
    }

    static void Complete(World world, SceneObject root, StaticBatch batch, TrackPalette pal) => batch.Emit(world, root.Transform, pal);

    // ---- profile meshes ---------------------------------------------------------------------------------------

    /// <summary>A mesh made once per process and shared by every build of the templates (the mechanisms' cache).</summary>
    static Mesh Cached(string name, Action<MeshBuilder> fill) => MechanismContent.Model(name, fill);

    /// <summary>A thin layer lying on the profile over [x0, x1] × [z0, z1], between the given offsets above it.</summary>
    static Mesh ProfileSlab(string name, Func<float, float> h, float x0, float x1, float z0, float z1, float below, float above)
        => Cached($"{name}_{x0:F2}_{z0:F2}_{z1:F2}_{h.Method.Name}", b => AppendBlock(b, z => h(z) + below, z => h(z) + above, x0, x1, z0, z1));

    /// <summary>A solid between a bottom and a top height profile over [x0, x1] × [z0, z1].</summary>
    static Mesh ProfileBlock(string name, Func<float, float> bottom, Func<float, float> top, float x0, float x1, float z0, float z1)
        => Cached(name, b => AppendBlock(b, bottom, top, x0, x1, z0, z1));

    static void AppendBlock(MeshBuilder b, Func<float, float> bottom, Func<float, float> top, float x0, float x1, float z0, float z1)
    {
        AppendSurface(b, top, x0, x1, z0, z1, 0f);
        int n = Samples(z0, z1);
        for (int i = 0; i < n; i++)
        {
            float za = Sample(z0, z1, i, n), zb = Sample(z0, z1, i + 1, n);
            // Sides.
            Quad(b, new(x0, bottom(za), za), new(x0, bottom(zb), zb), new(x0, top(zb), zb), new(x0, top(za), za), -Vector3.UnitX);
            Quad(b, new(x1, bottom(za), za), new(x1, top(za), za), new(x1, top(zb), zb), new(x1, bottom(zb), zb), Vector3.UnitX);
        }
        // Ends.
        Quad(b, new(x0, bottom(z0), z0), new(x0, top(z0), z0), new(x1, top(z0), z0), new(x1, bottom(z0), z0), -Vector3.UnitZ);
        Quad(b, new(x0, bottom(z1), z1), new(x1, bottom(z1), z1), new(x1, top(z1), z1), new(x0, top(z1), z1), Vector3.UnitZ);
    }

    /// <summary>The upward-facing surface y = h(z) + <paramref name="lift"/> over [x0, x1] × [z0, z1].</summary>
    static void AppendSurface(MeshBuilder b, Func<float, float> h, float x0, float x1, float z0, float z1, float lift)
    {
        int n = Samples(z0, z1);
        for (int i = 0; i < n; i++)
        {
            float za = Sample(z0, z1, i, n), zb = Sample(z0, z1, i + 1, n);
            float ya = h(za) + lift, yb = h(zb) + lift;
            Quad(b, new(x0, ya, za), new(x0, yb, zb), new(x1, yb, zb), new(x1, ya, za), Vector3.UnitY);
        }
    }

    static int Samples(float z0, float z1) => Math.Max(1, (int)MathF.Ceiling((z1 - z0) / Step - 1e-3f));
    static float Sample(float z0, float z1, int i, int n) => i == n ? z1 : z0 + (z1 - z0) * i / n;

    /// <summary>A flat-shaded quad, wound so that its face looks toward <paramref name="outward"/>; degenerate ones are dropped.</summary>
    static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (p1, p3) = (p3, p1);
            n = -n;
        }
        b.AddQuad(p0, p1, p2, p3, n);
    }
}
