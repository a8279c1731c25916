namespace Hauler.Engine;

/// <summary>
/// The one order of the world's systems. Within every phase of the frame (early, each physics step, late) the
/// systems taking part run by this rank, whenever and by whom they were registered: a test, a benchmark and the
/// executable see a frame's results in the same order. The order is the one the executable has always run.
/// <code>
///   early:  Motion → Ui → Analytics
///   step:   Observer → Physics
///   late:   Observer → Audio → Ui → Tweens
/// </code>
/// </summary>
public enum SystemRank
{
    /// <summary>The front-end's note of where things stood before the frame moved them (pose interpolation).</summary>
    Motion,
    /// <summary>Watchers of the run from outside the scene (results, trace samples): they read, never write.</summary>
    Observer,
    /// <summary>Audio sources' play state and volumes to the backend.</summary>
    Audio,
    /// <summary>Hit-testing and hold buttons (early), layout (late).</summary>
    Ui,
    /// <summary>The analytics services' queue.</summary>
    Analytics,
    /// <summary>The physics step: poses in, Jitter2's step, poses out, contacts.</summary>
    Physics,
    /// <summary>Tweens advance.</summary>
    Tweens,
}

/// <summary>A system run at fixed places in the frame (see <see cref="SystemRank"/> for where among the others).</summary>
public interface IScheduledSystem
{
    /// <summary>Its place in the schedule.</summary>
    SystemRank Rank { get; }
    /// <summary>The stage of <see cref="World.Stages"/> its time is counted under; null: not counted apart.</summary>
    FrameStage? TimedStage => null;
}

/// <summary>A system run once per physics step, after the per-step calls of the scripts (physics itself).</summary>
public interface IStepSystem : IScheduledSystem { void Step(float dt); }
/// <summary>A system run once per frame right after input is sampled, before first-frame and per-frame calls (UI hit-testing).</summary>
public interface IEarlyFrameSystem : IScheduledSystem { void EarlyUpdate(float dt); }
/// <summary>A system run once per frame after routines and named calls (tweens, animators, particles).</summary>
public interface ILateFrameSystem : IScheduledSystem { void LateUpdate(float dt); }
