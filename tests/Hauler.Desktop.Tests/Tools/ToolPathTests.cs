/*
 * Runs the qa and validate commands on output folders and level tables they have to refuse, then
 * checks the exit code, the message and what is left on disk. Most tests start the program as a
 * child process, and AssertOneLine holds the rule for an early refusal: the given code and a
 * single line on stderr. The fuzz test instead calls ValidateCommand.Run in process, so it can try
 * many tables quickly and catch an exception itself. The codes expected are 6 for an unusable
 * output folder, 2 for a table refused as a whole and 1 for problems within its rows.
 */
namespace Hauler.Desktop.Tests;

/// <summary>The tools given paths they cannot use: one line saying so and the documented code, before any work.</summary>
public class ToolPathTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// The exit code is compared first, so a wrong one is reported together with both outputs.
    /// Blank lines and the final newline don't count towards the one line.
    /// </summary>
    static void AssertOneLine(HaulerProcess.Result r, int code, string message)
    {
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}: {r.StdOut} {r.StdErr}");
        string[] lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"one line expected, got: {r.StdErr}");
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty reason leaves just the common start of the message to be checked, up to the colon
    /// after the quoted path.
    /// </summary>
    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("under a file", "")]
    [InlineData("/dev/full", "it is a file, not a folder")]
    [InlineData("/dev/null", "it is a file, not a folder")]
    [InlineData("/proc/hauler-none/qa", "")]
    [InlineData("", "the folder name is empty")]
    public void Qa_OutThatIsNoFolder_EndsBeforeAnyRun(string what, string why)
    {
        string dir = HaulerProcess.TempDir("qa-out");
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "kept");
        // Two of the names stand for paths that exist only once the temporary folder does; the
        // rest, the empty name included, are passed on literally.
        string outDir = what switch
        {
            "file" => file,
            "under a file" => Path.Combine(file, "qa"),
            _ => what,
        };

        var r = HaulerProcess.Run(["qa", "--levels", "1", "--jobs", "1", "--out", outDir], NoDisplay);
        AssertOneLine(r, 6, "qa: cannot write the results into '" + outDir + "': " + why);
        // A progress mark in stdout would mean that the sweep had got as far as a run.
        Assert.DoesNotContain("[1/", r.StdOut, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [ScratchDiskTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Qa_OutOnAReadOnlyOrFullDisk_EndsBeforeAnyRun(bool readOnly, bool full)
    {
        using ScratchDisk disk = ScratchDisk.Mount(64, readOnly, full);
        var r = HaulerProcess.Run(["qa", "--levels", "1", "--jobs", "1", "--out", Path.Combine(disk.Path, "qa")], NoDisplay);
        AssertOneLine(r, 6, "qa: cannot write the results into");
        Assert.DoesNotContain("[1/", r.StdOut, StringComparison.Ordinal);
    }

    [ScratchDiskFact]
    public void Qa_DiskFillingDuringTheSweep_SaysSo_AndLeavesNoHalfFile()
    {
        // 64 KiB take the start of the traces and no more: the runs' outputs stop, and so do the sweep's files.
        using ScratchDisk disk = ScratchDisk.Mount(64);
        var r = HaulerProcess.Run(["qa", "--levels", "1", "--jobs", "2", "--out", disk.Path], NoDisplay, timeoutSeconds: 300);
        // AssertOneLine doesn't fit here: the sweep has already started, so stderr may hold more
        // than the one message.
        Assert.True(r.ExitCode == 6, $"exit {r.ExitCode}: {r.StdOut} {r.StdErr}");
        Assert.Contains("qa: could not write the results into", r.StdErr, StringComparison.Ordinal);
        // This is how the lines of a .NET stack trace begin.
        Assert.DoesNotContain("   at ", r.StdErr, StringComparison.Ordinal);
        string json = Path.Combine(disk.Path, "qa.json");
        // A missing qa.json passes and an empty one fails; the content itself is not parsed.
        Assert.True(!File.Exists(json) || new FileInfo(json).Length > 0, "a qa.json is whole or not there");
        Assert.Empty(Directory.EnumerateFiles(disk.Path, "*.tmp"));
    }

    // ---- validate --table -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("lines", "has 1001 lines; a table may have at most 1000")]
    [InlineData("long line", "line 2 is 2500 characters long; a line may have at most 2000")]
    [InlineData("huge", "bytes, more than the 1 MiB such a file may hold")]
    [InlineData("folder", "is a folder")]
    public void Validate_TableBeyondItsLimits_IsRefusedInOneLine(string what, string message)
    {
        string dir = HaulerProcess.TempDir("table-limits");
        string table = Path.Combine(dir, "T.txt");
        switch (what)
        {
            // The device never reaches an end, so a reader without a limit would not return.
            case "/dev/zero": table = what; break;
            case "lines": File.WriteAllText(table, string.Concat(Enumerable.Repeat("A 0,1,4,5\n", 1001))); break;
            // The second line is 4 + 2494 + 2 = 2500 characters, the number the message has to
            // give.
            case "long line": File.WriteAllText(table, "A 0,1,4,5\nB 0," + new string('1', 2494) + ",5\n"); break;
            // These 10 MiB are also one overlong line, so the size has to be refused before line
            // lengths are looked at.
            case "huge": File.WriteAllText(table, "A 0," + new string('7', 10 << 20) + ",5\n"); break;
            case "folder": Directory.CreateDirectory(table); break;
        }

        var r = HaulerProcess.Run(["validate", "--table", table], NoDisplay);
        AssertOneLine(r, 2, message);
        Assert.StartsWith("Hauler validate: the table '", r.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_WhatComesFromTheTable_IsShownEscapedAndShort()
    {
        string table = Path.Combine(HaulerProcess.TempDir("table-echo"), "T.txt");
        File.WriteAllText(table, "A 0,1,4,5\nB\u001b[2J 0,1,1,5\nC 0,1," + new string('x', 1500) + ",5\n");

        var r = HaulerProcess.Run(["validate", "--table", table], NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.DoesNotContain('\u001b', r.StdOut);
        // The doubled backslash expects the escape spelled out as visible text.
        Assert.Contains("table line 2 (B\\u001b[2J)", r.StdOut, StringComparison.Ordinal);
        string line = r.StdOut.Split('\n').Single(l => l.StartsWith("table line 3", StringComparison.Ordinal));
        Assert.True(line.Length < 200, $"a {line.Length}-character problem line");
        Assert.Contains("is not an integer", line, StringComparison.Ordinal);
    }
}

/// <summary>Level tables spoiled as files get spoiled, through validate's own path (file, limits, parse, assembly):
/// every case ends with a code and lines of text, never an exception, and the file is left as it was.</summary>
public class LevelTableFuzzTests
{
    [Fact]
    public void TableCutAnywhereOrFlipped_IsCheckedWithACode_NeverAnException()
    {
        byte[] good = "A 0,1,4,5\nB 0,1,15,2,3,4,5\n"u8.ToArray();
        var cases = new List<byte[]>();
        // The upper bound is inclusive, so the cuts run from the empty file to the whole table.
        for (int n = 0; n <= good.Length; n++) cases.Add(good[..n]);
        // Bit 0 turns one digit into another ('0' to '1'), bit 5 turns a letter's case or a
        // newline into '*', which joins two rows, and bit 7 makes a byte that is not valid UTF-8
        // on its own.
        for (int at = 0; at < good.Length; at++)
            foreach (int bit in new[] { 0, 5, 7 })
            {
                // A fresh copy keeps each case to a single flipped bit.
                byte[] bad = (byte[])good.Clone();
                bad[at] ^= (byte)(1 << bit);
                cases.Add(bad);
            }
        // And lines made by hand to hurt: numbers out of range, negative, empty items, a byte-order mark, tabs, a row of
        // only commas as long as a line may be.
        foreach (string crafted in new[] { "A -1,0,4,5\n", "A 0,1,99999999999,5\n", "A 0,2147483647,5\n", "A ,,,\n", "\uFEFFA 0,1,4,5\n",
                     "A 0,1,4,5\r\nB 0,1,4,5\r\n", "A\t0,1,4,5\n", " \n\n\n", "A 0" + string.Concat(Enumerable.Repeat(",1", 990)) + ",5\n",
                     "A " + new string(',', 1990) + "\n", "A 0,1,4,5\0B 0,1\n" })
            cases.Add(System.Text.Encoding.UTF8.GetBytes(crafted));
        string table = Path.Combine(HaulerProcess.TempDir("table-fuzz"), "T.txt");
        var wrong = new List<string>();
        // Failures are gathered rather than thrown, so one bad table doesn't hide the others; the
        // bytes are logged in hex because many are not printable.
        foreach (byte[] bytes in cases)
        {
            File.WriteAllBytes(table, bytes);
            var output = new StringWriter();
            var errors = new StringWriter();
            int code;
            // After an exception there is no code to judge, so the remaining checks are skipped
            // for that table.
            try { code = Tools.ValidateCommand.Run(table, output, errors); }
            catch (Exception e) { wrong.Add($"{Convert.ToHexString(bytes)}: {e.GetType().Name}: {e.Message}"); continue; }
            if (code is not (0 or 1 or 2)) wrong.Add($"{Convert.ToHexString(bytes)}: exit {code}");
            if (!File.ReadAllBytes(table).AsSpan().SequenceEqual(bytes)) wrong.Add($"{Convert.ToHexString(bytes)}: the file changed");
            // Both outputs are held to the same rule: no line over 500 characters and no raw
            // escape character.
            if ((output.ToString() + errors.ToString()).Split('\n').Any(static l => l.Length > 500 || l.Contains('\u001b')))
                wrong.Add($"{Convert.ToHexString(bytes)}: a line unfit for a terminal");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {cases.Count} tables:\n" + string.Join('\n', wrong.Take(10)));
    }
}
