/*
 * Checks that text resources are found by name inside one folder, and that a name leading out of
 * it, or one that cannot be a path, gives null and no exception.
 */
namespace Hauler.Engine.Tests.Robustness;

public class TextResourceTests
{
    static TextResources Make(TempFolder data)
    {
        Directory.CreateDirectory(data.File("res"));
        File.WriteAllText(data.File("res/Levels.txt"), "1 0,1,2\n");
        File.WriteAllText(data.File("res/Plain"), "plain");
        File.WriteAllText(data.File("secret.txt"), "outside");
        // The sibling's path begins with the same characters as the resource folder's, so a plain
        // prefix comparison would let "../res2/x" through.
        Directory.CreateDirectory(data.File("res2"));
        File.WriteAllText(data.File("res2/x.txt"), "sibling");
        return new TextResources(data.File("res"));
    }

    [Theory]
    [InlineData("Levels", "1 0,1,2\n")]
    [InlineData("Levels.txt", "1 0,1,2\n")]
    [InlineData("Plain", "plain")]
    public void Load_FindsNamedResources(string name, string expected)
    {
        using var data = new TempFolder();
        // "Levels" is found through its .txt extension, while "Plain" matches a file that has
        // none.
        Assert.Equal(expected, Make(data).Load(name));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../res2/x")]
    [InlineData("sub/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData("Lev\0els")]
    [InlineData("Missing")]
    public void Load_ReturnsNull_ForMissingNamesAndAnythingOutsideTheFolder(string name)
    {
        using var data = new TempFolder();
        // The files outside do exist, so null here means that the name was refused, not that
        // nothing was there.
        Assert.Null(Make(data).Load(name));
    }

    [Fact]
    public void Load_FromAnUnusableFolderPath_ReturnsNull()
        => Assert.Null(new TextResources("bad\0folder").Load("Levels"));
}
