using System.Runtime.InteropServices;

namespace Hauler.Desktop.Render;

/// <summary>What the current OpenGL context runs on (raylib does not expose the renderer string).</summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01, Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D,
        CompareRefToTexture = 0x884E, DepthBufferBit = 0x100, Nearest = 0x2600, LessEqual = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;

    static string Library => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    static nint Export(string name) =>
        NativeLibrary.TryLoad(Library, out nint handle) && NativeLibrary.TryGetExport(handle, name, out nint fn) ? fn : 0;

    static nint s_blit = -1;

    /// <summary>
    /// Copies the depth of the bound read framebuffer to the bound draw framebuffer (glBlitFramebuffer; Raylib-cs
    /// 7.0.2 binds raylib's blit without its arguments). False when GL has no such call.
    /// </summary>
    public static bool CanBlit => (s_blit == -1 ? s_blit = Export("glBlitFramebuffer") : s_blit) != 0;

    public static bool BlitDepth(int size)
    {
        if (s_blit == -1) s_blit = Export("glBlitFramebuffer");
        if (s_blit == 0) return false;
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)s_blit)(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        return true;
    }

    /// <summary>The GL_RENDERER string of the current context, or null when the GL library cannot be asked.</summary>
    public static string? Renderer()
    {
        nint fn = Export("glGetString");
        if (fn == 0) return null;
        nint s = ((delegate* unmanaged<uint, nint>)fn)(GlRenderer);
        return s == 0 ? null : Marshal.PtrToStringUTF8(s);
    }

    /// <summary>
    /// Makes a depth texture compare on lookup with bilinear filtering (a sampler2DShadow then returns the lit
    /// fraction of the four nearest texels). Raylib has no call for the compare mode; false when GL cannot be asked.
    /// </summary>
    public static bool SetDepthCompare(uint texture)
    {
        nint bind = Export("glBindTexture"), param = Export("glTexParameteri");
        if (bind == 0 || param == 0) return false;
        var bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        var texParameter = (delegate* unmanaged<uint, uint, int, void>)param;
        bindTexture(Texture2D, texture);
        texParameter(Texture2D, CompareMode, (int)CompareRefToTexture);
        texParameter(Texture2D, CompareFunc, (int)LessEqual);
        texParameter(Texture2D, MinFilter, (int)Linear);
        texParameter(Texture2D, MagFilter, (int)Linear);
        bindTexture(Texture2D, 0);
        return true;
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
