using System.Globalization;
using System.Text;
using Hauler.Content.Host;
using Hauler.Desktop.Session;

namespace Hauler.Desktop.Cli;

/// <summary>A level table read from a file for --table: its path, its text and how many levels the game reads from it.</summary>
/// <remarks>Read with stated limits: every row is assembled in a world of its own (validate, qa, the proofs), so the
/// number of rows and the length of each bound the time and memory a check takes; and only a regular file is read
/// (a device such as /dev/zero would never end).</remarks>
public sealed record LevelTableFile(string Path, string Text, int Rows)
{
    /// <summary>No level table comes near this; a bigger file is not one.</summary>
    public const long MaxBytes = 1 << 20;
    public const int MaxLines = 1000;
    /// <summary>Characters in one line: some 400 segments, far beyond any level that plays.</summary>
    public const int MaxLineLength = 2000;

    /// <summary>Reads <paramref name="path"/>; false with a one-line reason when it cannot be read or holds no level.</summary>
    public static bool TryRead(string path, out LevelTableFile? table, out string error)
    {
        table = null;
        error = "";
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            error = $"--table: there is no file '{Printable.Of(path)}'.";
            return false;
        }
        string text;
        try { text = ReadText(path); }
        catch (InputFileException e)
        {
            error = $"--table: '{Printable.Of(path)}' {e.Message}.";
            return false;
        }
        int rows = GameBridge.RowsOf(text);
        if (rows == 0)
        {
            error = $"--table: '{Printable.Of(path)}' holds no level in the level format (a label, a space, comma-separated segment indices); 'validate --table {Printable.Of(path)}' says why.";
            return false;
        }
        table = new LevelTableFile(path, text, rows);
        return true;
    }

    /// <summary>The table's text within the limits; throws <see cref="InputFileException"/> (its message completes
    /// "'FILE' …") otherwise.</summary>
    public static string ReadText(string path)
    {
        string text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(InputFile.Read(path, MaxBytes));
        string[] lines = text.Split('\n');
        int count = lines.Length - (lines[^1].Length == 0 ? 1 : 0);
        if (count > MaxLines)
            throw new InputFileException($"has {count.ToString(CultureInfo.InvariantCulture)} lines; a table may have at most {MaxLines.ToString(CultureInfo.InvariantCulture)}");
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Length > MaxLineLength)
                throw new InputFileException($"line {(i + 1).ToString(CultureInfo.InvariantCulture)} is {lines[i].Length.ToString(CultureInfo.InvariantCulture)} characters long; a line may have at most {MaxLineLength.ToString(CultureInfo.InvariantCulture)}");
        return text;
    }
}
