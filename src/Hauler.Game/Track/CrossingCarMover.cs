using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A car (or a train) that waits where it was placed until the truck comes near, then runs along its own
/// path. Cars pick one of their alternative bodies at random; a train (reference speed above 10) keeps all of
/// its wagons and sounds its horn when it starts.
/// </summary>
public sealed class CrossingCarMover : SceneScript
{
    /// <summary>Reference speeds above this are trains.</summary>
    public const float TrainSpeed = 10f;

    public SmoothPath? pathCreator;
    public EndOfPathInstruction endOfPathInstruction;
    public float speed = 5f;
    public float distanceTravelled;
    public float refspeed;

    Action? _onPathChanged;

    // ---- first frame: wait in place ---------------------------------------------------------------------------

    protected override void OnStart()
    {
        if (pathCreator is not null)
        {
            _onPathChanged ??= OnPathChanged;
            pathCreator.PathUpdated += _onPathChanged;
        }
        refspeed = speed;
        speed = 0f;
        if (refspeed < TrainSpeed) SetVehicle();
    }

    /// <summary>Shows exactly one of the car's bodies, chosen at random.</summary>
    public void SetVehicle()
    {
        Transform t = Transform;
        int n = t.ChildCount;
        if (n == 0)
        {
            EngineLog.Error($"CrossingCarMover on '{Name}': a car needs at least one body among its children");
            return;
        }
        for (int i = 0; i < n; i++) t.GetChild(i).SceneObject.SetActive(false);
        t.GetChild(Random.Range(0, n)).SceneObject.SetActive(true);
    }

    // ---- started by the truck -----------------------------------------------------------------------------------

    public void AssignMovement()
    {
        speed = refspeed;
        if (refspeed <= TrainSpeed) return;
        SoundManagerScript? sound = SoundManagerScript.staticscript;
        if (sound is null) return;
        sound.a_trainhorn?.Play();
        sound.TrainSound();
    }

    // ---- per frame ----------------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (pathCreator is null) return;
        distanceTravelled += speed * Time.DeltaTime;
        Transform.Position = pathCreator.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        Transform.Rotation = pathCreator.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
    }

    void OnPathChanged()
    {
        if (pathCreator is not null) distanceTravelled = pathCreator.GetClosestDistanceAlongPath(Transform.Position);
    }

    // A car that was hit loses its mover; the path must not keep calling a destroyed one.
    protected override void OnDestroyed()
    {
        if (pathCreator is not null && _onPathChanged is not null) pathCreator.PathUpdated -= _onPathChanged;
    }
}
