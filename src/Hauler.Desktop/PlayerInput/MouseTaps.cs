using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hauler.Desktop.PlayerInput;

/// <summary>
/// Catches a left click whose press and release arrive within one poll of the window's events (a touchpad's
/// tap-to-click, a synthetic click): raylib keeps only the button's state, so such a click never shows as down.
/// On Linux the window library (GLFW, built into the shipped libraylib.so with its symbol table) is asked for its
/// mouse-button callback; ours counts presses and hands every event on to raylib's. Where that symbol cannot be
/// found (other systems, another build) nothing is installed and clicks work as raylib reports them.
/// </summary>
internal static unsafe class MouseTaps
{
    const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    const string AnchorSymbol = "GetWindowHandle"; // exported: ties the symbol table's addresses to the loaded library

    /// <summary>Set to 0 to leave raylib's own mouse handling alone (to compare).</summary>
    public const string DisableVariable = "HAULER_MOUSE_TAPS";

    static delegate* unmanaged<nint, int, int, int, void> s_previous;
    static int s_presses;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the counting callback on the open window; false (and nothing changed) when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(lib, AnchorSymbol);
            if (LibraryPath(anchor) is not string path) return false;
            var wanted = new Dictionary<string, ulong> { [SetCallbackSymbol] = 0, [AnchorSymbol] = 0 };
            if (!ElfSymbols.TryFind(path, wanted) || wanted[SetCallbackSymbol] == 0 || wanted[AnchorSymbol] == 0) return false;
            nint set = anchor - (nint)wanted[AnchorSymbol] + (nint)wanted[SetCallbackSymbol];
            void* window = Raylib.GetWindowHandle();
            if (window is null) return false;
            var setCallback = (delegate* unmanaged<void*, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)set;
            s_previous = setCallback(window, &OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        int n = s_presses;
        s_presses = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) s_presses++;
        if (s_previous is not null) s_previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public nint FileName, FileBase, SymbolName, SymbolAddress; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int DlAddr(nint address, out DlInfo info);

    static string? LibraryPath(nint address)
        => DlAddr(address, out DlInfo info) != 0 && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
}

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    /// <summary>Fills the values of the <paramref name="wanted"/> names found; false when the file is no such ELF
    /// file or has no symbol table.</summary>
    public static bool TryFind(string path, Dictionary<string, ulong> wanted)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return false;
        ulong shoff = BitConverter.ToUInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)f.Length) return false;
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (BitConverter.ToUInt32(f, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong symOff = BitConverter.ToUInt64(f, sh + 0x18), symSize = BitConverter.ToUInt64(f, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(f, sh + 0x28);
            ulong entSize = BitConverter.ToUInt64(f, sh + 0x38);
            if (link >= shnum || entSize < 24 || symOff + symSize > (ulong)f.Length) return false;
            int str = (int)shoff + link * shentsize;
            ulong strOff = BitConverter.ToUInt64(f, str + 0x18), strSize = BitConverter.ToUInt64(f, str + 0x20);
            if (strOff + strSize > (ulong)f.Length) return false;
            for (ulong s = symOff; s + entSize <= symOff + symSize; s += entSize)
            {
                uint name = BitConverter.ToUInt32(f, (int)s);
                if (name >= strSize) continue;
                int start = (int)(strOff + name), end = start;
                while (end < (int)(strOff + strSize) && f[end] != 0) end++;
                string n = System.Text.Encoding.ASCII.GetString(f, start, end - start);
                if (wanted.ContainsKey(n)) wanted[n] = BitConverter.ToUInt64(f, (int)s + 8);
            }
            return true;
        }
        return false;
    }
}
