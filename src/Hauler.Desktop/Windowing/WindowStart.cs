using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hauler.Desktop.Cli;
using Raylib_cs;

namespace Hauler.Desktop.Windowing;

/// <summary>
/// Opens the window. When the window library cannot start (it could not reach the X server after all), raylib's
/// start-up goes on into OpenGL calls that are not there and the process dies of a segfault; so while the window
/// opens, the library's log is watched, and its "failed to initialize" line ends the process at once with the
/// graphics message and its exit code instead.
/// </summary>
internal static unsafe class WindowStart
{
    const string LibraryFailed = "Failed to initialize GLFW";

    /// <summary>Raylib's InitWindow, ending the process with <see cref="ExitCodes.NoGraphics"/> where it would crash.</summary>
    public static void Open(int width, int height, string title)
    {
        // The log's arguments arrive as a va_list, formatted here with the C library's vsnprintf (Linux only, where
        // the window library is GLFW on X11).
        bool watch = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
        if (watch) Raylib.SetTraceLogCallback(&Watch);
        try { Raylib.InitWindow(width, height, title); }
        finally { if (watch) Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)0); }
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Watch(int level, sbyte* text, sbyte* args)
    {
        byte* line = stackalloc byte[1024];
        int n = Format(line, 1024, text, args);
        string message = n < 0 ? "" : Marshal.PtrToStringUTF8((nint)line) ?? "";
        Console.Error.WriteLine($"{Level(level)}: {message}");
        if (!message.Contains(LibraryFailed, StringComparison.Ordinal)) return;
        Console.Error.WriteLine($"Hauler: {DesktopWindow.GraphicsError}: the window library could not connect to the display. Use --headless to run without one.");
        Environment.Exit(ExitCodes.NoGraphics);
    }

    static string Level(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        TraceLogLevel.Debug => "DEBUG",
        _ => "INFO",
    };
}
