using System.Collections;
using System.Globalization;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The truck's contacts turned into game events, recognised by the tag of what was touched: pickups, crashes,
/// mechanisms that take the truck over, crossing cars, breaking road, the finish, and cargo leaving the trunk.
/// Holds no state of its own; every handler is gated on <see cref="CameraSwitch.CanControl"/>.
/// </summary>
public sealed class CollisionCheck : SceneScript
{
    public const float ExplosionForce = 250000f;
    public const float ExplosionRadius = 1f;
    public const float ExplosionUpwards = 1f;
    public const float ShakeDuration = 0.5f;
    public const float ShakeMagnitude = 0.25f;
    /// <summary>After a crash: the struck car stops after this, the failure screen follows <see cref="FailScreenAfter"/> later.</summary>
    public const float StopCarAfter = 0.25f;
    public const float FailScreenAfter = 1f;
    public const float MechanismDelay = 0.1f;
    public const float ControlPause = 3f;
    public const float LostCargoLifetime = 3f;
    public const int FailedScreen = 3;

    static readonly Func<bool> s_mechanismDone = () => GameConstants.CanMoveCarOntrigger;

    // ---- entries: something entered one of the truck's trigger volumes, or the truck entered a trigger ------------

    protected override void OnTriggerEnter(Collider col)
    {
        if (!CameraSwitch.CanControl) return;
        SceneObject other = col.SceneObject;

        if (other.Tag == "Stopsirun") SoundManagerScript.staticscript?.policesirenoff();

        if (other.Tag == "Bag")
        {
            StartRoutine(GameManager.instance!.CreateCoinParticle(other.Transform.Position));
            other.SetActive(false);
            SoundManagerScript.staticscript?.Coin();
            CreateBags(); // the slot is picked by the count before this bag
            GameConstants.LevelCoins = Coins.Add(GameConstants.LevelCoins, 1);
        }

        if (other.Tag == "SpeedLimit" && Prefs.GetInt(GameConstants.Alerted) == 0)
        {
            Prefs.SetInt(GameConstants.Alerted, 1);
            UIManager.instance?.ShowSpeedAlert();
        }

        if (other.Tag is "UP" or "Move" or "GateDown")
        {
            StartRoutine(GameManager.instance!.SetIskinematic(false));
            CameraSwitch.CanControl = false;
            StartRoutine(AllowControl(col));
            other.SetActive(false);
        }

        if (other.Tag == "LevelComplete" && !TruckController.vehiclecrashed)
        {
            UIManager.instance?.SetInGameHUDVisibility(false);
            CameraSwitch.CanControl = false;
            other.SetActive(false);
            GameManager.instance!.LevelCompleteSequence();
            CameraSwitch.IsGameStartedForExit = false;
        }

        if (other.Tag == "AICar")
        {
            other.Tag = "Untagged"; // a crossing car is started once
            other.GetComponent<AiCarDetect>()!.AiCar!.AssignMovement();
        }

        if (other.Tag == "Fail")
        {
            Crash(col);
            GameManager.instance?.KillAnimals();
        }

        if (other.Tag == "SemiRotate")
            col.Transform.Parent!.SceneObject.GetComponent<TriggerType>()!.ImplementFunction("SemiRotate");

        if (other.Tag == "RoadBreak")
            StartRoutine(GameManager.instance!.BreakRoad(col.Transform.Parent!.GetChild(1).SceneObject));

        if (other.Tag == "Coin")
        {
            SoundManagerScript.staticscript?.Coin();
            StartRoutine(GameManager.instance!.CreateCoinParticle(other.Transform.Position));
            other.SetActive(false);
            GameConstants.LevelCoins = Coins.Add(GameConstants.LevelCoins, 1);
            UIManager.instance?.ShowCashFly();
        }

        if (other.Tag == "Key")
        {
            SoundManagerScript.staticscript?.KeyCollect();
            StartRoutine(GameManager.instance!.CreateKeyParticle(other.Transform.Position));
            other.SetActive(false);
            GameManager.instance.KeysThisRun++;
        }
    }

    /// <summary>Sends one bag flying to the next free slot on the cab; once every slot is taken no bag flies.</summary>
    public void CreateBags()
    {
        int n = GameConstants.LevelCoins;
        Transform bonus = Transform.Find("Bonus")!;
        if (n < 0 || n >= bonus.ChildCount) return;
        Transform bagAnim = Transform.Find("BagAnim")!;
        SceneObject template = bagAnim.GetChild(0).SceneObject;
        SceneObject bag = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        Boxup? flight = bag.GetComponent<Boxup>();
        if (flight is not null) flight.endpos = bonus.GetChild(n);
        bag.Transform.SetParent(bagAnim, true);
        bag.SetActive(true);
    }

    // ---- exits: something left the trunk volume -------------------------------------------------------------------

    protected override void OnTriggerExit(Collider col)
    {
        if (!CameraSwitch.CanControl || col.SceneObject.Tag != "goods") return;
        SceneObject lost = col.SceneObject;
        GameConstants.animalCount++;
        StartRoutine(AfterGoodsOut(lost));
        lost.Tag = "Untagged"; // counted once, even if it comes back and leaves again
        UIManager.instance?.UpdateAnimalCount();
        if (GameConstants.animalCount < GameManager.instance!.CurrentLevelAnimalData.count) return;

        // The whole load is gone: the run fails on the spot.
        SoundManagerScript.staticscript?.StopIngame();
        UIManager.instance?.ShowScreen(FailedScreen);
        SoundManagerScript.staticscript?.LevelFail();
        CameraSwitch.CanControl = false;
        UIManager.instance?.SetInGameHUDVisibility(false);
        CameraSwitch.IsGameStartedForExit = false;
        LogLevelFailed();
    }

    // ---- collisions: the truck ran into something solid -----------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (CameraSwitch.CanControl && collision.Collider.SceneObject.Tag == "Fail") Crash(collision.Collider);
    }

    void Crash(Collider col)
    {
        UIManager.instance?.SetInGameHUDVisibility(false);
        if (GameManager.instance?.BlastParticle is SceneObject blast) Instantiate(blast, Transform);
        CameraSwitch.CanControl = false;
        TruckController.vehiclecrashed = true;
        GetComponent<RigidBody>()?.AddExplosionForce(ExplosionForce, Transform.Position, ExplosionRadius, ExplosionUpwards);
        Collider? struck = col.SceneObject.GetComponent<Collider>();
        if (struck is not null) struck.Enabled = false; // it cannot be hit twice
        SoundManagerScript.staticscript?.Crash();
        SoundManagerScript.staticscript?.StopIngame();
        StartRoutine(disableFollow(col));
        if (CameraSwitch.instance is CameraSwitch cs) StartRoutine(cs.Shake(ShakeDuration, ShakeMagnitude));
        CameraSwitch.IsGameStartedForExit = false;
    }

    // ---- operations for scene events ------------------------------------------------------------------------------

    public void AfterDelay()
    {
        CameraSwitch.CanControl = false;
        StartRoutine(EnableControl());
    }

    public void Playsirun() => SoundManagerScript.staticscript?.Policesiren();

    // ---- staged routines ------------------------------------------------------------------------------------------

    public IEnumerator disableFollow(Collider col)
    {
        yield return new WaitForSeconds(StopCarAfter);
        if (!col.Destroyed && col.SceneObject.GetComponent<CrossingCarMover>() is CrossingCarMover car) Destroy(car);
        yield return new WaitForSeconds(FailScreenAfter);
        UIManager.instance?.ShowScreen(FailedScreen);
        SoundManagerScript.staticscript?.LevelFail();
        LogLevelFailed();
    }

    public IEnumerator EnableControl()
    {
        yield return new WaitForSeconds(ControlPause);
        CameraSwitch.CanControl = true;
    }

    /// <summary>Hands the truck to the mechanism whose trigger it touched and gives control back when it reports its end.</summary>
    public IEnumerator AllowControl(Collider col)
    {
        yield return new WaitForSeconds(MechanismDelay);
        GameConstants.CanMoveCarOntrigger = false;
        string tag = col.SceneObject.Tag;
        TriggerType mechanism = col.Transform.Parent!.SceneObject.GetComponent<TriggerType>()!;
        mechanism.ImplementFunction(tag);
        if (tag == "Move") Transform.Parent!.SetParent(mechanism.ObjectTomovePublic!.Transform, true); // ride on the platform
        yield return new WaitUntil(s_mechanismDone);
        CameraSwitch.CanControl = true;
    }

    public IEnumerator AfterGoodsOut(SceneObject obj)
    {
        obj.GetComponent<AnimalScript>()?.JumpOutOfTrunk();
        yield return new WaitForSeconds(LostCargoLifetime);
        Destroy(obj);
    }

    void LogLevelFailed()
    {
        AnalyticsHandler_Quillon.Instance?.LogEvent("GameManager -- LevelFailed - " + PlayedLevel.Number(Prefs).ToString(CultureInfo.InvariantCulture));
    }
}
