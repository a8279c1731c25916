using System.Text.RegularExpressions;

namespace Hauler.Desktop.Tests;

/// <summary>
/// The window's start on an X server that has no other client (as xvfb-run and the tests' own displays give): the
/// start-up probe's connection is held until the window library has its own, so the server never stands empty and
/// resets between the two; and when the library still cannot connect, the game says so and exits 4.
/// </summary>
public partial class WindowStartTests
{
    [GeneratedRegex(@"client \d+ (connected|disconnected)")]
    private static partial Regex ClientLine();

    [XInputFact]
    public void BareServer_TwentyStartsInARow_EachOpensTheWindow_WithoutTheServerStandingEmpty()
    {
        // -audit 4 logs every client's connection and its end.
        using PrivateDisplay display = PrivateDisplay.Start("-audit", "4");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
        string dir = HaulerProcess.TempDir("bare-starts");
        for (int start = 1; start <= 20; start++)
        {
            // Counted from a server with no client: the display's own readiness check (xdotool) may still be leaving.
            Assert.True(Poll.Until(() => Clients(display.ServerLog()).Last() is 0 or -1, 10), "the server kept a client before the start");
            int logged = display.ServerLog().Length;

            var r = HaulerProcess.Run(["--seconds", "0.2", "--data", dir], env);

            Assert.True(r.ExitCode == 0, $"start {start}: exit {r.ExitCode}: {r.StdErr}");
            Assert.True(Poll.Until(() => Clients(display.ServerLog()[logged..]).Last() == 0, 5), $"start {start}: the game's connections did not all end");
            // From the game's first connection to its last: its probe and its window overlap, so the count of clients
            // comes back to zero once, at the end, never in between (the moment the server would reset).
            int[] counts = Clients(display.ServerLog()[logged..]);
            Assert.True(counts.Length >= 4, $"start {start}: the probe and the window library each connect: {string.Join(',', counts)}");
            Assert.True(counts.Count(c => c == 0) == 1, $"start {start}: the server stood empty between the game's connections: clients {string.Join(',', counts)}");
        }
    }

    /// <summary>The number of clients after each connection or disconnection in <paramref name="log"/>.</summary>
    static int[] Clients(string[] log)
    {
        var counts = new List<int>();
        int n = 0;
        foreach (string line in log)
        {
            Match m = ClientLine().Match(line);
            if (!m.Success) continue;
            n += m.Groups[1].Value == "connected" ? 1 : -1;
            counts.Add(n);
        }
        return counts.Count == 0 ? [-1] : counts.ToArray();
    }

    [XInputFact]
    public void WindowLibraryRefusedByTheServer_EndsWithTheGraphicsMessage_NotACrash()
    {
        // The server takes one client more: the game's probe gets in, the window library is turned away.
        using PrivateDisplay display = PrivateDisplay.Start("-maxclients", "64");
        var held = new List<nint>();
        try
        {
            for (nint c; (c = X11.Connect(display.Name)) != 0;) held.Add(c);
            Assert.True(held.Count > 8, $"the server took only {held.Count} connections");
            X11.Close(held[^1]);
            held.RemoveAt(held.Count - 1);

            var r = HaulerProcess.Run(["--seconds", "1", "--data", HaulerProcess.TempDir("refused")],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });

            Assert.True(r.ExitCode == 4, $"exit {r.ExitCode} (139 is a segfault): {r.StdErr}");
            Assert.Contains("the window library could not connect to the display", r.StdErr, StringComparison.Ordinal);
        }
        finally { foreach (nint c in held) X11.Close(c); }
    }
}
