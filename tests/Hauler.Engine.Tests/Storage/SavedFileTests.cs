/*
 * Exercises the file that keeps a single JSON document, chiefly through what remains on disk after
 * a save or load goes wrong. The two helpers write and read a small document holding a number n,
 * so each test can tell the old content from the new by that number. Results are read through a
 * new instance on the same folder, as a restarted program would see them.
 */
using System.Text.Json;

namespace Hauler.Engine.Tests.Robustness;

public class SavedFileTests
{
    /// <summary>
    /// A type of its own, so that handlers for I/O errors do not take it for a failed write and it
    /// ends the save as a kill would.
    /// </summary>
    sealed class Killed : Exception;

    /// <summary>
    /// Gives null when Load returns nothing. GetInt32 throws if n is not a number, which lets a
    /// document that parses still count as damaged.
    /// </summary>
    static int? ReadN(SavedFile f) => f.Load(static e => (object)e.GetProperty("n").GetInt32()) is int n ? n : null;

    static bool SaveN(SavedFile f, int n) => f.Save(w => { w.WriteStartObject(); w.WriteNumber("n", n); w.WriteString("pad", new string('x', 200)); w.WriteEndObject(); });

    // A process killed at each stage of a save: the next start finds either the old content or the new, never a
    // broken file, and no temporary is left behind.
    [Theory]
    [InlineData(SavedFile.SaveStage.HalfWritten, 1)]
    [InlineData(SavedFile.SaveStage.Written, 1)]
    [InlineData(SavedFile.SaveStage.Renamed, 2)]
    public void KillDuringASave_LeavesTheOldOrTheNewContent(SavedFile.SaveStage killedAt, int expected)
    {
        using var data = new TempFolder();
        var first = new SavedFile(data.Path, "doc.json");
        Assert.True(SaveN(first, 1));

        // The hook throws at the chosen stage. Up to Written the new text is only in the temporary
        // file, so 1 survives; from Renamed on it has taken the real name, so 2 does.
        var dying = new SavedFile(data.Path, "doc.json") { AtStage = s => { if (s == killedAt) throw new Killed(); } };
        Assert.Throws<Killed>(() => SaveN(dying, 2));

        var next = new SavedFile(data.Path, "doc.json");
        Assert.Equal(expected, ReadN(next));
        Assert.Null(next.LoadProblem);
        Assert.Equal(new[] { "doc.json" }, Directory.GetFiles(data.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"n\": 3, \"pa")]
    [InlineData("")]
    [InlineData("{\"n\": \"three\"}")]
    public void DamagedFile_IsKeptAside_AndTheOwnerStartsEmpty(string content)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("doc.json"), content);
        var f = new SavedFile(data.Path, "doc.json");

        Assert.Null(ReadN(f));
        Assert.Contains("doc.json.corrupt", f.LoadProblem);
        Assert.Equal(content, File.ReadAllText(data.File("doc.json.corrupt")));
        Assert.True(SaveN(f, 4)); // saving goes on into a fresh file
        Assert.Equal(4, ReadN(new SavedFile(data.Path, "doc.json")));
    }

    [Fact]
    public void UnreadableFile_StaysInPlace_AndIsNeverSavedOver()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("doc.json"), "{\"n\": 9}");
        // Tests run as root, so the permission error is injected.
        var f = new SavedFile(data.Path, "doc.json", p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."));

        Assert.Null(ReadN(f));
        Assert.True(f.ReadOnly);
        Assert.Contains("left it in place", f.LoadProblem);
        // The refusal is reported by the return value, not by an exception.
        Assert.False(SaveN(f, 1));
        Assert.Equal("{\"n\": 9}", File.ReadAllText(data.File("doc.json")));
        Assert.False(File.Exists(data.File("doc.json.corrupt")));
    }

    [Fact]
    public void SaveThatFails_LeavesTheOldFileWhole_AndSaysSo()
    {
        using var data = new TempFolder();
        var f = new SavedFile(data.Path, "doc.json");
        Assert.True(SaveN(f, 1));
        f.CreateTemp = static _ => throw new IOException("No space left on device");
        Assert.False(SaveN(f, 2));
        Assert.Equal(1, ReadN(new SavedFile(data.Path, "doc.json")));
        Assert.Single(Directory.GetFiles(data.Path));
    }
}
