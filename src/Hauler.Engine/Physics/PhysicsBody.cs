using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hauler.Engine;

/// <summary>
/// One simulated body: a <see cref="RigidBody"/> component's, or the body of one static collider. Its Jitter2
/// body sits at the centre of mass, turned like <see cref="Frame"/>; the shapes are placed relative to it.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JBody body, RigidBody? component, Transform frame)
    {
        J = body;
        Component = component;
        Frame = frame;
    }

    public readonly JBody J;
    /// <summary>Null for a static collider's body.</summary>
    public readonly RigidBody? Component;
    /// <summary>The transform whose pose the body carries.</summary>
    public readonly Transform Frame;
    public readonly List<Collider> Colliders = new();
    /// <summary>Centre of mass from the frame origin, in the frame's axes, metres.</summary>
    public Vector3 ComOffset;
    /// <summary>The frame's change stamp when the body and the frame last agreed.</summary>
    public long Stamp;
    /// <summary>Index in the system's body list.</summary>
    public int Index = -1;
    public bool ShapesDirty;
    /// <summary>Whether the body was awake when the step began (Jitter2 skips pairs of resting bodies).</summary>
    public bool WasActive;
    public bool Removed;

    // A kinematic or static body swept toward a pose set by code during the current step.
    public bool Driven;
    public bool DrivenByMove;
    public Vector3 DriveTargetPosition;
    public Quaternion DriveTargetRotation;

    // The frame's own pose when the body and the frame last agreed: if only an ancestor moved since, the body is
    // carried along (see PhysicsSystem.PushPoses) instead of placed.
    public Vector3 LastLocalPosition;
    public Quaternion LastLocalRotation;
    public Transform? LastParent;
    public bool Carried;
    public Vector3 CarryVelocity, CarryAngularVelocity;

    // Wheels touching ground this step (shares the body's mass between them).
    public int GroundedWheels;

    public bool IsDynamic => Component is not null && !Component.IsKinematic;

    /// <summary>Pose of the frame read back from the Jitter2 body.</summary>
    public void ReadFramePose(out Vector3 position, out Quaternion rotation)
    {
        rotation = J.Orientation.ToQ();
        position = J.Position.ToV() - Vector3.Transform(ComOffset, rotation);
    }

    /// <summary>Places the Jitter2 body so that its frame is at this pose.</summary>
    public void WriteFramePose(Vector3 position, Quaternion rotation)
    {
        J.Orientation = rotation.ToJ();
        J.Position = (position + Vector3.Transform(ComOffset, rotation)).ToJ();
    }

    /// <summary>Notes that the body and its frame agree now.</summary>
    public void RecordFrame()
    {
        Stamp = Frame.ChangeStamp;
        LastLocalPosition = Frame.LocalPosition;
        LastLocalRotation = Frame.LocalRotation;
        LastParent = Frame.Parent;
    }

    /// <summary>Whether the frame's own pose and parent are as recorded (so only an ancestor can have moved it).</summary>
    public bool FrameOwnPoseUnchanged
        => Frame.Parent == LastParent && Frame.LocalPosition == LastLocalPosition && Frame.LocalRotation == LastLocalRotation;

    /// <summary>World velocity of the body at a world point.</summary>
    public Vector3 PointVelocity(Vector3 point)
    {
        Vector3 r = point - J.Position.ToV();
        return J.Velocity.ToV() + Vector3.Cross(J.AngularVelocity.ToV(), r);
    }

    public void AddShapesOf(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++) J.AddShape(c.Shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    public static Collider? OwnerOf(object? shape) => (shape as IColliderShape)?.Owner;
    public static RigidBodyShape? AsShape(object? proxy) => proxy as RigidBodyShape;
}
