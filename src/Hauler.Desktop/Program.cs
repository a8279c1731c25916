using System.Runtime.InteropServices;
using Hauler.Content;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Recording;
using Hauler.Desktop.Reporting;
using Hauler.Desktop.Session;
using Hauler.Desktop.Windowing;
using Hauler.Engine;

namespace Hauler.Desktop;

/// <summary>The Hauler executable: the game in a window, or headless for tests and tools.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Timing.StartTrace.Mark("main");
        System.CommandLine.ParseResult parsed = HaulerCommandLine.Build(Run).Parse(args);
        Timing.StartTrace.Mark("parsed");
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        // A mistyped option gets its own one-line message, not the whole help text after it.
        foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors) Console.Error.WriteLine("Hauler: " + e.Message);
        Console.Error.WriteLine("Run with --help to see the options.");
        return ExitCodes.BadInput;
    }

    /// <summary>Runs the game with parsed options; returns the process exit code.</summary>
    public static int Run(RunOptions options)
    {
        try { return RunOrThrow(options); }
        catch (Exception e)
        {
            // Whatever went wrong, say so in one place and leave with a code rather than a raw crash.
            Console.Error.WriteLine($"Hauler: stopped by an internal error: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return ExitCodes.InternalError;
        }
    }

    static int RunOrThrow(RunOptions options)
    {
        // A run for another Hauler (a proof's, a sweep's) is of no use once that one is gone, however it went.
        if (options.Parent is int parent && !Session.ParentWatch.Start(parent))
        {
            Console.Error.WriteLine($"Hauler: --parent {parent} is not the process that started this run (it is gone, or was never its parent).");
            return ExitCodes.ParentGone;
        }
        if (options.Headless && options.Seconds is null && options.Runs is null && options.ReplayPath is null)
        {
            Console.Error.WriteLine("Hauler: --headless needs --seconds S, --runs N or --replay FILE (there is no window to close).");
            return ExitCodes.NothingToRun;
        }
        // The player's own folder, also for a replay (which runs on a copy): no output may land on its files.
        string playerFolder = options.DataDir ?? AppPaths.DataFolder;
        // Every input is read and checked before any output is opened: opening an output empties it, and a mistake
        // on the command line must never cost a file.
        ReplayTape? tape = null;
        string? replayData = null;
        if (options.ReplayPath is string replayPath)
        {
            replayData = Path.Combine(Path.GetTempPath(), "hauler-replay-" + Guid.NewGuid().ToString("N"));
            try { tape = ReplaySetup.Open(replayPath, replayData); }
            catch (RecordingException e)
            {
                TryDelete(replayData);
                Console.Error.WriteLine($"Hauler: the recording '{Printable.Of(replayPath)}' {e.Message}.");
                return ExitCodes.BadInput;
            }
        }
        try
        {
            if (RunOutputs.Problem(options, playerFolder) is var (message, code))
            {
                Console.Error.WriteLine("Hauler: " + message);
                return code;
            }
            if (tape is not null)
            {
                RecordingHeader h = tape.Header;
                if (options.DataDir is not null) Console.Error.WriteLine("Hauler: a replay runs on a copy of the recorded preferences; --data is not used.");
                if (options.Seed is int seed && seed != h.Seed) Console.Error.WriteLine($"Hauler: a replay uses the recorded seed {h.Seed}; --seed {seed} is not used.");
                if (h.Build != RecordingFormat.CurrentBuild)
                    Console.Error.WriteLine($"Hauler: the recording was made by build {Printable.Of(h.Build)}, this is {RecordingFormat.CurrentBuild}; it may play out differently.");
                if (tape.Truncated)
                    Console.Error.WriteLine($"Hauler: the recording '{Printable.Of(options.ReplayPath!)}' is cut off inside a frame; replaying its {tape.FrameCount} whole frames.");
                options = ReplaySetup.Options(options, tape, replayData!);
            }
            return Play(options, tape);
        }
        finally { if (replayData is not null) TryDelete(replayData); }
    }

    static int Play(RunOptions options, ReplayTape? tape)
    {
        // A replay's options already name its own temporary folder: the player's folder is neither locked nor read.
        string dataFolder = options.DataDir ?? AppPaths.DataFolder;
        using DataFolderLock? folderLock = DataFolderLock.TryTake(dataFolder, out DataFolderLock.Outcome taken, out string lockProblem);
        if (taken == DataFolderLock.Outcome.Busy)
        {
            Console.Error.WriteLine($"Hauler: another Hauler is already running on the data folder {Printable.Of(dataFolder)}; close it first, or give this one its own --data DIR.");
            return ExitCodes.DataFolderBusy;
        }
        if (taken == DataFolderLock.Outcome.Unusable)
        {
            Console.Error.WriteLine("Hauler: " + Printable.Of(lockProblem, 400));
            return ExitCodes.DataFolderLockUnusable;
        }
        // Asked to end (a session logging out, kill, Ctrl+C): the run stops at the end of its frame and ends as a closed
        // window does, settings and report written. A second request is not held back.
        using PosixSignalRegistration? term = StopOn(PosixSignal.SIGTERM), interrupt = StopOn(PosixSignal.SIGINT);
        RunSession? session;
        int code;
        Timing.StartTrace.Begin();
        try
        {
            if (options.Headless)
            {
                if (options.ScreenshotPath is not null)
                    Console.Error.WriteLine("Hauler: --screenshot needs a window; ignored with --headless.");
                session = HeadlessRunner.Run(options, tape);
                code = ExitCodes.Done;
            }
            else
            {
                if (DesktopWindow.DisplayProblem(out XDisplayProbe? probe) is { } problem)
                {
                    Console.Error.WriteLine("Hauler: " + problem.Message);
                    return problem.ExitCode;
                }
                using (probe) code = DesktopWindow.Run(options, out session, tape, probe);
            }
        }
        catch (BadRoadException e)
        {
            Console.Error.WriteLine("Hauler: " + e.Message);
            return ExitCodes.BadInput;
        }
        Timing.StartTrace.Started(); // a run shorter than its first frames
        if (session is not null)
        {
            session.Recorder.Dispose();
            session.Close();
            // An output that stopped during the run has said so; the run still ends with its report.
            if ((session.Recorder.StreamProblem ?? session.TraceProblem) is not null && code == ExitCodes.Done) code = ExitCodes.OutputNotWritten;
            if (session.Replay is { } played && played.Position < played.FrameCount && options.Seconds is null)
                Console.Error.WriteLine($"Hauler: the replay stopped after {played.Position} of its {played.FrameCount} frames.");
        }
        if (session is not null && options.ReportPath is string report)
        {
            try { RunReport.Write(report, session, options.Headless); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Hauler: could not write the report '{Printable.Of(report)}': {e.Message}");
                if (code == ExitCodes.Done) code = ExitCodes.OutputNotWritten;
            }
        }
        session?.World.Dispose();
        return code;
    }

    static PosixSignalRegistration? StopOn(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, static context =>
            {
                if (RunSession.StopRequested) return;
                RunSession.StopRequested = true;
                context.Cancel = true;
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    static void TryDelete(string dir)
    {
        // The folder may not exist if opening the tape failed early. A failed delete is swallowed,
        // since throwing from the caller's finally would hide Play's own exception or result.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
