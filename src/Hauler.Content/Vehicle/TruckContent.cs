using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.ContentParts;

namespace Hauler.Content;

/// <summary>
/// The player's livestock truck: a red cab and a wooden flatbed with low cage rails, riding on two axles that
/// are rigid bodies of their own. The vehicle root holds the truck body first (with its controller), the cargo
/// parent "BoxesParent" and the axles; the axles are not children of the body so that the body's own motion
/// never drags their physics.
/// </summary>
public static class TruckContent
{
    // Body-local frame: the body's origin sits 0.5 m above the road, midway between the axles' ends.
    const float BodyHeight = 0.5f;
    public const float WheelRadius = 0.38f;
    const float WheelX = 0.82f;
    const float FrontAxleZ = 1.45f;
    const float RearAxleZ = -1.25f;
    const float FloorTop = 0.40f;      // body-local y of the trunk floor
    const float RailHeight = 0.64f;    // above the floor: keeps a standing animal in, lets a thrown one out
    const float TrunkFrontZ = 0.67f;
    const float TrunkBackZ = -2.17f;
    const float TrunkHalfWidth = 0.92f;
    const float BodyMass = 600f;
    const float AxleMass = 250f;
    const float WheelMountRise = 0.15f; // wheel collider mount above the axle, so the sensor reads the road below

    /// <summary>Local box (in the "Trunk" object's space) that the cargo may occupy.</summary>
    public static readonly Vector3 TrunkInnerSize = new(1.78f, 1.0f, 2.78f);
    public static readonly Vector3 TrunkInnerCenter = new(0f, 0.5f, 0f);

    static readonly Material CabPaint = new("TruckCab", Color.Hex("#E8473B")) { Gloss = 0.5f };
    static readonly Material CabTrim = new("TruckTrim", Color.Hex("#F2F2EE")) { Gloss = 0.3f };
    static readonly Material Chassis = new("TruckChassis", Color.Hex("#3A3D44"));
    static readonly Material Bed = new("TruckBed", Color.Hex("#A8713F")) { Pattern = TexturePattern.Planks, PatternColor = Color.Hex("#8E5C30"), TextureScale = new Vector2(1f, 3f) };
    static readonly Material Rail = new("TruckRail", Color.Hex("#D39A5C"));
    static readonly Material Glass = new("TruckGlass", Color.Hex("#35597A")) { Gloss = 0.9f };
    static readonly Material Tyre = new("TruckTyre", Color.Hex("#23262B"));
    static readonly Material Hub = new("TruckHub", Color.Hex("#D8DCE2")) { Gloss = 0.6f };
    static readonly Material HeadLight = new("TruckHeadLight", Color.Hex("#FFF4C2")) { Unlit = true };
    static readonly Material TailLight = new("TruckTailLight", Color.Hex("#E0282E")) { Unlit = true };
    static readonly Material BagCloth = new("BonusBag", Color.Hex("#D9A441")) { Pattern = TexturePattern.Noise, PatternColor = Color.Hex("#C08A2E") };
    static readonly Material BagTie = new("BonusBagTie", Color.Hex("#7A4A1E"));

    /// <summary>Builds the vehicle root (inactive; the game controller activates it at its first frame).</summary>
    public static SceneObject BuildVehicle(World world)
    {
        SceneObject root = world.CreateObject("Vehicle");
        root.SetActive(false);

        SceneObject body = world.CreateObject("Truck", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, BodyHeight, 0f);
        RigidBody bodyRb = body.AddComponent<RigidBody>();
        bodyRb.Mass = BodyMass;
        // Low, as a laden chassis would be: the crash blast, centred on the truck and lifted from a metre
        // below it, must reach the centre of mass to throw the truck.
        bodyRb.CenterOfMass = new Vector3(0f, -0.4f, 0.1f);
        TruckController truck = body.AddComponent<TruckController>();
        AxleJoint joint = body.AddComponent<AxleJoint>();
        MechanismContent.FitTruck(world, body);
        BuildBodyColliders(body);

        world.CreateObject("BoxesParent", root.Transform);

        BuildCab(world, body.Transform);
        BuildBed(world, body.Transform);
        Transform[] wheels = BuildWheels(world, body.Transform);
        BuildTrunk(world, body.Transform);
        BuildBonus(world, body.Transform);
        BuildBagAnim(world, body.Transform);

        SceneObject skid = world.CreateObject("TyreSkidPos", body.Transform);
        skid.Transform.LocalPosition = new Vector3(-WheelX, -BodyHeight + 0.12f, RearAxleZ);

        // Switched on by a crash: a solid belly between the axles so the wreck settles on the road.
        SceneObject crash = world.CreateObject("CrashBox", body.Transform);
        BoxCollider belly = crash.AddComponent<BoxCollider>();
        belly.Center = new Vector3(0f, -0.06f, 0.1f);
        belly.Size = new Vector3(1.8f, 0.68f, 1.9f);

        Transform front = BuildAxle(world, root.Transform, "AxleFront", FrontAxleZ, out WheelCollider frontWheel);
        Transform rear = BuildAxle(world, root.Transform, "AxleRear", RearAxleZ, out WheelCollider rearWheel);

        truck.axles = new[] { front, rear };
        truck.wcolliders = new[] { frontWheel, rearWheel };
        truck.Graphicwheels = wheels;
        truck.wheelset = new[]
        {
            new WheelUpdater(frontWheel, new[] { wheels[0], wheels[1] }),
            new WheelUpdater(rearWheel, new[] { wheels[2], wheels[3] }),
        };
        truck.wheelrotupdate = true; // the visible wheels take the sensors' spin
        truck.TyreSkidPos = skid.Transform;
        truck.crashBox = crash;

        joint.body = bodyRb;
        joint.front = front.SceneObject.GetComponent<RigidBody>();
        joint.rear = rear.SceneObject.GetComponent<RigidBody>();
        FitPaint(root, body);
        return root;
    }

    // ---- looks --------------------------------------------------------------------------------------------------

    /// <summary>The garage's looks, cheapest first: the first is every player's from the start, and the second is
    /// affordable after about three levels' rewards. Each one reads at the chase camera's distance by the colours of
    /// its rails and cab from behind.</summary>
    public static readonly TruckLook[] Looks =
    {
        Look(PlayerProgress.FirstTruck, "CLASSIC", 0, CabPaint, CabTrim, Bed, Rail),
        Look("meadow", "MEADOW", 400, "#3FA34D", "#F4D35E", "#A8713F", "#F4D35E"),
        Look("ocean", "OCEAN", 900, "#2F6FDE", "#FFFFFF", "#7E8A99", "#FFFFFF"),
        Look("sunset", "SUNSET", 1600, "#FF8C1A", "#7A2E8C", "#A8713F", "#7A2E8C"),
        Look("candy", "CANDY", 2500, "#FF6FB5", "#8FF0D8", "#F7E7CE", "#8FF0D8"),
        Look("midnight", "MIDNIGHT", 3600, "#23283A", "#FFC933", "#3A3D44", "#FFC933"),
        Look("lava", "LAVA", 5000, "#1C1C1C", "#FF3D00", "#FF3D00", "#FF3D00"),
    };

    static TruckLook Look(string id, string name, int price, Material cab, Material trim, Material bed, Material rail)
        => new() { Id = id, Name = name, Price = price, Cab = cab, Trim = trim, Bed = bed, Rail = rail };

    static TruckLook Look(string id, string name, int price, string cab, string trim, string bed, string rail) => Look(id, name, price,
        new Material("TruckCab-" + id, Color.Hex(cab)) { Gloss = 0.5f },
        new Material("TruckTrim-" + id, Color.Hex(trim)) { Gloss = 0.3f },
        new Material("TruckBed-" + id, Color.Hex(bed)) { Pattern = TexturePattern.Planks, PatternColor = Color.Hex(bed).Scaled(0.82f), TextureScale = new Vector2(1f, 3f) },
        new Material("TruckRail-" + id, Color.Hex(rail)));

    // The truck's painted parts by what they are painted with, for the garage's looks.
    static void FitPaint(SceneObject root, SceneObject body)
    {
        var parts = new List<MeshRenderer>();
        body.GetComponentsInChildren(parts, includeInactive: true);
        TruckPaint paint = root.AddComponent<TruckPaint>();
        paint.looks = Looks;
        paint.cab = parts.Where(static r => r.Material == CabPaint).ToArray();
        paint.trim = parts.Where(static r => r.Material == CabTrim).ToArray();
        paint.bed = parts.Where(static r => r.Material == Bed).ToArray();
        paint.rail = parts.Where(static r => r.Material == Rail).ToArray();
    }

    // ---- body ---------------------------------------------------------------------------------------------------

    static void BuildCab(World world, Transform body)
    {
        const float cz = 1.15f, hoodZ = 1.9f;
        Part(world, body, "Cabin", Mesh.Box, CabPaint, new(0f, 1.0f, cz), new(1.8f, 1.2f, 0.9f));
        Part(world, body, "Roof", Mesh.Box, CabTrim, new(0f, 1.63f, cz), new(1.86f, 0.06f, 0.96f));
        Part(world, body, "Hood", Mesh.Box, CabPaint, new(0f, 0.72f, hoodZ), new(1.8f, 0.64f, 0.6f));
        Part(world, body, "Windshield", Mesh.Box, Glass, new(0f, 1.27f, cz + 0.455f), new(1.5f, 0.5f, 0.02f));
        Part(world, body, "WindowL", Mesh.Box, Glass, new(-0.905f, 1.27f, cz + 0.05f), new(0.02f, 0.45f, 0.6f));
        Part(world, body, "WindowR", Mesh.Box, Glass, new(0.905f, 1.27f, cz + 0.05f), new(0.02f, 0.45f, 0.6f));
        Part(world, body, "BackWindow", Mesh.Box, Glass, new(0f, 1.27f, cz - 0.455f), new(1.3f, 0.35f, 0.02f));
        Part(world, body, "Grille", Mesh.Box, Chassis, new(0f, 0.72f, 2.205f), new(0.9f, 0.34f, 0.02f));
        Part(world, body, "HeadLightL", Mesh.Box, HeadLight, new(-0.65f, 0.8f, 2.21f), new(0.28f, 0.18f, 0.03f));
        Part(world, body, "HeadLightR", Mesh.Box, HeadLight, new(0.65f, 0.8f, 2.21f), new(0.28f, 0.18f, 0.03f));
        Part(world, body, "BumperFront", Mesh.Box, CabTrim, new(0f, 0.44f, 2.25f), new(1.9f, 0.16f, 0.12f));
        Part(world, body, "FenderL", Mesh.Box, CabPaint, new(-0.84f, 0.32f, FrontAxleZ), new(0.34f, 0.1f, 0.95f));
        Part(world, body, "FenderR", Mesh.Box, CabPaint, new(0.84f, 0.32f, FrontAxleZ), new(0.34f, 0.1f, 0.95f));
        Part(world, body, "StripeL", Mesh.Box, CabTrim, new(-0.905f, 0.8f, 1.45f), new(0.02f, 0.1f, 1.5f));
        Part(world, body, "StripeR", Mesh.Box, CabTrim, new(0.905f, 0.8f, 1.45f), new(0.02f, 0.1f, 1.5f));
        MeshRenderer chassis = Part(world, body, "Chassis", Mesh.Box, Chassis, new(0f, 0.2f, 0f), new(1.4f, 0.16f, 4.3f));
        chassis.BlobShadow = true;
        chassis.BlobShadowRadius = 2.4f;
    }

    static void BuildBed(World world, Transform body)
    {
        float len = TrunkFrontZ - TrunkBackZ, midZ = (TrunkFrontZ + TrunkBackZ) * 0.5f;
        Part(world, body, "Bed", Mesh.Box, Bed, new(0f, FloorTop - 0.06f, midZ), new(TrunkHalfWidth * 2f + 0.04f, 0.12f, len + 0.06f));
        // Rails: three slats a side on posts, a back gate and a headboard behind the cab.
        for (int s = 0; s < 3; s++)
        {
            float y = FloorTop + 0.14f + s * 0.22f;
            Part(world, body, "RailL" + s, Mesh.Box, Rail, new(-TrunkHalfWidth, y, midZ), new(0.06f, 0.1f, len));
            Part(world, body, "RailR" + s, Mesh.Box, Rail, new(TrunkHalfWidth, y, midZ), new(0.06f, 0.1f, len));
            Part(world, body, "RailB" + s, Mesh.Box, Rail, new(0f, y, TrunkBackZ), new(TrunkHalfWidth * 2f, 0.1f, 0.06f));
        }
        for (int p = 0; p < 5; p++)
        {
            float z = TrunkBackZ + len * p / 4f;
            Part(world, body, "PostL" + p, Mesh.Box, Chassis, new(-TrunkHalfWidth, FloorTop + RailHeight * 0.5f, z), new(0.08f, RailHeight, 0.08f));
            Part(world, body, "PostR" + p, Mesh.Box, Chassis, new(TrunkHalfWidth, FloorTop + RailHeight * 0.5f, z), new(0.08f, RailHeight, 0.08f));
        }
        Part(world, body, "Headboard", Mesh.Box, Rail, new(0f, FloorTop + RailHeight * 0.5f, TrunkFrontZ), new(TrunkHalfWidth * 2f, RailHeight, 0.06f));
        Part(world, body, "BumperRear", Mesh.Box, Chassis, new(0f, 0.3f, TrunkBackZ - 0.06f), new(1.9f, 0.14f, 0.1f));
        Part(world, body, "TailLightL", Mesh.Box, TailLight, new(-0.78f, 0.3f, TrunkBackZ - 0.115f), new(0.22f, 0.1f, 0.02f));
        Part(world, body, "TailLightR", Mesh.Box, TailLight, new(0.78f, 0.3f, TrunkBackZ - 0.115f), new(0.22f, 0.1f, 0.02f));
    }

    // Visible wheels: an unrotated pivot (so a copied wheel pose spins it) holding the tyre turned onto x.
    static Transform[] BuildWheels(World world, Transform body)
    {
        var wheels = new Transform[4];
        float y = WheelRadius - BodyHeight;
        wheels[0] = Wheel(world, body, "WheelFL", new(-WheelX, y, FrontAxleZ));
        wheels[1] = Wheel(world, body, "WheelFR", new(WheelX, y, FrontAxleZ));
        wheels[2] = Wheel(world, body, "WheelRL", new(-WheelX, y, RearAxleZ));
        wheels[3] = Wheel(world, body, "WheelRR", new(WheelX, y, RearAxleZ));
        return wheels;
    }

    static Transform Wheel(World world, Transform body, string name, Vector3 at)
    {
        SceneObject pivot = world.CreateObject(name, body);
        pivot.Transform.LocalPosition = at;
        MeshRenderer tyre = Part(world, pivot.Transform, "Tyre", Mesh.Cylinder, Tyre, Vector3.Zero, new(WheelRadius * 2f, 0.3f, WheelRadius * 2f));
        tyre.Transform.LocalRotation = Rot.Euler(0f, 0f, 90f);
        MeshRenderer hub = Part(world, tyre.Transform, "Hub", Mesh.Cylinder, Hub, Vector3.Zero, new(0.55f, 1.08f, 0.55f));
        Part(world, hub.Transform, "Cap", Mesh.Box, Chassis, Vector3.Zero, new(0.25f, 1.02f, 1.1f));
        return pivot.Transform;
    }

    // The trunk volume is roof-shaped: the bed's full width and length up to a little above the floor, then
    // narrowing toward a ridge over the middle (a convex hull, as triggers on a moving body must be). An animal
    // standing in the bed overlaps it whatever its size. One come to rest on top of a side rail, or thrown up to
    // the rail tops beside the rails, has left it and is lost while the run is on, before a stop at the finish
    // (where nothing is counted) can fling it off; one bounced up in the middle of the bed, which lands back
    // between the rails, has not.
    static void BuildTrunk(World world, Transform body)
    {
        SceneObject trunk = world.CreateObject("Trunk", body);
        trunk.Transform.LocalPosition = new Vector3(0f, FloorTop, (TrunkFrontZ + TrunkBackZ) * 0.5f);
        MeshCollider volume = trunk.AddComponent<MeshCollider>();
        volume.IsTrigger = true;
        volume.Convex = true;
        volume.Mesh = TrunkVolumeMesh;
    }

    /// <summary>Half width of the trunk volume at the rail tops: narrower than any animal's inner side when its
    /// middle is over a rail (the widest, a sheep, reaches 0.24 m inward from the rail's middle).</summary>
    public const float TrunkHalfWidthAtRailTop = 0.65f;

    /// <summary>Corners of the trunk volume in the "Trunk" object's frame (origin on the floor, mid-bed), as
    /// (height, half width, half length) rings from the bottom up; each ring narrows at least as fast as the one
    /// below it, so that all of them are corners of the hull.</summary>
    public static readonly (float Y, float HalfX, float HalfZ)[] TrunkVolumeRings =
    {
        (-0.15f, TrunkHalfWidth + 0.05f, (TrunkFrontZ - TrunkBackZ) * 0.5f + 0.05f),
        (0.40f, TrunkHalfWidth + 0.05f, (TrunkFrontZ - TrunkBackZ) * 0.5f + 0.05f),
        (RailHeight, TrunkHalfWidthAtRailTop, 1.40f),
        (1.08f, 0.04f, 1.20f),
    };

    static Mesh? s_trunkVolume;
    static Mesh TrunkVolumeMesh => s_trunkVolume ??= BuildTrunkVolumeMesh();

    static Mesh BuildTrunkVolumeMesh()
    {
        var points = new List<Vector3>();
        foreach (var (y, hx, hz) in TrunkVolumeRings)
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    points.Add(new Vector3(sx * hx, y, sz * hz));
        // Only the corners matter to a convex collider; the mesh is never drawn.
        return new Mesh("TrunkVolume", points.ToArray(), new Vector3[points.Count], new Vector2[points.Count], Array.Empty<int>());
    }

    // Solid parts of the body. None of them reaches into the axles' wheel spheres: the body and its axles
    // are separate bodies and must never push each other.
    static void BuildBodyColliders(SceneObject body)
    {
        float len = TrunkFrontZ - TrunkBackZ, midZ = (TrunkFrontZ + TrunkBackZ) * 0.5f;
        float railMid = FloorTop + RailHeight * 0.5f;
        Box(body, new(0f, FloorTop - 0.06f, midZ), new(TrunkHalfWidth * 2f + 0.04f, 0.12f, len + 0.06f));      // floor
        Box(body, new(-TrunkHalfWidth, railMid, midZ), new(0.08f, RailHeight, len));                          // left rail
        Box(body, new(TrunkHalfWidth, railMid, midZ), new(0.08f, RailHeight, len));                           // right rail
        Box(body, new(0f, railMid, TrunkBackZ), new(TrunkHalfWidth * 2f, RailHeight, 0.08f));                 // back gate
        Box(body, new(0f, railMid, TrunkFrontZ), new(TrunkHalfWidth * 2f, RailHeight, 0.08f));                // headboard
        Box(body, new(0f, 1.0f, 1.45f), new(1.8f, 1.2f, 1.5f));                                               // cab and hood
        Box(body, new(0f, 0f, 0.1f), new(0.6f, 0.56f, 4.3f));                                                 // chassis between the wheels
        Box(body, new(0f, 0.3f, 2.22f), new(1.9f, 0.5f, 0.16f));                                              // front bumper
        Box(body, new(0f, 0.22f, TrunkBackZ - 0.05f), new(1.9f, 0.36f, 0.12f));                               // rear bumper
    }

    static void Box(SceneObject on, Vector3 center, Vector3 size)
    {
        BoxCollider c = on.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
    }

    // Bag slots on the cab roof, each showing a bag once one has landed there.
    static void BuildBonus(World world, Transform body)
    {
        SceneObject bonus = world.CreateObject("Bonus", body);
        Vector3[] slots = { new(-0.42f, 1.82f, 0.92f), new(0.42f, 1.82f, 0.92f), new(-0.42f, 1.82f, 1.38f), new(0.42f, 1.82f, 1.38f) };
        for (int i = 0; i < slots.Length; i++)
        {
            SceneObject slot = Bag(world, bonus.Transform, "Slot" + i);
            slot.Transform.LocalPosition = slots[i];
            slot.SetActive(false);
        }
    }

    static void BuildBagAnim(World world, Transform body)
    {
        SceneObject anim = world.CreateObject("BagAnim", body);
        SceneObject template = Bag(world, anim.Transform, "FlyingBag");
        template.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        template.SetActive(false);
    }

    static SceneObject Bag(World world, Transform parent, string name)
    {
        SceneObject bag = world.CreateObject(name, parent);
        Part(world, bag.Transform, "Sack", LowPoly.RoundSphere, BagCloth, Vector3.Zero, new(0.4f, 0.34f, 0.4f));
        Part(world, bag.Transform, "Neck", Mesh.Cylinder, BagCloth, new(0f, 0.2f, 0f), new(0.14f, 0.12f, 0.14f));
        Part(world, bag.Transform, "Tie", Mesh.Cylinder, BagTie, new(0f, 0.17f, 0f), new(0.17f, 0.04f, 0.17f));
        return bag;
    }

    // ---- axles --------------------------------------------------------------------------------------------------

    // An axle rides on two frictionless spheres where its wheels touch the road: the controller sets its
    // velocity every step, so grip would only fight it. Its wheel collider is a pure sensor (no spring, no
    // grip) whose pose tells the visible wheels the road height and spin.
    static Transform BuildAxle(World world, Transform root, string name, float z, out WheelCollider wheel)
    {
        SceneObject axle = world.CreateObject(name, root);
        axle.Transform.LocalPosition = new Vector3(0f, WheelRadius, z);
        RigidBody rb = axle.AddComponent<RigidBody>();
        rb.Mass = AxleMass;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        for (int side = -1; side <= 1; side += 2)
        {
            SphereCollider s = axle.AddComponent<SphereCollider>();
            s.Center = new Vector3(side * WheelX, 0f, 0f);
            s.Radius = WheelRadius;
            s.Friction = new PhysicMaterialInfo(0f, 0f);
        }
        SceneObject mount = world.CreateObject(name + "Wheel", axle.Transform);
        mount.Transform.LocalPosition = new Vector3(-WheelX, WheelMountRise, 0f);
        wheel = mount.AddComponent<WheelCollider>();
        wheel.Radius = WheelRadius;
        wheel.SuspensionDistance = WheelMountRise * 2f;
        wheel.Spring = 0f;
        wheel.Damper = 0f;
        wheel.ForwardStiffness = 0f;
        wheel.SidewaysStiffness = 0f;
        return axle.Transform;
    }
}
