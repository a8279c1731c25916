using System.Runtime.InteropServices;

namespace Hauler.Desktop.Render;

/// <summary>What the current OpenGL context runs on (raylib does not expose the renderer string).</summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or null when the GL library cannot be asked.</summary>
    public static string? Renderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out nint handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out nint fn)) return null;
        nint s = ((delegate* unmanaged<uint, nint>)fn)(GlRenderer);
        return s == 0 ? null : Marshal.PtrToStringUTF8(s);
    }

    /// <summary>True for renderers that draw on the CPU (Mesa's llvmpipe and softpipe, SwiftShader, Windows' GDI one).</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (string name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software", "lavapipe", "swiftshader", "GDI Generic", "Basic Render"];
}
