using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hauler.Desktop.Tests;

/// <summary>Runs where real X input can be sent: Xvfb and xdotool installed (under CI=true they must be, so a
/// missing tool fails rather than skips).</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute() => Skip = PrivateDisplay.SkipReason();
}

/// <summary>
/// A virtual X server of the test's own (Xvfb on a free display number), so the keys and focus changes sent to the
/// game's window reach it and nothing else: no other window can take the focus, and a developer's desktop never gets
/// the keys. Keys go in as real input events through xdotool (XTest); the second window and the close request come
/// from Xlib directly.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;
    readonly List<string> _log = new();

    PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>What the server has written to its standard error so far (with -audit, every client's coming and going).</summary>
    public string[] ServerLog()
    {
        lock (_log) return _log.ToArray();
    }

    /// <summary>The display's name, as DISPLAY takes it (":123").</summary>
    public string Name { get; }

    public static string? SkipReason()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (ci) return null;
        if (!OperatingSystem.IsLinux()) return "X input tests need Linux with Xvfb";
        foreach (string tool in new[] { "Xvfb", "xdotool" })
            if (OnPath(tool) is null) return $"{tool} is not installed (apt-get install xvfb xdotool)";
        return null;
    }

    static string? OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Starts a server of its own, with <paramref name="serverArgs"/> added to its command line.</summary>
    public static PrivateDisplay Start(params string[] serverArgs)
    {
        var random = new Random();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = random.Next(300, 2000);
            if (!XServers.Free(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in (string[])[":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. serverArgs]) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            var display = new PrivateDisplay(server, ":" + n);
            server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (display._log) display._log.Add(e.Data); };
            server.OutputDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            if (Poll.Until(() => server.HasExited || File.Exists($"/tmp/.X11-unix/X{n}"), 15) && !server.HasExited && display.Answers())
                return display;
            display.Dispose(); // the number was taken meanwhile, or the server did not come up: try another
        }
        throw new InvalidOperationException("could not start a private Xvfb display");
    }

    bool Answers() => Poll.Until(() => Xdotool("getdisplaygeometry").ExitCode == 0, 10);

    /// <summary>Runs xdotool on this display.</summary>
    public HaulerProcess.Result Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        p.WaitForExit();
        return new HaulerProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The id of the window titled exactly <paramref name="title"/>, once it is on show (null after the timeout).</summary>
    public long? WaitForWindow(string title, double seconds)
    {
        long id = 0;
        bool found = Poll.Until(() =>
        {
            var r = Xdotool("search", "--onlyvisible", "--name", "^" + title + "$");
            return r.ExitCode == 0 && long.TryParse(r.StdOut.Split('\n')[0].Trim(), out id);
        }, seconds);
        return found ? id : null;
    }

    public void Dispose()
    {
        XServers.Stop(_server);
        _server.Dispose();
    }
}

/// <summary>The few Xlib calls the tests need: a second window to take the focus, and the close request a window
/// manager sends when the player clicks a window's close button.</summary>
internal static unsafe class X11
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33, RevertToParent = 2;

    [DllImport(Lib)] static extern nint XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(Lib)] static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);
    [DllImport(Lib)] static extern int XStoreName(nint display, nint window, string name);
    [DllImport(Lib)] static extern int XMapRaised(nint display, nint window);
    [DllImport(Lib)] static extern int XSetInputFocus(nint display, nint window, int revertTo, nuint time);
    [DllImport(Lib)] static extern int XSync(nint display, int discard);
    [DllImport(Lib)] static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(nint display, nint window, int propagate, nint mask, byte* ev);
    [DllImport(Lib)] static extern nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    // A request about a window that has just gone must not end the test process (Xlib's default handler exits).
    [UnmanagedCallersOnly] static int IgnoreError(nint display, nint error) => 0;

    static nint Open(string display)
    {
        XSetErrorHandler(&IgnoreError);
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException("cannot open display " + display);
        return d;
    }

    /// <summary>Opens a plain window over the others and gives it the input focus; it stays until the display goes.
    /// Returns the connection that owns it (closing it closes the window).</summary>
    public static nint OpenFocusedWindow(string display, string title)
    {
        nint d = Open(display);
        nint w = XCreateSimpleWindow(d, XDefaultRootWindow(d), 100, 100, 400, 300, 0, 0, 0xFFFFFF);
        XStoreName(d, w, title);
        XMapRaised(d, w);
        XSync(d, 0); // mapped before it can take the focus
        XSetInputFocus(d, w, RevertToParent, 0);
        XSync(d, 0);
        return d;
    }

    public static void Close(nint connection) => XCloseDisplay(connection);

    /// <summary>A bare connection to <paramref name="display"/>, or 0 when the server refuses one.</summary>
    public static nint Connect(string display)
    {
        XSetErrorHandler(&IgnoreError);
        return XOpenDisplay(display);
    }

    /// <summary>Asks the window to close as a window manager does (WM_PROTOCOLS / WM_DELETE_WINDOW).</summary>
    public static void RequestClose(string display, long window)
    {
        nint d = Open(display);
        try
        {
            byte* ev = stackalloc byte[192]; // sizeof(XEvent)
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(int*)(ev + 16) = 1;                                    // send_event
            *(nint*)(ev + 24) = d;                                   // display
            *(nint*)(ev + 32) = (nint)window;                        // window
            *(nuint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);  // message_type
            *(int*)(ev + 48) = 32;                                   // format
            *(nuint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0); // data.l[0]
            XSendEvent(d, (nint)window, 0, 0, ev);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }
}

internal static class Poll
{
    /// <summary>Checks <paramref name="done"/> every 100 ms until it holds (true) or the time is up (false).</summary>
    public static bool Until(Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }
}
