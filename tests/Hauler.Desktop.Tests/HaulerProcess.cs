using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>Runs the built Hauler executable (the Hauler.dll copied beside the tests) and captures its output.</summary>
internal static class HaulerProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Hauler.dll");

    /// <summary>Runs the game once; a run whose window start lost the race for a busy X server (many test windows
    /// opening at once) is started again, up to three times, so the assertions see a real run.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        string[] list = args.ToArray();
        Result r = RunOnce(list, env, timeoutSeconds);
        for (int attempt = 1; attempt < 3 && IsDisplayStartFailure(r); attempt++)
        {
            Thread.Sleep(500 * attempt);
            r = RunOnce(list, env, timeoutSeconds);
        }
        return r;
    }

    /// <summary>The window library could not connect to the display even though the game's own probe could.</summary>
    static bool IsDisplayStartFailure(Result r) =>
        r.ExitCode != 0 && r.StdErr.Contains("Failed to open display", StringComparison.Ordinal);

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

    /// <summary>A fresh folder for one test's preferences and outputs.</summary>
    public static string TempDir(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
