using Hauler.Desktop.Windowing;
using Hauler.Engine;

namespace Hauler.Desktop.Tests;

/// <summary>The window settings file: what is kept, what damage does to it, and where a remembered window goes.</summary>
public class WindowSettingsTests
{
    [Fact]
    public void Saved_IsReadBackAsItWas()
    {
        string dir = HaulerProcess.TempDir("winsettings");
        var saved = new WindowSettings
        {
            Width = 700, Height = 900, X = -40, Y = 25, Fullscreen = true, DriveKey = Key.K, MusicVolume = 35, EffectsVolume = 0,
            Drive = DriveMode.Toggle, ReducedMotion = true, TextSize = TextSize.Large,
        };

        Assert.True(saved.Save(dir));
        WindowSettings read = WindowSettings.Load(dir);

        Assert.Equal(saved, read);
        Assert.Null(read.LoadProblem);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"width\": 5, \"height\": 99999, \"musicVolume\": 250, \"effectsVolume\": -3}", 180, 16384, 100, 0)]
    [InlineData("\uFEFF{\"width\": 640}", 640, null, 100, 100)] // a byte-order mark from a text editor
    [InlineData("{}", null, null, 100, 100)]
    public void ValuesOutOfRange_AreBroughtIntoRange_NotTakenForDamage(string json, int? width, int? height, int music, int effects)
    {
        string dir = HaulerProcess.TempDir("winrange");
        File.WriteAllText(WindowSettings.PathIn(dir), json);

        WindowSettings s = WindowSettings.Load(dir);

        Assert.Null(s.LoadProblem);
        Assert.Equal((width, height, music, effects), (s.Width, s.Height, s.MusicVolume, s.EffectsVolume));
        Assert.True(File.Exists(WindowSettings.PathIn(dir)), "a readable file stays where it is");
    }

    // A comfort option that is not one of its values takes its default alone: the rest of the file still counts, and
    // the file stays where it is. A file from before the options gives the defaults.
    [Theory]
    [InlineData("{\"width\": 700, \"drive\": \"toggle\", \"reducedMotion\": true, \"textSize\": \"large\"}", DriveMode.Toggle, true, TextSize.Large)]
    [InlineData("{\"width\": 700, \"drive\": \"sticky\", \"reducedMotion\": true, \"textSize\": \"large\"}", DriveMode.Hold, true, TextSize.Large)]
    [InlineData("{\"width\": 700, \"drive\": \"Toggle\", \"reducedMotion\": \"yes\", \"textSize\": \"huge\"}", DriveMode.Hold, false, TextSize.Normal)]
    [InlineData("{\"width\": 700, \"drive\": 1, \"reducedMotion\": 1, \"textSize\": null}", DriveMode.Hold, false, TextSize.Normal)]
    [InlineData("{\"width\": 700, \"drive\": \"toggle\", \"textSize\": [\"large\"]}", DriveMode.Toggle, false, TextSize.Normal)]
    [InlineData("{\"width\": 700, \"driveKey\": \"K\", \"musicVolume\": 35}", DriveMode.Hold, false, TextSize.Normal)]
    public void ComfortOptions_UnknownOrDamaged_TakeTheirDefaultAlone(string json, DriveMode drive, bool reducedMotion, TextSize textSize)
    {
        string dir = HaulerProcess.TempDir("wincomfort");
        File.WriteAllText(WindowSettings.PathIn(dir), json);

        WindowSettings s = WindowSettings.Load(dir);

        Assert.Null(s.LoadProblem);
        Assert.Equal((drive, reducedMotion, textSize), (s.Drive, s.ReducedMotion, s.TextSize));
        Assert.Equal(700, s.Width);
        Assert.True(File.Exists(WindowSettings.PathIn(dir)), "the file stays where it is");
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
    }

    [Fact]
    public void DeviceSettings_GoIntoTheWorldAndComeBackForSaving()
    {
        var stored = new WindowSettings { DriveKey = Key.J, MusicVolume = 20, EffectsVolume = 70, Drive = DriveMode.Toggle, ReducedMotion = true, TextSize = TextSize.Large };
        using var world = new World(new WorldOptions { DataFolder = HaulerProcess.TempDir("winworld") });
        PlayerSettings s = PlayerSettings.Of(world);
        stored.ApplyTo(s);
        Assert.Equal(stored, new WindowSettings().With(s));
        Assert.True(UISystem.Of(world).LargeText, "large text reaches the screens' drawing");

        s.Drive = DriveMode.Hold; // as the settings panel does
        Assert.Equal(DriveMode.Hold, new WindowSettings().With(s).Drive);
    }

    [Fact]
    public void FileCutOrFlippedAnywhere_IsReadOrKeptAsideByteForByte()
    {
        // Every way a write can be cut short or a disk can flip a bit in a stored file: the window opens either way,
        // and what was there is kept exactly as it was.
        string source = HaulerProcess.TempDir("winfuzz-source");
        Assert.True(new WindowSettings { Width = 700, Height = 900, X = -40, Y = 25, DriveKey = Key.K, MusicVolume = 35 }.Save(source));
        byte[] good = File.ReadAllBytes(WindowSettings.PathIn(source));
        var cases = new List<byte[]>();
        for (int n = 0; n < good.Length; n++) cases.Add(good[..n]);
        for (int at = 0; at < good.Length; at++)
            for (int bit = 0; bit < 8; bit++)
            {
                byte[] bad = (byte[])good.Clone();
                bad[at] ^= (byte)(1 << bit);
                cases.Add(bad);
            }
        string dir = HaulerProcess.TempDir("winfuzz");
        var wrong = new List<string>();
        foreach (byte[] bytes in cases)
        {
            foreach (string f in Directory.GetFiles(dir)) File.Delete(f);
            string path = WindowSettings.PathIn(dir);
            File.WriteAllBytes(path, bytes);
            WindowSettings s;
            try { s = WindowSettings.Load(dir); }
            catch (Exception e) { wrong.Add($"{Convert.ToHexString(bytes)}: {e.GetType().Name}"); continue; }
            bool kept = s.LoadProblem is null ? File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)
                : !File.Exists(path) && File.ReadAllBytes(path + ".corrupt").AsSpan().SequenceEqual(bytes);
            if (!kept) wrong.Add($"{Convert.ToHexString(bytes)}: not kept as it was ({s.LoadProblem})");
            if (s.Width is < WindowSettings.MinWidth or > WindowSettings.MaxSide || s.Height is < WindowSettings.MinHeight or > WindowSettings.MaxSide
                || !PlayerSettings.CanDrive(s.DriveKey))
                wrong.Add($"{Convert.ToHexString(bytes)}: read as {s}");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {cases.Count} files:\n" + string.Join('\n', wrong.Take(10)));
    }

    [Theory]
    [InlineData(16384, 16384, 1280, 1024, 1280, 1024)] // a stored giant: no larger than the screen
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(540, 960, 0, 0, 540, 960)]             // the screen's size unknown
    [InlineData(2000, 300, 1920, 1080, 1920, 320)]     // and never below the smallest window laid out
    [InlineData(1, 1, 1280, 1024, 180, 320)]
    public void WindowOpens_WithinTheScreen(int width, int height, int screenW, int screenH, int ew, int eh)
    {
        (int Width, int Height)? screen = screenW == 0 ? null : (screenW, screenH);
        Assert.Equal((ew, eh), WindowKeeper.FitOpening(width, height, screen));
    }

    [Theory]
    [InlineData("{\"width\": 600,")]                 // cut off mid-write
    [InlineData("[540, 960]")]                        // not an object
    [InlineData("{\"width\": \"wide\"}")]             // a wrong type
    [InlineData("{\"fullscreen\": 1}")]
    [InlineData("{\"driveKey\": \"Escape\"}")]        // Esc pauses: it cannot drive
    [InlineData("{\"driveKey\": \"12345\"}")]         // a number that names no key
    [InlineData("{\"driveKey\": \"87\"}")]            // the number of W: a key is stored by its name
    [InlineData("{\"driveKey\": \"W, Up\"}")]         // a list of names (the enum parser would combine them into another key)
    [InlineData("{\"driveKey\": \"w\"}")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFile_IsKeptAsideUnderAFreeName_AndTheDefaultsAreUsed(string damage)
    {
        string dir = HaulerProcess.TempDir("windamage");
        string path = WindowSettings.PathIn(dir);
        File.WriteAllText(path + ".corrupt", "an earlier damaged copy");
        File.WriteAllText(path, damage);

        WindowSettings s = WindowSettings.Load(dir);

        Assert.Equal(new WindowSettings { LoadProblem = s.LoadProblem }, s);
        Assert.Contains("kept it as " + path + ".corrupt.2", s.LoadProblem);
        Assert.False(File.Exists(path), "the damaged file was moved aside");
        Assert.Equal(damage, File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("an earlier damaged copy", File.ReadAllText(path + ".corrupt"));
        Assert.True(s.Save(dir), "the defaults can be stored again");
        Assert.Null(WindowSettings.Load(dir).LoadProblem);
    }

    [Fact]
    public void UnreadableFile_IsLeftInPlace_AndNeverOverwritten()
    {
        string dir = HaulerProcess.TempDir("winlocked");
        string path = WindowSettings.PathIn(dir);
        File.WriteAllText(path, "{\"width\": 777}");

        WindowSettings s = WindowSettings.Load(dir, static _ => throw new UnauthorizedAccessException("permission denied"));

        Assert.True(s.ReadOnly);
        Assert.Contains("left it in place", s.LoadProblem);
        Assert.False((s with { Width = 500 }).Save(dir), "settings read from an unreadable file are not written over it");
        Assert.Equal("{\"width\": 777}", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
    }

    [Fact]
    public void FailedSave_SaysWhy_AndLeavesNoTemporaryFile()
    {
        string dir = HaulerProcess.TempDir("winnosave");
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");

        Assert.False(new WindowSettings { Width = 640 }.Save(blocker, out string? problem));

        Assert.Contains("could not save the window settings", problem, StringComparison.Ordinal);
        Assert.Equal(new[] { blocker }, Directory.GetFiles(dir));
        Assert.True(new WindowSettings { Width = 640 }.Save(dir, out problem));
        Assert.Null(problem);
    }

    static readonly (int, int, int, int)[] TwoMonitors = { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]         // fully on the first monitor: kept
    [InlineData(2000, 10, 540, 960, 2000, 10, 540, 960)]       // fully on the second: kept
    [InlineData(3000, 500, 540, 960, 2660, 64, 540, 960)]      // hanging off the second one's corner: pulled back onto it
    [InlineData(9000, 9000, 540, 960, 1380, 120, 540, 960)]     // on no monitor left (one unplugged): onto the first
    [InlineData(1900, 0, 540, 960, 1920, 0, 540, 960)]         // mostly on the second: moved onto it
    [InlineData(-10, -10, 2500, 1400, 0, 0, 1920, 1080)]       // larger than any monitor: shrunk to the one it covers
    public void Place_PutsTheRememberedWindowOnAVisibleMonitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), WindowSettings.Place(x, y, w, h, TwoMonitors));
    }

    [Fact]
    public void Place_WithoutMonitors_LeavesThePositionToTheSystem()
        => Assert.Null(WindowSettings.Place(10, 10, 540, 960, Array.Empty<(int, int, int, int)>()));
}
