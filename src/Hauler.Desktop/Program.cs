using Hauler.Desktop.Cli;
using Hauler.Desktop.Platform;

namespace Hauler.Desktop;

/// <summary>The Hauler executable: the game in a window, or headless for tests and tools.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        System.CommandLine.ParseResult parsed = HaulerCommandLine.Build(Run).Parse(args);
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        // A mistyped option gets its own one-line message, not the whole help text after it.
        foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors) Console.Error.WriteLine("Hauler: " + e.Message);
        Console.Error.WriteLine("Run with --help to see the options.");
        return 1;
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
            return 10;
        }
    }

    static int RunOrThrow(RunOptions options)
    {
        if (options.Headless && options.Seconds is null && options.Runs is null)
        {
            Console.Error.WriteLine("Hauler: --headless needs --seconds S or --runs N (there is no window to close).");
            return 2;
        }
        if (options.TracePath is string trace && !CanWrite(trace, out string why))
        {
            Console.Error.WriteLine($"Hauler: could not write the trace '{trace}': {why}");
            return 6;
        }
        string dataFolder = options.DataDir ?? Hauler.Engine.AppPaths.DataFolder;
        using DataFolderLock? folderLock = DataFolderLock.TryTake(dataFolder, out bool busy);
        if (busy)
        {
            Console.Error.WriteLine($"Hauler: another Hauler is already running on the data folder {dataFolder}; close it first, or give this one its own --data DIR.");
            return DataFolderLock.BusyExit;
        }
        RunSession? session;
        int code;
        if (options.Headless)
        {
            if (options.ScreenshotPath is not null)
                Console.Error.WriteLine("Hauler: --screenshot needs a window; ignored with --headless.");
            session = HeadlessRunner.Run(options);
            code = 0;
        }
        else
        {
            if (DesktopWindow.DisplayProblem() is { } problem)
            {
                Console.Error.WriteLine("Hauler: " + problem.Message);
                return problem.ExitCode;
            }
            code = DesktopWindow.Run(options, out session);
        }
        session?.Close();
        if (session is not null && options.ReportPath is string report)
        {
            try { RunReport.Write(report, session, options.Headless); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Hauler: could not write the report '{report}': {e.Message}");
                if (code == 0) code = 6;
            }
        }
        return code;
    }

    static bool CanWrite(string path, out string why)
    {
        why = "";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var probe = new FileStream(path, FileMode.Create, FileAccess.Write);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }
}
