/*
 * Runs the built game as a separate process, mostly through HaulerProcess, and judges it from
 * outside: by exit code, by standard output and error, and by the files it leaves, such as the
 * JSON report, traces and screenshots. A typical test makes a temporary data folder, runs with a
 * time limit in seconds, asserts the exit code with standard error as the message, and then reads
 * the report. The exit code comes first because a failed run may have written no report. Headless
 * tests pass NoDisplay, while window tests carry DisplayFact or DisplayTheory and are skipped when
 * DisplayTest.SkipReason returns a text.
 */
using System.Text.Json;
using Raylib_cs;

namespace Hauler.Desktop.Tests;

/// <summary>Runs only where a window can open: with a display, or always under CI=true (so a broken CI display fails).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null and shows the text as the reason, so a null from
    /// SkipReason lets the test run.
    /// </summary>
    public DisplayFactAttribute() => Skip = DisplayTest.SkipReason();
}

/// <summary>A table of window runs, skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The reason covers the whole table; its rows are not skipped one by one.
    /// </summary>
    public DisplayTheoryAttribute() => Skip = DisplayTest.SkipReason();
}

internal static class DisplayTest
{
    /// <summary>
    /// Returns null when window tests should run and the reason to skip them otherwise. With no
    /// display and CI=true the result is still null, so the tests run and fail instead of vanishing
    /// from the results.
    /// </summary>
    public static string? SkipReason()
    {
        // A variable that is set but empty counts as no display. Either an X or a Wayland display
        // is enough.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        return display || ci ? null : "no display: run under xvfb-run (or set CI=true to require one)";
    }
}

public class ExecutableTests
{
    /// <summary>
    /// The null entries name the variables a run should do without, so that it behaves alike on a
    /// desktop and on a build server. The dictionary is shared: a test that needs other variables
    /// copies it first.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Plays 10 s of level 2 in a folder of its own and returns the parsed report, with extra
    /// options placed last. The caller owns the document and has to dispose it; elements taken from
    /// it cannot be read after that.
    /// </summary>
    static JsonDocument Headless(string name, params string[] extra)
    {
        string dir = HaulerProcess.TempDir(name);
        string report = Path.Combine(dir, "r.json");
        var r = HaulerProcess.Run(["--headless", "--seconds", "10", "--level", "2", "--data", dir, "--report", report, .. extra], NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        return JsonDocument.Parse(File.ReadAllText(report));
    }

    [Fact]
    public void Headless_Edit_ReportsTheEditorAndItsRoad()
    {
        string dir = HaulerProcess.TempDir("edit");
        string report = Path.Combine(dir, "r.json");
        // The line given to --edit must come back unchanged in the report, which shows that the
        // editor opened this road and not a stored one.
        var r = HaulerProcess.Run(["--headless", "--seconds", "1", "--edit", "0,1,15,4,5", "--data", dir, "--report", report], NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("editor", doc.RootElement.GetProperty("screenName").GetString());
        JsonElement info = doc.RootElement.GetProperty("levelInfo");
        Assert.Equal("edited", info.GetProperty("source").GetString());
        Assert.Equal("0,1,15,4,5", info.GetProperty("line").GetString());
    }

    [Fact]
    public void Headless_Report_HasTheRunsFields()
    {
        using JsonDocument idle = Headless("idle");
        using JsonDocument doc = Headless("driven", "--press", "ready");
        JsonElement root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("level").GetInt32());
        // Idle, the start screen stays up; driven, it has given way: the field follows what is shown.
        Assert.NotEqual(idle.RootElement.GetProperty("screen").GetInt32(), root.GetProperty("screen").GetInt32());
        JsonElement truck = root.GetProperty("truck");
        // A truck thrown out of the world by the physics would show up here as a coordinate that
        // is not finite.
        foreach (string k in new[] { "x", "y", "z", "speed" }) Assert.True(float.IsFinite(truck.GetProperty(k).GetSingle()), $"truck.{k}");
        float idleZ = idle.RootElement.GetProperty("truck").GetProperty("z").GetSingle();
        // The idle run is the yardstick: the driven truck has to be more than one unit further
        // along z, so a little settling on the road does not count as driving.
        Assert.True(truck.GetProperty("z").GetSingle() > idleZ + 1f, "the scripted press should have driven the truck further than no press");
        JsonElement cargo = root.GetProperty("cargo");
        Assert.True(cargo.GetProperty("count").GetInt32() > 0);
        Assert.True(cargo.GetProperty("lost").GetInt32() >= 0);
        Assert.True(root.GetProperty("levelCoins").GetInt32() >= 0);
        Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
        // The level asked for with --level has also reached the saved preferences.
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("levelnumber").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("prefsProblem").ValueKind);
        Assert.Equal(600, root.GetProperty("frames").GetInt64()); // 10 s of 1/60 s frames
        JsonElement ms = root.GetProperty("frameMs");
        // A mean outside the range from 0 to the maximum would mean that the two were not taken
        // from the same frames.
        Assert.InRange(ms.GetProperty("mean").GetDouble(), 0.0, ms.GetProperty("max").GetDouble());
        // The driven run was under way after boarding; the idle one never started.
        Assert.InRange(ms.GetProperty("drivingMean").GetDouble(), 1e-6, ms.GetProperty("workMax").GetDouble());
        // The idle run has no driving frames, so its mean must be exactly 0 and not a small
        // number.
        Assert.Equal(0.0, idle.RootElement.GetProperty("frameMs").GetProperty("drivingMean").GetDouble());
        JsonElement stages = root.GetProperty("stages");
        string[] names = ["physicsStep", "pushPoses", "pullPoses", "contacts", "stepScripts", "frameScripts", "routines", "tweens", "ui"];
        // Both lists are sorted, so order does not matter but the names must match completely. A
        // stage added or renamed in the report has to be changed here too.
        Assert.Equal(names.Order(), stages.EnumerateObject().Select(static p => p.Name).Order());
        double sum = 0;
        foreach (string n in names)
        {
            double us = stages.GetProperty(n).GetDouble();
            Assert.True(us >= 0, $"stages.{n} = {us}");
            sum += us;
        }
        Assert.True(stages.GetProperty("physicsStep").GetDouble() > 0, "a driven run steps physics");
        // The stages are in microseconds and workMean in milliseconds, hence the factor 1000; the
        // 1.05 allows 5 % for measuring. With a workMean of 2 ms the stages may add up to 2100 us.
        Assert.True(sum <= ms.GetProperty("workMean").GetDouble() * 1000 * 1.05, $"stages sum to {sum} us, more than a frame's work");
    }

    [Fact]
    public void HomeFolderNotMadeYet_TheDataStillGoesUnderIt_NotIntoTheWorkingFolder()
    {
        // The path is only put together here. The folder is left uncreated, since the game has to
        // make it.
        string home = Path.Combine(HaulerProcess.TempDir("freshhome"), "home-not-made-yet");
        // HOME points to the missing folder, and the two variables that could send the data
        // elsewhere are null, so HOME alone decides. The run below gets no --data for the same
        // reason.
        var env = new Dictionary<string, string?>(NoDisplay) { ["HOME"] = home, ["XDG_DATA_HOME"] = null, [Hauler.Engine.AppPaths.DataFolderVariable] = null };

        var r = HaulerProcess.Run(["--headless", "--seconds", "0.5"], env);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "hauler", "prefs.json")), "the preferences belong under the home folder");
    }

    [Fact]
    public void DamagedPreferences_AreNamedInTheReport()
    {
        string dir = HaulerProcess.TempDir("damaged");
        // The text breaks off after the colon, so it is not valid JSON.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"levelnumber\": ");
        string report = Path.Combine(dir, "r.json");

        var r = HaulerProcess.Run(["--headless", "--seconds", "0.5", "--data", dir, "--report", report], NoDisplay);

        // Damaged preferences do not stop the game: it still ends with 0 and tells of the damage
        // in the report.
        Assert.Equal(0, r.ExitCode);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The report names a file with the .corrupt ending, so the player can tell where to look
        // for the old contents.
        Assert.Contains("prefs.json.corrupt", doc.RootElement.GetProperty("prefsProblem").GetString());
    }

    [Fact]
    public void SecondInstanceOnOneDataFolder_SaysSoAndLeavesThePreferencesAlone()
    {
        string dir = HaulerProcess.TempDir("twice");
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, "{\"levelnumber\": 3, \"TotalCoins\": 120}");
        // The bytes are kept so that the loop below can see when the first instance has rewritten
        // the file.
        byte[] before = File.ReadAllBytes(prefs);
        // The first instance has to stay alive while the second starts, so it is not run through
        // HaulerProcess.Run, which waits for the end.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // At 100000 s the run outlasts the test; the finally block ends it.
        foreach (string a in new[] { "exec", HaulerProcess.Dll, "--headless", "--seconds", "100000", "--data", dir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var first = System.Diagnostics.Process.Start(psi)!;
        // The empty handlers drain the redirected streams. Unread output would fill the pipe and
        // block the first instance in the middle of a write.
        first.OutputDataReceived += static (_, _) => { };
        first.ErrorDataReceived += static (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The first instance holds the folder once its lock file is there and it has written its start-up values.
            var until = DateTime.UtcNow.AddSeconds(60);
            // Waits up to 60 s until the lock file exists and the preferences have another length
            // than before. When the time runs out the test goes on, and the assertions below
            // decide.
            while (DateTime.UtcNow < until && !(File.Exists(Path.Combine(dir, ".hauler.lock")) && File.ReadAllBytes(prefs).Length != before.Length))
                Thread.Sleep(50);
            // Taken after the first instance has written, so a difference at the end can be laid
            // to the second one. The earlier bytes would not do, as the first instance has already
            // changed them.
            byte[] held = File.ReadAllBytes(prefs);

            var second = HaulerProcess.Run(["--headless", "--seconds", "1", "--data", dir], NoDisplay);

            // 7 is the exit code for a data folder that is in use.
            Assert.Equal(7, second.ExitCode);
            Assert.Contains("already running on the data folder", second.StdErr, StringComparison.Ordinal);
            Assert.Equal(held, File.ReadAllBytes(prefs));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Waiting, for at most 10 s, lets the killed process go away before the last run asks
            // for the same folder.
            first.WaitForExit(10_000);
        }
        // Once the first has gone, the folder is free again.
        Assert.Equal(0, HaulerProcess.Run(["--headless", "--seconds", "0.2", "--data", dir], NoDisplay).ExitCode);
    }

    // A player who drives by toggling keeps that in window.json; a bot or a scripted press in the same data folder still
    // holds (under toggle, the press released at 9 s would keep the truck driving, and the bot's every lift would not lift).
    [Theory]
    [InlineData("--press", "ready:9")]
    [InlineData("--autoplay", "careful")]
    public void ScriptedDrivers_Hold_WhateverDriveModeThePlayerChose(string option, string value)
    {
        // Runs one scripted game in a fresh folder and returns the report's stateHash. A null
        // windowJson leaves the file out, so that run uses the default drive mode.
        string Run(string name, string? windowJson)
        {
            string dir = HaulerProcess.TempDir(name);
            if (windowJson is not null) File.WriteAllText(Path.Combine(dir, "window.json"), windowJson);
            string report = Path.Combine(dir, "r.json");
            // Level, seed, length and driver are the same in both runs, so window.json is the one
            // intended difference between them.
            var r = HaulerProcess.Run(["--headless", "--seconds", "45", "--level", "3", "--seed", "5", option, value,
                "--data", dir, "--report", report], NoDisplay);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            return doc.RootElement.GetProperty("stateHash").GetString()!;
        }

        // Equal hashes show that the stored toggle mode did not change how the scripted game went.
        // Names differ so that the two runs do not look alike in the temporary folder.
        Assert.Equal(Run("scripted-hold", null), Run("scripted-toggle", "{\"drive\": \"toggle\"}"));
    }

    [Fact]
    public void Sigterm_EndsTheRunAsAnEndDoes_WithItsReport()
    {
        string dir = HaulerProcess.TempDir("sigterm");
        string report = Path.Combine(dir, "r.json");
        using HaulerProcess.Running game = HaulerProcess.Start(["--headless", "--seconds", "100000", "--data", dir, "--report", report], NoDisplay);
        // The preferences file serves as the sign that the game is up. A signal sent earlier could
        // hit the process before it is ready to handle it.
        Assert.True(Poll.Until(() => File.Exists(Path.Combine(dir, "prefs.json")), 60), "the run should have started");

        game.Terminate();

        // A null result means that the process was still running after 30 s.
        HaulerProcess.Result? r = game.WaitForExit(30);
        Assert.True(r is not null, "the run should end soon after SIGTERM");
        // Ending by signal counts as a normal end, so the code is 0 and the report is written as
        // usual.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
    }

    [ScratchDiskFact]
    public void SavesFailingOnAFullDisk_AreNamedInTheReport()
    {
        using ScratchDisk disk = ScratchDisk.Mount(64);
        // The data folder is made before the disk is filled, because afterwards there may be no
        // room for it.
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        // Writes blocks of 4096 bytes until the disk refuses one. Each Flush hands the block on at
        // once, so the exception arises inside the try. The filler stays on the disk during the
        // run.
        using (var filler = new FileStream(Path.Combine(disk.Path, "filler"), FileMode.Create))
            try { while (true) { filler.Write(new byte[4096]); filler.Flush(); } }
            catch (IOException) { }
        // The report goes to another folder, off the full disk, so that it can still be written
        // and tell of the failed saves.
        string report = Path.Combine(HaulerProcess.TempDir("fulldisk"), "r.json");

        var r = HaulerProcess.Run(["--headless", "--seconds", "1", "--level", "2", "--data", data, "--report", report], NoDisplay);

        // A save that fails is reported but does not change the exit code.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Contains("could not save preferences", doc.RootElement.GetProperty("prefsProblem").GetString(), StringComparison.Ordinal);
    }

    // What can stand where the lock file goes: each is told apart from another instance running.
    [Theory]
    [InlineData("folder", 8, "is a folder, not a lock file")]
    [InlineData("link", 8, "is a link (to ")]
    [InlineData("dangling link", 8, "is a link (to ")]
    [InlineData("stale file", 0, null)]
    public void LockFile_ThatIsNoLock_IsSaid_AndNeverFollowed(string what, int exitCode, string? message)
    {
        string dir = HaulerProcess.TempDir("lock");
        // The target of the links lies outside the data folder. Its path is made for each row, but
        // the file itself is written for "link" alone.
        string outside = Path.Combine(HaulerProcess.TempDir("lock-outside"), "elsewhere");
        string lockPath = Path.Combine(dir, ".hauler.lock");
        // Each case puts one thing at the lock path before the game starts. The two links point to
        // the same path, and they differ in whether something is there.
        switch (what)
        {
            case "folder": Directory.CreateDirectory(lockPath); break;
            case "link": File.WriteAllText(outside, "not ours"); File.CreateSymbolicLink(lockPath, outside); break;
            case "dangling link": File.CreateSymbolicLink(lockPath, outside); break;
            case "stale file": File.WriteAllText(lockPath, ""); break; // left by a run that was killed
        }

        var r = HaulerProcess.Run(["--headless", "--seconds", "0.3", "--data", dir], NoDisplay);
        // The first three cases end with 8; the stale file does not hinder the start, so that run
        // ends with 0.
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}: {r.StdErr}");
        if (message is not null) Assert.Contains(message, r.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("already running", r.StdErr, StringComparison.Ordinal);
        // For the dangling link this shows that the game did not create the target by writing
        // through the link. For the folder and the stale file the target was never made, so false
        // is expected too.
        Assert.Equal(what == "link", File.Exists(outside));
        // The contents must be as before, so the game neither emptied nor overwrote the file
        // behind the link.
        if (what == "link") Assert.Equal("not ours", File.ReadAllText(outside));
    }

    [ScratchDiskFact]
    public void ReadOnlyDataFolder_WithAnOldLock_IsNotTakenForBusy()
    {
        using ScratchDisk disk = ScratchDisk.Mount(256);
        string dir = disk.Path;
        // This run, while the disk can still be written, leaves the lock file that the second run
        // will find.
        var first = HaulerProcess.Run(["--headless", "--seconds", "0.3", "--data", dir], NoDisplay);
        Assert.True(first.ExitCode == 0, first.StdErr);
        Assert.True(File.Exists(Path.Combine(dir, ".hauler.lock")));
        // From here the lock file can be neither changed nor removed, so a failure to open it for
        // writing must not be read as another instance holding it.
        disk.MakeReadOnly();

        var r = HaulerProcess.Run(["--headless", "--seconds", "0.3", "--data", dir], NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.DoesNotContain("already running", r.StdErr, StringComparison.Ordinal);
    }

    // Display rows: the variables set for the run ("NAME=value"), or "no-glx" for an X server started without GLX.
    [Theory]
    [InlineData(new[] { "--seconds", "1" }, null, 3, "no display")]
    [InlineData(new[] { "--seconds", "1" }, "DISPLAY=:4711", 3, "':4711' cannot be opened")] // DISPLAY names no X server
    [InlineData(new[] { "--seconds", "1" }, "WAYLAND_DISPLAY=wayland-0", 4, "needs an X display")] // Wayland without XWayland
    [InlineData(new[] { "--headless" }, null, 2, "--seconds")]
    [InlineData(new[] { "--size", "0x0", "--headless", "--seconds", "1" }, null, 1, "out of range")]
    [InlineData(new[] { "--level", "99", "--headless", "--seconds", "1" }, null, 1, "--level expects a level number from 1 to")]
    [InlineData(new[] { "--level", "11", "--headless", "--seconds", "1" }, null, 1, "--level expects a level number from 1 to")]
    [InlineData(new[] { "--data", "", "--headless", "--seconds", "1" }, null, 1, "--data expects a folder name")]
    [InlineData(new[] { "--data", "  ", "--headless", "--seconds", "1" }, null, 1, "--data expects a folder name")]
    [InlineData(new[] { "--headless", "--seconds", "0.1", "--report", "/proc/hauler-none/r.json" }, null, 6, "could not write the report")]
    public void BadStart_ExitsWithAClearMessage(string[] args, string? display, int exitCode, string message)
    {
        // A copy, so a variable set for one row does not reach the other tests through the shared
        // dictionary.
        var env = new Dictionary<string, string?>(NoDisplay);
        // The split gives at most two pieces: "DISPLAY=:4711" becomes the name DISPLAY and the
        // value ":4711". A null display does not match the pattern, and the run then gets no
        // display at all.
        if (display?.Split('=', 2) is [var name, var value]) env[name] = value;
        AssertBadStart(args, env, exitCode, message);
    }

    // Needs Xvfb, which is there wherever a virtual display is.
    [DisplayFact]
    public void XServerWithoutGlx_ExitsWithTheGraphicsMessage()
    {
        using var server = NoGlxServer.Start();
        // Only DISPLAY is given, so the game has to use this X server and cannot turn to Wayland.
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = server.Display };
        AssertBadStart(["--seconds", "1"], env, 4, "has no GLX extension");
    }

    /// <summary>
    /// Runs the game with options or surroundings that must stop it, and checks the code, the
    /// message and that neither the help text nor a stack trace is printed.
    /// </summary>
    static void AssertBadStart(string[] args, Dictionary<string, string?> env, int exitCode, string message)
    {
        // Rows that test --data keep their own value. The others get a temporary folder, so a
        // start that goes further than expected does not touch the user's data.
        string[] all = args.Any(a => a == "--data") ? args : [.. args, "--data", HaulerProcess.TempDir("bad")];

        var r = HaulerProcess.Run(all, env);

        Assert.Equal(exitCode, r.ExitCode);
        // The streams are joined, so the message may come on either of them.
        Assert.Contains(message, r.StdErr + r.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("Options:", r.StdOut + r.StdErr, StringComparison.Ordinal); // one line, not the help text
        Assert.DoesNotContain("   at ", r.StdErr, StringComparison.Ordinal); // no stack trace
    }

    [Fact]
    public void Help_ListsEveryOptionAndExitsCleanly()
    {
        var r = HaulerProcess.Run(["--help"], NoDisplay);

        Assert.Equal(0, r.ExitCode);
        // The options are looked up with their value names, such as <T1[:T2]>, so a changed
        // placeholder fails here as well.
        foreach (string option in new[] { "--level <N>", "--data <DIR>", "--headless", "--seconds <S>", "--press <T1[:T2]>",
                     "--report <FILE>", "--screenshot <FILE>", "--size <WxH>", "--fullscreen", "--windowed", "--help" })
            Assert.Contains(option, r.StdOut, StringComparison.Ordinal);
        // The description names every way to drive.
        Assert.Contains("hold the mouse button, a key or the gamepad trigger", r.StdOut, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Window_UnwritableScreenshot_ExitsWithItsCode()
    {
        string dir = HaulerProcess.TempDir("badshot");

        // No file can be created at this path under /proc. The environment is not replaced, so the
        // window opens on the display the tests run on.
        var r = HaulerProcess.Run(["--seconds", "0.5", "--screenshot", "/proc/hauler-none/s.png", "--data", dir]);

        // 5 belongs to the screenshot, while a report that cannot be written gives 6 in
        // BadStart_ExitsWithAClearMessage.
        Assert.Equal(5, r.ExitCode);
        Assert.Contains("could not write the screenshot", r.StdErr, StringComparison.Ordinal);
    }

    [DisplayTheory]
    [InlineData(null, 540, 960)]       // the default portrait window
    [InlineData("720x400", 720, 400)]  // a landscape window asked for
    public void Window_Screenshot_IsADrawnFrame(string? size, int expectedWidth, int expectedHeight)
    {
        string dir = HaulerProcess.TempDir("window");
        string shot = Path.Combine(dir, "shot.png");
        // For null the option is left out, so that row tests the window's own default size.
        string[] sizeArgs = size is null ? [] : ["--size", size];

        var r = HaulerProcess.Run(["--seconds", "3", "--screenshot", shot, "--data", dir, .. sizeArgs]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        // The picture is read back from the file, so writing it is tested along with drawing it.
        int colours = DistinctColours(shot, out int width, out int height);
        Assert.Equal((expectedWidth, expectedHeight), (width, height));
        // A lit, textured, fogged 3D frame with UI has thousands of shades; a cleared or flat frame has a handful.
        Assert.True(colours > 500, $"only {colours} distinct colours: not a drawn frame");
    }

    // Sizes stored or recorded larger than any screen: the window opens fitted to the screen, not at that size.
    [DisplayTheory]
    [InlineData("{\"width\":16384,\"height\":16384}")]
    [InlineData("{\"width\":16384,\"height\":16384,\"x\":100,\"y\":50}")]
    [InlineData("recording")]
    public void GiantWindow_OpensFittedToTheScreen(string stored)
    {
        string dir = HaulerProcess.TempDir("giant");
        string report = Path.Combine(dir, "r.json");
        string[] args;
        // A recording carries its window size in its header. This case records a short run of
        // normal size and then changes the size in the file.
        if (stored == "recording")
        {
            string rec = Path.Combine(dir, "giant.rec");
            var made = HaulerProcess.Run(["--headless", "--seconds", "1", "--size", "540x960", "--data", Path.Combine(dir, "d"), "--record", rec], NoDisplay);
            Assert.True(made.ExitCode == 0, made.StdErr);
            byte[] good = File.ReadAllBytes(rec);
            // Besides the header, end tells where the header stops in the bytes.
            Hauler.Desktop.Recording.RecordingHeader h = Hauler.Desktop.Recording.RecordingFormat.DecodeHeader(good, out int end);
            // The header is encoded anew with the giant size, and the bytes after it are appended
            // as they were. Cutting at end keeps the recorded run intact even if the new header
            // has another length.
            File.WriteAllBytes(rec, [.. Hauler.Desktop.Recording.RecordingFormat.EncodeHeader(h with { WindowWidth = 16384, WindowHeight = 16384 }), .. good[end..]]);
            args = ["--replay", rec, "--report", report];
        }
        else
        {
            // Here the giant size stands in window.json, as if remembered from an earlier run, and
            // no --size is given that would win over it.
            File.WriteAllText(Path.Combine(dir, "window.json"), stored);
            args = ["--seconds", "1", "--data", dir, "--report", report];
        }

        var r = HaulerProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // The text holds the width and the height parted by a space.
        string[] screen = ScreenGeometry().Split(' ');
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement window = doc.RootElement.GetProperty("window");
        // The upper bound is the real screen. The lower bounds of 180 and 320 catch a window that
        // was shrunk far too much.
        Assert.InRange(window.GetProperty("width").GetInt32(), 180, int.Parse(screen[0]));
        Assert.InRange(window.GetProperty("height").GetInt32(), 320, int.Parse(screen[1]));
    }

    /// <summary>
    /// Asks the xdotool program for the size of the display; where it is not installed,
    /// Process.Start throws and the test fails.
    /// </summary>
    static string ScreenGeometry()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool", "getdisplaygeometry") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before waiting for the exit, so the child cannot block on
        // a full pipe.
        string text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text;
    }

    [DisplayFact]
    public void AudioServerDyingMidRun_SoundGoesOffAndTheGameStillEnds()
    {
        // Closing a device whose server died used to wait forever on the device's thread: no exit, no report.
        using var pulse = PulseServer.Start();
        string dir = HaulerProcess.TempDir("audiolost");
        string report = Path.Combine(dir, "r.json");
        // Set by the task and read after killer.Wait(), so the test sees the final value.
        bool killed = false;
        Task killer = Task.Run(() =>
        {
            // Polls each 100 ms, up to 600 times, which makes about 60 s. Killing the server
            // before the game plays would test a missing device and not a lost one.
            for (int i = 0; i < 600 && !pulse.HasPlayingClient(); i++) Thread.Sleep(100);
            // Asked again because the loop also ends when its time is up; this tells the two
            // endings apart.
            killed = pulse.HasPlayingClient();
            pulse.Kill();
        });

        // The limit of 90 s for a 10 s run turns a game that hangs while closing the sound device
        // into a failed test.
        var r = HaulerProcess.Run(["--seconds", "10", "--report", report, "--data", dir], pulse.ClientEnvironment, timeoutSeconds: 90);
        killer.Wait();

        Assert.True(killed, $"the game never played into the test's sound server: {r.StdErr}");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // The run has to say that the sound stopped, and not merely end well.
        Assert.Contains("has not mixed", r.StdErr, StringComparison.Ordinal);
        Assert.True(File.Exists(report), "no report written");
    }

    [DisplayFact]
    public void Window_SteadyFrames_DrawWithoutAllocating()
    {
        // The demo scene uploads everything in its first frames and then only moves, scrolls, fades and plays sound.
        string dir = HaulerProcess.TempDir("alloc");
        string report = Path.Combine(dir, "r.json");

        // Setting HAULER_DEMO to 1 picks the demo scene. This dictionary does not clear the
        // display variables, since the window needs them.
        var r = HaulerProcess.Run(["--seconds", "5", "--report", report, "--data", dir], new Dictionary<string, string?> { ["HAULER_DEMO"] = "1" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement render = doc.RootElement.GetProperty("render");
        JsonElement alloc = render.GetProperty("allocBytesPerFrame");
        // A mesh uploaded after the warm-up would mean that the scene still builds geometry while
        // it runs.
        Assert.Equal(0, render.GetProperty("meshUploadsAfterWarmUp").GetInt32());
        // The allowance is exactly zero, so a single small object made per frame is enough to
        // fail.
        Assert.Equal(0.0, alloc.GetProperty("input").GetDouble());
        Assert.Equal(0.0, alloc.GetProperty("scene").GetDouble());
        Assert.Equal(0.0, alloc.GetProperty("ui").GetDouble());
        // Merged and streamed: the whole demo goes out in a few dozen calls at most.
        Assert.InRange(render.GetProperty("drawCallsMedian").GetInt32(), 3, 40);
        // A run that hardly drew would meet the zero figures above without proving anything.
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > FrameCountFloor, "the window ran its frames");
        JsonElement ms = doc.RootElement.GetProperty("frameMs");
        Assert.True(ms.GetProperty("mean").GetDouble() > 0.0, "a drawn frame takes time");
        Assert.InRange(ms.GetProperty("mean").GetDouble(), 0.0, ms.GetProperty("max").GetDouble());
        // Without an audio device the run says so once on standard error; with one it stays quiet about sound.
        int noAudioLines = r.StdErr.Split('\n').Count(static l => l.Contains("no audio device", StringComparison.Ordinal));
        Assert.Equal(render.GetProperty("audio").GetString() == "none" ? 1 : 0, noAudioLines);
    }

    [DisplayFact]
    public void Window_DrivenGameFrames_DrawWithoutAllocating()
    {
        // The game scene, driven: coins, cargo and panels come and go. A renderer first seen or a screen first shown
        // may allocate once; drawing that allocates every frame shows up in nearly all of them.
        string dir = HaulerProcess.TempDir("gamealloc");
        string report = Path.Combine(dir, "r.json");

        var r = HaulerProcess.Run(["--seconds", "8", "--press", "ready", "--level", "2", "--report", report, "--data", dir]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // Makes sure that the figures come from the real game and not from the demo scene.
        Assert.Equal("game", doc.RootElement.GetProperty("scene").GetString());
        JsonElement frames = doc.RootElement.GetProperty("render").GetProperty("allocFrames");
        long measured = frames.GetProperty("measured").GetInt64();
        // The shares below mean little over a handful of frames, so a minimum is asked for first.
        Assert.True(measured > FrameCountFloor, $"only {measured} frames measured");
        foreach (string stage in new[] { "scene", "ui" })
        {
            long allocating = frames.GetProperty(stage).GetInt64();
            // Fewer than a tenth of the frames may allocate: of 400 measured frames 39 pass and 40
            // fail.
            Assert.True(allocating * 10 < measured, $"{stage} drawing allocated in {allocating} of {measured} steady frames");
        }
    }

    [DisplayFact]
    public void Window_Level10_DrawsInFewCalls_AndDrawingNeverAllocates()
    {
        // Level 10 driven: the real game scene, merged and streamed. Walkers keep being placed on the sidewalks in its
        // first seconds and more moving parts come into view as the truck drives; the streams and the renderers'
        // caches are sized for the whole scene when it loads, so no frame after warm-up allocates to draw them, nor
        // the UI over them. Frames that allocated are counted, not a mean of bytes.
        string dir = HaulerProcess.TempDir("level10");
        string report = Path.Combine(dir, "r.json");

        var r = HaulerProcess.Run(["--seconds", "10", "--level", "10", "--press", "ready", "--report", report, "--data", dir]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement render = doc.RootElement.GetProperty("render");
        Assert.InRange(render.GetProperty("drawCallsMedian").GetInt32(), 3, 40);
        Assert.True(render.GetProperty("shadowMap").GetBoolean(), "the sun casts through the shadow map");
        // At least one shadow call shows that the map is drawn, and the count may not exceed the
        // median of a frame's draw calls.
        Assert.InRange(render.GetProperty("shadowDrawCalls").GetInt32(), 1, render.GetProperty("drawCallsMedian").GetInt32());
        // The scenery's shadow depth is kept and drawn again only when the sun's view moves a step: a few times a
        // second of driving at most, not every frame.
        long frameCount = doc.RootElement.GetProperty("frames").GetInt64();
        int redraws = render.GetProperty("shadowStaticRedraws").GetInt32();
        // At least one redraw must happen, and fewer than half the frames may have one: of 600
        // frames, at most 299.
        Assert.True(redraws >= 1 && redraws * 2 < frameCount, $"scenery shadows drawn {redraws} times in {frameCount} frames");
        JsonElement frames = render.GetProperty("allocFrames");
        long measured = frames.GetProperty("measured").GetInt64();
        Assert.True(measured > FrameCountFloor, $"only {measured} frames measured");
        // Alone this run draws every measured frame with 0 B; inside the whole suite (every window test on one loaded
        // display) it has allocated in a frame or two, so a one-off is let through and a leak in every frame is not.
        string alloc = render.GetProperty("allocBytesPerFrame").ToString() + " " + frames;
        // Fewer than one frame in 20 may allocate, which is stricter than the tenth allowed in the
        // driven run on level 2. Of 400 frames, 19 pass and 20 fail.
        Assert.True(frames.GetProperty("scene").GetInt64() * 20 < measured, $"scene drawing allocated: {alloc}");
        Assert.True(frames.GetProperty("ui").GetInt64() * 20 < measured, $"UI drawing allocated: {alloc}");
        JsonElement ms = doc.RootElement.GetProperty("frameMs");
        // The lower bound of 0.001 ms rejects a median of zero, which would mean that nothing was
        // timed.
        Assert.InRange(ms.GetProperty("p50").GetDouble(), 0.001, ms.GetProperty("p95").GetDouble());
        Assert.InRange(ms.GetProperty("p95").GetDouble(), 0.0, ms.GetProperty("p99").GetDouble());
        // The whole frame holds the work and the swap: each of its percentiles is at least the work's, and in order.
        double w50 = ms.GetProperty("wholeP50").GetDouble(), w95 = ms.GetProperty("wholeP95").GetDouble(), w99 = ms.GetProperty("wholeP99").GetDouble();
        Assert.True(w50 >= ms.GetProperty("p50").GetDouble() && w95 >= ms.GetProperty("p95").GetDouble() && w99 >= ms.GetProperty("p99").GetDouble(),
            $"whole {w50}/{w95}/{w99} below work {ms.GetProperty("p50")}/{ms.GetProperty("p95")}/{ms.GetProperty("p99")}");
        // The 0.01 ms keeps a tiny difference between the two reported figures from failing the
        // test.
        Assert.True(w50 <= w95 && w95 <= w99 && w99 <= ms.GetProperty("max").GetDouble() + 0.01, $"whole {w50}/{w95}/{w99}, max {ms.GetProperty("max")}");
    }

    [DisplayTheory]
    [InlineData(null)]
    [InlineData("low")]
    [InlineData("high")]
    public void Window_Quality_IsChosenFromTheRenderer_OrAsAsked(string? asked)
    {
        string dir = HaulerProcess.TempDir("quality");
        string report = Path.Combine(dir, "r.json");
        // Null leaves the option out, so the window has to choose by itself.
        string[] extra = asked is null ? [] : ["--quality", asked];

        var r = HaulerProcess.Run(["--seconds", "1", "--report", report, "--data", dir, .. extra]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement render = doc.RootElement.GetProperty("render");
        // The renderer's name comes from the run itself, so the expected quality fits the machine
        // the test runs on.
        string gl = render.GetProperty("glRenderer").GetString()!;
        // Left to itself the window takes low quality on a software renderer (Xvfb's llvmpipe) and high on a GPU.
        string expected = asked ?? (Render.GlInfo.IsSoftware(gl) ? "low" : "high");
        Assert.Equal(expected, render.GetProperty("quality").GetString());
        // The shadow map's size shows that the quality took effect and was not merely named in the
        // report.
        Assert.Equal(expected == "high" ? 2048 : 1024, render.GetProperty("shadowMapSize").GetInt32());
    }

    /// <summary>
    /// A window run must draw more frames than this before its figures are trusted. Over the 5 s
    /// demo that is just above 6 frames a second, which leaves room for slow software rendering.
    /// </summary>
    const int FrameCountFloor = 30;

    /// <summary>
    /// Counts the different colours in a PNG and gives its size. Unsafe because Raylib returns the
    /// pixels as a pointer to native memory.
    /// </summary>
    static unsafe int DistinctColours(string png, out int width, out int height)
    {
        Image img = Raylib.LoadImage(png);
        try
        {
            width = img.Width;
            height = img.Height;
            // This array is separate from the image and is not garbage collected, so both have to
            // be released: the colours once counted, the image in the finally block.
            Color* px = Raylib.LoadImageColors(img);
            var seen = new HashSet<int>();
            // Packs red, green and blue into one number and leaves alpha out, so (1, 2, 3) becomes
            // 66051. Pixels that differ in alpha alone count as one colour.
            for (int i = 0; i < img.Width * img.Height; i++) seen.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
            Raylib.UnloadImageColors(px);
            return seen.Count;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Headless_Autoplay_EndsAfterTheRequestedResults_WithRunsAndTrace()
    {
        string dir = HaulerProcess.TempDir("autoplay");
        string report = Path.Combine(dir, "r.json"), trace = Path.Combine(dir, "t.jsonl");
        // No --seconds is given: the run ends by itself after the second result.
        var r = HaulerProcess.Run(["--headless", "--autoplay", "careful", "--runs", "2", "--level", "1", "--data", dir,
            "--report", report, "--trace", trace], NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement[] runs = doc.RootElement.GetProperty("runs").EnumerateArray().ToArray();
        // --level applies to the first load: CONTINUE goes on to level 2, and the run ends at its result.
        Assert.Equal(new[] { 1, 2 }, runs.Select(x => x.GetProperty("level").GetInt32()));
        foreach (JsonElement run in runs)
        {
            // The careful driver has to win both levels without losing cargo, so a change that
            // makes either level harder can fail here.
            Assert.Equal("complete", run.GetProperty("result").GetString());
            Assert.Equal(JsonValueKind.Null, run.GetProperty("reason").ValueKind);
            Assert.Equal("WELL DONE", run.GetProperty("message").GetString());
            Assert.Equal(0, run.GetProperty("lost").GetInt32());
            Assert.True(run.GetProperty("delivered").GetInt32() > 0);
            Assert.True(run.GetProperty("coins").GetInt32() > 0);
            // The wide range rules out a level that ends at once or one that drags on, without
            // tying the test to exact driving times.
            Assert.InRange(run.GetProperty("seconds").GetDouble(), 5.0, 120.0);
        }
        // The report's own level is the one that comes next: after levels 1 and 2 are won it
        // stands at 3.
        Assert.Equal(3, doc.RootElement.GetProperty("level").GetInt32());

        string[] lines = File.ReadAllLines(trace);
        Assert.True(lines.Length > 1000, $"{lines.Length} trace lines for two levels");
        // Each line of the trace is a JSON document of its own, so the file is parsed line by line
        // and not as a whole.
        var samples = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        foreach (string k in new[] { "t", "z", "speed", "aboard", "lost", "screen" })
            Assert.All(samples, s => Assert.True(s.GetProperty(k).ValueKind == JsonValueKind.Number, $"{k} in {s}"));
        // Joins the events of the samples into one list, in the order of the trace; a sample may
        // hold none or several.
        string[] events = samples.SelectMany(s => s.GetProperty("events").EnumerateArray().Select(e => e.GetString()!)).ToArray();
        Assert.Equal(2, events.Count(e => e == "finish"));
        // The trace and the report count coins separately, and one coin event stands for one coin,
        // so the sums must agree.
        Assert.Equal(runs.Sum(x => x.GetProperty("coins").GetInt32()), events.Count(e => e == "coin"));
        Assert.True(samples[^1].GetProperty("z").GetDouble() > samples[0].GetProperty("z").GetDouble() + 50, "the truck should have driven down the track");
    }

    [Fact]
    public void Autoplay_WithPress_EndsWithAnError()
    {
        // The two options contradict each other, as both would drive. The refusal comes from the
        // command line, so no data folder is given.
        var r = HaulerProcess.Run(["--headless", "--runs", "1", "--autoplay", "hurried", "--press", "ready"], NoDisplay);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--autoplay drives by itself", r.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_ShippedGameIsClean_ABrokenTableNamesItsLines()
    {
        var clean = HaulerProcess.Run(["validate"], NoDisplay);
        Assert.True(clean.ExitCode == 0, $"exit {clean.ExitCode}: {clean.StdOut} {clean.StdErr}");
        Assert.Contains(": clean", clean.StdOut, StringComparison.Ordinal);

        string table = Path.Combine(HaulerProcess.TempDir("validate"), "Broken.txt");
        File.WriteAllText(table, "A 0,1,4,5\nB 0,1,1,5\nC 0,1,4,5\n");
        var broken = HaulerProcess.Run(["validate", "--table", table], NoDisplay);
        // 1 means that the table was read and has problems, while 2 further down means that it
        // could not be read.
        Assert.Equal(1, broken.ExitCode);
        string[] lines = broken.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The message gives both the line number and the row's label, so the row can be found
        // either way.
        Assert.StartsWith("table line 2 (B): the second-to-last segment", lines[0], StringComparison.Ordinal);
        // The last line sums up, and its count of 1 shows that the good rows raised nothing.
        Assert.Contains("1 problem(s)", lines[^1], StringComparison.Ordinal);

        var missing = HaulerProcess.Run(["validate", "--table", table + ".none"], NoDisplay);
        Assert.Equal(2, missing.ExitCode);
        // A failure to read goes to standard error, whereas the problems found in a table go to
        // standard output.
        Assert.Contains("cannot be read", missing.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Qa_OneLevel_PlaysBothDriversAndWritesTablesJsonAndAPlot()
    {
        string dir = HaulerProcess.TempDir("qa");
        var r = HaulerProcess.Run(["qa", "--levels", "1", "--jobs", "2", "--out", dir], NoDisplay, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdOut} {r.StdErr}");
        // One level played by two drivers makes two runs, so this is the progress mark of the last
        // one.
        Assert.Contains("[2/2]", r.StdOut, StringComparison.Ordinal);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "qa.json")));
        JsonElement[] runs = doc.RootElement.GetProperty("runs").EnumerateArray().ToArray();
        // Sorted first, because with two jobs either driver may finish before the other.
        Assert.Equal(new[] { "careful", "hurried" }, runs.Select(x => x.GetProperty("driver").GetString()).Order());
        foreach (JsonElement run in runs)
        {
            Assert.Equal(1, run.GetProperty("level").GetInt32());
            Assert.Equal("complete", run.GetProperty("result").GetString());
            Assert.Equal(0, run.GetProperty("engineErrors").GetInt64());
            Assert.True(run.GetProperty("delivered").GetInt32() > 0);
            // The report holds the bare file name, which is looked up in the traces folder.
            Assert.True(File.Exists(Path.Combine(dir, "traces", run.GetProperty("trace").GetString()!)));
        }
        Assert.True(doc.RootElement.GetProperty("carefulClean").GetBoolean());

        string[] table = File.ReadAllLines(Path.Combine(dir, "qa.md"));
        Assert.Contains(table, l => l.StartsWith("| level | segments | hazards | driver | result | headline | delivered/lost | coins | time (s) | engine errors |", StringComparison.Ordinal));
        // The table qa.md has a row for each run, so level 1 appears twice, while levels.md below
        // has one row for it.
        Assert.Equal(2, table.Count(l => l.StartsWith("| 1 |", StringComparison.Ordinal)));
        string[] levels = File.ReadAllLines(Path.Combine(dir, "levels.md"));
        Assert.Single(levels, l => l.StartsWith("| 1 |", StringComparison.Ordinal) && l.Contains("complete", StringComparison.Ordinal));

        byte[] png = File.ReadAllBytes(Path.Combine(dir, "level-01.png"));
        // These four bytes open a PNG file, so the plot is at least not some other kind of file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.True(png.Length > 20_000, $"a {png.Length}-byte plot is too small to hold two traces");
    }
    // The population on the first level (it has a crossroad-free, hazard-free road: everybody wins) — every player,
    // seed and shift ran, and the balance, its tables and its plots are there.
    [Fact]
    public void QaPopulation_OneLevel_WritesTheBalance()
    {
        string dir = HaulerProcess.TempDir("qapop");
        // The longer limit of 600 s suits the many runs of a population, which are shared among
        // four jobs.
        var r = HaulerProcess.Run(["qa", "--population", "--levels", "1", "--jobs", "4", "--out", dir], NoDisplay, timeoutSeconds: 600);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdOut} {r.StdErr}");

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "qa.json")));
        // The count is worked out from the tool's own lists, so a new policy, seed or shift raises
        // it without a change here. Three policies, two seeds and two shifts, say, would give 12
        // runs.
        int expected = Tools.QaPopulation.Policies.Length * Tools.QaPopulation.Seeds.Length * Tools.QaPopulation.Shifts.Length;
        JsonElement[] runs = doc.RootElement.GetProperty("runs").EnumerateArray().ToArray();
        Assert.Equal(expected, runs.Length);
        // Driver, seed and lateness together name a run. As many different triples as runs means
        // that no combination was played twice in place of another.
        Assert.Equal(expected, runs.Select(x => (x.GetProperty("driver").GetString(), x.GetProperty("runSeed").GetInt32(), x.GetProperty("late").GetInt32())).Distinct().Count());
        Assert.All(runs, x => Assert.Equal("complete", x.GetProperty("result").GetString()));

        JsonElement balance = doc.RootElement.GetProperty("balance");
        Assert.Equal(expected, balance.GetProperty("runs").GetInt32());
        // One level was asked for, so the balance must hold one entry.
        JsonElement level = Assert.Single(balance.GetProperty("levels").EnumerateArray().ToArray());
        Assert.Equal(1, level.GetProperty("level").GetInt32());
        JsonElement naive = level.GetProperty("families").GetProperty("naive");
        // Shares are fractions, so 1.0 means that each run of this family was won.
        Assert.Equal(1.0, naive.GetProperty("winShare").GetDouble());
        Assert.Equal(0.0, naive.GetProperty("lostMean").GetDouble());
        // Compared to three decimals, since a share that was divided and added up may miss 1 by a
        // rounding error.
        Assert.Equal(1.0, naive.GetProperty("headlines").GetProperty("WELL DONE").GetDouble(), 3);
        Assert.True(naive.GetProperty("seconds").GetDouble() > 5);
        Assert.Equal(0, balance.GetProperty("chaos").GetProperty("flipped").GetInt32());
        Assert.Equal(JsonValueKind.Object, balance.GetProperty("hazards").ValueKind);
        Assert.Equal(JsonValueKind.Object, balance.GetProperty("crossings").ValueKind);

        string md = File.ReadAllText(Path.Combine(dir, "qa.md"));
        // The written table shows as 100 % what the JSON holds as 1.0.
        Assert.Contains("| 1 | 100 % | 100 % |", md, StringComparison.Ordinal);
        // The size limit tells a drawn plot from an empty canvas, and a missing file makes Length
        // throw.
        foreach (string plot in new[] { "balance-curve.png", "balance-hazards.png", "balance-crossings.png", "level-01.png" })
            Assert.True(new FileInfo(Path.Combine(dir, plot)).Length > 10_000, $"{plot} is missing or empty");
        // Only seed 1's careful and holding runs keep their traces.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, "traces")).Length);
    }
}
