using System.Globalization;

namespace Hauler.Desktop.Session;

/// <summary>
/// Reads a file the player or a tool names (a recording, a level table) whole, but only a regular file and only up to
/// a stated size: a device such as /dev/zero or a pipe nobody writes to would otherwise be read forever, and a huge
/// file would be read into memory before anything in it is checked.
/// </summary>
public static class InputFile
{
    /// <summary>The bytes of <paramref name="path"/>; throws <see cref="InputFileException"/> (its message completes
    /// "'FILE' …") when it is not a regular file, is larger than <paramref name="maxBytes"/> or cannot be read.</summary>
    public static byte[] Read(string path, long maxBytes)
    {
        FileIdentity id = FileIdentity.Of(path);
        switch (id.Kind)
        {
            case FileKind.Directory: throw new InputFileException("is a folder, not a file");
            case FileKind.Other: throw new InputFileException("is not a regular file (a device, a pipe or a socket), so it is not read");
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            if (stream.Length > maxBytes) throw TooLarge(stream.Length, maxBytes);
            var data = new byte[stream.Length];
            int n = 0;
            while (n < data.Length)
            {
                int got = stream.Read(data, n, data.Length - n);
                if (got == 0) break;
                n += got;
            }
            // A file still growing while it is read: what is beyond its length at the start is not read.
            return n == data.Length ? data : data[..n];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputFileException("cannot be read: " + e.Message.TrimEnd('.', ' '));
        }
    }

    static InputFileException TooLarge(long length, long max) =>
        new($"is {length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {Size(max)} such a file may hold, so it is not read");

    /// <summary>A byte count the way a message says it: "64 MiB", "3.2 GiB", "512 bytes".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => (bytes / (double)(1L << 30)).ToString("0.#", CultureInfo.InvariantCulture) + " GiB",
        >= 1L << 20 => (bytes / (double)(1L << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB",
        >= 1L << 10 => (bytes / (double)(1L << 10)).ToString("0.#", CultureInfo.InvariantCulture) + " KiB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };
}

/// <summary>A named input that cannot be read; the message completes "'FILE' …".</summary>
public sealed class InputFileException(string message) : Exception(message);
