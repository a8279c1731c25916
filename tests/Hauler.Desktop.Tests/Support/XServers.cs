using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hauler.Desktop.Tests;

/// <summary>
/// Display numbers for the tests' own X servers. A server that is killed outright leaves its lock file and socket
/// behind; over many runs on one machine those would use up every number, so a lock whose server is gone is cleared,
/// and the tests stop their servers with SIGTERM, which lets a server remove its own.
/// </summary>
internal static class XServers
{
    const int SigTerm = 15, NoSuchProcess = 3;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>True when no running server holds display <paramref name="n"/>; a lock left by a server that is gone is
    /// removed with its socket.</summary>
    public static bool Free(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        try
        {
            if (File.Exists(lockFile))
            {
                if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return false;
                if (Kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != NoSuchProcess) return false; // running (or not ours to ask)
                File.Delete(lockFile);
                File.Delete(socket);
                return true;
            }
            return !File.Exists(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Asks the server to end (it removes its lock and socket), and kills it if it has not within 5 s.</summary>
    public static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            Kill(server.Id, SigTerm);
            if (server.WaitForExit(5000)) return;
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { } // already gone
    }
}
