using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// An ordinary four-wheeled car on wheel colliders: rear-wheel drive from the "Vertical" axis, front steering
/// from "Horizontal" (at most 30 degrees), a hand brake on the rear wheels on "Jump", and visible wheels that
/// spin and steer with their colliders.
/// </summary>
public sealed class TestCarController : SceneScript
{
    public WheelCollider? WheelFL, WheelFR, WheelRL, WheelRR;
    public Transform? WheelFLtrans, WheelFRtrans, WheelRLtrans, WheelRRtrans;
    public bool braked;
    public float maxBrakeTorque = 500f;
    public RigidBody? rb;
    public Transform? centreofmass;
    public float maxTorque = 1000f;

    const float MaxSteer = 30f;

    protected override void OnStart()
    {
        rb = GetComponent<RigidBody>();
        if (rb is not null && centreofmass is not null) rb.CenterOfMass = centreofmass.LocalPosition;
    }

    protected override void OnUpdate()
    {
        HandBrake();
        float dt = Time.DeltaTime;
        Spin(WheelFLtrans, WheelFL, dt);
        Spin(WheelFRtrans, WheelFR, dt);
        Spin(WheelRLtrans, WheelRL, dt);
        Spin(WheelRRtrans, WheelRR, dt);
        Steer(WheelFLtrans, WheelFL);
        Steer(WheelFRtrans, WheelFR);
    }

    protected override void OnStep()
    {
        if (!braked)
        {
            WheelFL!.BrakeTorque = 0f;
            WheelFR!.BrakeTorque = 0f;
            WheelRL!.BrakeTorque = 0f;
            WheelRR!.BrakeTorque = 0f;
        }
        // Runs with the hand brake held too: the brake's zero motor torque lasts only until here.
        float throttle = Input.GetAxis("Vertical");
        WheelRR!.MotorTorque = maxTorque * throttle;
        WheelRL!.MotorTorque = maxTorque * throttle;

        float steer = Input.GetAxis("Horizontal") * MaxSteer;
        WheelFL!.SteerAngle = steer;
        WheelFR!.SteerAngle = steer;
    }

    void HandBrake()
    {
        braked = Input.GetButton("Jump");
        if (!braked) return;
        WheelRL!.BrakeTorque = maxBrakeTorque * 20f;
        WheelRR!.BrakeTorque = maxBrakeTorque * 20f;
        WheelRL.MotorTorque = 0f;
        WheelRR.MotorTorque = 0f;
    }

    static void Spin(Transform? wheel, WheelCollider? collider, float dt)
    {
        if (wheel is null || collider is null) return;
        wheel.Rotate(new System.Numerics.Vector3(dt * (collider.Rpm / 60f * 360f), 0f, 0f));
    }

    static void Steer(Transform? wheel, WheelCollider? collider)
    {
        if (wheel is null || collider is null) return;
        System.Numerics.Vector3 e = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = new System.Numerics.Vector3(e.X, collider.SteerAngle - e.Z, e.Z);
    }
}
