using System.Collections;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

// Cargo operations of the game controller: choosing the level's catalogue entry, boarding the animals before
// the run, walking them out at the finish, and the small things the contact handlers ask of the cargo.
public partial class GameManager
{
    const string CargoHolderName = "BoxesParent";

    static readonly WaitForSeconds BoardingDelay = new(2f);
    static readonly WaitForSeconds BoardingGap = new(0.5f);
    static readonly WaitForSeconds GoodsGap = new(0.25f);
    static readonly WaitForSeconds FreezeTime = new(0.1f);

    /// <summary>Animals that boarded in this load (for the run report); lost ones still count.</summary>
    public int BoardedCount { get; private set; }

    /// <summary>The holder of the boarded cargo: the vehicle root's direct child "BoxesParent".</summary>
    Transform? CargoHolder => cs?.CAR?.Transform.Find(CargoHolderName);

    // ---- choosing the entry -----------------------------------------------------------------------------------

    /// <summary>
    /// Picks the level's catalogue entry: the test entry while testing, else the stored level's own entry, or a
    /// random one for levels beyond the catalogue. False (with an error) when the catalogue cannot serve it.
    /// </summary>
    internal bool ChooseAnimalData()
    {
        AnimalData[]? entries = animalList?.animalDatas;
        if (entries is null || entries.Length == 0)
        {
            EngineLog.Error("GameManager -- LoadAnimals: the cargo catalogue is missing or empty.");
            return false;
        }

        int entry;
        if (isTesting)
        {
            entry = testGoodNum;
        }
        else
        {
            int level = PlayedLevel.Number(Prefs);
            entry = level <= entries.Length ? level - 1 : Random.Range(0, entries.Length);
        }
        if (entry < 0) entry = 0;

        if (entry >= entries.Length)
        {
            EngineLog.Error($"GameManager -- LoadAnimals: cargo entry {entry} is beyond the catalogue of {entries.Length}.");
            return false;
        }

        LoadedAnimalID = entry;
        CurrentLevelAnimalData = entries[entry];
        SpawnObj = CurrentLevelAnimalData.animal?.SceneObject;
        return true;
    }

    // ---- boarding ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Boarding: after 2 s the animals appear at the spawn point one by one, 0.5 s apart, and walk into their
    /// trunk places; once the last has arrived they all switch to riding physics and play is offered.
    /// </summary>
    public IEnumerator LoadAnimals()
    {
        yield return BoardingDelay;

        if (!ChooseAnimalData()) yield break;
        Transform? holder = CargoHolder;
        if (holder is null)
        {
            EngineLog.Error("GameManager -- LoadAnimals: the vehicle has no \"BoxesParent\".");
            yield break;
        }
        if (SpawnObj is null || spawnPoint is null)
        {
            EngineLog.Error("GameManager -- LoadAnimals: the cargo entry has no animal or there is no spawn point.");
            yield break;
        }
        rampGO?.SetActive(true);
        var boarded = new List<AnimalScript>();

        AnimalData data = CurrentLevelAnimalData;
        for (int i = 0; i < data.count; i++)
        {
            // Cloned straight at the spawn point, so its body never sweeps there from the template's place.
            SceneObject clone = Instantiate(SpawnObj, spawnPoint.Position, SpawnObj.Transform.Rotation);
            clone.SetActive(true);

            AnimalScript? animal = clone.GetComponent<AnimalScript>();
            if (animal is null) continue;

            Transform? place = TrunkPlace(data, i);
            if (place is null) yield break; // the level never becomes playable
            boarded.Add(animal);

            var walk = new List<Transform>(animalWaypoints.Count + 1);
            walk.AddRange(animalWaypoints);
            walk.Add(place);
            animal.WalkOnWaypoints(walk, null);

            if (i == data.count - 1) yield return new WaitUntil(() => !animal.IsWalking || !animal.IsActiveAndEnabled);
            else yield return BoardingGap;

            // The others are still walking; they finish their walk as children of the holder.
            if (clone.IsDestroying || clone.IsDestroyed) continue;
            clone.Transform.SetParent(holder, true);
            BoardedCount++;
        }

        for (int i = 0; i < boarded.Count; i++)
            if (!boarded[i].Destroyed) boarded[i].EnablePhysics();

        rampGO?.SetActive(false);
        StartGamePlay();
    }

    /// <summary>The trunk place of animal <paramref name="i"/>, or null (with an error) when the entry or the scene lacks it.</summary>
    Transform? TrunkPlace(AnimalData data, int i)
    {
        if (data.trunkGrids is null || i >= data.trunkGrids.Length)
        {
            EngineLog.Error($"GameManager -- LoadAnimals: cargo entry {LoadedAnimalID} has no trunk place for animal {i}.");
            return null;
        }
        int place = (int)data.trunkGrids[i];
        if (place < 0 || place >= trunkGrids.Length || trunkGrids[place] is null)
        {
            EngineLog.Error($"GameManager -- LoadAnimals: trunk place {place} of cargo entry {LoadedAnimalID} does not exist.");
            return null;
        }
        return trunkGrids[place];
    }

    // ---- unloading ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The walk out at the finish: after 2 s the animals still in the holder leave in reverse boarding order,
    /// 0.5 s apart, each deactivated at the end of its walk; ends when the first-boarded one has walked off.
    /// Lost cargo can vanish at any frame, so the holder's child count is checked at every step.
    /// </summary>
    public IEnumerator UnloadAnimals()
    {
        Transform? holder = CargoHolder;
        int n = holder?.ChildCount ?? 0;
        yield return BoardingDelay;
        if (n <= 0 || holder is null) yield break;

        rampGO?.SetActive(true);
        for (int i = n; i >= 1; i--)
        {
            if (i - 1 >= holder.ChildCount) continue;
            AnimalScript? animal = holder.GetChild(i - 1).SceneObject.GetComponent<AnimalScript>();
            if (animal is null) continue;

            animal.MakeReadyToUnload();
            SceneObject walker = animal.SceneObject;
            animal.WalkOnWaypoints(animalUnloadWaypoints, () => walker.SetActive(false));

            if (i == 1) yield return new WaitUntil(() => !animal.IsWalking || !animal.IsActiveAndEnabled);
            else yield return BoardingGap;
        }
    }

    /// <summary>The goods variant of the finish: the cargo laid out in a row along the track at the finish's
    /// "Goods" point, 0.5 apart, released one by one 0.25 s apart.</summary>
    public IEnumerator UnloadGoods()
    {
        Transform? holder = CargoHolder;
        Transform? goods = charobj?.Transform.Find("Goods");
        if (holder is null || goods is null) yield break;

        for (int i = 0; i < holder.ChildCount; i++)
        {
            Transform item = holder.GetChild(i);
            RigidBody? body = item.SceneObject.GetComponent<RigidBody>();
            if (body is not null) body.IsKinematic = true;
            item.Position = goods.Position + new Vector3(0f, 0f, 1f) * i * 0.5f;
            yield return GoodsGap;
            if (body is not null && !body.Destroyed) body.IsKinematic = false;
        }
    }

    // ---- operations for the contact handlers ----------------------------------------------------------------

    /// <summary>
    /// Freezes the cargo for 0.1 s while a mechanism moves the truck. At the finish it also turns each piece to
    /// face across the track and untags it, so it no longer counts as cargo.
    /// </summary>
    public IEnumerator SetIskinematic(bool isFinishLineTouched)
    {
        Transform? holder = CargoHolder;
        if (holder is null) yield break;

        for (int i = 0; i < holder.ChildCount; i++)
        {
            Transform item = holder.GetChild(i);
            SetKinematic(item, true);
            if (isFinishLineTouched)
            {
                item.EulerAngles = new Vector3(0f, 90f, 0f);
                item.SceneObject.Tag = "Untagged";
            }
        }

        yield return FreezeTime;

        for (int i = 0; i < holder.ChildCount; i++)
            SetKinematic(holder.GetChild(i), false);
    }

    static void SetKinematic(Transform item, bool kinematic)
    {
        RigidBody? body = item.SceneObject.GetComponent<RigidBody>();
        if (body is null) return;
        body.IsKinematic = kinematic;
        // Frozen means held still: a kinematic body would carry its last velocity on through the truck's front.
        if (kinematic) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>On a crash every animal in the holder plays its death animation; nothing else changes.</summary>
    public void KillAnimals()
    {
        Transform? holder = CargoHolder;
        if (holder is null) return;
        for (int i = 0; i < holder.ChildCount; i++)
            holder.GetChild(i).SceneObject.GetComponent<AnimalScript>()?.PlayAnimation(Animal_AnimationState.death);
    }

    /// <summary>Shows display animal <paramref name="id"/> (and their parent) and hides the others; −1 hides all.</summary>
    public void SetPropAnimalActive(int id)
    {
        for (int k = 0; k < propAnimals.Length; k++)
        {
            SceneObject? prop = propAnimals[k];
            if (prop is null) continue;
            if (k == id)
            {
                prop.SetActive(true);
                propAnimalParent?.SetActive(true);
            }
            else
            {
                prop.SetActive(false);
            }
        }
    }
}
