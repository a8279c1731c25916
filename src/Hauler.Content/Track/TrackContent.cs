using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The road segment templates (the generator's <c>LevelProps</c>), in table index order. Every segment is a
/// 20.72 m piece of country road laid along +z from its origin, carriageway centred on x = 0: "WayPoints" for
/// the truck, the surfaces "r1" (carriageway) and "r2" (edge strips) listed in its <see cref="MeshContainer"/>,
/// a ground collider, verges and scenery merged per surface.
/// </summary>
public static class TrackContent
{
    // Indices of the level table.
    public const int Start = 0, Plain = 1, CoinRow = 2, Sidewalk = 3, Finish = 4, End = 5, Village = 6;

    public const float Length = LevelGenerator.SegmentLength;
    /// <summary>Half width of the carriageway; the edge strips run from here to <see cref="EdgeOuter"/>.</summary>
    public const float HalfRoad = 1.5f;
    public const float EdgeOuter = 1.8f;
    /// <summary>Height of the truck waypoints above the road (the axles' height).</summary>
    public const float WaypointHeight = 0.5f;
    /// <summary>Truck waypoints per segment, evenly spaced from the segment origin.</summary>
    public const int WaypointsPerSegment = 4;
    /// <summary>Height of the kerb and sidewalk of the sidewalk segment.</summary>
    public const float KerbHeight = 0.12f;
    /// <summary>Where the kerb of the sidewalk segment starts (x); the walkers' band [1.5, 2.3] lies beyond it.</summary>
    public const float KerbX = 1.2f;
    /// <summary>Local z of the finish trigger's front edge in the finish segment.</summary>
    public const float FinishTriggerZ = 0f;

    /// <summary>Builds every template, inactive, under <paramref name="parent"/>; index = table index.</summary>
    public static SceneObject[] BuildTemplates(World world, Transform parent, TrackPalette palette)
    {
        return new[]
        {
            Kind(BuildStart(world, parent, palette), SegmentKind.Start),
            Kind(BuildPlain(world, parent, palette), SegmentKind.Road),
            Kind(BuildCoinRow(world, parent, palette), SegmentKind.Coins),
            Kind(BuildSidewalk(world, parent, palette), SegmentKind.Road),
            Kind(BuildFinish(world, parent, palette), SegmentKind.Finish),
            Kind(BuildEnd(world, parent, palette), SegmentKind.End),
            Kind(BuildVillage(world, parent, palette), SegmentKind.Road),
        }.Concat(MechanismContent.BuildTemplates(world, parent, palette))
         .Concat(HazardContent.BuildTemplates(world, parent, palette)).ToArray();
    }

    /// <summary>Tells the level generator what <paramref name="template"/> is (see roads.md beside this file):
    /// its kind, its part in a level's difficulty (0 calm, 1 mild to 3 stern) and whether it hands the truck back
    /// standing.</summary>
    internal static SceneObject Kind(SceneObject template, SegmentKind kind, int difficulty = 0, bool leavesTruckStanding = false)
    {
        SegmentInfo info = template.AddComponent<SegmentInfo>();
        info.Kind = kind;
        info.Difficulty = difficulty;
        info.LeavesTruckStanding = leavesTruckStanding;
        return template;
    }

    // ---- the segments -----------------------------------------------------------------------------------------

    static SceneObject BuildStart(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Start");
        // Ground runs on behind the start line so the boarding yard never shows the void.
        Ground(batch, -40f, Length);
        Verges(batch, -40f, Length, seed: 11);
        StartArch(world, root.Transform, pal, batch, 12f);
        Barn(batch, new Vector3(-13f, 0f, 8f), 1f);
        Silo(batch, new Vector3(-19f, 0f, -12f));
        HayBales(batch, new Vector3(-8f, 0f, 10f), 3, seed: 3);
        FieldPatch(batch, 16f, 34f, -30f, Length, TrackMat.FieldA);
        // The right side stays open: the cargo boards from there and the start camera looks from there.
        Trees(batch, 18f, 40f, -38f, Length, count: 8, seed: 21, sideSign: 1);
        Trees(batch, 6f, 30f, -38f, Length, count: 7, seed: 22, sideSign: -1);
        Complete(world, root, batch, pal, -40f, groundCollider: true);
        return root;
    }

    static SceneObject BuildPlain(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Plain");
        Ground(batch, 0f, Length);
        Verges(batch, 0f, Length, seed: 5);
        Fence(batch, -4.5f, 0f, Length);
        Fence(batch, 4.5f, 0f, Length);
        FieldPatch(batch, 6f, 26f, 1f, Length - 1f, TrackMat.FieldB);
        FieldPatch(batch, -26f, -6f, 1f, Length - 1f, TrackMat.FieldA);
        HayBales(batch, new Vector3(12f, 0f, 8f), 2, seed: 8);
        Trees(batch, 27f, 45f, 0f, Length, count: 5, seed: 31, sideSign: 1);
        Trees(batch, 27f, 45f, 0f, Length, count: 5, seed: 32, sideSign: -1);
        CoinLine(world, root, 5, 4f, 3f);
        PropsContent.DecoratePlain(world, root.Transform);
        Complete(world, root, batch, pal, 0f, groundCollider: true);
        return root;
    }

    static SceneObject BuildCoinRow(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_CoinRow");
        Ground(batch, 0f, Length);
        Verges(batch, 0f, Length, seed: 17);
        // Coin rows often come several in a row: farmland that repeats without looking stamped.
        Meadow(batch, 0f, Length, seed: 4);
        FieldPatch(batch, -24f, -6f, 1f, Length - 1f, TrackMat.FieldB);
        Fence(batch, -4.5f, 0f, Length);
        Trees(batch, 6f, 40f, 0f, Length, count: 10, seed: 41, sideSign: 1);
        Trees(batch, 26f, 40f, 0f, Length, count: 4, seed: 42, sideSign: -1);
        CoinLine(world, root, 9, 1.5f, 2.2f);
        PropsContent.DecorateCoinRow(world, root.Transform);
        Complete(world, root, batch, pal, 0f, groundCollider: true);
        return root;
    }

    static SceneObject BuildSidewalk(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Sidewalk", kerbRight: true);
        Ground(batch, 0f, Length);
        Verges(batch, 0f, Length, seed: 23, skipRight: true);
        // Sidewalk on the right, shops behind it.
        batch.Box(TrackMat.Paving, new Vector3(KerbX + 0.25f, -0.1f, 0f), new Vector3(3.6f, KerbHeight, Length));
        batch.Box(TrackMat.Grass, new Vector3(3.6f, -0.12f, 0f), new Vector3(40f, -0.02f, Length));
        House(batch, new Vector3(6.5f, 0f, 4f), TrackMat.WallPeach, TrackMat.Roof, 1f, facingLeft: true);
        House(batch, new Vector3(7f, 0f, 15f), TrackMat.WallBlue, TrackMat.RoofDark, 1.15f, facingLeft: true);
        // Street furniture stays low: the follow camera rides above the sidewalk.
        Planter(batch, new Vector3(3.3f, KerbHeight, 2.5f));
        Planter(batch, new Vector3(3.3f, KerbHeight, 13f));
        Bench(batch, new Vector3(3.3f, KerbHeight, 7.5f));
        Trees(batch, 12f, 30f, 0f, Length, count: 4, seed: 51, sideSign: 1);
        Fence(batch, -4.5f, 0f, Length);
        FieldPatch(batch, -26f, -6f, 1f, Length - 1f, TrackMat.Soil);
        // The walking chain: opens with a Stop (it closes a chain carried in from a sidewalk before), runs
        // through a dead end and three spawn points spread along the pavement, and is left open at the far end
        // for the next sidewalk.
        var ped = world.CreateObject("Pedestrian", root.Transform);
        Waypoint(world, ped.Transform, PedestrianWP_Type.Stop, new Vector3(2.0f, KerbHeight, 1.0f));
        Waypoint(world, ped.Transform, PedestrianWP_Type.DeadEnd, new Vector3(2.2f, KerbHeight, 4.5f));
        Waypoint(world, ped.Transform, PedestrianWP_Type.StartEnd, new Vector3(1.9f, KerbHeight, 8.5f));
        Waypoint(world, ped.Transform, PedestrianWP_Type.Continuous, new Vector3(3.0f, KerbHeight, 7.5f)); // the bench
        Waypoint(world, ped.Transform, PedestrianWP_Type.StartEnd, new Vector3(2.1f, KerbHeight, 13.0f));
        Waypoint(world, ped.Transform, PedestrianWP_Type.StartEnd, new Vector3(2.0f, KerbHeight, 18.0f));
        CoinLine(world, root, 5, 4f, 3f);
        Complete(world, root, batch, pal, 0f, groundCollider: true);
        return root;
    }

    static SceneObject BuildFinish(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Finish");
        Ground(batch, 0f, Length);
        Verges(batch, 0f, Length, seed: 29);
        FinishArch(batch, 1f);
        PropsContent.DecorateFinish(world, root.Transform, 1f);
        // The farm the cargo is delivered to: the animals leave the truck to the right, toward the paddock.
        Paddock(batch, new Vector3(13f, 0f, 6f), 8f, 12f);
        Barn(batch, new Vector3(21f, 0f, 8f), 1.2f);
        HayBales(batch, new Vector3(-10f, 0f, 6f), 4, seed: 13);
        Trees(batch, 8f, 40f, 0f, Length, count: 5, seed: 61, sideSign: -1);

        var trigger = world.CreateObject("FinishLine", root.Transform);
        trigger.Tag = "LevelComplete";
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * EdgeOuter + 2f, 4f, 1.5f);
        box.Center = new Vector3(0f, 2f, FinishTriggerZ + 0.75f);

        var goods = world.CreateObject("Goods", root.Transform);
        goods.Transform.LocalPosition = new Vector3(4f, 0.6f, 6f);
        Complete(world, root, batch, pal, 0f, groundCollider: true);
        return root;
    }

    static SceneObject BuildEnd(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_End");
        // Ground runs on past the end of the road so the far view stays green.
        Ground(batch, 0f, Length + 40f);
        Verges(batch, 0f, Length + 40f, seed: 37);
        // Barrier across the road at the end.
        for (int i = 0; i < 5; i++)
        {
            float x = -2f + i;
            batch.Box(i % 2 == 0 ? TrackMat.BannerA : TrackMat.BarnTrim, new Vector3(x - 0.5f, 0.6f, Length - 1f), new Vector3(x + 0.5f, 1.0f, Length - 0.8f));
        }
        batch.Box(TrackMat.Pole, new Vector3(-2.2f, 0f, Length - 1f), new Vector3(-2.0f, 1.1f, Length - 0.8f));
        batch.Box(TrackMat.Pole, new Vector3(2.0f, 0f, Length - 1f), new Vector3(2.2f, 1.1f, Length - 0.8f));
        Barn(batch, new Vector3(0f, 0f, Length + 14f), 1.4f);
        Pond(batch, new Vector3(-14f, 0f, 12f));
        Trees(batch, 4f, 40f, 0f, Length + 30f, count: 12, seed: 71, sideSign: 1);
        Trees(batch, 4f, 40f, 0f, Length + 30f, count: 12, seed: 72, sideSign: -1);
        Complete(world, root, batch, pal, 0f, groundCollider: true, groundEnd: Length + 40f);
        return root;
    }

    static SceneObject BuildVillage(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Village");
        Ground(batch, 0f, Length);
        Verges(batch, 0f, Length, seed: 43);
        House(batch, new Vector3(-7f, 0f, 3f), TrackMat.WallCream, TrackMat.Roof, 1f, facingLeft: false);
        House(batch, new Vector3(-7.5f, 0f, 14f), TrackMat.WallPeach, TrackMat.RoofDark, 0.9f, facingLeft: false);
        House(batch, new Vector3(7f, 0f, 8f), TrackMat.WallBlue, TrackMat.Roof, 1.2f, facingLeft: true);
        Fence(batch, 4.5f, 14f, Length);
        Trees(batch, 12f, 36f, 0f, Length, count: 6, seed: 81, sideSign: 1);
        Trees(batch, 12f, 36f, 0f, Length, count: 6, seed: 82, sideSign: -1);
        CoinLine(world, root, 5, 4f, 3f);
        PropsContent.DecorateVillage(world, root.Transform);
        Complete(world, root, batch, pal, 0f, groundCollider: true);
        return root;
    }

    // ---- structure shared by every segment ----------------------------------------------------------------

    static (SceneObject root, StaticBatch batch) Begin(World world, Transform parent, TrackPalette pal, string name, bool kerbRight = false)
    {
        var root = world.CreateObject(name, parent);
        root.SetActive(false); // templates stay inactive; the generator activates each clone once placed
        var container = root.AddComponent<MeshContainer>();

        // Authored with the first pair; the generator swaps in the stored pair.
        var r1 = Surface(world, root.Transform, "r1", RoadMesh(kerbRight), pal.RoadSurfaces[0]);
        var r2 = Surface(world, root.Transform, "r2", EdgeMesh(kerbRight), pal.RoadEdges[0]);
        container.Meshes = new MeshRenderer?[] { r1, r2 };

        var wayPoints = world.CreateObject("WayPoints", root.Transform);
        for (int i = 0; i < WaypointsPerSegment; i++)
        {
            var wp = world.CreateObject("wp" + i, wayPoints.Transform);
            wp.Transform.LocalPosition = new Vector3(0f, WaypointHeight, i * Length / WaypointsPerSegment);
        }

        var batch = new StaticBatch(name);
        // Dashed centre line.
        if (!batch.Cached)
            for (float z = 1f; z < Length; z += 3.5f)
                batch.Box(TrackMat.Line, new Vector3(-0.07f, 0f, z), new Vector3(0.07f, 0.012f, z + 1.6f));
        return (root, batch);
    }

    /// <summary>A road surface: listed in the segment's <see cref="MeshContainer"/>, so it casts no shadow of its own.</summary>
    internal static MeshRenderer Surface(World world, Transform parent, string name, Mesh mesh, Material material)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        return r;
    }

    static Mesh? s_road, s_roadKerb, s_edge, s_edgeKerb;

    // Beside a sidewalk the carriageway narrows to the kerb, so the walkers' band lies on the pavement.
    static Mesh RoadMesh(bool kerbRight) => kerbRight
        ? s_roadKerb ??= Merge("RoadKerb", b => b.Append(Mesh.Box, Cuboid(new(-HalfRoad, -0.2f, 0f), new(KerbX, 0f, Length)), Color.White))
        : s_road ??= Merge("Road", b => b.Append(Mesh.Box, Cuboid(new(-HalfRoad, -0.2f, 0f), new(HalfRoad, 0f, Length)), Color.White));

    static Mesh EdgeMesh(bool kerbRight)
    {
        if (kerbRight)
            return s_edgeKerb ??= Merge("EdgeKerb", b =>
            {
                b.Append(Mesh.Box, Cuboid(new(-EdgeOuter, -0.2f, 0f), new(-HalfRoad, 0.01f, Length)), Color.White);
                b.Append(Mesh.Box, Cuboid(new(KerbX, -0.2f, 0f), new(KerbX + 0.25f, KerbHeight, Length)), Color.White);
            });
        return s_edge ??= Merge("Edge", b =>
        {
            b.Append(Mesh.Box, Cuboid(new(-EdgeOuter, -0.2f, 0f), new(-HalfRoad, 0.01f, Length)), Color.White);
            b.Append(Mesh.Box, Cuboid(new(HalfRoad, -0.2f, 0f), new(EdgeOuter, 0.01f, Length)), Color.White);
        });
    }

    static Mesh Merge(string name, Action<MeshBuilder> fill)
    {
        var b = new MeshBuilder();
        fill(b);
        return b.Build(name);
    }

    /// <summary>The transform that stretches the unit box over [<paramref name="min"/>, <paramref name="max"/>].</summary>
    internal static Matrix4x4 Cuboid(Vector3 min, Vector3 max)
        => Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f);

    /// <summary>Emits the merged scenery and the ground collider (top at y = 0, wide enough to catch fallen cargo).</summary>
    static void Complete(World world, SceneObject root, StaticBatch batch, TrackPalette pal, float groundStart, bool groundCollider,
        float groundEnd = Length)
    {
        batch.Emit(world, root.Transform, pal);
        if (!groundCollider) return;
        var ground = world.CreateObject("Ground", root.Transform);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, groundEnd - groundStart);
        box.Center = new Vector3(0f, -0.5f, (groundStart + groundEnd) * 0.5f);
    }

    // ---- coins and waypoints --------------------------------------------------------------------------------

    /// <summary>"CoinsParent", inactive, as on every segment: the generator switches it on for the middle stretch of a level.</summary>
    internal static void CoinLine(World world, SceneObject root, int count, float firstZ, float spacing)
    {
        var coins = world.CreateObject("CoinsParent", root.Transform);
        coins.SetActive(false);
        Material gold = CoinMaterial;
        for (int i = 0; i < count; i++)
        {
            var coin = world.CreateObject("Coin", coins.Transform);
            coin.Tag = "Coin";
            coin.Transform.LocalPosition = new Vector3(0f, 1.1f, firstZ + i * spacing);
            var r = coin.AddComponent<MeshRenderer>();
            r.Mesh = CoinMesh;
            r.Material = gold;
            var trigger = coin.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.55f;
        }
    }

    static Mesh? s_coin;
    /// <summary>A standing coin facing along z: a gold disc with a raised rim.</summary>
    public static Mesh CoinMesh => s_coin ??= Merge("Coin", b =>
    {
        Matrix4x4 face = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Append(LowPoly.RoundCylinder, Matrix4x4.CreateScale(0.8f, 0.1f, 0.8f) * face, Color.White);
        b.Append(LowPoly.RoundCylinder, Matrix4x4.CreateScale(0.56f, 0.16f, 0.56f) * face, new Color(1f, 0.85f, 0.35f));
    });

    static readonly Material s_coinMaterial = new("Coin", Color.Hex("#FFC93C")) { Gloss = 0.7f };
    /// <summary>The coins' surface (shared asset).</summary>
    public static Material CoinMaterial => s_coinMaterial;

    static void Waypoint(World world, Transform parent, PedestrianWP_Type type, Vector3 at)
    {
        var o = world.CreateObject("PedWP_" + type, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<PedestrianWaypoint>().type = type;
    }

    // ---- scenery pieces -----------------------------------------------------------------------------------

    static void Ground(StaticBatch b, float z0, float z1)
    {
        b.Box(TrackMat.Grass, new Vector3(-60f, -0.3f, z0), new Vector3(-EdgeOuter, -0.02f, z1));
        b.Box(TrackMat.Grass, new Vector3(EdgeOuter, -0.3f, z0), new Vector3(60f, -0.02f, z1));
        if (z0 < 0f) b.Box(TrackMat.Grass, new Vector3(-EdgeOuter, -0.3f, z0), new Vector3(EdgeOuter, -0.02f, 0f));
        if (z1 > Length) b.Box(TrackMat.Grass, new Vector3(-EdgeOuter, -0.3f, Length), new Vector3(EdgeOuter, -0.02f, z1));
    }

    /// <summary>Darker grass shoulders with tufts and a few flowers along both sides.</summary>
    internal static void Verges(StaticBatch b, float z0, float z1, int seed, bool skipRight = false)
    {
        if (b.Cached) return;
        var rng = new Random(seed);
        b.Box(TrackMat.GrassDark, new Vector3(-3.2f, -0.05f, z0), new Vector3(-EdgeOuter, 0.0f, z1));
        if (!skipRight) b.Box(TrackMat.GrassDark, new Vector3(EdgeOuter, -0.05f, z0), new Vector3(3.2f, 0.0f, z1));
        for (float z = z0 + 1f; z < z1; z += 2.3f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                if (side > 0 && skipRight) continue;
                float x = side * (2.3f + (float)rng.NextDouble() * 0.8f);
                float s = 0.25f + (float)rng.NextDouble() * 0.25f;
                if (rng.NextDouble() < 0.35)
                    b.Add(TrackMat.BarnTrim, Flower(rng.NextDouble() < 0.5), new Vector3(x, 0f, z), Vector3.One, Rot.Euler(0f, (float)rng.NextDouble() * 360f, 0f));
                else
                    b.Add(TrackMat.Bush, LowPoly.Sphere, new Vector3(x, s * 0.3f, z), new Vector3(s * 1.4f, s, s * 1.4f));
            }
        }
    }

    static void Meadow(StaticBatch b, float z0, float z1, int seed)
    {
        if (b.Cached) return;
        var rng = new Random(seed);
        b.Box(TrackMat.Meadow, new Vector3(5f, -0.04f, z0 + 1f), new Vector3(30f, 0f, z1 - 1f));
        for (int i = 0; i < 40; i++)
        {
            float x = 5.5f + (float)rng.NextDouble() * 24f, z = z0 + 1.5f + (float)rng.NextDouble() * (z1 - z0 - 3f);
            b.Add(TrackMat.BarnTrim, Flower(i % 3 != 0), new Vector3(x, 0f, z), new Vector3(1.2f, 1.2f, 1.2f), Rot.Euler(0f, i * 47f, 0f));
        }
    }

    /// <summary>A flower standing on the ground (its origin at the foot of the stem): a green stem and two leaves,
    /// five petals round a yellow heart, tipped a little towards -z where the cameras look from. Vertex-coloured, so
    /// a white tint keeps it in the plain batch.</summary>
    static Mesh Flower(bool pink) => MechanismContent.Model(pink ? "FlowerPink" : "FlowerWhite", m =>
    {
        Color petal = TrackPalette.ColorOf(pink ? TrackMat.Flower : TrackMat.FlowerWhite);
        Color stem = TrackPalette.ColorOf(TrackMat.Bush), heart = Color.Hex("#FFC933");
        const float h = 0.3f;
        m.Append(Mesh.Box, Cuboid(new(-0.012f, 0f, -0.012f), new(0.012f, h, 0.012f)), stem);
        m.Append(LowPoly.Bud, Matrix4x4.CreateScale(0.12f, 0.02f, 0.05f) * Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(0.06f, 0.1f, 0f), stem);
        m.Append(LowPoly.Bud, Matrix4x4.CreateScale(0.12f, 0.02f, 0.05f) * Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateTranslation(-0.06f, 0.15f, 0f), stem);
        Matrix4x4 head = Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(0f, h, 0f);
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5f;
            Matrix4x4 leaf = Matrix4x4.CreateScale(0.065f, 0.025f, 0.1f) * Matrix4x4.CreateTranslation(0f, 0f, 0.05f) * Matrix4x4.CreateRotationY(a);
            m.Append(LowPoly.Bud, leaf * head, petal);
        }
        m.Append(LowPoly.Bud, Matrix4x4.CreateScale(0.06f, 0.04f, 0.06f) * Matrix4x4.CreateTranslation(0f, 0.012f, 0f) * head, heart);
    });

    static void FieldPatch(StaticBatch b, float x0, float x1, float z0, float z1, TrackMat mat)
    {
        b.Box(mat, new Vector3(x0, -0.04f, z0), new Vector3(x1, 0.02f, z1));
        // Crop rows: low ridges along z.
        for (float x = x0 + 1f; x < x1 - 0.5f; x += 1.6f)
            b.Box(mat, new Vector3(x, 0f, z0 + 0.5f), new Vector3(x + 0.5f, 0.18f, z1 - 0.5f));
    }

    internal static void Fence(StaticBatch b, float x, float z0, float z1)
    {
        for (float z = z0 + 0.5f; z <= z1; z += 2.6f)
            b.Box(TrackMat.Fence, new Vector3(x - 0.07f, 0f, z - 0.07f), new Vector3(x + 0.07f, 1.0f, z + 0.07f));
        b.Box(TrackMat.Fence, new Vector3(x - 0.04f, 0.45f, z0), new Vector3(x + 0.04f, 0.57f, z1));
        b.Box(TrackMat.Fence, new Vector3(x - 0.04f, 0.78f, z0), new Vector3(x + 0.04f, 0.9f, z1));
    }

    /// <summary>Round trees and pines scattered over a band of x on one side of the road.</summary>
    internal static void Trees(StaticBatch b, float xMin, float xMax, float z0, float z1, int count, int seed, int sideSign)
    {
        if (b.Cached) return;
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = sideSign * (xMin + (float)rng.NextDouble() * (xMax - xMin));
            float z = z0 + (i + (float)rng.NextDouble()) * (z1 - z0) / count;
            float h = 0.8f + (float)rng.NextDouble() * 0.6f;
            var at = new Vector3(x, 0f, z);
            if (rng.NextDouble() < 0.45) Pine(b, at, h);
            else RoundTree(b, at, h, rng.NextDouble() < 0.5 ? TrackMat.Leaves : TrackMat.LeavesLight);
        }
    }

    static void RoundTree(StaticBatch b, Vector3 at, float k, TrackMat leaves)
    {
        b.Add(TrackMat.Trunk, LowPoly.Cylinder, at + new Vector3(0, 1.1f * k, 0), new Vector3(0.35f, 2.2f, 0.35f) * k);
        b.Add(leaves, LowPoly.Sphere, at + new Vector3(0, 2.9f * k, 0), new Vector3(2.6f, 2.4f, 2.6f) * k);
        b.Add(leaves, LowPoly.Sphere, at + new Vector3(0.5f * k, 3.6f * k, 0.2f * k), new Vector3(1.7f, 1.6f, 1.7f) * k);
    }

    static void Pine(StaticBatch b, Vector3 at, float k)
    {
        b.Add(TrackMat.Trunk, LowPoly.Cylinder, at + new Vector3(0, 0.6f * k, 0), new Vector3(0.3f, 1.2f, 0.3f) * k);
        b.Add(TrackMat.Pine, LowPoly.Cone, at + new Vector3(0, 2.0f * k, 0), new Vector3(2.4f, 2.4f, 2.4f) * k);
        b.Add(TrackMat.Pine, LowPoly.Cone, at + new Vector3(0, 3.3f * k, 0), new Vector3(1.8f, 2.0f, 1.8f) * k);
        b.Add(TrackMat.Pine, LowPoly.Cone, at + new Vector3(0, 4.4f * k, 0), new Vector3(1.2f, 1.6f, 1.2f) * k);
    }

    internal static void HayBales(StaticBatch b, Vector3 at, int count, int seed)
    {
        if (b.Cached) return;
        var rng = new Random(seed);
        Quaternion lying = Rot.Euler(0f, 0f, 90f);
        for (int i = 0; i < count; i++)
        {
            var p = at + new Vector3((float)rng.NextDouble() * 4f, 0.6f, i * 2.2f);
            b.Add(TrackMat.Hay, LowPoly.Cylinder, p, new Vector3(1.2f, 1.3f, 1.2f), lying * Rot.Euler(0f, 0f, 0f));
        }
    }

    static void Barn(StaticBatch b, Vector3 at, float k)
    {
        // Walls, a gable roof from two tilted slabs, white trim and a door.
        b.Add(TrackMat.Barn, Mesh.Box, at + new Vector3(0, 2f * k, 0), new Vector3(6f, 4f, 7f) * k);
        b.Add(TrackMat.RoofDark, Mesh.Box, at + new Vector3(-1.6f * k, 4.9f * k, 0), new Vector3(3.8f, 0.25f, 7.6f) * k, Rot.Euler(0f, 0f, 35f));
        b.Add(TrackMat.RoofDark, Mesh.Box, at + new Vector3(1.6f * k, 4.9f * k, 0), new Vector3(3.8f, 0.25f, 7.6f) * k, Rot.Euler(0f, 0f, -35f));
        b.Add(TrackMat.Barn, Mesh.Wedge, at + new Vector3(0, 4.6f * k, 3.4f * k), new Vector3(5.6f, 1.8f, 0.1f) * k);
        b.Add(TrackMat.BarnTrim, Mesh.Box, at + new Vector3(0, 1.4f * k, 3.52f * k), new Vector3(2.6f, 2.8f, 0.05f) * k);
        b.Add(TrackMat.Door, Mesh.Box, at + new Vector3(0, 1.3f * k, 3.55f * k), new Vector3(2.2f, 2.5f, 0.05f) * k);
        b.Add(TrackMat.BarnTrim, Mesh.Box, at + new Vector3(3.02f * k, 2f * k, 0), new Vector3(0.05f, 0.25f, 7f) * k);
        b.Add(TrackMat.BarnTrim, Mesh.Box, at + new Vector3(-3.02f * k, 2f * k, 0), new Vector3(0.05f, 0.25f, 7f) * k);
    }

    static void Silo(StaticBatch b, Vector3 at)
    {
        b.Add(TrackMat.Stone, LowPoly.Cylinder, at + new Vector3(0, 3.5f, 0), new Vector3(3f, 7f, 3f));
        b.Add(TrackMat.Roof, LowPoly.Sphere, at + new Vector3(0, 7f, 0), new Vector3(3.05f, 2.2f, 3.05f));
    }

    static void House(StaticBatch b, Vector3 at, TrackMat wall, TrackMat roof, float k, bool facingLeft)
    {
        float face = facingLeft ? -1f : 1f; // the side that looks at the road
        b.Add(wall, Mesh.Box, at + new Vector3(0, 1.6f * k, 0), new Vector3(4.5f, 3.2f, 5f) * k);
        b.Add(roof, Mesh.Box, at + new Vector3(-1.25f * k, 3.9f * k, 0), new Vector3(3.1f, 0.22f, 5.6f) * k, Rot.Euler(0f, 0f, 32f));
        b.Add(roof, Mesh.Box, at + new Vector3(1.25f * k, 3.9f * k, 0), new Vector3(3.1f, 0.22f, 5.6f) * k, Rot.Euler(0f, 0f, -32f));
        b.Add(wall, Mesh.Box, at + new Vector3(0, 3.55f * k, 0), new Vector3(3.6f, 0.9f, 4.9f) * k);
        b.Add(TrackMat.Stone, Mesh.Box, at + new Vector3(1.2f * k, 4.4f * k, 1.2f * k), new Vector3(0.5f, 1.2f, 0.5f) * k);
        float wx = face * 2.27f * k;
        b.Add(TrackMat.Door, Mesh.Box, at + new Vector3(wx, 1.0f * k, 0), new Vector3(0.06f, 2.0f, 1.0f) * k);
        b.Add(TrackMat.Window, Mesh.Box, at + new Vector3(wx, 1.7f * k, -1.5f * k), new Vector3(0.06f, 0.9f, 1.0f) * k);
        b.Add(TrackMat.Window, Mesh.Box, at + new Vector3(wx, 1.7f * k, 1.5f * k), new Vector3(0.06f, 0.9f, 1.0f) * k);
    }

    static void Planter(StaticBatch b, Vector3 at)
    {
        b.Add(TrackMat.Stone, Mesh.Box, at + new Vector3(0, 0.25f, 0), new Vector3(0.6f, 0.5f, 1.4f));
        b.Add(TrackMat.Bush, LowPoly.Sphere, at + new Vector3(0, 0.6f, 0), new Vector3(0.55f, 0.4f, 1.3f));
        b.Add(TrackMat.Flower, LowPoly.Bud, at + new Vector3(0.05f, 0.78f, -0.35f), new Vector3(0.2f, 0.2f, 0.2f));
        b.Add(TrackMat.FlowerWhite, LowPoly.Bud, at + new Vector3(-0.05f, 0.8f, 0.3f), new Vector3(0.2f, 0.2f, 0.2f));
    }

    static void Bench(StaticBatch b, Vector3 at)
    {
        b.Add(TrackMat.Door, Mesh.Box, at + new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.08f, 1.6f));
        b.Add(TrackMat.Door, Mesh.Box, at + new Vector3(0.2f, 0.75f, 0), new Vector3(0.06f, 0.4f, 1.6f));
        b.Add(TrackMat.Pole, Mesh.Box, at + new Vector3(0, 0.22f, -0.65f), new Vector3(0.4f, 0.45f, 0.08f));
        b.Add(TrackMat.Pole, Mesh.Box, at + new Vector3(0, 0.22f, 0.65f), new Vector3(0.4f, 0.45f, 0.08f));
    }

    static void Pond(StaticBatch b, Vector3 at)
    {
        b.Add(TrackMat.Water, LowPoly.Cylinder, at + new Vector3(0, 0.0f, 0), new Vector3(9f, 0.05f, 6f));
        b.Add(TrackMat.Rock, LowPoly.Sphere, at + new Vector3(4f, 0.1f, 2f), new Vector3(1f, 0.6f, 0.9f));
        b.Add(TrackMat.Rock, LowPoly.Sphere, at + new Vector3(-3.5f, 0.1f, -2.4f), new Vector3(0.8f, 0.5f, 0.7f));
    }

    static void Paddock(StaticBatch b, Vector3 centre, float width, float depth)
    {
        float x0 = centre.X - width * 0.5f, x1 = centre.X + width * 0.5f;
        float z0 = centre.Z - depth * 0.5f, z1 = centre.Z + depth * 0.5f;
        b.Box(TrackMat.Meadow, new Vector3(x0, -0.04f, z0), new Vector3(x1, 0.01f, z1));
        // The side toward the road has a gap in the middle for the animals to walk in.
        float roadSide = centre.X > 0f ? x0 : x1, farSide = centre.X > 0f ? x1 : x0;
        Fence(b, farSide, z0, z1);
        Fence(b, roadSide, z0, centre.Z - 1.8f);
        Fence(b, roadSide, centre.Z + 1.8f, z1);
        for (float x = x0; x <= x1; x += 2.6f)
        {
            b.Box(TrackMat.Fence, new Vector3(x - 0.07f, 0f, z0 - 0.07f), new Vector3(x + 0.07f, 1.0f, z0 + 0.07f));
            b.Box(TrackMat.Fence, new Vector3(x - 0.07f, 0f, z1 - 0.07f), new Vector3(x + 0.07f, 1.0f, z1 + 0.07f));
        }
        b.Box(TrackMat.Fence, new Vector3(x0, 0.45f, z0 - 0.04f), new Vector3(x1, 0.57f, z0 + 0.04f));
        b.Box(TrackMat.Fence, new Vector3(x0, 0.78f, z0 - 0.04f), new Vector3(x1, 0.9f, z0 + 0.04f));
        b.Box(TrackMat.Fence, new Vector3(x0, 0.45f, z1 - 0.04f), new Vector3(x1, 0.57f, z1 + 0.04f));
        b.Box(TrackMat.Fence, new Vector3(x0, 0.78f, z1 - 0.04f), new Vector3(x1, 0.9f, z1 + 0.04f));
        b.Add(TrackMat.Water, Mesh.Box, centre + new Vector3(-2f, 0.3f, -3f), new Vector3(0.8f, 0.5f, 2.5f));
    }

    // The arch is an object of its own: it stands between the follow camera and the truck as the run starts, and the
    // camera then rides 0.7 m past its right pillar at the height of its board. A see-through arch sweeping past the
    // lens reads as a glitch, and the pillar up close fills a quarter of the view, so the arch is taken out of the
    // picture while it covers the truck and while the camera is near; the start screen, 5.4 m away, keeps it.
    // The sign board sits between the pillars, not flush with their outer faces, so no two faces share a plane.
    public const float StartArchNearHide = 5f;

    static void StartArch(World world, Transform root, TrackPalette pal, StaticBatch b, float z)
    {
        SceneObject arch = MechanismContent.Occluder(world, root, pal, "StartArch", MechanismContent.Model("StartArch", m =>
        {
            MechanismContent.Piece(m, Mesh.Box, new(-2.6f, 0f, z - 0.15f), new(-2.3f, 4.4f, z + 0.15f), TrackMat.Pole);
            MechanismContent.Piece(m, Mesh.Box, new(2.3f, 0f, z - 0.15f), new(2.6f, 4.4f, z + 0.15f), TrackMat.Pole);
            MechanismContent.Piece(m, Mesh.Box, new(-2.55f, 3.6f, z - 0.1f), new(2.55f, 4.5f, z + 0.1f), TrackMat.Sign);
            MechanismContent.Piece(m, Mesh.Box, new(-2.4f, 3.75f, z - 0.125f), new(2.4f, 3.85f, z + 0.125f), TrackMat.BarnTrim);
        }));
        OccluderFade fade = arch.GetComponent<OccluderFade>()!;
        fade.Faded = 0f;
        fade.NearHide = StartArchNearHide;
        b.Box(TrackMat.Line, new Vector3(-HalfRoad, 0f, z - 0.3f), new Vector3(HalfRoad, 0.015f, z + 0.3f));
    }

    static void FinishArch(StaticBatch b, float z)
    {
        b.Box(TrackMat.BannerA, new Vector3(-2.7f, 0f, z - 0.2f), new Vector3(-2.3f, 4.8f, z + 0.2f));
        b.Box(TrackMat.BannerA, new Vector3(2.3f, 0f, z - 0.2f), new Vector3(2.7f, 4.8f, z + 0.2f));
        b.Box(TrackMat.BannerB, new Vector3(-2.7f, 3.8f, z - 0.12f), new Vector3(2.7f, 4.8f, z + 0.12f));
        b.Box(TrackMat.BannerB, new Vector3(-HalfRoad, 0f, z - 0.6f), new Vector3(HalfRoad, 0.015f, z + 0.6f));
        b.Add(TrackMat.BannerA, LowPoly.Sphere, new Vector3(-2.5f, 5.0f, z), new Vector3(0.6f, 0.6f, 0.6f));
        b.Add(TrackMat.BannerA, LowPoly.Sphere, new Vector3(2.5f, 5.0f, z), new Vector3(0.6f, 0.6f, 0.6f));
    }
}
