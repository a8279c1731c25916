using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>A proof's headless runs end with the Hauler that started them, even one killed outright.</summary>
public class ParentWatchTests
{
    // The live (not yet reaped) processes whose parent is <paramref name="parent"/> and that were told to watch it.
    static List<int> WatchingChildren(int parent)
    {
        var found = new List<int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing bracket.
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (f[0] == "Z" || int.Parse(f[1]) != parent) continue;
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("--parent", StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException) { } // gone while being read
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    static bool Alive(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat") is var stat && stat[(stat.LastIndexOf(')') + 2)] != 'Z'; }
        catch (IOException) { return false; }
    }

    static List<int> WaitForWatchingChildren(int parent, Func<bool> parentExited)
    {
        var clock = Stopwatch.StartNew();
        List<int> runs = new();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && runs.Count == 0 && !parentExited())
        {
            Thread.Sleep(50);
            runs = WatchingChildren(parent);
        }
        return runs;
    }

    static TimeSpan UntilGone(List<int> pids, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds) && pids.Exists(Alive)) Thread.Sleep(50);
        return clock.Elapsed;
    }

    [Fact]
    public void ARun_EndsWithinSeconds_WhenTheProcessThatStartedItIsKilledOutright()
    {
        if (!OperatingSystem.IsLinux()) return; // the test reads /proc
        // A shell starts a run that would take many minutes on its own (a million seconds of game time), told to
        // watch the shell; then the shell is killed with no chance to stop its child.
        string data = HaulerProcess.TempDir("parent-watch");
        string run = $"dotnet exec '{HaulerProcess.Dll}' --headless --seconds 1000000 --data '{data}' --parent $$ & wait";
        using Process shell = Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", run }, UseShellExecute = false })!;
        List<int> runs = WaitForWatchingChildren(shell.Id, () => shell.HasExited);
        Assert.True(runs.Count == 1, "the shell should have started the run");
        Thread.Sleep(1000);
        Assert.True(Alive(runs[0]), "the run goes on while the shell is there");

        shell.Kill(); // SIGKILL
        TimeSpan took = UntilGone(runs, 10);
        Assert.False(Alive(runs[0]), "the run outlived the killed process that started it");
        Assert.True(took < TimeSpan.FromSeconds(3), $"the run took {took.TotalSeconds:0.0} s to end");
    }

    [Fact]
    public void AProofsRuns_WatchTheProcessThatStartedThem_AndAreGoneOnceItIsKilled()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = HaulerProcess.TempDir("parent-watch-proof");
        using HaulerProcess.Running generate = HaulerProcess.Start(
            new[] { "generate", "--seed", "1", "--difficulty", "9", "--count", "3", "--jobs", "2", "--out", Path.Combine(dir, "roads.txt") },
            new Dictionary<string, string?>());
        List<int> runs = WaitForWatchingChildren(generate.Id, () => generate.HasExited);
        Assert.True(runs.Count > 0, "the proof should have started its headless runs");
        foreach (int pid in runs)
        {
            string[] args;
            try { args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0'); }
            catch (IOException) { continue; } // already done
            Assert.Equal(generate.Id.ToString(), args[Array.IndexOf(args, "--parent") + 1]);
        }
        generate.KillOutright();
        Assert.True(UntilGone(runs, 10) < TimeSpan.FromSeconds(5), "the proof's runs should be gone within seconds of its kill");
    }

    [Fact]
    public void ARunWhoseParentIsAlreadyGone_EndsAtOnce_WithItsOwnCode()
    {
        using Process gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        HaulerProcess.Result r = HaulerProcess.Run(new[] { "--headless", "--seconds", "5", "--data", HaulerProcess.TempDir("parent-gone"), "--parent", gone.Id.ToString() });
        Assert.Equal(9, r.ExitCode);
        Assert.Contains($"--parent {gone.Id}", r.StdErr, StringComparison.Ordinal);
    }
}
