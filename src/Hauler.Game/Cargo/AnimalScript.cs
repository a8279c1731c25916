using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// An animal that rides in the truck. It walks a list of waypoints as a scripted, non-physical body (into the
/// trunk before the run, out of it at the finish), rides as a free rigid body in between, is flung off when it
/// falls out, and plays its death animation on a crash.
/// </summary>
public class AnimalScript : SceneScript
{
    const float ArriveDistance = 0.05f;
    const float TurnRate = 10f;

    public Animal animalType;
    public Animator? animator;
    public RigidBody? rb;
    public Collider? collider;
    public float walkSpeed = 1f;

    /// <summary>The current walk; the same list is refilled for every walk.</summary>
    public List<Transform>? waypointTransforms;
    public int animParamString = Animator.StringToHash("anim");
    public Action? OnCompleteAction;
    public int step;

    public bool IsWalking { get; set; }

    /// <summary>Bodies are either dynamic with gravity or kinematic without it.</summary>
    public bool ApplyGravity
    {
        get => rb is not null && rb.UseGravity;
        set
        {
            if (rb is null) return;
            rb.UseGravity = value;
            rb.IsKinematic = !value;
        }
    }

    public bool ApplyCollider
    {
        get => collider is not null && collider.Enabled;
        set
        {
            if (collider is not null) collider.Enabled = value;
        }
    }

    // ---- creation -----------------------------------------------------------------------------------------------

    protected override void OnCreate() => Init();

    /// <summary>Scripted mode: kinematic, no gravity, collider off, so a walk passes through anything.</summary>
    public void Init()
    {
        ApplyGravity = false;
        ApplyCollider = false;
    }

    // ---- walking ------------------------------------------------------------------------------------------------

    /// <summary>Starts walking through <paramref name="wayPoints"/> (at least one). A call while a walk runs is
    /// ignored: the current path and completion action stay.</summary>
    public void WalkOnWaypoints(List<Transform> wayPoints, Action? onCompleteAction)
    {
        if (IsWalking) return;
        waypointTransforms ??= new List<Transform>(wayPoints.Count);
        waypointTransforms.Clear();
        waypointTransforms.AddRange(wayPoints);
        OnCompleteAction = onCompleteAction;
        step = 0;
        IsWalking = true;
        PlayAnimation(Animal_AnimationState.walk);
    }

    protected override void OnUpdate()
    {
        if (!IsWalking || waypointTransforms is null) return;
        if (waypointTransforms.Count == 0)
        {
            OnCompleteWalking(); // nowhere to go: the walk is over
            return;
        }

        float dt = Time.DeltaTime;
        Vector3 target = waypointTransforms[step].Position;
        Vector3 here = Transform.Position;
        Vector3 toTarget = target - here;

        // Turn smoothly toward the point, pitching on slopes but never rolling. Standing on the point there is
        // no direction to face, so the animal keeps its heading.
        if (toTarget.LengthSquared() > 1e-10f)
        {
            Quaternion look = Rot.LookRotation(toTarget);
            Quaternion r = Rot.Lerp(Transform.Rotation, look, dt * TurnRate);
            Vector3 e = Rot.ToEuler(r);
            Transform.Rotation = Rot.Euler(e.X, e.Y, 0f);
        }

        if (toTarget.Length() > ArriveDistance)
            Transform.Position = Vec.MoveTowards(here, target, walkSpeed * dt);
        else if (step + 1 < waypointTransforms.Count)
            step++;
        else
            OnCompleteWalking();
    }

    /// <summary>Ends the walk: idle, then the completion action (kept until the next walk replaces it).</summary>
    public void OnCompleteWalking()
    {
        IsWalking = false;
        PlayAnimation(Animal_AnimationState.idle);
        OnCompleteAction?.Invoke();
        GameLog.Log("AnimalScript -- OnComplete");
    }

    public void PlayAnimation(Animal_AnimationState state) => animator?.SetInteger(animParamString, (int)state);

    // ---- riding -------------------------------------------------------------------------------------------------

    /// <summary>Riding mode: upright, collider on, dynamic with gravity.</summary>
    public void EnablePhysics()
    {
        Transform.Rotation = Quaternion.Identity;
        ApplyCollider = true;
        ApplyGravity = true;
        // A walk moves the kinematic body, which leaves it the walking velocity; riding starts at rest.
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Back to scripted mode for the walk out, standing upright on its current heading.</summary>
    public void MakeReadyToUnload()
    {
        Init();
        if (rb is not null) rb.Constraints = RigidbodyConstraints.None;
        Transform.Rotation = Rot.Euler(0f, Transform.EulerAngles.Y, 0f);
    }

    /// <summary>Flings the animal off the truck: 1.5 or 3 m/s to a random side, 1.5 up and 3 back along the track.</summary>
    public void JumpOutOfTrunk()
    {
        int a = Random.Range(1, 3);
        int b = Random.Range(1, 11);
        float side = b % 2 == 0 ? 1f : -1f;
        rb?.AddForce(new Vector3(side * a, 1f, -2f) * 1.5f, ForceMode.VelocityChange);
        PlayAnimation(Animal_AnimationState.death);
    }
}
