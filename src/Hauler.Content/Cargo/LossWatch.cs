using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Keeps where the cargo went, for the moment a loss has to be understood: each animal that leaves the trunk gets a
/// red puff where it goes over the side, and is remembered with the truck's place along the track at that moment, so
/// the failure card can name the stretch that threw the load out and the loss view can frame where the animals went.
/// Reads the loss count the contact rules keep; changes nothing of the run.
/// </summary>
public sealed class LossWatch : SceneScript
{
    /// <summary>The puff played at a leaving animal (an effect template, cloned for each loss).</summary>
    public SceneObject? Puff;

    readonly List<Transform> _lost = new();
    readonly List<Vector3> _lastSeen = new();
    int _seen;

    /// <summary>The truck's z along the track when the latest animal left, or null before any loss.</summary>
    public float? LastLossZ { get; private set; }
    /// <summary>How many animals have been seen leaving this run.</summary>
    public int LostCount => _lost.Count;

    /// <summary>True once the whole load has been lost (the run failed by the cargo).</summary>
    public bool AllLost => GameManager.instance is { } gm && gm.World == World && !TruckController.vehiclecrashed
        && gm.CurrentLevelAnimalData.count > 0 && GameConstants.animalCount >= gm.CurrentLevelAnimalData.count;

    protected override void OnStart() => _seen = GameConstants.animalCount;

    protected override void OnUpdate()
    {
        int count = GameConstants.animalCount;
        if (count < _seen) _seen = count;
        if (count > _seen)
        {
            _seen = count;
            NoteLeavers();
        }
        for (int i = 0; i < _lost.Count; i++)
            if (!_lost[i].SceneObject.IsDestroyed) _lastSeen[i] = _lost[i].Position;
    }

    /// <summary>The middle of where the lost animals are now (or were last seen); false before any loss.</summary>
    public bool LostCentre(out Vector3 centre)
    {
        centre = Vector3.Zero;
        if (_lastSeen.Count == 0) return false;
        for (int i = 0; i < _lastSeen.Count; i++) centre += _lastSeen[i];
        centre /= _lastSeen.Count;
        return true;
    }

    // A lost animal loses its cargo tag as it is counted; the holder still holds it until it is cleared away.
    void NoteLeavers()
    {
        Transform? truck = Truck();
        if (truck is not null) LastLossZ = truck.Position.Z;
        Transform? holder = truck?.Parent?.Find("BoxesParent");
        if (holder is null) return;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            Transform item = holder.GetChild(i);
            if (item.SceneObject.CompareTag("goods") || _lost.Contains(item) || item.SceneObject.GetComponent<AnimalScript>() is null) continue;
            _lost.Add(item);
            _lastSeen.Add(item.Position);
            if (Puff is not null)
            {
                SceneObject puff = Instantiate(Puff, item.Position + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
                Destroy(puff, 1.5f);
            }
        }
    }

    Transform? Truck() => GameView.Truck(World);
}
