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
    const float ViewTime = 1.3f;
    const string ViewEase = "easeInOutSine";

    public SceneObject? cameraobj;
    public SceneObject? CAR;
    public HoldButton? Gasbutton;
    public static bool CanControl;
    /// <summary>
    /// Set by StartGame and not cleared in OnStart, so it can still be true after a reload;
    /// RunObserver reads it to tell a mechanism stop from the finish.
    /// </summary>
    public static bool IsGameStartedForExit;
    public Vector3 rot;
    public Vector3 pos;
    public List<RigidBody> inversObjs = new();
    public bool IsGameStarted;
    public static CameraSwitch? instance;
    public float SpeedValue = 0.5f;
    public float BreakValue = 0.5f;
    public float breakTimer;
    public SpeedType speedtype;

    CameraFollow? _follow;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        IsGameStarted = false;
        CanControl = false;
        // Following goes off before the side view starts, since CameraFollow would pull the rig's
        // position against the tween.
        SetFollowEnabled(false);
        SideView();
        if (Gasbutton is not null) Gasbutton.Interactable = false;
        speedtype = SpeedType.normal;
    }

    // ---- start of the run ---------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Not while a panel (the level map, the garage) covers the start screen. With the toggle drive mode the press
        // itself starts the run: its tap may be shorter than the pedal takes to come down, and the drive it turned on
        // must not be left running under the start screen.
        if ((GetInput(Gasbutton) >= 0.1f || TapStarts()) && !IsGameStarted && GameManager.instance is { StartGame: true } && !StartOverlay.AnyOpen)
        {
            HideHint();
            UIManager.instance?.ShowScreen(-1);
            StartGame();
        }
    }

    float GetInput(HoldButton? button) => button is null ? 0f : button.inputValue;

    bool TapStarts() => Gasbutton is { buttonPressed: true } && PlayerSettings.Of(World).Drive == DriveMode.Toggle;

    /// <summary>Play is offered: the drive button takes presses and the truck may be driven.</summary>
    public void EnableTap()
    {
        if (Gasbutton is not null) Gasbutton.Interactable = true;
        CanControl = true;
    }

    public void StartGame()
    {
        GameManager? gm = GameManager.instance;
        gm?.alphaPanel?.SetActive(false);
        HideHint();
        gm?.EnableKeysInGame(true);
        UIManager.instance?.SetInGameHUDVisibility(true);
        if (GameConstants.gameMusicStatus) SoundManagerScript.staticscript?.FadeOut(); // the music dips and comes back
        IsGameStarted = true;
        IsGameStartedForExit = true;
        gm?.NoteRunStart();
        BackView();
        EnableCam();
    }

    void HideHint()
    {
        if (Gasbutton is not null && Gasbutton.Transform.ChildCount > 0)
            Gasbutton.Transform.GetChild(0).SceneObject.SetActive(false);
    }

    void EnableCam() => SetFollowEnabled(true);

    void CamEnable() => SetFollowEnabled(true);

    // ---- control handed away and back ---------------------------------------------------------------------------

    public void LevelComplete() => DisableControls(1f);

    public void DisableControls(float time)
    {
        CanControl = false;
        SetFollowEnabled(false);
        // Scheduled by method name, so renaming LCSideView means changing this string; the truck's
        // position is read when the call fires, not now.
        CallLater("LCSideView", time);
    }

    /// <summary>
    /// Driving returns at once, following after a fixed 1 s and the turn behind the truck after the
    /// given time: with 2, that is 0 s, 1 s and 2 s.
    /// </summary>
    public void EnableControls(float time)
    {
        CanControl = true;
        CallLater("CamEnable", 1f);
        CallLater("BackView", time);
    }

    public void Retry() => World.LoadScene(0);

    /// <summary>
    /// Works by deactivating the bodies' whole scene objects when true and reactivating them when
    /// false; their IsKinematic flags are untouched.
    /// </summary>
    public void MakeKinematic(bool ison)
    {
        for (int i = 0; i < inversObjs.Count; i++) inversObjs[i].SceneObject.SetActive(!ison);
    }

    void SetFollowEnabled(bool on)
    {
        // Looked up on first use and cached; while cameraobj is unset the lookup simply repeats on
        // the next call.
        _follow ??= cameraobj?.GetComponent<CameraFollow>();
        if (_follow is not null) _follow.Enabled = on;
    }

    // ---- camera views -------------------------------------------------------------------------------------------

    Vector3 TruckPosition => GameView.TruckOf(CAR)!.Position;

    public void SideView() => SideViewAt(2.3f);

    public void LCSideView() => SideViewAt(2.5f);

    /// <summary>
    /// The goal is computed once from CAR's first child, so the view does not track a truck that
    /// keeps moving; CAR, that child and cameraobj must exist.
    /// </summary>
    void SideViewAt(float height)
    {
        Vector3 t = TruckPosition;
        pos = new Vector3(t.X + 5f, t.Y + height, t.Z - 1f);
        rot = new Vector3(23f, -75f, 2f);
        Tween.RotateTo(cameraobj!, Tween.Hash("rotation", rot, "time", ViewTime, "easetype", ViewEase, "islocal", true));
        Tween.MoveTo(cameraobj!, Tween.Hash("position", pos, "time", ViewTime, "easetype", ViewEase, "islocal", true));
    }

    public void BackView()
    {
        // A yaw of 335 equals -25 degrees. BehindCar records each tweened pose as the base to
        // which CameraFollow adds its speed turn: at speed 3, 335 + 20 = 355.
        rot = new Vector3(20f, 335f, 2f);
        Tween.RotateTo(cameraobj!, Tween.Hash("rotation", rot, "time", ViewTime, "easetype", ViewEase, "islocal", true,
            "onupdate", "BehindCar", "onupdatetarget", cameraobj));
    }

    /// <summary>Shakes the camera (the rig's first child) around its rest position; the caller starts the routine.
    /// With the player's reduced motion the camera stays at rest, the random numbers still drawn, so the world's
    /// random sequence (and with it the run) is the same either way.</summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        Transform cam = cameraobj!.Transform.GetChild(0);
        Vector3 rest = cam.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float x = Random.Range(-1f, 1f) * magnitude;
            float y = Random.Range(-1f, 1f) * magnitude;
            cam.LocalPosition = PlayerSettings.Of(World).ReducedMotion ? rest : new Vector3(x, y, rest.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        cam.LocalPosition = rest;
    }
}
