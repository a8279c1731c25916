using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Moves the player's truck along the level's waypoint polyline. The truck is not steered by wheel torque:
/// every axle is a rigid body of its own that is turned toward a point on the polyline and given a velocity
/// along its facing once per physics step. How the body follows the axles is the truck's own set-up
/// (<see cref="AxleJoint"/>); this class never moves the body. It steps before the joint, which places the body
/// from the axle velocities set here.
/// </summary>
[ExecutionOrder(VehicleOrder.Controller)]
public sealed class TruckController : SceneScript
{
    const float CoastFactor = 0.95f;
    const float SkidMinSpeed = 0.005f;
    const float SkidIntensity = 0.25f;
    const float SkidDrop = 0.1f;
    const float EndBrakeDistance = 4f;

    public Vector3[] points = Array.Empty<Vector3>();
    public Transform? path;
    public int targetid = 1;
    public bool onrun;
    public WheelCollider[] wcolliders = Array.Empty<WheelCollider>();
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
    public WheelUpdater[] wheelset = Array.Empty<WheelUpdater>();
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
            var a = new Axle { targetid = 1, rb = axles[i].SceneObject.GetComponent<RigidBody>() };
            if (points.Length > 1) axles[i].LookAt(points[1]);
            a.maxlen = points.Length > targetid ? Vector3.DistanceSquared(points[targetid], points[targetid - 1]) : 0f;
            maxles[i] = a;
        }
        initsuccess = true;
    }

    // ---- run flag -----------------------------------------------------------------------------------------------

    protected override void OnUpdate() => ReadTouch(Input.TouchDown, Input.TouchUp);

    /// <summary>A press sets the run flag and a release clears it, only while the player has control; a press
    /// and a release in the same frame leave it cleared. With the toggle drive mode a press flips the flag and a
    /// release does nothing; a pause clears it, as losing control does (<see cref="AxlesUpdate"/>), so a player who
    /// cannot hold a button is never left driving by a hand-back or a pause.</summary>
    internal void ReadTouch(bool wentDown, bool wentUp)
    {
        if (PlayerSettings.Of(World).Drive == DriveMode.Toggle)
        {
            if (Time.TimeScale <= 0f) onrun = false;
            else if (wentDown && CameraSwitch.CanControl && PressMayDrive()) onrun = !onrun;
            return;
        }
        if (wentDown && CameraSwitch.CanControl && PressMayDrive()) onrun = true;
        if (wentUp && CameraSwitch.CanControl) onrun = false;
    }

    // Play offered but the run not started (the start screen is up): only a press the drive button took may drive,
    // and that press starts the run with it; any other (the settings button, a panel over the start screen) leaves
    // the truck standing under the start screen.
    static bool PressMayDrive()
    {
        if (CameraSwitch.instance is not { IsGameStarted: false, Destroyed: false } cs) return true;
        if (GameManager.instance is not { StartGame: true, Destroyed: false } gm || gm.World != cs.World) return true;
        return cs.Gasbutton is { buttonPressed: true };
    }

    // ---- per physics step ---------------------------------------------------------------------------------------

    protected override void OnStep() => AxlesUpdate();

    public void AxlesUpdate()
    {
        if (!initsuccess) return;

        if (vehiclecrashed)
        {
            CrashStep();
            return;
        }

        if (!CameraSwitch.CanControl)
        {
            Speed = 0f;
            onrun = false;
            Coast();
        }
        else if (onrun)
        {
            lastSkidmark = -1;
            lastSkidmark1 = -1;
            Speed = MathF.Min(Speed + acceleration, 1f);
        }
        else
        {
            Coast();
        }

        if (!SteerAxles()) return;

        // The visible wheels are only seen: a headless run leaves them where they are.
        if (World.Headless) return;
        if (wheelrotnmovupdate) UpdateWheels();
        if (wheelrotupdate) WheelRotOnlyUpdate();
    }

    void CrashStep()
    {
        Speed = 0f;
        crashBox?.SetActive(true);
        for (int i = 0; i < axles.Length; i++)
        {
            RigidBody? rb = axles[i].SceneObject.GetComponent<RigidBody>();
            if (rb is not null) rb.Constraints &= ~RigidbodyConstraints.FreezeRotation;
        }
        initsuccess = false;
    }

    // Lifting the finger lets the truck roll out, laying a pair of tyre strips until it has nearly stopped.
    void Coast()
    {
        Speed *= CoastFactor;
        if (TyreSkidPos is null) return;
        if (Speed > SkidMinSpeed && Speed < 1f)
        {
            SkidMarks? marks = GameManager.instance?.skimanager;
            if (marks is null) return;
            Vector3 normal = Transform.Position;
            Vector3 tyre = TyreSkidPos.Position;
            Vector3 down = new(0f, -SkidDrop, 0f);
            lastSkidmark = marks.AddSkidMark(tyre + down, normal, SkidIntensity, lastSkidmark);
            // The track runs along z at x = 0, so the mirror across that plane is the tyre on the other side.
            Vector3 mirrored = tyre + new Vector3(-1f, 0f, 0f) * (2f * tyre.X) + down;
            lastSkidmark1 = marks.AddSkidMark(mirrored, normal, SkidIntensity, lastSkidmark1);
        }
        else
        {
            lastSkidmark = -1;
            lastSkidmark1 = -1;
        }
    }

    /// <summary>Aims every axle along the polyline and gives it its velocity. False when an axle passed its
    /// target this step: it moves on to the next waypoint and the rest of the step is skipped.</summary>
    bool SteerAxles()
    {
        int last = points.Length - 1;
        if (last < 1)
        {
            for (int i = 0; i < axlength; i++) Drive(axles[i], maxles[i], Vector3.Zero, 0f);
            return true;
        }
        float endFactor = EndOfPathFactor(last);
        for (int i = 0; i < axlength; i++)
        {
            Transform axle = axles[i];
            Vector3 a = axle.Position;
            temp = maxles[i];
            if (temp.targetid > last)
            {
                Drive(axle, temp, Vector3.Zero, 0f); // at rest on the last waypoint, keeping its heading
                continue;
            }
            Vector3 p = points[temp.targetid];
            Vector3 r = points[temp.targetid - 1];
            temp._dir = p - a;
            float d = Vector3.Dot(temp._dir, p - r);
            if (d <= 0f)
            {
                temp.targetid++;
                temp.maxlen = temp.targetid <= last ? Vector3.DistanceSquared(a, points[temp.targetid]) : 0f;
                return false;
            }
            float t = Mathf.Clamp01(1f - d / temp.maxlen);
            Vector3 q = temp.targetid < last ? points[temp.targetid + 1] : p;
            Vector3 aim = p + (q - p) * t;
            Drive(axle, temp, aim - a, Speed * endFactor);
        }
        return true;
    }

    /// <summary>1 until an axle heads for the last waypoint; then the whole truck slows so that axle comes to rest
    /// on it, and 0 once one has reached it: the polyline has no segment beyond to aim along.</summary>
    float EndOfPathFactor(int last)
    {
        float factor = 1f;
        for (int i = 0; i < axlength; i++)
        {
            Axle ax = maxles[i];
            if (ax.targetid > last) return 0f;
            if (ax.targetid == last)
                factor = MathF.Min(factor, Mathf.Clamp01(Vector3.Distance(points[last], axles[i].Position) / EndBrakeDistance));
        }
        return factor;
    }

    void Drive(Transform axle, Axle record, Vector3 toAim, float speed)
    {
        if (toAim.LengthSquared() > 1e-8f)
        {
            // The axle's rotation is frozen: it is turned in place rather than re-placed through its transform.
            Quaternion facing = Rot.LookRotation(toAim);
            if (record.rb is { } body && body.Transform == axle) body.TurnInPlace(facing);
            else axle.Rotation = facing;
        }
        if (record.rb is null) return;
        Vector3 v = axle.Forward * (speed * MaxSpeed);
        record.rb.Velocity = new Vector3(v.X, record.rb.Velocity.Y, v.Z);
    }

    // ---- wheel visuals ------------------------------------------------------------------------------------------

    /// <summary>Places the visible wheels at the height of their wheel collider's suspension.</summary>
    public void UpdateWheels()
    {
        for (int i = 0; i < wcolliders.Length; i++)
        {
            wcolliders[i].GetWorldPose(out Vector3 pos, out _);
            Transform? parent = Graphicwheels[i].Parent;
            float h = parent is null ? pos.Y : parent.InverseTransformPoint(pos).Y;
            SetLocalY(Graphicwheels[2 * i], h);
            SetLocalY(Graphicwheels[2 * i + 1], h);
            if (i == 1 && Graphicwheels.Length > 4)
            {
                SetLocalY(Graphicwheels[4], h);
                SetLocalY(Graphicwheels[5], h);
            }
        }
    }

    static void SetLocalY(Transform t, float y)
    {
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Copies each wheel collider's rotation to its visible wheels.</summary>
    public void WheelRotOnlyUpdate()
    {
        for (int w = 0; w < wheelset.Length; w++)
        {
            wheelset[w].wheel.GetWorldPose(out _, out Quaternion rot);
            Transform[] g = wheelset[w].gwheel;
            for (int k = 0; k < g.Length; k++) g[k].Rotation = rot;
        }
    }
}
