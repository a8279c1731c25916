using System.Numerics;

namespace Hauler.Engine.Tests.Physics;

public sealed class WheelColliderTests : IDisposable
{
    readonly TempFolder _data = new();
    public void Dispose() => _data.Dispose();

    const float CarMass = 1200f;

    /// <summary>A 1.8 × 0.6 × 4 m body on four wheels at its corners; its centre of mass is at the wheel mounts.</summary>
    static (RigidBody body, WheelCollider[] wheels) Car(World w)
    {
        SceneObject car = w.CreateObject("Car");
        car.Transform.Position = new Vector3(0f, 1.2f, 0f);
        car.Attach(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(1.8f, 0.6f, 4f) });
        var body = car.Attach(new RigidBody { Mass = CarMass, CenterOfMass = Vector3.Zero });
        var wheels = new WheelCollider[4];
        int k = 0;
        foreach (float z in new[] { 1.4f, -1.4f })
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                SceneObject o = w.CreateObject("Wheel" + k, car.Transform);
                o.Transform.LocalPosition = new Vector3(x, 0f, z);
                wheels[k++] = o.Attach(new WheelCollider());
            }
        return (body, wheels);
    }

    static void Each(WheelCollider[] wheels, Action<WheelCollider> set) { foreach (var wc in wheels) set(wc); }

    static float ForwardSpeed(RigidBody b) => Vector3.Dot(b.Velocity, b.Transform.Forward);

    [Fact]
    public void Car_SettlesAtSuspensionHeight()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (body, wheels) = Car(w);

        w.Run(3f);

        WheelCollider wc = wheels[0];
        // Each spring carries a quarter of the weight: it sits that far past its relaxed point.
        float relaxed = wc.SuspensionDistance * (1f - wc.TargetPosition);
        float travel = relaxed - CarMass * 9.81f / 4f / wc.Spring;
        float height = wc.Radius + travel;
        Assert.True(MathF.Abs(body.Position.Y - height) < 0.01f, $"the car should settle with its mounts at {height} m, is at {body.Position.Y}");
        Assert.True(body.Velocity.Length() < 0.02f, $"a settled car is still, moves at {body.Velocity}");
        Assert.All(wheels, x => Assert.True(x.IsGrounded, "every wheel touches the ground"));
        wc.GetWorldPose(out Vector3 pose, out _);
        Assert.True(MathF.Abs(pose.Y - wc.Radius) < 0.01f, $"a wheel centre sits one radius above the ground, is at {pose.Y}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(300f)]
    public void WheelMountInsideAnotherCollider_IsNotGroundedAndTheCarStaysFinite(float torque)
    {
        // A crossing car driven into the truck leaves a wheel's ray starting inside the car's box: that hit has no
        // surface to push along, and must not turn the whole body into NaN.
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (body, wheels) = Car(w);
        SceneObject intruder = w.CreateObject("Intruder");
        intruder.Transform.Position = wheels[0].Transform.Position;
        intruder.Attach(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
        Each(wheels, x => x.MotorTorque = torque);

        for (int i = 0; i < 30; i++)
        {
            w.Frames(1);
            intruder.Transform.Position = wheels[0].Transform.Position; // it keeps up with the mount
            Assert.False(wheels[0].IsGrounded, $"frame {i}: a mount inside another collider has no ground under it");
        }
        Assert.True(float.IsFinite(body.Position.Y) && float.IsFinite(body.Velocity.Length()), $"the car should stay finite, is at {body.Position} moving {body.Velocity}");
        Assert.False(TestWorld.Logged("Not-a-Number"), "no physics step should fail on NaN");
    }

    [Fact]
    public void Car_AcceleratesUnderMotorTorqueAndStopsUnderBrake()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (body, wheels) = Car(w);
        w.Run(1f);

        const float torque = 300f;
        Each(wheels, x => x.MotorTorque = torque);
        w.Run(2f);
        float speed = ForwardSpeed(body);
        float expected = 4f * torque / wheels[0].Radius / CarMass * 2f; // a = F/m over 2 s
        Assert.True(MathF.Abs(speed - expected) < 0.15f * expected, $"after 2 s the car should go about {expected} m/s, goes {speed}");
        Assert.True(body.Position.Z > 2f, "the car should have moved forward (+z)");

        // Rolling wheels turn at speed / radius.
        float rpm = speed / wheels[0].Radius * 60f / (2f * MathF.PI);
        Assert.All(wheels, x => Assert.True(MathF.Abs(x.Rpm - rpm) < 0.03f * rpm, $"rpm should be {rpm}, is {x.Rpm}"));

        Each(wheels, x => { x.MotorTorque = 0f; x.BrakeTorque = 1500f; });
        w.Run(3f);
        Assert.True(body.Velocity.Length() < 0.05f, $"the braked car should stand still, moves at {body.Velocity}");
        Assert.All(wheels, x => Assert.True(MathF.Abs(x.Rpm) < 1f, $"a stopped wheel does not turn, rpm {x.Rpm}"));
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void Car_TurnsWithSteer(float steer)
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (body, wheels) = Car(w);
        w.Run(1f);
        Each(wheels, x => x.MotorTorque = 200f);
        w.Run(1f);

        wheels[0].SteerAngle = steer;
        wheels[1].SteerAngle = steer;
        w.Run(2f);

        Vector3 fwd = body.Transform.Forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > 10f, $"steering {steer}° should turn the heading the same way, heading {yaw}°");
        Assert.True(MathF.Sign(body.Position.X) == MathF.Sign(steer), $"the car should drift toward the turn, x = {body.Position.X}");
        Assert.True(MathF.Abs(Vector3.Dot(body.Transform.Up, Vector3.UnitY)) > 0.95f, "the car stays upright");
        // The pose's axle (spin leaves it alone) is turned by the steer angle from the body's right.
        wheels[0].GetWorldPose(out _, out Quaternion rot);
        Vector3 axle = Vector3.Transform(Vector3.UnitX, rot);
        float axleYaw = MathF.Atan2(-Vector3.Dot(axle, fwd), Vector3.Dot(axle, body.Transform.Right)) * 180f / MathF.PI;
        Assert.True(MathF.Abs(axleYaw - steer) < 0.5f, $"the steered wheel's pose should be turned {steer}° from the body, is {axleYaw}°");
    }

    // Tyre grip is the wheel's load times its stiffness: with the whole weight on the wheels a tyre can push or
    // hold the car with at most stiffness × g. Expected speeds worked out by hand from that limit.
    [Theory]
    [InlineData("forward", 0.2f, 2f, 3.924f)]    // 5,000 N·m per wheel would give 41.7 m/s²; grip allows 1.962
    [InlineData("forward", 0.5f, 2f, 9.81f)]     // 4.905 m/s² for 2 s
    [InlineData("sideways", 0.1f, 1f, 3.019f)]   // a 4 m/s slide slowed by 0.981 m/s² for 1 s
    [InlineData("sideways", 0.25f, 1f, 1.548f)]  // slowed by 2.4525 m/s²
    [InlineData("sideways", 1f, 1f, 0f)]         // full grip stops the slide within half a second
    public void Tyre_GripIsLimitedByLoadTimesStiffness(string direction, float stiffness, float seconds, float expected)
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var (body, wheels) = Car(w);
        w.Run(1f);

        if (direction == "forward")
        {
            Each(wheels, x => { x.ForwardStiffness = stiffness; x.MotorTorque = 5000f; });
        }
        else
        {
            Each(wheels, x => x.SidewaysStiffness = stiffness);
            body.Velocity = new Vector3(4f, 0f, 0f); // sliding toward the car's right
        }
        w.Run(seconds);

        float speed = direction == "forward" ? ForwardSpeed(body) : Vector3.Dot(body.Velocity, body.Transform.Right);
        Assert.True(MathF.Abs(speed - expected) < 0.1f * expected + 0.05f,
            $"{direction} grip {stiffness}: after {seconds} s the car should go {expected} m/s that way, goes {speed}");
    }
}
