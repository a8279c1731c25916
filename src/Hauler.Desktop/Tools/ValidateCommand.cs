/*
 * Checks a level table and the segment templates from the command line, turning the outcome of
 * LevelCheck into printed lines and an exit code. Create declares the command and its option, and
 * its action passes the parsed path and the console's writers to Run. Run reads the table if a
 * path was given, has it checked, then prints the problems followed by one summary line.
 */
using System.CommandLine;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Session;

namespace Hauler.Desktop.Tools;

/// <summary><c>validate [--table FILE]</c>: checks every segment template and every level of a table for set-up faults.</summary>
public static class ValidateCommand
{
    public static Command Create()
    {
        var table = new Option<string?>("--table")
        {
            Description = "Check this table file (the level format: one line per level, a label, a space, comma-separated segment indices) instead of the shipped one.",
            HelpName = "FILE",
        };
        var command = new Command("validate", "Assemble every level of the level table in a headless world and check it, and every segment template, for set-up faults; one line per problem. Exit code 0 when clean, 1 with problems.");
        command.Options.Add(table);
        // Run's return value becomes the command's exit code. Leaving the option out gives a null
        // path.
        command.SetAction(r => Run(r.GetValue(table), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string? tablePath, TextWriter output, TextWriter errors)
    {
        // Text left null selects the shipped table, which the messages then call "Levels".
        string? text = null;
        string name = "Levels";
        if (tablePath is not null)
        {
            try { text = LevelTableFile.ReadText(tablePath); }
            catch (InputFileException e)
            {
                // An unreadable table ends the command before any check, with its own exit code,
                // so it can't be mistaken for a table with problems.
                errors.WriteLine($"Hauler validate: the table '{Printable.Of(tablePath)}' {e.Message}.");
                return ExitCodes.NothingToRun;
            }
            name = Printable.Of(Path.GetFileName(tablePath));
        }
        LevelCheck.Outcome outcome = LevelCheck.Run(text, name);
        // Labels and items come from the file: a line of it is shown, never written raw or whole.
        foreach (string p in outcome.Problems) output.WriteLine(Printable.Of(p, 400));
        // Built before the branch because the clean and the failing summary both state how much
        // was checked.
        string what = $"{outcome.Levels} level(s) of {name}, {outcome.Templates} segment template(s)";
        if (outcome.Problems.Count == 0)
        {
            output.WriteLine($"validate: {what}: clean");
            return ExitCodes.Done;
        }
        output.WriteLine($"validate: {what}: {outcome.Problems.Count} problem(s)");
        return ExitCodes.BadInput;
    }
}
