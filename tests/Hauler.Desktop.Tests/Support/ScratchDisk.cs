using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>Runs where a small disk of the test's own can be mounted (root with mount rights): full and read-only
/// disks, as a player's can be.</summary>
public sealed class ScratchDiskFactAttribute : FactAttribute
{
    public ScratchDiskFactAttribute() => Skip = ScratchDisk.SkipReason.Value;
}

public sealed class ScratchDiskTheoryAttribute : TheoryAttribute
{
    public ScratchDiskTheoryAttribute() => Skip = ScratchDisk.SkipReason.Value;
}

/// <summary>A tmpfs of a given size mounted on a fresh folder (read-only if asked), unmounted on dispose.</summary>
internal sealed class ScratchDisk : IDisposable
{
    public string Path { get; }

    ScratchDisk(string path) => Path = path;

    public static readonly Lazy<string?> SkipReason = new(static () =>
    {
        if (!OperatingSystem.IsLinux()) return "scratch disks need Linux";
        try
        {
            using ScratchDisk probe = Mount(16);
            return null;
        }
        catch (InvalidOperationException e) { return "cannot mount a scratch disk here: " + e.Message; }
    });

    /// <summary>A disk of <paramref name="kib"/> KiB; with <paramref name="fill"/> it is filled to the last byte.</summary>
    public static ScratchDisk Mount(int kib, bool readOnly = false, bool fill = false)
    {
        string dir = HaulerProcess.TempDir("disk");
        Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", dir);
        var disk = new ScratchDisk(dir);
        if (fill)
        {
            using var f = new FileStream(System.IO.Path.Combine(dir, "filler"), FileMode.Create);
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { } // full
        }
        if (readOnly) disk.MakeReadOnly();
        return disk;
    }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException(e.Message); }
    }

    public void Dispose()
    {
        try { Run("umount", "-l", Path); }
        catch (InvalidOperationException) { }
    }
}
