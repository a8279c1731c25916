using Hauler.Content.Host;

namespace Hauler.Desktop.Cli;

/// <summary>A level table read from a file for --table: its path, its text and how many levels the game reads from it.</summary>
public sealed record LevelTableFile(string Path, string Text, int Rows)
{
    /// <summary>No level table comes near this; a bigger file is not one.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Reads <paramref name="path"/>; false with a one-line reason when it cannot be read or holds no level.</summary>
    public static bool TryRead(string path, out LevelTableFile? table, out string error)
    {
        table = null;
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"--table: there is no file '{path}'.";
                return false;
            }
            if (info.Length > MaxBytes)
            {
                error = $"--table: '{path}' is {info.Length} bytes; a level table is far smaller ({MaxBytes} at most).";
                return false;
            }
            string text = File.ReadAllText(path);
            int rows = GameBridge.RowsOf(text);
            if (rows == 0)
            {
                error = $"--table: '{path}' holds no level in the level format (a label, a space, comma-separated segment indices); 'validate --table {path}' says why.";
                return false;
            }
            table = new LevelTableFile(path, text, rows);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--table: cannot read '{path}': {e.Message}";
            return false;
        }
    }
}
