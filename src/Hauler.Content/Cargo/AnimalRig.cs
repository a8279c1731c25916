using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The moving parts of an animal figure, for its procedural clips: the model (which keels over on death), the
/// head, the tail and the legs (front left, front right, back left, back right; two for birds).
/// </summary>
public sealed class AnimalRig : Component
{
    public Transform? model;
    public Transform? head;
    public Transform? tail;
    public Transform[] legs = Array.Empty<Transform>();
    public float legSwing = 28f;
    public float strideRate = 2.2f;
    /// <summary>Half the body width: the death roll pivots about the foot edge so the body lands on its side.</summary>
    public float halfWidth = 0.2f;
    /// <summary>Height of the figure, for the size of the walking bob.</summary>
    public float height = 0.5f;
}

/// <summary>
/// Procedural clips of every animal, driven by the animator's "anim" parameter: idle (a slow nod and tail
/// sway), walk and run (diagonal legs swing in step, the body bobs), death (legs stiffen, the animal rolls over
/// onto its side). Poses ease toward their targets, so switching state never snaps.
/// </summary>
public sealed class AnimalClips : IAnimationClipSet
{
    public static readonly AnimalClips Instance = new();
    static readonly int AnimId = Animator.StringToHash("anim");

    const float Blend = 12f;
    const float DeathTime = 0.6f;

    public void Apply(Animator animator, float dt)
    {
        AnimalRig? rig = animator.GetComponent<AnimalRig>();
        if (rig is null) return;

        var state = (Animal_AnimationState)animator.GetInteger(AnimId);
        float t = animator.StateTime;
        float blend = Mathf.Clamp01(dt * Blend);

        switch (state)
        {
            case Animal_AnimationState.walk:
            case Animal_AnimationState.run:
                Walk(rig, t * (state == Animal_AnimationState.run ? 1.8f : 1f), blend);
                break;
            case Animal_AnimationState.death:
                Death(rig, t, blend);
                break;
            default:
                Idle(rig, t, blend);
                break;
        }
    }

    static void Walk(AnimalRig rig, float t, float blend)
    {
        float phase = t * rig.strideRate * MathF.PI * 2f;
        for (int i = 0; i < rig.legs.Length; i++)
        {
            // Front left steps with back right, front right with back left; birds alternate left and right.
            bool inStep = rig.legs.Length == 4 ? i == 0 || i == 3 : i == 0;
            float swing = rig.legSwing * MathF.Sin(inStep ? phase : phase + MathF.PI);
            Ease(rig.legs[i], Rot.Euler(swing, 0f, 0f), blend);
        }
        if (rig.model is not null)
        {
            float bob = MathF.Abs(MathF.Sin(phase)) * rig.height * 0.03f;
            rig.model.LocalPosition = Vector3.Lerp(rig.model.LocalPosition, new Vector3(0f, bob, 0f), blend);
            Ease(rig.model, Quaternion.Identity, blend);
        }
        Ease(rig.head, Rot.Euler(MathF.Sin(phase * 2f) * 4f, 0f, 0f), blend);
        Ease(rig.tail, Rot.Euler(0f, MathF.Sin(phase) * 18f, 0f), blend);
    }

    static void Idle(AnimalRig rig, float t, float blend)
    {
        for (int i = 0; i < rig.legs.Length; i++) Ease(rig.legs[i], Quaternion.Identity, blend);
        if (rig.model is not null)
        {
            rig.model.LocalPosition = Vector3.Lerp(rig.model.LocalPosition, Vector3.Zero, blend);
            Ease(rig.model, Quaternion.Identity, blend);
        }
        Ease(rig.head, Rot.Euler(MathF.Sin(t * 1.7f) * 6f, MathF.Sin(t * 0.6f) * 14f, 0f), blend);
        Ease(rig.tail, Rot.Euler(0f, MathF.Sin(t * 2.3f) * 12f, 0f), blend);
    }

    static void Death(AnimalRig rig, float t, float blend)
    {
        float k = Mathf.Clamp01(t / DeathTime);
        k = 1f - (1f - k) * (1f - k); // ease out: a heavy fall that settles
        for (int i = 0; i < rig.legs.Length; i++)
        {
            bool front = rig.legs.Length != 4 || i < 2;
            Ease(rig.legs[i], Rot.Euler((front ? -22f : 22f) * k, 0f, 0f), blend);
        }
        if (rig.model is not null)
        {
            // Roll about the foot edge on the left, so the body comes to lie on its side on the floor.
            var pivot = new Vector3(-rig.halfWidth, 0f, 0f);
            Quaternion roll = Rot.Euler(0f, 0f, 90f * k);
            rig.model.LocalRotation = roll;
            rig.model.LocalPosition = pivot - Vector3.Transform(pivot, roll);
        }
        Ease(rig.head, Rot.Euler(25f * k, 0f, 0f), blend);
        Ease(rig.tail, Quaternion.Identity, blend);
    }

    static void Ease(Transform? part, Quaternion target, float blend)
    {
        if (part is null) return;
        part.LocalRotation = Rot.Lerp(part.LocalRotation, target, blend);
    }
}
