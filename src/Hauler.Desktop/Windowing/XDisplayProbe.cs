using System.Runtime.InteropServices;

namespace Hauler.Desktop.Windowing;

/// <summary>
/// A connection to the X server, opened before the window library starts to ask what it needs (is there a server,
/// does it have GLX, how large is its screen) and held until the window is up. An X server with no other client
/// resets when its last client leaves; a probe that closed at once would leave the window library meeting a server
/// in the middle of its reset ("Failed to open display"), as happens on a bare Xvfb. Held open, the server never
/// stands empty between the two.
/// </summary>
internal sealed unsafe class XDisplayProbe : IDisposable
{
    const int ConnectAttempts = 4, ConnectRetryMs = 250;

    readonly delegate* unmanaged<nint, int> _close;
    nint _connection;

    XDisplayProbe(nint connection, delegate* unmanaged<nint, int> close, int width, int height)
    {
        _connection = connection;
        _close = close;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>The default screen's size in pixels (the whole desktop across its monitors).</summary>
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    /// <summary>True until <see cref="Dispose"/>: the server has this client.</summary>
    public bool IsOpen => _connection != 0;

    /// <summary>Opens the display named by DISPLAY and asks for GLX. Null with <paramref name="problem"/> null when
    /// libX11 is not there to ask (the window's own start-up then reports what is wrong).</summary>
    public static XDisplayProbe? Open(string display, out (string Why, bool NoServer)? problem)
    {
        problem = null;
        // The library stays loaded: the window's GLFW uses it next anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)
            || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close)
            || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out nint query)
            || !NativeLibrary.TryGetExport(lib, "XDefaultScreen", out nint defaultScreen)
            || !NativeLibrary.TryGetExport(lib, "XDisplayWidth", out nint displayWidth)
            || !NativeLibrary.TryGetExport(lib, "XDisplayHeight", out nint displayHeight)) return null;
        // A busy server (many clients starting at once) can refuse a connection for a moment: ask a few times.
        nint connection = 0;
        for (int attempt = 0; attempt < ConnectAttempts && connection == 0; attempt++)
        {
            if (attempt > 0) Thread.Sleep(ConnectRetryMs);
            connection = ((delegate* unmanaged<nint, nint>)open)(0);
        }
        if (connection == 0)
        {
            problem = ($"the X display '{display}' cannot be opened", true);
            return null;
        }
        var closeFn = (delegate* unmanaged<nint, int>)close;
        int opcode, evt, err;
        byte* name = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
        if (((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &evt, &err) == 0)
        {
            closeFn(connection);
            problem = ($"the X display '{display}' has no GLX extension (OpenGL)", false);
            return null;
        }
        int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(connection);
        int w = ((delegate* unmanaged<nint, int, int>)displayWidth)(connection, screen);
        int h = ((delegate* unmanaged<nint, int, int>)displayHeight)(connection, screen);
        return new XDisplayProbe(connection, closeFn, w, h);
    }

    public void Dispose()
    {
        if (_connection == 0) return;
        _close(_connection);
        _connection = 0;
    }
}
