/*
 * Starts a RunSession and steps it on the calling thread until it reports itself finished, then
 * returns it with its results and statistics.
 */
using Hauler.Desktop.Cli;
using Hauler.Desktop.Recording;

namespace Hauler.Desktop.Session;

/// <summary>Runs the game without a window or audio: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static RunSession Run(RunOptions options, ReplayTape? replay = null)
    {
        RunSession session = RunSession.Start(options, new Vector2Size(options.Width, options.Height), replay: replay);
        while (!session.Finished)
        {
            session.Stats.BeginFrame();
            // Comes before the tick, which records the input and then steps the world, so a
            // scripted press counts in this frame.
            session.BeforeTick();
            // When replaying, the recorded frame time replaces this one.
            session.Tick(FrameTime);
            session.AfterTick();
            session.Stats.EndWork();
            session.Stats.EndFrame();
            if (Timing.StartTrace.On && session.Stats.Frames <= 3) Timing.StartTrace.Mark("frame " + session.Stats.Frames);
            if (session.Stats.Frames == 3) Timing.StartTrace.Started();
        }
        // Not closed here: an open trace ends only with the session's Close.
        return session;
    }
}
