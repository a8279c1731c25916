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
        var saved = new WindowSettings { Width = 700, Height = 900, X = -40, Y = 25, Fullscreen = true, DriveKey = Key.K, MusicVolume = 35, EffectsVolume = 0 };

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

    [Theory]
    [InlineData("{\"width\": 600,")]                 // cut off mid-write
    [InlineData("[540, 960]")]                        // not an object
    [InlineData("{\"width\": \"wide\"}")]             // a wrong type
    [InlineData("{\"fullscreen\": 1}")]
    [InlineData("{\"driveKey\": \"Escape\"}")]        // Esc pauses: it cannot drive
    [InlineData("{\"driveKey\": \"12345\"}")]         // a number that names no key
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
