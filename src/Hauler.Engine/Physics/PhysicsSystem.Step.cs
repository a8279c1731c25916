using System.Numerics;
using Jitter2.Dynamics;

namespace Hauler.Engine;

internal sealed partial class PhysicsSystem
{
    /// <summary>One physics step of <paramref name="dt"/> seconds; runs after the scripts' per-step calls.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        StageClock clock = _scene.Stages;
        long t = clock.Start();
        bool settled = _pendingColliders.Count == 0 && _dirtyBodies.Count == 0 && !_disturbed;
        _disturbed = false;
        Flush();
        KeepPairTableSmall();
        _posesWritten = false;
        PushPoses(dt);
        clock.Add(FrameStage.PushPoses, t);
        if (AllowRest && settled && !_posesWritten && IsAtRest())
        {
            // Nothing can move: Jitter2's step would only walk its tables. Pairs carry over unchanged.
            RestingSteps++;
            t = clock.Start();
            DispatchContacts();
            clock.Add(FrameStage.Contacts, t);
            return;
        }
        t = clock.Start();
        _inJitterStep = true;
        try { _world.Step(dt, Multithreaded); } // wheels act in each substep (see OnPreSubStep)
        finally { _inJitterStep = false; }
        clock.Add(FrameStage.PhysicsStep, t);
        t = clock.Start();
        PullPoses();
        clock.Add(FrameStage.PullPoses, t);
        t = clock.Start();
        DispatchContacts();
        clock.Add(FrameStage.Contacts, t);
    }

    /// <summary>Whether a step may be skipped while every body is asleep, static or a kinematic body at rest, and no
    /// code moved anything (default true). The outcome is the same either way: Jitter2 does not move resting bodies.</summary>
    public bool AllowRest { get; set; } = true;
    /// <summary>Whether Jitter2 runs the step on its worker threads (see <see cref="Physics.SetMultithreaded"/>).</summary>
    public bool Multithreaded { get; set; }
    /// <summary>Physics steps skipped because the world was at rest.</summary>
    public long RestingSteps { get; private set; }

    bool _posesWritten, _disturbed;

    /// <summary>A body was woken, put to sleep or given a new velocity by code: the next step runs.</summary>
    internal void Disturb() => _disturbed = true;

    bool IsAtRest()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Jitter2.Dynamics.RigidBody j = _bodies[i].J;
            if (j.MotionType != MotionType.Static && j.IsActive) return false;
        }
        // A wheel with motor torque wakes its body in the step.
        for (int i = 0; i < _wheels.Count; i++)
            if (_wheels[i].MotorTorque != 0f) return false;
        return true;
    }

    // ---- poses set by code → bodies ----------------------------------------------------------------------------

    /// <summary>Largest move (m) and turn (rad) in one step that a static or kinematic body sweeps through; a larger
    /// change of pose is a jump.</summary>
    const float MaxSweep = 1f, MaxSweepTurn = 0.5f;

    void PushPoses(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody pb = _bodies[i];
            pb.WasActive = pb.J.IsActive;
            RigidBody? rb = pb.Component;
            bool driven = pb.Driven;
            pb.Driven = false;
            pb.DrivenByMove = false;

            Vector3 targetPos;
            Quaternion targetRot;
            bool byMove = false;
            long stamp = pb.Frame.ChangeStamp;
            if (rb is not null && rb.TakeMoveTarget(pb, out targetPos, out targetRot)) byMove = true;
            else if (stamp != pb.Stamp)
            {
                targetPos = pb.Frame.Position;
                targetRot = pb.Frame.Rotation;
            }
            else
            {
                // A swept body that is no longer moved by code stops where it is.
                if (driven && !pb.IsDynamic && pb.J.MotionType != MotionType.Static)
                {
                    pb.J.Velocity = default;
                    pb.J.AngularVelocity = default;
                    _posesWritten = true;
                }
                continue;
            }
            pb.Stamp = stamp;

            if (pb.IsDynamic)
            {
                _posesWritten = true;
                if (!byMove && pb.FrameOwnPoseUnchanged && Carry(pb, targetPos, targetRot, invDt)) continue;
                pb.WriteFramePose(targetPos, targetRot); // a teleport: velocity is kept
                pb.RecordFrame();
                continue;
            }

            // Static and kinematic bodies sweep to the new pose with the matching velocity, so what rests on
            // them is carried instead of being left inside them. A jump (a piece re-placed far away) is no motion
            // to carry anything along: it is placed there.
            Quaternion curRot = pb.J.Orientation.ToQ();
            Vector3 curCom = pb.J.Position.ToV();
            Vector3 targetCom = targetPos + Vector3.Transform(pb.ComOffset, targetRot);
            Vector3 turn = Rot.Between(curRot, targetRot);
            if (!byMove && targetCom == curCom && turn == Vector3.Zero && pb.J.Velocity.ToV() == Vector3.Zero && pb.J.AngularVelocity.ToV() == Vector3.Zero)
            {
                // Set where it already is and standing still: nothing to sweep, and a resting body stays asleep.
                pb.RecordFrame();
                continue;
            }
            _posesWritten = true;
            if (Vector3.DistanceSquared(curCom, targetCom) > MaxSweep * MaxSweep || turn.LengthSquared() > MaxSweepTurn * MaxSweepTurn)
            {
                // Kinematic rather than static, so that Jitter2 tests it against sleeping bodies at the new place
                // this step (a trigger moved off a resting body must report the exit).
                if (pb.J.MotionType == MotionType.Static) pb.J.MotionType = MotionType.Kinematic;
                pb.J.Velocity = default;
                pb.J.AngularVelocity = default;
                pb.WriteFramePose(targetPos, targetRot);
                if (byMove) pb.Frame.SetWorldPose(targetPos, targetRot);
                pb.RecordFrame();
                continue;
            }
            if (pb.J.MotionType == MotionType.Static) pb.J.MotionType = MotionType.Kinematic;
            if (!pb.J.IsActive) pb.J.SetActivationState(true); // a resting lift moves again
            pb.J.Velocity = ((targetCom - curCom) * invDt).ToJ();
            pb.J.AngularVelocity = (turn * invDt).ToJ();
            pb.Driven = true;
            pb.DrivenByMove = byMove;
            pb.DriveTargetPosition = targetPos;
            pb.DriveTargetRotation = targetRot;
            pb.RecordFrame();
        }
    }

    /// <summary>
    /// A dynamic body whose ancestor was moved by code (a platform the truck was parented to) travels with it: for
    /// this step it gets the ancestor's motion added to its velocity, taken off again after the step. What it rests
    /// on and moves with the same ancestor sweeps with that motion too, so the two do not slide against each other.
    /// </summary>
    static bool Carry(PhysicsBody pb, Vector3 targetPos, Quaternion targetRot, float invDt)
    {
        Vector3 curCom = pb.J.Position.ToV();
        Vector3 targetCom = targetPos + Vector3.Transform(pb.ComOffset, targetRot);
        Vector3 turn = Rot.Between(pb.J.Orientation.ToQ(), targetRot);
        if (Vector3.DistanceSquared(curCom, targetCom) > MaxSweep * MaxSweep || turn.LengthSquared() > MaxSweepTurn * MaxSweepTurn)
            return false; // a jump: placed there
        pb.CarryVelocity = (targetCom - curCom) * invDt;
        pb.CarryAngularVelocity = turn * invDt;
        pb.J.Velocity = (pb.J.Velocity.ToV() + pb.CarryVelocity).ToJ();
        pb.J.AngularVelocity = (pb.J.AngularVelocity.ToV() + pb.CarryAngularVelocity).ToJ();
        if (!pb.J.IsActive) pb.J.SetActivationState(true);
        pb.Carried = true;
        return true;
    }

    // ---- wheels ---------------------------------------------------------------------------------------------------

    // Wheel impulses go in with each substep, as gravity does, so that a car at rest is at rest within the step.
    void OnPreSubStep(Jitter2.TimeStep step) => RunWheels(step.SubstepDt);

    void RunWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].GroundedWheels = 0;
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Probe(this);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Suspend(dt);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Grip(dt);
    }

    // ---- bodies → transforms -----------------------------------------------------------------------------------

    void PullPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody pb = _bodies[i];
            if (pb.Carried)
            {
                pb.Carried = false;
                pb.J.Velocity = (pb.J.Velocity.ToV() - pb.CarryVelocity).ToJ();
                pb.J.AngularVelocity = (pb.J.AngularVelocity.ToV() - pb.CarryAngularVelocity).ToJ();
            }
            if (pb.Driven)
            {
                // Land exactly on the pose code asked for, so that small integration errors do not add up.
                pb.ReadFramePose(out Vector3 p, out Quaternion q);
                if (Vector3.DistanceSquared(p, pb.DriveTargetPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(q, pb.DriveTargetRotation)) < 0.9999999f)
                    pb.WriteFramePose(pb.DriveTargetPosition, pb.DriveTargetRotation);
                if (pb.DrivenByMove)
                {
                    pb.Frame.SetWorldPose(pb.DriveTargetPosition, pb.DriveTargetRotation);
                    pb.RecordFrame();
                }
                continue;
            }
            if (pb.Component is null || !pb.J.IsActive) continue;
            pb.ReadFramePose(out Vector3 pos, out Quaternion rot);
            pb.Frame.SetWorldPose(pos, rot);
            pb.RecordFrame();
        }

        // A body below another body was moved along when that one's pose was written: the simulation owns each
        // body's pose, so put it back where its own body is.
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody pb = _bodies[i];
            if (pb.Component is null || pb.Frame.ChangeStamp == pb.Stamp) continue;
            pb.ReadFramePose(out Vector3 pos, out Quaternion rot);
            pb.Frame.SetWorldPose(pos, rot);
            pb.RecordFrame();
        }
    }
}
