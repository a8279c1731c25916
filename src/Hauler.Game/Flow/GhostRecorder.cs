using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Samples the driven truck's pose through the run, every <see cref="GhostTrack.DefaultPeriod"/> of the run's clock
/// (the level time, from the first press), into a track that has room for the longest run from the start: nothing
/// is allocated while driving. At the finish the game controller takes a copy for the level's record, which keeps it
/// only when the run is the level's new best. Reads the truck; changes nothing in the simulation.
/// </summary>
public sealed class GhostRecorder : SceneScript
{
    readonly GhostTrack _track = new(GhostTrack.DefaultPeriod, GhostTrack.MaxSamples);
    bool _started, _finished;
    double _lastAt;
    Vector3 _lastPosition;
    Quaternion _lastRotation;

    /// <summary>The poses recorded so far.</summary>
    public GhostTrack Track => _track;

    protected override void OnUpdate()
    {
        if (_finished || GameView.Scene(World) is not { RunStarted: true } gm) return;
        if (GameView.Truck(World) is not { } truck) return;
        Vector3 p = truck.Position;
        Quaternion q = truck.Rotation;
        double at = gm.RunSeconds;
        if (!_started)
        {
            // The truck stood where it is now at the press.
            _started = true;
            _lastAt = 0;
            _lastPosition = p;
            _lastRotation = q;
        }
        // Each sample due since the last frame, between that frame's pose and this one's.
        double due = _track.Count * (double)_track.Period;
        while (due <= at && _track.Count < GhostTrack.MaxSamples)
        {
            float k = at > _lastAt ? (float)((due - _lastAt) / (at - _lastAt)) : 1f;
            k = Math.Clamp(k, 0f, 1f);
            _track.Add(Vector3.Lerp(_lastPosition, p, k), Quaternion.Slerp(_lastRotation, q, k));
            due = _track.Count * (double)_track.Period;
        }
        _lastAt = at;
        _lastPosition = p;
        _lastRotation = q;
    }

    /// <summary>Ends the recording at the finish (the truck's pose there is the last sample) and returns a copy of
    /// it, or null when the run never started.</summary>
    public GhostTrack? Finish()
    {
        if (_finished) return null;
        _finished = true;
        if (!_started) return null;
        if (GameView.Truck(World) is { } truck && _track.Count < GhostTrack.MaxSamples) _track.Add(truck.Position, truck.Rotation);
        return _track.Copy();
    }
}
