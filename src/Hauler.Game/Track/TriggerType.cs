using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// One track mechanism: a lift, a moving platform, a dropping gate or a turning platform. The truck's contact
/// dispatch starts it through <see cref="ImplementFunction"/>; lifts, platforms and gates report the end of
/// their motion by setting <see cref="GameConstants.CanMoveCarOntrigger"/>, which gives the player control back.
/// </summary>
public sealed class TriggerType : SceneScript
{
    public enum ActionType { Move = 0, Lift = 1, GateDown = 2, SemiRotate = 3 }

    /// <summary>Closer than this to its target a motion snaps onto it and ends.</summary>
    public const float ArriveDistance = 0.05f;
    public const float LiftSpeed = 3f;
    public const float MoveSpeed = 6f;
    public const float GateTime = 0.5f;
    public const float RotateTime = 1.5f;

    public ActionType type;
    public float Value;
    public SceneObject? ObjectToMove;
    public SceneObject? targetObj;
    public SceneObject? ObjectTomovePublic;
    public Vector3 targetpos;
    public bool isImplement;
    public float time;

    protected override void OnEnable()
    {
        if (ObjectToMove is null) ObjectToMove = SceneObject;
        ObjectTomovePublic = ObjectToMove;
    }

    // ---- requests -----------------------------------------------------------------------------------------------

    /// <summary>Starts the mechanism. The name (the trigger's tag) picks the speed; <see cref="type"/> picks the motion.</summary>
    public void ImplementFunction(string name)
    {
        switch (name)
        {
            case "UP":
                targetpos = movevalue();
                isImplement = true;
                time = LiftSpeed;
                break;
            case "Move":
                targetpos = movevalue();
                isImplement = true;
                time = MoveSpeed;
                break;
            case "GateDown":
                GateDown();
                break;
            case "SemiRotate":
                SemiRotate();
                break;
        }
    }

    public void Move() => ImplementFunction("Move");

    public void Lift() => ImplementFunction("UP");

    /// <summary>Rotation target of a gate (about its local x) or a turning platform (its heading).</summary>
    public Vector3 ReturnValue() => type == ActionType.GateDown ? new Vector3(Value, 0f, 0f) : new Vector3(0f, Value, 0f);

    /// <summary>Where a lift goes: straight up or down to the world height <see cref="Value"/>.</summary>
    public Vector3 movevalue()
    {
        Vector3 p = ObjectToMove!.Transform.Position;
        return new Vector3(p.X, Value, p.Z);
    }

    // ---- per physics step: lifts and platforms ------------------------------------------------------------------

    protected override void OnStep()
    {
        if (!isImplement) return;
        float maxStep = time * Time.FixedDeltaTime;
        Transform moved = ObjectToMove!.Transform;
        switch (type)
        {
            case ActionType.Move:
                if (targetObj is null)
                {
                    // Without a destination the platform can never arrive; say so once instead of every step.
                    EngineLog.Error($"TriggerType on '{Name}': a moving platform needs targetObj; the platform stays where it is");
                    isImplement = false;
                    return;
                }
                Vector3 p = moved.LocalPosition, q = targetObj.Transform.LocalPosition;
                if (Vector3.Distance(p, q) >= ArriveDistance)
                {
                    moved.LocalPosition = Vec.MoveTowards(p, q, maxStep);
                }
                else
                {
                    moved.LocalPosition = q;
                    EnableCar();
                }
                break;
            case ActionType.Lift:
                Vector3 w = moved.Position;
                if (Vector3.Distance(w, targetpos) >= ArriveDistance)
                {
                    moved.Position = Vec.MoveTowards(w, targetpos, maxStep);
                }
                else
                {
                    moved.Position = targetpos;
                    EnableCar();
                }
                break;
        }
    }

    // ---- gates and turning platforms ----------------------------------------------------------------------------

    public void GateDown()
    {
        Transform.GetChild(0).GetChild(0).SceneObject.SetActive(false);
        Tween.RotateTo(ObjectToMove!, Tween.Hash("rotation", ReturnValue(), "time", GateTime, "easetype", "easeInOutSine", "islocal", true));
        // The end is reported on the clock, whatever the tween is doing by then.
        CallLater(nameof(EnableCar), GateTime);
    }

    public void SemiRotate()
    {
        Tween.RotateTo(ObjectToMove!, Tween.Hash("rotation", ReturnValue(), "time", RotateTime, "easetype", "easeInOutExpo"));
    }

    /// <summary>The motion is done: the truck's dispatch hands control back on its next frame.</summary>
    public void EnableCar()
    {
        isImplement = false;
        GameConstants.CanMoveCarOntrigger = true;
    }
}
