using System.Numerics;
using Hauler.Engine;

namespace Hauler.Desktop.Render;

/// <summary>
/// Tells drawing which transforms were moved by physics steps this frame, so their poses can be blended between
/// the last two steps (motion stays smooth at any refresh rate) while poses set per frame (tweens, scripts) are
/// drawn as they are. Transform change stamps come from one growing counter: the probe reads it when the frame
/// starts (before the steps) and its marker script reads it again as the first per-frame call (after the steps);
/// a transform whose stamp falls between the two was moved in a step.
/// </summary>
internal sealed class StepMotion : IEarlyFrameSystem
{
    public SystemRank Rank => SystemRank.Motion;

    readonly World _world;
    readonly Transform _clock;
    bool _flip;
    long _frameStartStamp, _stepsAtFrameStart;
    long _stepsEndStamp, _stepsEndFrame = -1;

    StepMotion(World world, Transform clock)
    {
        _world = world;
        _clock = clock;
    }

    /// <summary>Adds the probe and its marker to a new world, before any scene is loaded (the marker must be the
    /// first per-frame script).</summary>
    public static StepMotion Install(World world)
    {
        SceneObject clock = world.CreateObject("FrontEndStepClock");
        world.KeepAcrossLoads(clock);
        var probe = new StepMotion(world, clock.Transform);
        world.AddSystem(probe);
        clock.AddComponent<StepEndMarker>().Probe = probe;
        return probe;
    }

    public void EarlyUpdate(float dt)
    {
        _frameStartStamp = Touch();
        _stepsAtFrameStart = _world.Time.StepCount;
    }

    internal void MarkStepsEnd()
    {
        _stepsEndStamp = Touch();
        _stepsEndFrame = _world.Time.FrameCount;
    }

    long Touch()
    {
        _flip = !_flip;
        _clock.LocalPosition = new Vector3(0f, _flip ? 1f : 0f, 0f);
        return _clock.ChangeStamp;
    }

    /// <summary>What this frame's steps moved, for the poses drawn after the tick.</summary>
    public FrameMotion Current => new(
        _stepsEndFrame == _world.Time.FrameCount,
        _frameStartStamp, _stepsEndStamp,
        (int)(_world.Time.StepCount - _stepsAtFrameStart),
        _world.Time.StepAlpha);
}

/// <summary>The first per-frame call of every frame: marks the end of the physics steps for <see cref="StepMotion"/>.</summary>
internal sealed class StepEndMarker : SceneScript
{
    public StepMotion? Probe;

    protected override void OnUpdate() => Probe?.MarkStepsEnd();
}

internal readonly record struct FrameMotion(bool Valid, long StepsStart, long StepsEnd, int Steps, float Alpha);

/// <summary>One transform's pose at the end of the last two physics steps that moved it.</summary>
internal struct PoseTrack
{
    // A step that jumps this far is a teleport (reload, respawn): no blending across it.
    const float TeleportDistance = 6f;

    Vector3 _prevPos, _curPos;
    Quaternion _prevRot, _curRot;
    long _stamp;
    bool _has;

    public void Resolve(Transform t, in FrameMotion m, out Vector3 position, out Quaternion rotation)
    {
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        long stamp = t.ChangeStamp;
        if (!m.Valid || !_has)
        {
            _prevPos = _curPos = p; _prevRot = _curRot = q;
            _stamp = stamp; _has = true;
            position = p; rotation = q;
            return;
        }
        if (stamp != _stamp)
        {
            bool steppedOnly = m.Steps > 0 && stamp > m.StepsStart && stamp < m.StepsEnd;
            if (steppedOnly)
            {
                // With several steps in one frame only the last one is blended; its start is estimated on the way.
                float k = m.Steps == 1 ? 0f : (m.Steps - 1f) / m.Steps;
                _prevPos = Vector3.Lerp(_curPos, p, k);
                _prevRot = Quaternion.Slerp(_curRot, q, k);
                _curPos = p; _curRot = q;
                if (Vector3.DistanceSquared(_prevPos, _curPos) > TeleportDistance * TeleportDistance) { _prevPos = p; _prevRot = q; }
            }
            else { _prevPos = _curPos = p; _prevRot = _curRot = q; }
            _stamp = stamp;
        }
        else if (m.Steps > 0) { _prevPos = _curPos; _prevRot = _curRot; } // steps ran but left it alone: at rest
        position = Vector3.Lerp(_prevPos, _curPos, m.Alpha);
        rotation = Quaternion.Slerp(_prevRot, _curRot, m.Alpha);
    }
}
