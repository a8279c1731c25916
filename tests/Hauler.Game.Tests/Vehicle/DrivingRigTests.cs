using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>
/// A small driving scene built from the real truck, camera rig, drive pedal and drive control, on a flat slab
/// with a waypoint line: enough to test driving without a level. The game controller is present only as the
/// published instance holding the skid-mark renderer and the panels the first press touches.
/// </summary>
public sealed class DrivingRig : IDisposable
{
    readonly string _dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hauler-driving-" + Guid.NewGuid().ToString("N"));

    public GameHost Host { get; }
    public World World => Host.World;
    public SceneObject Vehicle { get; private set; } = null!;
    public TruckController Truck { get; private set; } = null!;
    public Transform Body => Truck.Transform;
    public CameraSwitch Switch { get; private set; } = null!;
    public CameraFollow Follow { get; private set; } = null!;
    public SceneObject Rig { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public HoldButton Pedal { get; private set; } = null!;
    public GameManager Gm { get; private set; } = null!;
    public SkidMarks Skids { get; private set; } = null!;
    public Transform Path { get; private set; } = null!;

    /// <summary>Waypoints every <paramref name="spacing"/> m along +z at road level, from z = −10.</summary>
    public static Vector3[] Straight(int count, float spacing = 10f)
    {
        var p = new Vector3[count];
        for (int i = 0; i < count; i++) p[i] = new Vector3(0f, 0f, -10f + i * spacing);
        return p;
    }

    public DrivingRig(Vector3[]? waypoints = null, Vector3? truckAt = null, bool init = true)
    {
        TestGame.ResetProcess();
        Host = new GameHost(new WorldOptions { DataFolder = _dataDir, Seed = 7 });
        Host.FrameTime = 0.02f;
        Vector3[] points = waypoints ?? Straight(60);
        World.RegisterScene(0, w => Build(w, points, truckAt ?? Vector3.Zero, init));
        Host.Load(0);
        GameManager.instance = Gm;
    }

    void Build(World w, Vector3[] points, Vector3 truckAt, bool init)
    {
        SceneObject ground = w.CreateObject("Ground");
        BoxCollider slab = ground.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.5f, 150f);
        slab.Size = new Vector3(400f, 1f, 400f);

        SceneObject path = w.CreateObject("WayPoints");
        for (int i = 0; i < points.Length; i++) w.CreateObject("wp" + i, path.Transform).Transform.Position = points[i];
        Path = path.Transform;

        Vehicle = TruckContent.BuildVehicle(w);
        Vehicle.Transform.Position = truckAt;
        Vehicle.SetActive(true);
        Truck = Vehicle.Transform.GetChild(0).SceneObject.GetComponent<TruckController>()!;

        Rig = CameraContent.BuildCameraRig(w);
        Follow = Rig.GetComponent<CameraFollow>()!;
        Camera = Rig.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;

        SceneObject canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject pedal = CameraContent.BuildDriveButton(w, canvas);
        Pedal = pedal.GetComponent<HoldButton>()!;
        Switch = CameraContent.BuildCameraSwitch(w, Vehicle, Rig, pedal);

        Skids = w.CreateObject("SkidMarks").AddComponent<SkidMarks>();

        // Inactive holder: the controller's own start-up stays out of these tests.
        SceneObject gmHolder = w.CreateObject("GameManager");
        gmHolder.SetActive(false);
        Gm = gmHolder.AddComponent<GameManager>();
        Gm.skimanager = Skids;
        Gm.alphaPanel = w.CreateObject("AlphaPanel");
        Gm.DistanceMeterGO = w.CreateObject("DistanceMeter");
        Gm.DistanceMeterGO.SetActive(false);
        Gm.cs = Switch;

        Follow.InitCamera(Body);
        if (init) Truck.Init(Path);
    }

    /// <summary>Runs whole physics steps (one frame of 0.02 s each).</summary>
    public void Steps(int n) => Host.Step(n);

    public void Dispose()
    {
        Host.Dispose();
        TestGame.ResetProcess();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
