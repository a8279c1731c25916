/*
 * Start walks up the display numbers, launching a server on each free one until its socket file
 * appears. The instance it returns owns that process, so the caller must dispose it to end the
 * server.
 */
using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>A private Xvfb started without its GLX extension: an X server that answers but cannot do OpenGL.</summary>
internal sealed class NoGlxServer : IDisposable
{
    readonly Process _process;

    NoGlxServer(Process process, string display) { _process = process; Display = display; }

    public string Display { get; }

    public static NoGlxServer Start()
    {
        string xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb; .ci/run installs it).");
        // The process id spreads the first try over 140 to 189: id 1234 gives 34, so 174.
        for (int n = 140 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (!XServers.Free(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both pipes are drained, since a full one would block the server.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Up to 100 waits of 50 ms, about 5 s, cut short if the server exits.
            for (int i = 0; i < 100 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new NoGlxServer(p, $":{n}");
                Thread.Sleep(50);
            }
            XServers.Stop(p);
            p.Dispose();
        }
        throw new InvalidOperationException("could not start a private Xvfb without GLX");
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // Stop needs the live process handle, so it comes before Dispose.
        XServers.Stop(_process);
        _process.Dispose();
    }
}
