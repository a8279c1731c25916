namespace Hauler.Desktop.Session;

/// <summary>
/// One game per data folder: two instances saving the same preferences race each other's writes, so the second
/// one to start says so and leaves. The lock is an exclusive open of a lock file in the folder, which the system
/// drops when the process ends, however it ends.
/// <para>The lock file is never reached through a link (that would create or lock a file elsewhere), a folder in its
/// place is not taken for a lock, and a folder the game cannot write to at all (read-only) is not taken for a busy
/// one: nobody can save there, so there is nothing to race, and the preferences store says why it cannot save.</para>
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".hauler.lock";

    /// <summary>How taking the lock went.</summary>
    public enum Outcome
    {
        /// <summary>Taken, or not needed because nothing can be written to the folder.</summary>
        Free,
        /// <summary>Another instance holds it.</summary>
        Busy,
        /// <summary>Something else stands where the lock file goes; <c>problem</c> says what.</summary>
        Unusable,
    }

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock. Null unless the outcome is <see cref="Outcome.Free"/> with a lock to hold
    /// (a folder that cannot be written to, or a data path that is not a folder, needs none).</summary>
    public static DataFolderLock? TryTake(string folder, out Outcome outcome, out string problem)
    {
        outcome = Outcome.Free;
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(folder)) return null; // the preferences store reports a data path that is a file
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            var info = new FileInfo(path);
            if (info.LinkTarget is string target)
                return Refuse(out outcome, out problem, $"{path} is a link (to {target}), not a lock file; the game never follows one there. Remove it and start again.");
            if (Directory.Exists(path))
                return Refuse(out outcome, out problem, $"{path} is a folder, not a lock file, so the game cannot keep a second copy off this data folder. Remove it and start again.");
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (IsLockedByAnother(e))
        {
            outcome = Outcome.Busy;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!CanWriteIn(folder)) return null; // read-only: no save can race another
            return Refuse(out outcome, out problem, $"the lock file {path} cannot be taken ({e.Message.TrimEnd('.')}). Remove it and start again.");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return null; }
    }

    static DataFolderLock? Refuse(out Outcome outcome, out string problem, string why)
    {
        outcome = Outcome.Unusable;
        problem = why;
        return null;
    }

    // The open failed on the lock itself (another process holds it), not on the file: EWOULDBLOCK from the lock call on
    // Linux (11) and macOS (35), a sharing or lock violation on Windows.
    static bool IsLockedByAnother(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    static bool CanWriteIn(string folder)
    {
        string probe = Path.Combine(folder, ".hauler-probe-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => _stream.Dispose();
}
