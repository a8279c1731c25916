using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.ContentParts;

namespace Hauler.Content;

/// <summary>
/// The two stand-alone vehicle models and a small yard to try them in: a box truck that follows a waypoint
/// path while the touch is held, and a four-wheeled car on wheel colliders driven by the arrow keys (Space is
/// the hand brake). The yard is its own scene index; the game never loads it, a host may.
/// </summary>
public static class ExtraVehiclesContent
{
    /// <summary>Scene index of the test yard.</summary>
    public const int SceneIndex = 1;

    // Car layout (body-local): wheel mounts at the body's corners, the body box above them.
    public const float CarMass = 1200f;
    public const float CarWheelX = 0.8f, CarWheelZ = 1.4f;
    const float CarMountHeight = 1.2f;

    public const float PathTruckMass = 2000f;

    static readonly Material Ground = new("YardGround", Color.Hex("#8FCB6B")) { Pattern = TexturePattern.Noise, PatternColor = Color.Hex("#7DB85C") };
    static readonly Material Marker = new("YardMarker", Color.Hex("#FF8C1A"));
    static readonly Material TruckPaint = new("PathTruckPaint", Color.Hex("#3A86FF")) { Gloss = 0.4f };
    static readonly Material TruckBox = new("PathTruckBox", Color.Hex("#F2F2EE"));
    static readonly Material CarPaint = new("TestCarPaint", Color.Hex("#FFC933")) { Gloss = 0.5f };
    static readonly Material Glass = new("TestCarGlass", Color.Hex("#35597A")) { Gloss = 0.9f };
    static readonly Material Tyre = new("TestCarTyre", Color.Hex("#23262B"));

    /// <summary>Lets a host load the test yard by <see cref="SceneIndex"/>.</summary>
    public static void Register(World world) => world.RegisterScene(SceneIndex, BuildScene);

    /// <summary>The yard: flat ground, light and camera, a looped-out route with the path truck at its start,
    /// and the wheel car beside it.</summary>
    public static void BuildScene(World world)
    {
        SceneObject ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 60f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        Part(world, ground.Transform, "Surface", Mesh.Box, Ground, Vector3.Zero, new Vector3(200f, 1f, 200f)).Static = true;

        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(52f, -35f, 0f);
        sun.AddComponent<Light>();

        SceneObject cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(-25f, 30f, -20f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 25f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        Transform route = BuildPath(world, "TruckRoute",
            new(0f, 0f, 0f), new(0f, 0f, 30f), new(20f, 0f, 50f), new(20f, 0f, 80f), new(-10f, 0f, 100f));
        for (int i = 0; i < route.ChildCount; i++)
            Part(world, route.GetChild(i), "Marker", Mesh.Cone, Marker, new Vector3(0f, 0.4f, 0f), new Vector3(0.5f, 0.8f, 0.5f));
        SceneObject truck = world.Instantiate(BuildPathTruck(world, route), Vector3.Zero, Quaternion.Identity);
        truck.SetActive(true);

        SceneObject car = world.Instantiate(BuildWheelCar(world), new Vector3(-6f, CarMountHeight, 0f), Quaternion.Identity);
        car.SetActive(true);
    }

    /// <summary>A waypoint parent with one child per point (world positions), in driving order.</summary>
    public static Transform BuildPath(World world, string name, params Vector3[] points)
    {
        SceneObject path = world.CreateObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            SceneObject wp = world.CreateObject("WP" + i, path.Transform);
            wp.Transform.Position = points[i];
        }
        return path.Transform;
    }

    /// <summary>The path truck template (inactive): an upright box truck on one frictionless body that the
    /// <see cref="Truck"/> script pushes along <paramref name="path"/>.</summary>
    public static SceneObject BuildPathTruck(World world, Transform? path)
    {
        SceneObject root = world.CreateObject("PathTruck");
        root.SetActive(false);
        RigidBody rb = root.AddComponent<RigidBody>();
        rb.Mass = PathTruckMass;
        // It steers by turning its transform: keep the body from tipping or spinning on its own.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.1f, 0f);
        box.Size = new Vector3(2f, 2.2f, 5f);
        // The script sets the speed each frame; road friction between frames would only eat into it.
        box.Friction = new PhysicMaterialInfo(0f, 0f);

        Part(world, root.Transform, "Cab", Mesh.Box, TruckPaint, new Vector3(0f, 1.1f, 1.8f), new Vector3(2f, 1.8f, 1.4f));
        Part(world, root.Transform, "Windscreen", Mesh.Box, Glass, new Vector3(0f, 1.5f, 2.51f), new Vector3(1.7f, 0.7f, 0.04f));
        Part(world, root.Transform, "Cargo", Mesh.Box, TruckBox, new Vector3(0f, 1.3f, -0.7f), new Vector3(2f, 2.2f, 3.4f));
        foreach (float z in new[] { 1.6f, -1.5f })
            foreach (float x in new[] { -1f, 1f })
                Part(world, root.Transform, "Wheel", Mesh.Cylinder, Tyre, new Vector3(x, 0.45f, z), new Vector3(0.9f, 0.3f, 0.9f))
                    .Transform.LocalRotation = Rot.Euler(0f, 0f, 90f);

        Truck truck = root.AddComponent<Truck>();
        truck.path = path;
        return root;
    }

    /// <summary>The wheel car template (inactive): body, four wheel colliders at its corners, four visible wheels
    /// and a centre-of-mass marker, wired into <see cref="TestCarController"/>.</summary>
    public static SceneObject BuildWheelCar(World world)
    {
        SceneObject root = world.CreateObject("TestCar");
        root.SetActive(false);
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        RigidBody rb = root.AddComponent<RigidBody>();
        rb.Mass = CarMass;

        Part(world, root.Transform, "Body", Mesh.Box, CarPaint, new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 0.6f, 4f));
        Part(world, root.Transform, "Roof", Mesh.Box, CarPaint, new Vector3(0f, 1.05f, -0.3f), new Vector3(1.6f, 0.5f, 2f));
        Part(world, root.Transform, "Windscreen", Mesh.Box, Glass, new Vector3(0f, 1.05f, 0.72f), new Vector3(1.5f, 0.42f, 0.04f));

        SceneObject com = world.CreateObject("CentreOfMass", root.Transform);
        com.Transform.LocalPosition = new Vector3(0f, -0.1f, 0.1f);

        TestCarController car = root.AddComponent<TestCarController>();
        car.centreofmass = com.Transform;
        car.WheelFL = WheelMount(world, root.Transform, "WheelFL", -CarWheelX, CarWheelZ, out car.WheelFLtrans);
        car.WheelFR = WheelMount(world, root.Transform, "WheelFR", CarWheelX, CarWheelZ, out car.WheelFRtrans);
        car.WheelRL = WheelMount(world, root.Transform, "WheelRL", -CarWheelX, -CarWheelZ, out car.WheelRLtrans);
        car.WheelRR = WheelMount(world, root.Transform, "WheelRR", CarWheelX, -CarWheelZ, out car.WheelRRtrans);
        return root;
    }

    // A wheel collider at the mount and, apart from it, the visible wheel where the tyre rests at ride height.
    static WheelCollider WheelMount(World world, Transform body, string name, float x, float z, out Transform? visible)
    {
        SceneObject mount = world.CreateObject(name + "Collider", body);
        mount.Transform.LocalPosition = new Vector3(x, 0f, z);
        WheelCollider wheel = mount.AddComponent<WheelCollider>();

        SceneObject pivot = world.CreateObject(name, body);
        float rideTravel = wheel.SuspensionDistance * (1f - wheel.TargetPosition) - CarMass * 9.81f / 4f / wheel.Spring;
        pivot.Transform.LocalPosition = new Vector3(x, -rideTravel, z);
        Part(world, pivot.Transform, "Tyre", Mesh.Cylinder, Tyre, Vector3.Zero, new Vector3(wheel.Radius * 2f, 0.28f, wheel.Radius * 2f))
            .Transform.LocalRotation = Rot.Euler(0f, 0f, 90f);
        visible = pivot.Transform;
        return wheel;
    }
}
