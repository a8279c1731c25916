using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>The tests' own X servers: a lock left by a server that is gone frees its number, a live one keeps it,
/// and a server the tests stop leaves no lock behind.</summary>
public class XServerLockTests
{
    static int UnusedNumber()
    {
        for (int n = 5000 + Environment.ProcessId % 1000; n < 7000; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no unused display number to test with");
    }

    static int GonePid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALock_FreesItsNumber_OnlyWhenItsServerIsGone(bool gone)
    {
        int n = UnusedNumber();
        string lockFile = $"/tmp/.X{n}-lock";
        int pid = gone ? GonePid() : Environment.ProcessId;
        File.WriteAllText(lockFile, pid.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(10) + "\n");
        try
        {
            Assert.Equal(gone, XServers.Free(n));
            Assert.Equal(!gone, File.Exists(lockFile));
        }
        finally { File.Delete(lockFile); }
    }

    [XInputFact]
    public void AStoppedDisplay_LeavesNoLockBehind()
    {
        string name;
        using (PrivateDisplay x = PrivateDisplay.Start()) name = x.Name;
        Assert.False(File.Exists($"/tmp/.X{name.TrimStart(':')}-lock"), "the server's lock should go with it");
    }
}
