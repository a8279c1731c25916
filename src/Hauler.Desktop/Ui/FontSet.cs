using System.Diagnostics;
using Raylib_cs;

namespace Hauler.Desktop.Ui;

/// <summary>The UI's fonts: DejaVu Sans (regular and bold) found through fontconfig, else raylib's built-in font.</summary>
internal sealed unsafe class FontSet : IDisposable
{
    const int AtlasSize = 96; // glyph height in the atlas: large titles stay sharp, mipmaps keep small labels clean

    /// <summary>
    /// True where Load made the font itself; a false flag marks raylib's default font, which must
    /// not be unloaded here.
    /// </summary>
    readonly bool _ownRegular, _ownBold;

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>Where the fonts came from, for the log.</summary>
    public string Source { get; }

    public FontSet()
    {
        string? regularPath = FindFont("DejaVu Sans");
        string? boldPath = FindFont("DejaVu Sans:bold");
        int[] codepoints = Codepoints();
        (Regular, _ownRegular) = Load(regularPath, codepoints);
        (Bold, _ownBold) = Load(boldPath ?? regularPath, codepoints);
        // Source follows the bold face: its own file, or the regular file when the bold lookup
        // gave null.
        Source = _ownBold ? boldPath ?? regularPath ?? "" : "built-in font";
        if (!_ownRegular || !_ownBold)
            Console.Error.WriteLine("Hauler: DejaVu Sans not found through fontconfig; using the built-in font.");
    }

    static (Font, bool) Load(string? path, int[] codepoints)
    {
        if (path is null || !File.Exists(path)) return (Raylib.GetFontDefault(), false);
        Font f = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        // A failed load shows up as a missing texture or no glyphs, not as an exception.
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return (Raylib.GetFontDefault(), false);
        // Texture is a struct, and GenTextureMipmaps writes the new mipmap count into the local
        // copy, so the copy has to be stored back into the font.
        Texture2D tex = f.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        f.Texture = tex;
        return (f, true);
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's labels use.</summary>
    // Dashes, quotes, bullet, ellipsis, euro, arrows, star, tick and crosses the screens write.
    static readonly int[] Symbols = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7, 0x2715 };

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.Distinct().ToArray();
    }

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null without fontconfig.</summary>
    static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            // The output is read before the wait, so the child can't stall on a full output pipe
            // while this side waits for it to exit.
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Other formats, such as a .ttc collection, count as not found and lead to the
            // fallback.
            return p.ExitCode == 0 && file.Length > 0 && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_ownRegular) Raylib.UnloadFont(Regular);
        // Comparing texture ids keeps one shared atlas from being freed twice.
        if (_ownBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
