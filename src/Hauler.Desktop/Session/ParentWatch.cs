using System.Diagnostics;
using System.Runtime.InteropServices;
using Hauler.Desktop.Cli;

namespace Hauler.Desktop.Session;

/// <summary>
/// --parent PID: a run started by another Hauler (a proof's or a sweep's headless run) ends as soon as that process is
/// gone, however it went: exited, crashed or killed outright, which leaves it no chance to stop its runs itself. Where
/// the process is this run's own parent (Linux and macOS), the test is that it no longer is: an orphan is handed to
/// another parent, so a reused process id can never pass for the old one. Otherwise (another platform, or a launcher
/// in between) the test is that the process with that id and start time is still running.
/// </summary>
public static class ParentWatch
{
    /// <summary>How often the parent is looked for.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    /// <summary>Watches <paramref name="pid"/> on a thread of its own and ends the process with
    /// <see cref="ExitCodes.ParentGone"/> once it is gone. False (nothing started) when it is not there to begin with.</summary>
    public static bool Start(int pid)
    {
        Func<bool>? alive = OwnParent(pid) ? () => OwnParent(pid) : Running(pid);
        if (alive is null) return false;
        var watch = new Thread(() =>
        {
            while (alive()) Thread.Sleep(Every);
            Console.Error.WriteLine($"Hauler: the process that started this run ({pid}) is gone; the run ends with it.");
            Environment.Exit(ExitCodes.ParentGone);
        })
        { IsBackground = true, Name = "Hauler parent watch" };
        watch.Start();
        return true;
    }

    static bool OwnParent(int pid) => (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && getppid() == pid;

    // The process with this id as it is now, told apart from a later one given the same id by its start time; null
    // when there is none.
    static Func<bool>? Running(int pid)
    {
        DateTime? started = StartOf(pid);
        if (started is null) return null;
        return () => StartOf(pid) == started;
    }

    static DateTime? StartOf(int pid)
    {
        try
        {
            using Process p = Process.GetProcessById(pid);
            return p.HasExited ? null : p.StartTime;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = false)]
    static extern int getppid();
}
