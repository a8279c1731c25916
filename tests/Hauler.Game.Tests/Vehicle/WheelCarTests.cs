/*
 * Drives the wheeled car through a headless-style game loop and checks its wheel colliders, its
 * visible wheels and its motion. The constructor builds a world with a ground slab, one car and a
 * probe, then lets the car settle; each test presses keys, advances the host by frames and reads
 * the car's state. Because a frame holds one physics step, what a test reads between frames can
 * differ from what held during the step, and the probe records the latter. The last test builds a
 * second host from the registered yard scene instead and uses the shared fixture only for its data
 * folder.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public sealed class WheelCarTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder; xUnit creates an instance per test case, so no
    /// two cases meet in the same data.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "hauler-wheelcar-" + Guid.NewGuid().ToString("N"));
    readonly GameHost _host;
    readonly World _world;
    readonly TestCarController _car;
    readonly StepProbe _probe;

    public WheelCarTests()
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_data);
        // One physics step per frame, so "the next step" is "the next frame".
        _host = new GameHost(new WorldOptions { DataFolder = _data, Seed = 1 }) { FrameTime = 0.02f };
        _world = _host.World;
        SceneObject ground = _world.CreateObject("Ground");
        // The slab is 1 high and centred at -0.5, which puts its top face at y = 0; the car starts
        // at y = 1.2 and drops onto it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        SceneObject car = _world.Instantiate(ExtraVehiclesContent.BuildWheelCar(_world), new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
        car.SetActive(true);
        _car = car.GetComponent<TestCarController>()!;
        // Created after the car, so its step call sees what the car's step call left.
        _probe = _world.CreateObject("Probe").AddComponent<StepProbe>();
        _probe.Car = _car;
        _host.RunFor(1f); // settle on the springs
    }

    public void Dispose()
    {
        _host.Dispose();
        _world.Input.ReleaseAll();
        TestGame.ResetProcess();
        // An IOException here is swallowed so that a folder still in use doesn't fail a test that
        // passed; the unique name keeps leftovers out of later runs.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    sealed class StepProbe : SceneScript
    {
        /// <summary>
        /// Must be set before the first step, since OnStep dereferences it without a check; the
        /// constructor assigns it ahead of RunFor.
        /// </summary>
        public TestCarController? Car;
        public float RearMotor, RearBrake;
        protected override void OnStep()
        {
            RearMotor = Car!.WheelRR!.MotorTorque;
            RearBrake = Car.WheelRR.BrakeTorque;
        }
    }

    /// <summary>
    /// Shares its name with the enum, so in expressions a bare Key means this method and the enum's
    /// values have to be written Engine.Key.
    /// </summary>
    void Key(Key key, bool down) => _world.Input.SetKey(key, down);

    /// <summary>
    /// Order is front left, front right, rear left, rear right; the throttle test pairs its visible
    /// wheels with these by index.
    /// </summary>
    WheelCollider[] Wheels => new[] { _car.WheelFL!, _car.WheelFR!, _car.WheelRL!, _car.WheelRR! };

    [Fact]
    public void FirstFrame_TakesTheCentreOfMassFromItsMarker()
    {
        Assert.Same(_car.GetComponent<RigidBody>(), _car.rb);
        Assert.Equal(_car.centreofmass!.LocalPosition, _car.rb!.CenterOfMass);
        // Without this, the equality above would also pass if marker and body were both left at
        // zero.
        Assert.NotEqual(Vector3.Zero, _car.rb.CenterOfMass);
        Assert.All(Wheels, w => Assert.True(w.IsGrounded, "the car rests on all four wheels"));
    }

    [Fact]
    public void HandBrake_HoldsTheRearWheelsAndLetsGoOnTheNextStep()
    {
        Key(Engine.Key.Space, true);
        _host.Step(5);
        Assert.True(_car.braked);
        Assert.Equal(10000f, _car.WheelRL!.BrakeTorque);
        Assert.Equal(10000f, _car.WheelRR!.BrakeTorque);
        Assert.Equal(0f, _car.WheelFL!.BrakeTorque);
        Assert.Equal(0f, _car.WheelFR!.BrakeTorque);

        Key(Engine.Key.Space, false);
        _host.Step();   // the frame notices the release
        Assert.False(_car.braked);
        _host.Step();   // its next physics step clears the brake
        Assert.All(Wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void HandBrakeWithFullThrottle_BrakeStaysAndTheStepRestoresTheMotor()
    {
        Key(Engine.Key.Space, true);
        Key(Engine.Key.Up, true);
        _host.RunFor(1f); // the throttle axis has reached 1

        Assert.Equal(1f, _world.Input.GetAxis("Vertical"));
        // After a frame: the hand brake has just zeroed the rear motors.
        Assert.Equal(0f, _car.WheelRR!.MotorTorque);
        Assert.Equal(0f, _car.WheelRL!.MotorTorque);
        Assert.Equal(10000f, _car.WheelRL.BrakeTorque);
        // Within each step: full motor torque under the held brake.
        Assert.Equal(1000f, _probe.RearMotor);
        Assert.Equal(10000f, _probe.RearBrake);
        Assert.Equal(0f, _car.WheelFL!.MotorTorque);
    }

    [Theory]
    [InlineData(Engine.Key.Left, -30f)]
    [InlineData(Engine.Key.Right, 30f)]
    [InlineData(Engine.Key.None, 0f)]
    public void Steering_TurnsBothFrontWheelsUpToThirtyDegrees(Key key, float angle)
    {
        Key(Engine.Key.Up, true);
        // The None case presses no steering key and so checks driving straight.
        if (key != Engine.Key.None) Key(key, true);
        _host.RunFor(1f);

        foreach (WheelCollider w in new[] { _car.WheelFL!, _car.WheelFR! })
            Assert.Equal(angle, w.SteerAngle, 3);
        Assert.Equal(0f, _car.WheelRL!.SteerAngle);
        // The visible front wheels' axles are turned by the steer angle about the body's up axis.
        float rad = angle * MathF.PI / 180f;
        // At 30 degrees this is about (0.866, 0, -0.5), at 0 it is the X axis. Rolling happens
        // about the axle itself, so it leaves this direction alone and only steering shows.
        var axle = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
        foreach (Transform wheel in new[] { _car.WheelFLtrans!, _car.WheelFRtrans! })
        {
            Vector3 x = Vector3.Transform(Vector3.UnitX, wheel.LocalRotation);
            Assert.True(Vector3.Distance(axle, x) < 1e-3f, $"{wheel.Name} axle points {x}, expected {axle}");
        }
        // And the car goes where it steers.
        float sideways = _car.Transform.Position.X;
        if (angle == 0f) Assert.True(MathF.Abs(sideways) < 0.05f, $"straight on drifts {sideways}");
        else Assert.True(MathF.Sign(sideways) == MathF.Sign(angle) && MathF.Abs(sideways) > 0.05f, $"steering {angle} should move it that way, x = {sideways}");
    }

    [Fact]
    public void Throttle_DrivesTheRearWheelsAndEachVisibleWheelTurnsWithItsRpm()
    {
        Key(Engine.Key.Up, true);
        float dt = _host.FrameTime;
        Transform[] visible = { _car.WheelFLtrans!, _car.WheelFRtrans!, _car.WheelRLtrans!, _car.WheelRRtrans! };
        WheelCollider[] wheels = Wheels;
        for (int frame = 0; frame < 100; frame++)
        {
            // ToArray takes the rotations now; a lazy Select would read them after the step and
            // compare each wheel with itself.
            Quaternion[] before = visible.Select(v => v.LocalRotation).ToArray();
            _host.Step();
            // Going straight, the front wheels' steering keeps their spin and adds no turn: every wheel turns by its spin alone.
            for (int i = 0; i < 4; i++)
            {
                // Revolutions per minute become degrees per frame: 60 rpm over 0.02 s gives 7.2.
                // The spin is multiplied on the right so that it turns about the wheel's own axle.
                Quaternion want = before[i] * Rot.Euler(dt * wheels[i].Rpm / 60f * 360f, 0f, 0f);
                // A quaternion and its negative are the same rotation, hence Abs. The threshold
                // allows roughly half a degree of error.
                Assert.True(MathF.Abs(Quaternion.Dot(want, visible[i].LocalRotation)) > 0.99999f,
                    $"frame {frame}: {visible[i].Name} should have turned {dt * wheels[i].Rpm * 6f}° at {wheels[i].Rpm} rpm");
            }
        }
        Assert.Equal(1000f, _car.WheelRR!.MotorTorque);
        Assert.Equal(1000f, _car.WheelRL!.MotorTorque);
        Assert.Equal(0f, _car.WheelFL!.MotorTorque);
        Assert.True(_car.WheelRL.Rpm > 60f, $"the wheels roll, rpm {_car.WheelRL.Rpm}");
        Assert.True(_car.Transform.Position.Z > 3f, $"the car drove forward, z = {_car.Transform.Position.Z}");
    }

    [Fact]
    public void Yard_BuildsBothVehiclesAndEachDrivesOnItsOwnInput()
    {
        // Disposed when the test method ends, before Dispose deletes the folder both hosts were
        // given.
        using var host = new GameHost(new WorldOptions { DataFolder = _data, Seed = 2 }, ExtraVehiclesContent.Register);
        host.Load(ExtraVehiclesContent.SceneIndex);
        World w = host.World;
        Truck truck = w.FindObjectOfType<Truck>()!;
        TestCarController car = w.FindObjectOfType<TestCarController>()!;
        Assert.True(truck.SceneObject.ActiveInHierarchy && car.SceneObject.ActiveInHierarchy, "the yard's vehicles are live, their templates are not");
        host.RunFor(1f);
        // Taken after a second of settling, so the distances below measure driving and not the
        // drop onto the springs.
        Vector3 truckStart = truck.Transform.Position, carStart = car.Transform.Position;
        Assert.All(new[] { car.WheelFL!, car.WheelFR!, car.WheelRL!, car.WheelRR! }, x => Assert.True(x.IsGrounded));

        w.Input.SetPointer(true, new Vector2(10f, 10f));
        host.RunFor(2f);
        Assert.True(Vector3.Distance(truckStart, truck.Transform.Position) > 10f, "the held touch drives the truck along its route");
        Assert.True(Vector3.Distance(carStart, car.Transform.Position) < 0.1f, "the touch does not drive the car");

        // The touch ends before the throttle starts, so the car's movement is checked with the key
        // as the only input.
        w.Input.SetPointer(false, new Vector2(10f, 10f));
        w.Input.SetKey(Engine.Key.Up, true);
        host.RunFor(2f);
        Assert.True(car.Transform.Position.Z - carStart.Z > 2f, "the throttle drives the car forward");
        w.Input.ReleaseAll();
    }
}
