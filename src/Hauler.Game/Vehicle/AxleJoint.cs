using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Carries the truck body on its front and rear axles: each physics step the body is given the velocity and
/// spin that bring it, by the end of the step, to where it sat on the axles when the truck was built — placed
/// between them and turned along the line from the rear axle to the front one. The body stays a dynamic rigid
/// body (cargo rests on it, contacts reach it); only its motion is dictated. A crash breaks the joint: gravity
/// takes the body and it falls where the blast throws it. Steps right after <see cref="TruckController"/>.
/// </summary>
[ExecutionOrder(VehicleOrder.Joint)]
public sealed class AxleJoint : SceneScript
{
    public RigidBody? body;
    public RigidBody? front;
    public RigidBody? rear;

    Vector3 _offset;        // body origin in the axle frame
    Quaternion _turn;       // body rotation in the axle frame
    bool _bound;
    public bool Broken { get; private set; }

    protected override void OnCreate()
    {
        if (body is null || front is null || rear is null) return;
        AxleFrame(front.Transform.Position, rear.Transform.Position, body.Transform.Forward, out Vector3 origin, out Quaternion frame);
        Quaternion inv = Quaternion.Conjugate(frame);
        _offset = Vector3.Transform(body.Transform.Position - origin, inv);
        _turn = Quaternion.Normalize(inv * body.Transform.Rotation);
        body.UseGravity = false;
        _bound = true;
    }

    protected override void OnStep()
    {
        if (!_bound || Broken) return;
        if (TruckController.vehiclecrashed)
        {
            Broken = true;
            body!.UseGravity = true;
            return;
        }

        float dt = Time.FixedDeltaTime;
        Transform bt = body!.Transform;
        // Where the axles will be at the end of this step, from the velocities the controller just gave them.
        Vector3 f = front!.Transform.Position + front.Velocity * dt;
        Vector3 r = rear!.Transform.Position + rear.Velocity * dt;
        AxleFrame(f, r, bt.Forward, out Vector3 origin, out Quaternion frame);
        Vector3 goalPos = origin + Vector3.Transform(_offset, frame);
        Quaternion goalRot = Quaternion.Normalize(frame * _turn);

        Quaternion rot = bt.Rotation;
        Vector3 com = body.CenterOfMass;
        Vector3 comNow = bt.Position + Vector3.Transform(com, rot);
        Vector3 comGoal = goalPos + Vector3.Transform(com, goalRot);
        body.Velocity = (comGoal - comNow) / dt;
        body.AngularVelocity = Rot.Between(rot, goalRot) / dt;
    }

    /// <summary>Midpoint of the axles, facing from the rear one to the front one with world up kept up.</summary>
    static void AxleFrame(Vector3 front, Vector3 rear, Vector3 fallbackForward, out Vector3 origin, out Quaternion frame)
    {
        origin = (front + rear) * 0.5f;
        Vector3 along = front - rear;
        frame = Rot.LookRotation(along.LengthSquared() > 1e-6f ? along : fallbackForward, Vector3.UnitY);
    }
}

/// <summary>Per-step order of the truck's scripts: the controller sets the axles' velocities, then the joint carries
/// the body on them; both before the scripts that read where the truck is (camera, triggers).</summary>
public static class VehicleOrder
{
    public const int Controller = -20;
    public const int Joint = -10;
}
