using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Moves the player's truck along the level's waypoint polyline. The truck is not steered by wheel torque:
/// every axle is a rigid body of its own that is turned toward a point on the polyline and given a velocity
/// along its facing once per physics step.
/// </summary>
public sealed class TruckController : SceneScript
{
    public Vector3[] points = Array.Empty<Vector3>();
    public Transform? path;
    public int targetid = 1;
    public bool onrun;
    public float MaxSpeed = 20f;
    public float acceleration = 0.001f;
    public Transform[] Graphicwheels = Array.Empty<Transform>();
    public Transform? TyreSkidPos;
    public static bool vehiclecrashed;
    public Transform[] axles = Array.Empty<Transform>();
    public Axle[] maxles = Array.Empty<Axle>();
    public int axlength;
    public Axle? temp;
    public bool wheelrotnmovupdate = true;
    public bool wheelrotupdate;
    public SceneObject? crashBox;
    public bool initsuccess;
    public int lastSkidmark = -1;
    public int lastSkidmark1 = -1;

    public float Speed { get; set; }

    protected override void OnCreate()
    {
        vehiclecrashed = false;
        crashBox?.SetActive(false);
    }

    /// <summary>Takes the children of <paramref name="mpath"/> as the waypoints and turns the axles toward waypoint 1.</summary>
    public void Init(Transform mpath)
    {
        path = mpath;
        points = new Vector3[mpath.ChildCount];
        for (int k = 0; k < points.Length; k++) points[k] = mpath.GetChild(k).Position;

        axlength = axles.Length;
        maxles = new Axle[axlength];
        for (int i = 0; i < axlength; i++)
        {
            var a = new Axle { targetid = 1 };
            axles[i].Forward = points[1] - axles[i].Position;
            a.maxlen = Vector3.DistanceSquared(points[targetid], points[targetid - 1]);
            maxles[i] = a;
        }
        initsuccess = true;
    }

    protected override void OnUpdate()
    {
        if (Input.TouchDown && CameraSwitch.CanControl) onrun = true;
        if (Input.TouchUp && CameraSwitch.CanControl) onrun = false;
    }

    // TODO: axle bodies, skid marks and wheel visuals once physics lands.
    protected override void OnStep()
    {
        if (!initsuccess) return;
    }

    internal static void ResetStatics() => vehiclecrashed = false;
}
