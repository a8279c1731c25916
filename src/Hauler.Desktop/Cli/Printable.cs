using System.Globalization;
using System.Text;

namespace Hauler.Desktop.Cli;

/// <summary>
/// Text that came from a file or the command line, made fit for one line of a terminal: control and formatting
/// characters are written as escapes (a file must not move the cursor, clear the screen or reverse the text around
/// it) and anything long is cut, saying how much was left out.
/// </summary>
public static class Printable
{
    /// <summary>Characters kept of a string from a file before it is cut.</summary>
    public const int DefaultMax = 200;

    public static string Of(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, max) + 16);
        int kept = 0;
        while (kept < text.Length && b.Length < max)
        {
            char c = text[kept];
            if (char.IsHighSurrogate(c) && kept + 1 < text.Length && char.IsLowSurrogate(text[kept + 1]))
            {
                b.Append(c).Append(text[kept + 1]);
                kept += 2;
                continue;
            }
            kept++;
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                     or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                b.Append(c switch
                {
                    '\n' => @"\n",
                    '\r' => @"\r",
                    '\t' => @"\t",
                    _ => @"\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                });
            else b.Append(c);
        }
        if (kept < text.Length) b.Append("…(").Append((text.Length - kept).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return b.ToString();
    }
}
