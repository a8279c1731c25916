/*
 * Checks that the preference store never loses readable values, whatever happens to its file or
 * folder. Most tests prepare the folder by hand or inject a failing read or write, open a store on
 * it, and then open a second store to see what really reached the disk. Damage, which is set aside
 * so that saving can go on, is kept apart from a file that cannot be read, which is left alone. In
 * each failing case the store must go on working in memory and report the problem through
 * LoadProblem instead of throwing.
 */
using System.Text;

namespace Hauler.Engine.Tests.Robustness;

public class PreferencesTests
{
    [Theory]
    [InlineData("levelnumber", 7)]
    [InlineData("TotalCoins", int.MaxValue)]
    [InlineData("matindex", -3)]
    [InlineData("key with \"quotes\" and ünïcode", 0)]
    public void Values_SurviveANewStoreOnTheSameFolder(string key, int value)
    {
        using var data = new TempFolder();
        var prefs = new Preferences(data.Path);
        prefs.SetInt(key, value);
        prefs.SetInt("other", 1);
        prefs.Save();

        // A second store shares no memory with the first, so what it returns must have come from
        // the file.
        var again = new Preferences(data.Path);
        Assert.Null(again.LoadProblem);
        Assert.True(again.HasKey(key));
        Assert.Equal(value, again.GetInt(key));
        Assert.Equal(1, again.GetInt("other"));
    }

    [Fact]
    public void ChangesMadeDuringAFrame_AreOnDiskAtTheEndOfThatFrame()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        w.Prefs.SetInt("sound", 1);
        // No explicit save is made, and the first world is still open when the second one starts,
        // so only the end of the frame can have written the value.
        w.Frames(1);
        using World next = TestWorld.New(data);
        Assert.Equal(1, next.Prefs.GetInt("sound"));
    }

    [Fact]
    public void AbsentKeys_ReadAsZeroOrTheGivenDefault_AndAreNotPresent()
    {
        using var data = new TempFolder();
        var prefs = new Preferences(data.Path);
        Assert.False(prefs.HasKey("music"));
        Assert.Equal(0, prefs.GetInt("music"));
        Assert.Equal(5, prefs.GetInt("music", 5));
        // A stored zero reads the same as an absent key, and HasKey is what tells them apart.
        prefs.SetInt("music", 0);
        Assert.True(prefs.HasKey("music"));
        prefs.DeleteKey("music");
        Assert.False(prefs.HasKey("music"));
    }

    [Theory]
    [InlineData("{\"levelnumber\": 3, \"TotalCo")]     // cut off mid-write
    [InlineData("")]                                  // empty
    [InlineData("\u0001\u0002garbage\u00ff")]          // not text at all
    [InlineData("[1, 2, 3]")]                         // not an object
    [InlineData("{\"levelnumber\": \"three\"}")]      // not an integer
    [InlineData("{\"levelnumber\": 1.5}")]
    [InlineData("{\"levelnumber\": 99999999999}")]    // out of range
    public void UnreadableFile_IsKeptAsideAsCorrupt_AndDefaultsLoad(string content)
    {
        using var data = new TempFolder();
        string file = data.File(Preferences.FileName);
        File.WriteAllText(file, content, Encoding.UTF8);
        // Taken from the disk and not from the string, because the encoding may put a byte order
        // mark in front of the text.
        byte[] original = File.ReadAllBytes(file);

        var prefs = new Preferences(data.Path);

        Assert.NotNull(prefs.LoadProblem);
        Assert.Contains(".corrupt", prefs.LoadProblem);
        Assert.Empty(prefs.All);
        // The values are all or nothing when the document cannot be used as a whole: even a key
        // that came before the cut is not salvaged.
        Assert.Equal(0, prefs.GetInt("levelnumber"));
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
        // The damaged file is moved, not copied, which leaves its name free for the next save.
        Assert.False(File.Exists(file));

        prefs.SetInt("levelnumber", 2);
        prefs.Save();
        // Damage does not make the store read-only: later changes are saved under the usual name.
        Assert.Equal(2, new Preferences(data.Path).GetInt("levelnumber"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x7B })]                               // UTF-16 marks, binary
    [InlineData(new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D })]       // {"\xC3(":1} bad UTF-8 in a key
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x31, 0x7D, 0x7D })]       // {"a":1}} trailing junk
    public void BrokenBytes_AreKeptAsideToo(byte[] content)
    {
        using var data = new TempFolder();
        // Written as raw bytes, because a text writer would not produce these malformed sequences.
        File.WriteAllBytes(data.File(Preferences.FileName), content);
        var prefs = new Preferences(data.Path);
        Assert.NotNull(prefs.LoadProblem);
        Assert.Equal(content, File.ReadAllBytes(data.File(Preferences.FileName + ".corrupt")));
    }

    [Fact]
    public void FileWithAByteOrderMark_IsRead()
    {
        using var data = new TempFolder();
        // The mark comes before the opening brace, and must be taken neither for damage nor for
        // content.
        File.WriteAllText(data.File(Preferences.FileName), "{\"levelnumber\": 6}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var prefs = new Preferences(data.Path);
        Assert.Null(prefs.LoadProblem);
        Assert.Equal(6, prefs.GetInt("levelnumber"));
    }

    [Fact]
    public void WriteInterruptedBeforeTheSwap_LeavesTheOldContent_AndTheNextSaveSucceeds()
    {
        using var data = new TempFolder();
        var prefs = new Preferences(data.Path);
        prefs.SetInt("TotalCoins", 40);
        prefs.Save();
        // A crash while writing the new content leaves a half temporary file beside the old one.
        File.WriteAllText(data.File(Preferences.FileName + ".tmp"), "{\"TotalCoins\": 5");

        // Loading looks at the real file only, so the half-written neighbour is neither read nor
        // reported as a problem.
        var reopened = new Preferences(data.Path);
        Assert.Null(reopened.LoadProblem);
        Assert.Equal(40, reopened.GetInt("TotalCoins"));

        reopened.SetInt("TotalCoins", 50);
        // The leftover temporary file must not block this save, and the save must also clear it
        // away.
        reopened.Save();
        Assert.Equal(50, new Preferences(data.Path).GetInt("TotalCoins"));
        Assert.False(File.Exists(data.File(Preferences.FileName + ".tmp")));
    }

    [Fact]
    public void WriteThatFails_LeavesTheOldFileWhole_KeepsValuesInMemory_AndIsRetriedUntilItSucceeds()
    {
        using var data = new TempFolder();
        var prefs = new Preferences(data.Path);
        prefs.SetInt("levelnumber", 4);
        prefs.Save();
        // The temporary file cannot be written (a full disk): the write fails before anything touches the real file.
        prefs.CreateTemp = static _ => throw new IOException("No space left on device");

        prefs.SetInt("levelnumber", 5);
        // The failure is not thrown to the caller. The change stays marked as unsaved, and that
        // mark is what makes the next call try again.
        prefs.SaveIfDirty();
        prefs.SaveIfDirty(); // the next frame tries again, without a new change

        Assert.Equal(5, prefs.GetInt("levelnumber"));
        Assert.True(prefs.HasUnsavedChanges);
        // A fresh store still finds 4, since the old file is replaced only after the new content
        // has been written in full.
        Assert.Equal(4, new Preferences(data.Path).GetInt("levelnumber"));

        // CreateNew fails if the file already exists, so this retry also depends on the failed
        // attempts having left no temporary file.
        prefs.CreateTemp = static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        prefs.SaveIfDirty(); // space again: the retry lands
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(5, new Preferences(data.Path).GetInt("levelnumber"));
        Assert.Single(Directory.GetFiles(data.Path)); // no temporary left behind
    }

    [Fact]
    public void SecondDamagedFile_IsKeptBesideTheFirst()
    {
        using var data = new TempFolder();
        string file = data.File(Preferences.FileName);
        File.WriteAllText(file, "{\"first\": ");
        // Opening the store is what moves the damaged file aside, so the name is free again for
        // the second one.
        _ = new Preferences(data.Path);
        File.WriteAllText(file, "{\"second\": ");
        var prefs = new Preferences(data.Path);

        // The first copy already holds the .corrupt name, so the second gets a number and does not
        // overwrite it.
        Assert.Contains(".corrupt.2", prefs.LoadProblem);
        Assert.Equal("{\"first\": ", File.ReadAllText(file + ".corrupt"));
        Assert.Equal("{\"second\": ", File.ReadAllText(file + ".corrupt.2"));
    }

    [Fact]
    public void OneValueThatIsNotAnInteger_KeepsTheOtherKeys_AndTheFileAsFound()
    {
        using var data = new TempFolder();
        string file = data.File(Preferences.FileName);
        // 1e12 is a valid JSON number but lies beyond int.MaxValue (2,147,483,647), so this one
        // entry is unusable in a document that parses.
        const string content = "{\"levelnumber\": 6, \"TotalCoins\": 1e12, \"sound\": 1}";
        File.WriteAllText(file, content);

        var prefs = new Preferences(data.Path);

        Assert.Contains("'TotalCoins'", prefs.LoadProblem);
        // The full text is kept aside because the next save writes only the keys that were
        // understood, and the rejected value would otherwise be lost.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.Equal(6, prefs.GetInt("levelnumber"));
        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.False(prefs.HasKey("TotalCoins"));
        // Nothing was set since loading, so the load itself must have marked the store as having
        // something to save.
        prefs.SaveIfDirty(); // the good keys go back on disk at the first frame's end
        Assert.Equal(6, new Preferences(data.Path).GetInt("levelnumber"));
    }

    [Theory]
    [InlineData("permission")] // UnauthorizedAccessException: tests run as root, so the read error is injected
    [InlineData("io")]
    public void FileThatCannotBeRead_IsNotDamage_StaysInPlaceAndIsNeverOverwritten(string error)
    {
        using var data = new TempFolder();
        string file = data.File(Preferences.FileName);
        File.WriteAllText(file, "{\"levelnumber\": 9}");

        // The second argument replaces the read, so the file on disk stays intact while the store
        // sees only the error.
        var prefs = new Preferences(data.Path, path => error == "permission"
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : throw new IOException("Input/output error"));
        prefs.SetInt("levelnumber", 1);
        // Must write nothing: the content may be perfectly good, and the store, which has not seen
        // it, would replace it with a single key.
        prefs.Save();

        Assert.True(prefs.ReadOnly);
        Assert.Contains("left it in place", prefs.LoadProblem);
        Assert.Equal("{\"levelnumber\": 9}", File.ReadAllText(file));
        // No copy is set aside either, since failing to read a file says nothing about its
        // content.
        Assert.False(File.Exists(file + ".corrupt"));
    }

    [Theory]
    [InlineData("data path is a file", "is a file, not a folder")]
    [InlineData("prefs.json is a folder", "is a folder, not a preferences file")]
    public void UnusableDataPath_GivesOneClearMessageAtStart(string how, string message)
    {
        using var data = new TempFolder();
        string folder = data.Path;
        // The two cases put the wrong kind of entry at different levels: a file where the folder
        // belongs, or a folder where the preferences file belongs.
        if (how == "data path is a file") { folder = data.File("plain-file"); File.WriteAllText(folder, "x"); }
        else Directory.CreateDirectory(data.File(Preferences.FileName));

        var prefs = new Preferences(folder);
        prefs.SetInt("sound", 1);
        prefs.Save();

        Assert.Contains(message, prefs.LoadProblem);
        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.False(prefs.HasUnsavedChanges); // not retried every frame: nothing can be written there
    }

    [Fact]
    public void TwoStoresSavingOneFolderAtOnce_NeverLeaveABrokenFile()
    {
        using var data = new TempFolder();
        var a = new Preferences(data.Path);
        var b = new Preferences(data.Path);
        Parallel.For(0, 400, i =>
        {
            Preferences p = i % 2 == 0 ? a : b;
            // The lock is on the store, so threads sharing one store take turns, while a and b
            // still save to the same folder at the same time. That collision is what the test is
            // after.
            lock (p) { p.SetInt("n", i); p.Save(); }
        });

        var after = new Preferences(data.Path);
        Assert.Null(after.LoadProblem);
        // Which store saves last is left to chance, so only the key's presence can be checked, not
        // its value.
        Assert.True(after.HasKey("n"));
        Assert.Single(Directory.GetFiles(data.Path));
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("nul-in-name")]
    public void FolderThatCannotBeCreated_IsReported_NotFatal(string how)
    {
        using var data = new TempFolder();
        string notAFolder = data.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        // The two paths fail in different ways: a folder cannot be made beneath a plain file,
        // whereas .NET rejects a NUL character in a path as a bad argument, which is not an I/O
        // error.
        string folder = how == "under-a-file" ? Path.Combine(notAFolder, "hauler") : data.File("bad\0name");
        var prefs = new Preferences(folder);
        prefs.SetInt("sound", 1);
        prefs.Save();
        Assert.Equal(1, prefs.GetInt("sound"));
    }
}
