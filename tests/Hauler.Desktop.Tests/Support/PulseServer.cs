using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>A private PulseAudio server with one null sink: a real audio device for a windowed run, which a test
/// can kill while the game plays through it.</summary>
internal sealed class PulseServer : IDisposable
{
    readonly Process _process;
    readonly string _runtimeDir;

    PulseServer(Process process, string runtimeDir)
    {
        _process = process;
        _runtimeDir = runtimeDir;
    }

    /// <summary>What a client needs to reach this server.</summary>
    public Dictionary<string, string?> ClientEnvironment => new()
    {
        ["XDG_RUNTIME_DIR"] = _runtimeDir,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(_runtimeDir, "pulse", "native"),
    };

    public static PulseServer Start()
    {
        string pulse = OnPath("pulseaudio")
            ?? throw new InvalidOperationException("pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils; .ci/run installs it).");
        // Unix socket paths are short: keep the folder near the root.
        string dir = Path.Combine("/tmp", "hauler-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // No real-time thread: as root the server's mixing thread would run real-time under a 200 ms CPU limit,
        // past which the kernel kills the whole server outright, with nothing in its log.
        foreach (string a in new[] { "--daemonize=no", "--exit-idle-time=-1", "-n", "--realtime=no", "--high-priority=no",
                     "--load=module-null-sink sink_name=s", "--load=module-native-protocol-unix" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = Path.Combine(dir, "home");
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += static (_, _) => { };
        p.OutputDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var server = new PulseServer(p, dir);
        for (int i = 0; i < 200 && !p.HasExited; i++)
        {
            if (File.Exists(Path.Combine(dir, "pulse", "native"))) return server;
            Thread.Sleep(50);
        }
        server.Dispose();
        throw new InvalidOperationException("the private pulseaudio server did not start");
    }

    /// <summary>Whether some client is playing into the server now.</summary>
    public bool HasPlayingClient()
    {
        var psi = new ProcessStartInfo(OnPath("pactl") ?? "pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "list", "short", "sink-inputs" }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in ClientEnvironment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 && output.Trim().Length > 0;
    }

    /// <summary>Ends the server at once, as a crashed or killed sound server ends.</summary>
    public void Kill()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        try { Directory.Delete(_runtimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
