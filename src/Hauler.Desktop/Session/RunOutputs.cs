using Hauler.Desktop.Cli;
using Hauler.Desktop.Windowing;
using Hauler.Engine;

namespace Hauler.Desktop.Session;

/// <summary>
/// The files a run writes (--record, --trace, --report, --screenshot), checked before any of them is opened: none
/// may be the recording being replayed, another output or a file of the player's data folder (compared by identity,
/// so a link or another spelling of the path is caught), and each must be writable. Checking opens nothing that is
/// there for writing in a way that changes it.
/// </summary>
internal static class RunOutputs
{
    /// <summary>What is wrong with the run's outputs (a line for the player) and the exit code, or null.</summary>
    public static (string Message, int Code)? Problem(RunOptions o, string playerFolder)
    {
        var outputs = new List<(string Option, string Path, string What, int Code)>();
        if (o.RecordPath is string record) outputs.Add(("--record", record, "recording", ExitCodes.OutputNotWritten));
        if (o.TracePath is string trace) outputs.Add(("--trace", trace, "trace", ExitCodes.OutputNotWritten));
        if (o.ReportPath is string report) outputs.Add(("--report", report, "report", ExitCodes.OutputNotWritten));
        if (o.ScreenshotPath is string shot && !o.Headless) outputs.Add(("--screenshot", shot, "screenshot", ExitCodes.ScreenshotNotWritten));

        string[] kept = KeptFiles(playerFolder);
        for (int i = 0; i < outputs.Count; i++)
        {
            (string option, string path, _, _) = outputs[i];
            if (string.IsNullOrWhiteSpace(path)) return ($"{option} expects a file name, got an empty one.", ExitCodes.BadInput);
            if (o.ReplayPath is string played && FileIdentity.Same(path, played))
                return ($"{option} names the recording being replayed ('{Printable.Of(played)}'); give the output another file.", ExitCodes.BadInput);
            if (o.ReplayPath is null && o.Table is { Path: var table } && File.Exists(table) && FileIdentity.Same(path, table))
                return ($"{option} names the level table being played ('{Printable.Of(table)}'); give the output another file.", ExitCodes.BadInput);
            for (int j = 0; j < i; j++)
                if (FileIdentity.Same(path, outputs[j].Path))
                    return ($"{outputs[j].Option} and {option} name the same file ('{Printable.Of(path)}'); give each output its own.", ExitCodes.BadInput);
            foreach (string file in kept)
                if (FileIdentity.Same(path, file))
                    return ($"{option} names {Path.GetFileName(file)} of the data folder {Printable.Of(playerFolder)}, which holds the player's own data; give the output another file.",
                        ExitCodes.BadInput);
        }
        foreach ((string option, string path, string what, int code) in outputs)
            if (Unwritable(path) is string why)
                return ($"could not write the {what} '{Printable.Of(path)}': {why}", code);
        return null;
    }

    // The stores of the data folder: the preferences, the window settings, the progress and the player's own roads.
    static readonly string[] Stores = [Preferences.FileName, WindowSettings.FileName, Hauler.Game.PlayerProgress.FileName, Hauler.Game.RoadStore.FileName];

    // The data folder's own files and the copies kept aside from them; an output over one of them would lose it.
    static string[] KeptFiles(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            return Directory.EnumerateFiles(folder)
                .Where(static f => Path.GetFileName(f) is var n && (n == DataFolderLock.FileName
                    || Stores.Any(store => n.StartsWith(store, StringComparison.Ordinal))))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Why <paramref name="path"/> cannot take an output, or null. A file that is there is opened for writing
    /// without being emptied; a new one is made, written a byte (a full disk says so here) and removed again.</summary>
    internal static string? Unwritable(string path)
    {
        try
        {
            // A link is written through: the file checked is the one it leads to.
            string full = FileIdentity.FollowLinks(path);
            FileIdentity id = FileIdentity.Of(full);
            if (id.Kind == FileKind.Directory) return "it is a folder";
            if (id.Kind == FileKind.Other) return null; // a device or a pipe (/dev/null, /dev/stdout): written as it comes
            if (id.Kind == FileKind.Regular)
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Only a file made here is removed again.
            var probe = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try
            {
                probe.WriteByte(0);
                probe.Flush(flushToDisk: true);
            }
            finally
            {
                try { probe.Dispose(); }
                catch (IOException) { }
                try { File.Delete(full); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Why <paramref name="dir"/> cannot take a tool's output files, or null: it must be (or become) a folder
    /// a file can be written into.</summary>
    internal static string? FolderProblem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "the folder name is empty";
        try
        {
            FileIdentity id = FileIdentity.Of(dir);
            if (id.Kind is FileKind.Regular or FileKind.Other) return "it is a file, not a folder";
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".hauler-probe-" + Guid.NewGuid().ToString("N")[..8]);
            return Unwritable(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes a whole file through a temporary one beside it, so a failure (a full disk) leaves the old file
    /// or none, never half of one. Throws the write's exception after removing the temporary file.</summary>
    internal static void WriteWhole(string path, Action<Stream> write)
    {
        string tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
