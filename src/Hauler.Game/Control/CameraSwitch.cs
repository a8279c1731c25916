using System.Collections;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Decides when the player may drive: owns the master switch <see cref="CanControl"/>, starts the run on the
/// first press of the drive button, hands control away and back with the matching camera changes, and holds
/// the references other scripts use to reach the truck (<see cref="CAR"/>) and the camera rig.
/// </summary>
public sealed class CameraSwitch : SceneScript
{
    public SceneObject? cameraobj;
    public SceneObject? CAR;
    // TODO: the drive button (a hold-to-press button) joins once the UI widgets land.
    public SceneObject? Gasbutton;
    public static bool CanControl;
    public static bool IsGameStartedForExit;
    public Vector3 rot;
    public Vector3 pos;
    public bool IsGameStarted;
    public static CameraSwitch? instance;
    public float SpeedValue = 0.5f;
    public float BreakValue = 0.5f;
    public float breakTimer;
    public SpeedType speedtype;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        IsGameStarted = false;
        CanControl = false;
        SetFollowEnabled(false);
        SideView();
        speedtype = SpeedType.normal;
    }

    public void EnableTap()
    {
        CanControl = true;
    }

    public void StartGame()
    {
        IsGameStarted = true;
        IsGameStartedForExit = true;
        BackView();
        EnableCam();
    }

    void EnableCam() => SetFollowEnabled(true);
    void CamEnable() => SetFollowEnabled(true);

    public void LevelComplete() => DisableControls(1f);

    public void DisableControls(float time)
    {
        CanControl = false;
        SetFollowEnabled(false);
        CallLater("LCSideView", time);
    }

    public void EnableControls(float time)
    {
        CanControl = true;
        CallLater("CamEnable", 1f);
        CallLater("BackView", time);
    }

    public void Retry() => World.LoadScene(0);

    void SetFollowEnabled(bool on)
    {
        CameraFollow? follow = cameraobj?.GetComponent<CameraFollow>();
        if (follow is not null) follow.Enabled = on;
    }

    // ---- camera views -------------------------------------------------------------------------------------------

    Vector3 TruckPosition => CAR!.Transform.GetChild(0).Position;

    public void SideView() => SideViewAt(2.3f);

    public void LCSideView() => SideViewAt(2.5f);

    void SideViewAt(float height)
    {
        Vector3 t = TruckPosition;
        pos = new Vector3(t.X + 5f, t.Y + height, t.Z - 1f);
        rot = new Vector3(23f, -75f, 2f);
        // TODO: tween over 1.3 s once the tween facility lands.
        cameraobj!.Transform.LocalRotation = Rot.Euler(rot);
        cameraobj.Transform.LocalPosition = pos;
    }

    public void BackView()
    {
        rot = new Vector3(20f, 335f, 2f);
        // TODO: tween over 1.3 s calling BehindCar on each update once the tween facility lands.
        cameraobj!.Transform.LocalRotation = Rot.Euler(rot);
        cameraobj.GetComponent<CameraFollow>()?.BehindCar();
    }

    /// <summary>Shakes the camera (the rig's first child) around its rest position; the caller starts the routine.</summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        Transform cam = cameraobj!.Transform.GetChild(0);
        Vector3 rest = cam.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float x = Random.Range(-1f, 1f) * magnitude;
            float y = Random.Range(-1f, 1f) * magnitude;
            cam.LocalPosition = new Vector3(x, y, rest.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        cam.LocalPosition = rest;
    }

    internal static void ResetStatics()
    {
        CanControl = false;
        IsGameStartedForExit = false;
        instance = null;
    }
}
