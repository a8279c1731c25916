using System.Runtime.InteropServices;

namespace Hauler.Desktop.Session;

/// <summary>What kind of thing a path names, once links are followed.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// Which file a path names, whatever the spelling: a symbolic link, a hard link, "/proc/self/cwd/…" and "./x"
/// all come to the same device and inode as the file itself. Two paths are the same file when their identities
/// are equal; an output is compared with every input this way before anything is opened.
/// </summary>
public readonly record struct FileIdentity(FileKind Kind, ulong Device, ulong Inode)
{
    /// <summary>The file <paramref name="path"/> names, links followed. Where the system cannot say (no such call),
    /// Device and Inode are 0 and only the kind is known.</summary>
    public static FileIdentity Of(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return OfWindows(path);
            return OfUnix(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new FileIdentity(KindByName(path), 0, 0);
        }
    }

    /// <summary>True when both paths name one existing file, or one file not made yet (the same name in the same
    /// folder, links followed).</summary>
    public static bool Same(string a, string b)
    {
        try
        {
            string x = FollowLinks(a), y = FollowLinks(b);
            FileIdentity ix = Of(x), iy = Of(y);
            if (ix.Kind != FileKind.Missing && iy.Kind != FileKind.Missing && ix.Inode != 0 && iy.Inode != 0)
                return ix.Device == iy.Device && ix.Inode == iy.Inode;
            if (ix.Kind != FileKind.Missing || iy.Kind != FileKind.Missing) return SameName(x, y);
            // Neither is there yet: the same name in the same folder.
            return SameName(Path.GetFileName(x), Path.GetFileName(y))
                && Same(Path.GetDirectoryName(x) ?? x, Path.GetDirectoryName(y) ?? y) && Path.GetDirectoryName(x) is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }

    /// <summary>The full path <paramref name="path"/> comes to once a link in its last part is followed (to a file
    /// that may not be there yet).</summary>
    public static string FollowLinks(string path)
    {
        string full = Path.GetFullPath(path);
        for (int hop = 0; hop < 40; hop++)
        {
            string? target = new FileInfo(full).LinkTarget;
            if (target is null) break;
            full = Path.GetFullPath(target, Path.GetDirectoryName(full) ?? "/");
        }
        return full;
    }

    static bool SameName(string a, string b) => string.Equals(a, b,
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    static FileKind KindByName(string path) =>
        Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;

    // ---- POSIX stat --------------------------------------------------------------------------------------------

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern unsafe int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    static unsafe FileIdentity OfUnix(string path)
    {
        if (path.Length == 0) return new FileIdentity(FileKind.Missing, 0, 0);
        byte* buf = stackalloc byte[512]; // larger than any platform's struct stat
        if (Stat(path, buf) != 0) return new FileIdentity(FileKind.Missing, 0, 0);
        // The layouts differ in where the mode sits; device and inode lead on every 64-bit system we build for.
        ulong device, inode = *(ulong*)(buf + 8);
        uint mode;
        if (OperatingSystem.IsMacOS())
        {
            device = *(uint*)buf;
            mode = *(ushort*)(buf + 4);
        }
        else
        {
            device = *(ulong*)buf;
            mode = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? *(uint*)(buf + 24) : *(uint*)(buf + 16);
        }
        FileKind kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            _ => FileKind.Other, // a pipe, a device, a socket
        };
        return new FileIdentity(kind, device, inode);
    }

    // ---- Windows: volume serial and file index -----------------------------------------------------------------

    [DllImport("kernel32", SetLastError = true)]
    static extern unsafe int GetFileInformationByHandle(nint handle, byte* info);

    static unsafe FileIdentity OfWindows(string path)
    {
        FileKind kind = KindByName(path);
        if (kind != FileKind.Regular) return new FileIdentity(kind, 0, 0);
        try
        {
            using Microsoft.Win32.SafeHandles.SafeFileHandle h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            byte* info = stackalloc byte[52]; // BY_HANDLE_FILE_INFORMATION
            if (GetFileInformationByHandle(h.DangerousGetHandle(), info) == 0) return new FileIdentity(kind, 0, 0);
            ulong index = (ulong)*(uint*)(info + 44) << 32 | *(uint*)(info + 48);
            return new FileIdentity(kind, *(uint*)(info + 28), index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new FileIdentity(kind, 0, 0); }
    }
}
