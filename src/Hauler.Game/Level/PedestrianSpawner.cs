using System.Collections;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Places a level's walkers, one at a time, on random spawn points of the assembled pedestrian chains,
/// and removes them when the level is cleared.
/// </summary>
public class PedestrianSpawner : SceneScript
{
    public int population = 10;
    public Transform? peresdrianParent;
    public SceneObject[] pedestrianTemplates = Array.Empty<SceneObject>();

    public List<PedestrianWaypoint> pedestrianSpawnpoints = new();
    public List<Pedestrian> pedestrians = new();

    // The spawner outlives reloads, and so would a placing routine: a level cleared while its walkers were still
    // appearing would go on placing them, untracked, on the destroyed waypoints in the next load.
    [NonCloned] Routine? _placing;

    /// <summary>Takes a copy of the level's spawn points and starts placing walkers on them.</summary>
    public void SpawnPedestrian(List<PedestrianWaypoint> spawnPoints)
    {
        StopRoutine(_placing);
        pedestrianSpawnpoints = spawnPoints is null ? new List<PedestrianWaypoint>() : new List<PedestrianWaypoint>(spawnPoints);
        pedestrians = new List<Pedestrian>();
        _placing = StartRoutine(SpawnPedestrianRoutine());
    }

    /// <summary>Destroys the walkers of the current level (and places no more of them). The list stays until the
    /// next level replaces it.</summary>
    public void RemovePedestrian()
    {
        StopRoutine(_placing);
        _placing = null;
        if (pedestrians.Count == 0) return;
        for (int i = 0; i < pedestrians.Count; i++)
        {
            var p = pedestrians[i];
            if (p is not null && !p.Destroyed) Destroy(p.SceneObject);
        }
    }

    IEnumerator SpawnPedestrianRoutine()
    {
        if (pedestrianSpawnpoints is null || pedestrianSpawnpoints.Count == 0) yield break;
        // The lists are replaced by a later SpawnPedestrian; keep placing into the ones this run was started with.
        var points = pedestrianSpawnpoints;
        var placed = pedestrians;
        for (int n = 0; n < population; n++)
        {
            if (pedestrianTemplates is null || pedestrianTemplates.Length == 0) yield break;
            var template = pedestrianTemplates[Random.Range(0, pedestrianTemplates.Length)];
            if (template is not null)
            {
                var clone = Instantiate(template, peresdrianParent);
                clone.SetActive(true); // templates are kept inactive
                var walker = clone.GetComponent<Pedestrian>();
                if (walker is not null)
                {
                    walker.Init(points[Random.Range(0, points.Count)]);
                    placed.Add(walker);
                }
            }
            yield return new WaitForSeconds(Random.Range(0f, 0.5f));
        }
    }
}
