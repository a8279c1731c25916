namespace Hauler.Engine.Tests.Robustness;

public class AppPathsTests
{
    const string Home = "/home/ana", AppData = "/appdata";

    // over = $HAULER_DATA, xdg = $XDG_DATA_HOME; the expected folder as path parts joined by '|'.
    [Theory]
    [InlineData("/tmp/run-7", "/xdg", false, "/tmp/run-7")]                 // the override wins on every platform
    [InlineData("/tmp/run-7", null, true, "/tmp/run-7")]
    [InlineData("   ", "/xdg", false, "/xdg|hauler")]                       // a blank override counts as unset
    [InlineData(null, "/xdg", false, "/xdg|hauler")]
    [InlineData(null, "relative/dir", false, Home + "|.local|share|hauler")] // a relative XDG folder is ignored
    [InlineData(null, "", false, Home + "|.local|share|hauler")]
    [InlineData(null, null, false, Home + "|.local|share|hauler")]
    [InlineData(null, "/xdg", true, AppData + "|Hauler")]                   // Windows does not read XDG
    public void DataFolder_OverrideThenPlatformFolder(string? over, string? xdg, bool windows, string expected)
        => Assert.Equal(Path.Combine(expected.Split('|')), AppPaths.ResolveDataFolder(over, xdg, windows, AppData, Home));
}
