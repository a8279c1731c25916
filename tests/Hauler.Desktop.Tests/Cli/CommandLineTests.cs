/*
 * Checks the game's command line inside the test process, without launching the game. Option texts
 * go through HaulerCommandLine.TryParse, or through Build(...).Parse where help or a tool such as
 * qa is concerned, and the assertions look at the filled RunOptions or at the error messages.
 * Smaller parsers, for presses and window sizes, are also called directly. A few tests hold the
 * code against files: README.md, the C# sources and the shipped level table. RepoFile finds the
 * repository from the test binaries, so those tests need the binaries to lie below it.
 */
using System.CommandLine;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;

namespace Hauler.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void ExitCodes_OneMeaningEach_ListedByHelpAndTheReadme()
    {
        // The two counts agree as long as no code occurs twice in the table.
        Assert.Equal(ExitCodes.Table.Count, ExitCodes.Table.Select(static r => r.Code).Distinct().Count());
        var help = new StringWriter();
        // The callback returns 99, so a help request that reached it would show in the code
        // compared with ExitCodes.Done below.
        int code = HaulerCommandLine.Build(static _ => 99).Parse(["--help"]).Invoke(new InvocationConfiguration { Output = help });
        string readme = File.ReadAllText(RepoFile("README.md"));

        Assert.Equal(ExitCodes.Done, code);
        foreach (string line in ExitCodes.Lines()) Assert.Contains(line, help.ToString(), StringComparison.Ordinal);
        // The README must hold each row with this exact spacing, so a reworded meaning has to be
        // changed in both places.
        foreach ((int c, string meaning) in ExitCodes.Table) Assert.Contains($"| {c} | {meaning} |", readme, StringComparison.Ordinal);
        // A tool's own help stays about the tool.
        var qaHelp = new StringWriter();
        // The tool's help goes to a writer of its own, so the exit codes printed for the root
        // command cannot leak into this check.
        HaulerCommandLine.Build(static _ => 99).Parse(["qa", "--help"]).Invoke(new InvocationConfiguration { Output = qaHelp });
        Assert.DoesNotContain("Exit codes:", qaHelp.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Readme_ListsEveryEnvironmentSwitchTheSourcesRead()
    {
        string readme = File.ReadAllText(RepoFile("README.md"));
        // The set folds a switch read in several files into one entry, and ordinal order keeps the
        // walk the same on each machine.
        var read = new SortedSet<string>(StringComparer.Ordinal);
        // The pattern takes names that fill a whole string literal, from the opening quote to the
        // closing one. A name put together from pieces at run time is not found this way.
        foreach (string dir in new[] { "src", "tests", "bench" })
            foreach (string file in Directory.EnumerateFiles(RepoFile(dir), "*.cs", SearchOption.AllDirectories))
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"(HAULER_[A-Z0-9_]+)\""))
                    read.Add(m.Groups[1].Value);

        // Assert.All passes on an empty set, so this first makes sure that the scan found
        // something.
        Assert.Contains("HAULER_DATA", read);
        // The searched text has the opening backtick but no closing one, so a README row may go on
        // after the name, for instance with a value.
        Assert.All(read, v => Assert.True(readme.Contains($"| `{v}", StringComparison.Ordinal), $"README's environment switches do not list {v}"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Hauler.slnx and joins the
    /// relative path to it. The result is not checked for existence, and it may name a file or a
    /// folder.
    /// </summary>
    static string RepoFile(string relative)
    {
        // Parent is null above the root of the drive, which ends the climb and leads to the
        // exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hauler.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("no Hauler.slnx above the test binaries", relative);
    }

    [Fact]
    public void Parse_AllOptions_FillTheRunOptions()
    {
        bool ok = HaulerCommandLine.TryParse(
            ["--level", "3", "--data", "/tmp/d", "--headless", "--seconds", "12.5", "--press", "1.5:4", "--retap", "2", "--report", "r.json",
             "--screenshot", "s.png", "--size", "720x1280", "--quality", "HIGH"], out RunOptions o, out var errors);

        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal(3, o.Level);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(12.5f, o.Seconds);
        // The text 1.5:4 means a press at 1.5 s and a release at 4 s. The leading false says that
        // the press does not wait for the ready moment.
        Assert.Equal(new PressPlan(false, 1.5f, 4f), o.Press);
        Assert.Equal(2f, o.Retap);
        Assert.Equal("r.json", o.ReportPath);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        // The value was given as HIGH, so this also shows that letter case does not matter.
        Assert.Equal(RenderQuality.High, o.Quality);
    }

    [Theory]
    [InlineData(new string[0], null, false)]                  // the remembered mode and size
    [InlineData(new[] { "--fullscreen" }, true, false)]
    [InlineData(new[] { "--windowed", "--size", "600x800" }, false, true)] // --size wins over the remembered size
    public void Parse_WindowMode_IsTheOptionsOrTheRememberedOne(string[] args, bool? fullscreen, bool sizeGiven)
    {
        Assert.True(HaulerCommandLine.TryParse(args, out RunOptions o, out var errors), string.Join("; ", errors));
        // Fullscreen has three states: null means that neither option was given, which is not the
        // same as false. SizeGiven likewise tells a typed size from the default one.
        Assert.Equal((fullscreen, sizeGiven), (o.Fullscreen, o.SizeGiven));
    }

    [Fact]
    public void Parse_FullscreenAndWindowed_ExcludeEachOther()
    {
        Assert.False(HaulerCommandLine.TryParse(["--fullscreen", "--windowed"], out _, out var errors));
        // The message is checked as well as the failure, because an unrelated parse error would
        // also make TryParse return false.
        Assert.Contains(errors, e => e.Contains("exclude each other", StringComparison.Ordinal));
    }

    [Fact]
    public void Parse_NoOptions_GivesPortraitWindowWithoutLimits()
    {
        Assert.True(HaulerCommandLine.TryParse([], out RunOptions o, out _));
        // Null below means that an option was not given, which keeps it apart from a given value.
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Seconds);
        Assert.Null(o.Press);
        Assert.Null(o.Level);
        Assert.Null(o.Quality); // chosen from the GL renderer once the window is open
    }

    /// <summary>
    /// The third column is a fragment that the error message must contain. The value 1000001 is the
    /// first whole second past the limit that Parse_LongestSeconds_IsAccepted shows to be allowed.
    /// </summary>
    [Theory]
    [InlineData("--level", "0", "--level")]
    [InlineData("--level", "two", "--level")]
    [InlineData("--seconds", "-1", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--seconds", "1e12", "up to 1000000")] // a run that would never end
    [InlineData("--seconds", "1000001", "up to 1000000")]
    [InlineData("--retap", "1e9", "up to 1000000")]
    [InlineData("--retap", "0", "--retap")]
    [InlineData("--press", "soon", "--press")]
    [InlineData("--press", "3:2", "after the press")]
    [InlineData("--press", "1:2:3", "T1[:T2]")]
    [InlineData("--press", "ready:x", "release time")]
    [InlineData("--size", "540", "WxH")]
    [InlineData("--size", "10x10", "out of range")]
    [InlineData("--size", "540x-960", "WxH")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--autoplay", "reckless", "'careful' or 'hurried'")]
    [InlineData("--autoplay", "cruise", "cruise:V")]
    [InlineData("--autoplay", "cruise:0", "cruise:V")]
    [InlineData("--autoplay", "cruise:fast", "cruise:V")]
    [InlineData("--autoplay", "pulse:1", "pulse:ON:OFF")]
    [InlineData("--late", "-1", "--late")]
    [InlineData("--runs", "0", "--runs")]
    [InlineData("--runs", "two", "--runs")]
    [InlineData("--read", "0", "--read")]
    [InlineData("--read", "soon", "--read")]
    [InlineData("--quality", "ultra", "low or high")]
    [InlineData("--edit", "0,1,x,4,5", "--edit expects a level line")]
    [InlineData("--edit", "0", "--edit expects a level line")]
    [InlineData("--edit", "0,1,-4,4,5", "--edit expects a level line")]
    public void Parse_BadValue_ReportsWhatIsWrong(string option, string value, string expectedInMessage)
    {
        bool ok = HaulerCommandLine.TryParse([option, value], out _, out var errors);

        Assert.False(ok);
        // One matching error is enough, as a row may raise more than one: --read without
        // --autoplay is an error in itself, whatever its value.
        Assert.Contains(errors, e => e.Contains(expectedInMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// The value of --edit is optional. In the third row the next word is an option, so it must not
    /// be taken for the level line, and EditLine stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--edit" }, true, null)]
    [InlineData(new[] { "--edit", "0,1,7,2,15,4,5" }, true, "0,1,7,2,15,4,5")]
    [InlineData(new[] { "--edit", "--seconds", "3" }, true, null)]
    [InlineData(new string[0], false, null)]
    public void Parse_Edit_OpensTheEditor_WithTheLineGiven(string[] args, bool edit, string? line)
    {
        Assert.True(HaulerCommandLine.TryParse(args, out RunOptions o, out var errors), string.Join(" | ", errors));
        Assert.Equal(edit, o.Edit);
        Assert.Equal(line, o.EditLine);
    }

    [Theory]
    [InlineData("--autoplay", "careful")]
    [InlineData("--level", "2")]
    [InlineData("--press", "ready")]
    public void Parse_Edit_RefusesTheOptionsOfAPlayedRun(string option, string value)
    {
        Assert.False(HaulerCommandLine.TryParse(["--edit", option, value], out _, out var errors));
        // Both fragments must stand in the same error, so that the player reads which option
        // clashes with the editor.
        Assert.Contains(errors, e => e.Contains("--edit opens the level editor", StringComparison.Ordinal) && e.Contains(option, StringComparison.Ordinal));
    }

    // "+k" stands for k levels past the last row of the shipped table.
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("+1")]
    [InlineData("+89")]
    public void Parse_LevelOutsideTheTable_NamesTheValidRange(string value)
    {
        // The row count is read from the table rather than written here, so adding a level does
        // not break the test.
        int rows = GameBridge.LevelCount();
        Assert.True(rows > 0, "the shipped level table must be readable beside the tests");
        // With 10 rows, "+1" becomes "11" and "+89" becomes "99". The values "0" and "-3" are
        // passed on unchanged.
        if (value[0] == '+') value = (rows + int.Parse(value[1..])).ToString();

        bool ok = HaulerCommandLine.TryParse(["--level", value], out _, out var errors);

        Assert.False(ok);
        // Assert.Single fails on a second error and returns the one there is.
        string error = Assert.Single(errors);
        Assert.Contains($"from 1 to {rows}, got '{value}'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_LongestSeconds_IsAccepted()
    {
        // The upper limit is inclusive: 1000000 passes here, and 1000001 is refused in
        // Parse_BadValue_ReportsWhatIsWrong.
        Assert.True(HaulerCommandLine.TryParse(["--seconds", "1000000"], out RunOptions o, out var errors), string.Join("; ", errors));
        Assert.Equal(1_000_000f, o.Seconds);
    }

    [Fact]
    public void Parse_FirstAndLastLevel_AreAccepted()
    {
        // Both ends of the range are inclusive, so the row count itself is a valid level number.
        int rows = GameBridge.LevelCount();
        Assert.True(HaulerCommandLine.TryParse(["--level", "1"], out RunOptions first, out _));
        Assert.True(HaulerCommandLine.TryParse(["--level", rows.ToString()], out RunOptions last, out var errors), string.Join("; ", errors));
        Assert.Equal((1, rows), (first.Level, last.Level));
    }

    /// <summary>
    /// The first row ends in a line break and the second does not, so neither form may add or lose
    /// a row. In the third the good line after the broken one does not count.
    /// </summary>
    [Theory]
    [InlineData("a 1,2\nb 3,4\nc 5\n", 3)]
    [InlineData("a 1,2\nb 3,x\nc 5", 1)] // the first malformed line ends the table
    [InlineData("broken\na 1", 0)]
    [InlineData(null, 0)]                   // no table at all
    public void LevelCount_CountsRowsUpToTheFirstBrokenLine(string? table, int expected)
    {
        // The random name gives each case an empty folder, so a table left by another run cannot
        // be counted.
        string dir = Path.Combine(Path.GetTempPath(), "hauler-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // For null the folder exists but holds no Levels.txt, and the count must be 0 rather
            // than an exception.
            if (table is not null) File.WriteAllText(Path.Combine(dir, "Levels.txt"), table);
            Assert.Equal(expected, GameBridge.LevelCount(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The word ready sets the flag and leaves the start at 0, in either letter case. A plan
    /// without a second part has a null end, meaning no release time.
    /// </summary>
    [Theory]
    [InlineData("ready", true, 0f, null)]
    [InlineData("READY:7", true, 0f, 7f)]
    [InlineData("2", false, 2f, null)]
    [InlineData("0:0.5", false, 0f, 0.5f)]
    [InlineData("1.25:3", false, 1.25f, 3f)]
    public void PressPlan_ValidText_ParsesPressAndRelease(string text, bool atReady, float start, float? end)
    {
        Assert.True(PressPlan.TryParse(text, out PressPlan plan, out string error), error);
        Assert.Equal(new PressPlan(atReady, start, end), plan);
    }

    /// <summary>
    /// The separator may be x or X, and the last row shows that a side of 64 and one of 8192 are
    /// still accepted.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData("64x8192", 64, 8192)]
    public void Size_ValidText_ParsesBothSides(string text, int w, int h)
    {
        Assert.True(RunOptions.TryParseSize(text, out int width, out int height, out string error), error);
        Assert.Equal((w, h), (width, height));
    }

    [Fact]
    public void Parse_AutoplayRunsTrace_FillTheRunOptions()
    {
        Assert.True(HaulerCommandLine.TryParse(["--autoplay", "Hurried", "--runs", "3", "--trace", "t.jsonl"], out RunOptions o, out var errors),
            string.Join("; ", errors));
        Assert.Equal((Hauler.Game.DriverStyle.Hurried, 3, "t.jsonl"), (o.Autoplay, o.Runs, o.TracePath));
        // Without --read the value stays null, so the report of a missing option differs from a
        // typed number.
        Assert.Null(o.ReadSeconds);

        Assert.True(HaulerCommandLine.TryParse(["--autoplay", "careful", "--read", "12.5"], out o, out errors), string.Join("; ", errors));
        Assert.Equal(12.5f, o.ReadSeconds);

        Assert.True(HaulerCommandLine.TryParse(["--autoplay", "cruise:7.5", "--late", "1"], out o, out errors), string.Join("; ", errors));
        Assert.Equal((Hauler.Game.DriverStyle.Cruise, 7.5f, 1), (o.Autoplay, o.Driver?.Value, o.LateFrames));
        // The plan turns back into the text that was typed, so it can be printed in the form the
        // option accepts.
        Assert.Equal("cruise:7.5", o.Driver.ToString());

        Assert.True(HaulerCommandLine.TryParse(["--autoplay", "PULSE:1.5:0.25"], out o, out errors), string.Join("; ", errors));
        Assert.Equal(new Hauler.Game.DriverPlan(Hauler.Game.DriverStyle.Pulse, 1.5f, 0.25f), o.Driver);
    }

    [Fact]
    public void Parse_ReadWithoutTheBot_IsOneError()
    {
        bool ok = HaulerCommandLine.TryParse(["--read", "5"], out _, out var errors);

        Assert.False(ok);
        // Assert.Single makes this one message, and it has to point to the option that is missing.
        Assert.Contains("--autoplay", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--press", "ready")]
    [InlineData("--retap", "1")]
    public void Parse_AutoplayWithAScriptedPress_IsOneError(string option, string value)
    {
        bool ok = HaulerCommandLine.TryParse(["--autoplay", "careful", option, value], out _, out var errors);

        Assert.False(ok);
        string error = Assert.Single(errors);
        Assert.Contains("--autoplay", error, StringComparison.Ordinal);
        Assert.Contains(option, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The ranges fail for different reasons: 0-3 starts below level 1, 5-3 runs backwards, 1-99
    /// goes past the table and 2- has no end.
    /// </summary>
    [Theory]
    [InlineData("--jobs", "0", "--jobs expects")]
    [InlineData("--jobs", "many", "--jobs expects")]
    [InlineData("--levels", "0-3", "--levels expects")]
    [InlineData("--levels", "5-3", "--levels expects")]
    [InlineData("--levels", "1-99", "--levels expects")]
    [InlineData("--levels", "2-", "--levels expects")]
    public void Parse_QaWithABadValue_IsOneLineError(string option, string value, string expected)
    {
        // Parse alone does not invoke the command, so no QA run starts and the callback is not
        // reached.
        System.CommandLine.ParseResult r = HaulerCommandLine.Build(static _ => 0).Parse(["qa", option, value]);

        string error = Assert.Single(r.Errors).Message;
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("--level", "3", "qa")]
    [InlineData("--seed", "2", "validate")]
    [InlineData("--autoplay", "careful", "qa")]
    public void Parse_GameRunOptionBeforeATool_IsOneLineError(string option, string value, string tool)
    {
        // The order of words matters: an option standing before the tool's name belongs to the
        // game run, and the message has to name both.
        System.CommandLine.ParseResult r = HaulerCommandLine.Build(static _ => 0).Parse([option, value, tool]);

        string error = Assert.Single(r.Errors).Message;
        Assert.StartsWith($"{option} is an option of a game run; '{tool}'", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }
}
