namespace Hauler.Desktop.Cli;

/// <summary>
/// Every code the executable leaves with, and what it means. Scripts and the qa sweep tell outcomes apart by these,
/// so a code keeps its meaning once given; <c>--help</c> and the README print this table.
/// </summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int BadInput = 1;
    public const int NothingToRun = 2;
    public const int NoDisplay = 3;
    public const int NoGraphics = 4;
    public const int ScreenshotNotWritten = 5;
    public const int OutputNotWritten = 6;
    public const int DataFolderBusy = 7;
    public const int DataFolderLockUnusable = 8;
    public const int ParentGone = 9;
    public const int InternalError = 10;

    public static IReadOnlyList<(int Code, string Meaning)> Table { get; } =
    [
        (Done, "the run ended as asked; qa: every careful run completed with nothing lost; validate: no problem found"),
        (BadInput, "a mistyped option, an unusable recording, or an output naming the replayed file, another output or a file of the data folder; qa: a careful run failed; validate: problems found"),
        (NothingToRun, "--headless without --seconds, --runs or --replay; qa or validate: no level table to read"),
        (NoDisplay, "no display to open a window on"),
        (NoGraphics, "the window or OpenGL 3.3 could not start"),
        (ScreenshotNotWritten, "the --screenshot file could not be written"),
        (OutputNotWritten, "the --trace, --record or --report file could not be written (the run still ends with what could be); qa: its --out folder or files"),
        (DataFolderBusy, "another Hauler is running on the same data folder"),
        (DataFolderLockUnusable, "the data folder's lock file cannot be taken (a folder or a link stands in its place), so a second copy could not be kept off the folder"),
        (ParentGone, "--parent: the process that started the run was gone (at the start, or it ended or was killed during the run)"),
        (InternalError, "stopped by an internal error"),
    ];

    /// <summary>The table as the help text shows it, one code a line.</summary>
    public static IEnumerable<string> Lines()
    {
        foreach ((int code, string meaning) in Table) yield return $"  {code,-4}{meaning}";
    }
}
