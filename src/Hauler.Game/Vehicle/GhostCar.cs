using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the truck's looks (no collider, no body, outside the
/// vehicle) that drives the poses of the best run's track on the run's clock, from the first press as the level time
/// runs. It shows only while Settings' GHOST is on, the level has a track and the track has a pose for the moment;
/// it wears whatever the player's truck wears. Moving it is drawing only: the simulation never sees it.
/// </summary>
public sealed class GhostCar : SceneScript
{
    /// <summary>The see-through truck, a child of this object, hidden while there is nothing to show (editor).</summary>
    public SceneObject? body;
    /// <summary>The ghost's renderers, each beside the player's truck renderer whose material it wears (editor).</summary>
    public MeshRenderer[] parts = Array.Empty<MeshRenderer>(), sources = Array.Empty<MeshRenderer>();

    PlayerProgress? _progress;
    GhostTrack? _track;
    bool _looked;

    /// <summary>The track being replayed, once the run has started; null without one.</summary>
    public GhostTrack? Track => _track;
    /// <summary>True while the ghost is on the road.</summary>
    public bool Shown => body is { ActiveSelf: true };

    protected override void OnStart()
    {
        _progress = PlayerProgress.Of(World);
        body?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        GameManager? gm = GameView.Scene(World);
        if (gm is not { RunStarted: true } || _progress is not { ShowGhost: true })
        {
            Show(false);
            return;
        }
        if (!_looked)
        {
            // The level played is settled by the press: its record's track, as it was before this run changes it.
            _looked = true;
            _track = gm.RecordLevel is int level ? _progress.Record(level)?.Ghost : null;
        }
        if (_track is null || !_track.PoseAt((float)gm.RunSeconds, out Vector3 position, out Quaternion rotation))
        {
            Show(false);
            return;
        }
        Transform t = body!.Transform;
        t.Position = position;
        t.Rotation = rotation;
        for (int i = 0; i < parts.Length; i++) parts[i].Material = sources[i].Material;
        Show(true);
    }

    void Show(bool on)
    {
        if (body is not null && body.ActiveSelf != on) body.SetActive(on);
    }
}
