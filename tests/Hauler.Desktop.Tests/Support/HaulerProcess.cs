using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>Runs the built Hauler executable (the Hauler.dll copied beside the tests) and captures its output.</summary>
internal static class HaulerProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Hauler.dll");

    /// <summary>Runs the game once and waits for its exit. A window run that fails to start fails the test: nothing
    /// here starts it again.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120) =>
        RunOnce(args.ToArray(), env, timeoutSeconds);

    static Result RunOnce(string[] args, IDictionary<string, string?>? env, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Hauler did not exit within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A game started and left running (the caller acts on its window meanwhile); its output is collected.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _p;
        readonly System.Text.StringBuilder _out = new(), _err = new();

        internal Running(Process p)
        {
            _p = p;
            p.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (_err) _err.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public bool HasExited => _p.HasExited;

        public int Id => _p.Id;

        /// <summary>Ends the game as `kill -9` does: at once, with no chance to clean up after itself.</summary>
        public void KillOutright() => Assert.Equal(0, Kill(_p.Id, 9));

        /// <summary>Asks the game to end as a session logout or `kill` does (SIGTERM).</summary>
        public void Terminate() => Assert.Equal(0, Kill(_p.Id, 15));

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        static extern int Kill(int pid, int signal);

        /// <summary>Waits for the exit; null when the game is still running after <paramref name="seconds"/>.</summary>
        public Result? WaitForExit(double seconds)
        {
            if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
            _p.WaitForExit(); // the output read to its end
            lock (_out) lock (_err) return new Result(_p.ExitCode, _out.ToString(), _err.ToString());
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    public static Running Start(IEnumerable<string> args, IDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return new Running(Process.Start(psi)!);
    }

    /// <summary>A fresh folder for one test's preferences and outputs.</summary>
    public static string TempDir(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
