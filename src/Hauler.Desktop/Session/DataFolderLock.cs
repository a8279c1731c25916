namespace Hauler.Desktop.Session;

/// <summary>
/// One game per data folder: two instances saving the same preferences race each other's writes, so the second
/// one to start says so and leaves. The lock is an exclusive open of a lock file in the folder, which the system
/// drops when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".hauler.lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock. Null with <paramref name="busy"/> false when the folder cannot hold a lock
    /// file at all (the preferences store reports that folder's problem itself).</summary>
    public static DataFolderLock? TryTake(string folder, out bool busy)
    {
        busy = false;
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (IOException) when (Directory.Exists(folder) && File.Exists(Path.Combine(folder, FileName)))
        {
            busy = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
