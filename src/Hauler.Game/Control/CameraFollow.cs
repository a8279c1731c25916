using System.Collections;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// On the camera rig: each physics step eases the rig toward a fixed offset from the truck and, once the back
/// view has been entered, turns it a few degrees with the truck's speed so the truck seems to pull away. Also
/// animates the camera's field of view. Following stops for good once the truck has fallen off the world.
/// </summary>
public sealed class CameraFollow : SceneScript
{
    public Transform? target;
    public Camera? camera;
    /// <summary>World-space offset from the target to the rig's goal position.</summary>
    public Vector3 offset;
    public TruckController? truckController;
    public bool behindCar;
    /// <summary>Rig rotation (Euler degrees) recorded by <see cref="BehindCar"/>; base of the speed turn.</summary>
    public Vector3 initRotation;

    public bool CamFollow { get; set; }

    public void InitCamera(Transform _target)
    {
        target = _target;
        truckController = _target.SceneObject.GetComponent<TruckController>();
        CamFollow = true;
    }

    // ---- follow -------------------------------------------------------------------------------------------------

    protected override void OnStep()
    {
        if (target is null || !CamFollow) return;
        Vector3 targetPos = target.Position;
        if (targetPos.Y <= -10f) CamFollow = false; // fallen off the world: this step is the last

        Vector3 goal = targetPos + offset;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, Mathf.Clamp01(Time.FixedDeltaTime * 4f));

        if (behindCar)
        {
            float speed = truckController is null ? 0f : truckController.Speed;
            float yaw = initRotation.Y + speed / 15f * 100f;
            Quaternion wanted = Rot.Euler(initRotation.X, yaw, initRotation.Z);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, wanted, 0.125f));
        }
    }

    /// <summary>Per-update callback of the back-view tween: the pose reached so far becomes the base rotation.</summary>
    public void BehindCar()
    {
        initRotation = Transform.EulerAngles;
        behindCar = true;
        GameLog.Log("BehindCar:");
    }

    // ---- field of view ------------------------------------------------------------------------------------------

    /// <summary>Moves the field of view toward <paramref name="v1"/> degrees at 60 / <paramref name="v2"/> degrees per second.</summary>
    public void SetFOV(float v1, float v2)
    {
        if (camera is null) return;
        if (camera.FieldOfView > v1) StartRoutine(FovDown(v1, v2));
        else StartRoutine(FovUp(v1, v2));
    }

    // Both stop on the last value that did not pass the target, so the view never overshoots.
    IEnumerator FovUp(float fillValue, float speed)
    {
        float value = camera!.FieldOfView;
        while (value <= fillValue)
        {
            camera.FieldOfView = value;
            value += Time.DeltaTime / (speed / 60f);
            yield return null;
        }
    }

    IEnumerator FovDown(float fillValue, float speed)
    {
        float value = camera!.FieldOfView;
        while (value >= fillValue)
        {
            camera.FieldOfView = value;
            value -= Time.DeltaTime / (speed / 60f);
            yield return null;
        }
    }

    protected override void OnDestroyed() => StopAllRoutines();
}
