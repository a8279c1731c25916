using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A picked-up bonus bag flying onto the truck: from <see cref="startpos"/> along a 1 m arc to its slot
/// (<see cref="endpos"/>) in one second, after which the slot shows a bag and this one goes.
/// </summary>
public sealed class Boxup : SceneScript
{
    public const float FlightTime = 1f;
    public const float ArcHeight = 1f;

    /// <summary>Flight phase, 0 up to 2 (two units per second).</summary>
    public float animation;
    public bool istomove;
    public Transform? startpos;
    public Transform? endpos;
    /// <summary>Index of the slot among the children of the truck's "Bonus".</summary>
    public int coinindex;

    protected override void OnEnable()
    {
        if (startpos is not null) Transform.Position = startpos.Position;
        istomove = true;
        // The pick-up counts the bag only after launching it, so this is the slot it was sent to.
        coinindex = GameConstants.LevelCoins;
        CallLater(nameof(DisableObj), FlightTime);
    }

    protected override void OnUpdate()
    {
        if (!istomove || startpos is null || endpos is null) return;
        animation += 2f * Time.DeltaTime;
        // Landing is reaching the end of the phase. Wrapping it by 2 and waiting for an exact 0 would, with frame
        // times summed in floats, snap the bag back to the start for a frame (or never stop it).
        if (animation >= 2f)
        {
            animation = 0f;
            istomove = false;
            Transform.Position = endpos.Position;
            return;
        }
        Transform.Position = MathParabola.Parabola(startpos.Position, endpos.Position, ArcHeight, animation * 0.5f);
    }

    /// <summary>The bag has landed: the slot shows it and the flying one goes.</summary>
    public void DisableObj()
    {
        istomove = false;
        Transform? truck = GameView.TruckOf(CameraSwitch.instance?.CAR);
        if (truck is not null)
        {
            Transform? bagAnim = truck.Find("BagAnim");
            if (bagAnim is not null && bagAnim.ChildCount > 0) bagAnim.GetChild(0).SceneObject.SetActive(false);
            Transform? bonus = truck.Find("Bonus");
            if (bonus is not null && coinindex >= 0 && coinindex < bonus.ChildCount) bonus.GetChild(coinindex).SceneObject.SetActive(true);
        }
        Destroy(SceneObject);
    }
}
