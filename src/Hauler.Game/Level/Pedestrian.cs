using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A walker beside the road: walks a leg to the next waypoint of its chain, stands for <see cref="waitTime"/>,
/// picks the neighbour it did not come from (or turns back at a chain end), and keeps to the sidewalk band.
/// </summary>
public class Pedestrian : SceneScript
{
    // The sidewalk band every leg ends in, so walkers stay on their side of the road.
    public const float BandMinX = 1.5f;
    public const float BandMaxX = 2.3f;
    const float ArriveDistance = 0.05f;

    public float walkSpeed = 1f;

    public PedestrianWaypoint? currentWP;
    public PedestrianWaypoint? nextWP;
    public PedestrianWaypoint? lastWP;

    public Animator? animator;
    public float waitTime = 1f;

    public bool Simulate { get; private set; }
    public bool IsWalking { get; private set; }

    public int animParameter = Animator.StringToHash("animPara");
    public float _waiting;
    public Vector3 nextPosition;

    /// <summary>Places the walker on a spawn point, idle, with its first leg chosen.</summary>
    public void Init(PedestrianWaypoint waypoint)
    {
        lastWP = null;
        IsWalking = false;
        currentWP = waypoint;

        var p = waypoint.Transform.Position;
        p.X += Random.Range(-0.5f, 0.3f);
        nextPosition = p;
        Transform.Position = p;

        AssignNextWP();
        PlayAnimation(PedestrianAnimation.Idle);
        Simulate = true;
    }

    /// <summary>Chooses the neighbour to walk to: the only one at a chain end, else the first that is not where it came from.</summary>
    public void AssignNextWP()
    {
        if (currentWP is null || currentWP.toWaypoints is null || currentWP.toWaypoints.Count == 0) return;

        var links = currentWP.toWaypoints;
        if (links.Count == 1)
        {
            nextWP = links[0];
        }
        else
        {
            nextWP = null;
            for (int i = 0; i < links.Count; i++)
            {
                if (links[i] != lastWP) { nextWP = links[i]; break; }
            }
            if (nextWP is null) return; // every neighbour is the one it came from: keep waiting
        }

        var p = nextWP.Transform.Position;
        p.X = Mathf.Clamp(p.X + Random.Range(-0.5f, 0.5f), BandMinX, BandMaxX);
        nextPosition = p;
    }

    public void PlayAnimation(PedestrianAnimation state) => animator?.SetInteger(animParameter, (int)state);

    /// <summary>Arrival at <see cref="nextWP"/>: stand idle for <see cref="waitTime"/>.</summary>
    public void WaypointReached()
    {
        IsWalking = false;
        PlayAnimation(PedestrianAnimation.Idle);
        lastWP = currentWP;
        currentWP = nextWP;
        nextWP = null;
        _waiting = waitTime;
    }

    protected override void OnUpdate()
    {
        if (!Simulate) return;

        if (nextWP is null)
        {
            if (_waiting > 0f) _waiting -= Time.DeltaTime;
            else AssignNextWP();
            return;
        }

        if (!IsWalking)
        {
            IsWalking = true;
            PlayAnimation(PedestrianAnimation.Walk);
            Transform.LookAt(nextWP.Transform.Position);
        }

        var here = Transform.Position;
        if (Vector3.Distance(nextPosition, here) > ArriveDistance)
            Transform.Position = Vec.MoveTowards(here, nextPosition, walkSpeed * Time.DeltaTime);
        else
            WaypointReached();
    }

    protected override void OnDestroyed() => Simulate = false;
}
