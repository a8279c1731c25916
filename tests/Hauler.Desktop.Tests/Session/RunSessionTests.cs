/*
 * Drives RunSession frame by frame without a window and checks scripted touches, run length, the
 * report and the files around a run. DemoSession starts a session on the demo scene with a fresh
 * data folder, and Frame advances it by one 1/60 s frame until Finished is set. The press tests
 * read the game time before each frame and work out from it whether World.Input.TouchHeld should
 * be set afterwards. The last two tests look at temporary files instead: those swept by Start and
 * those a failed recording save must not leave.
 */
using Hauler.Desktop.Cli;
using Hauler.Desktop.Session;

namespace Hauler.Desktop.Tests;

/// <summary>The scripted press and the end of a run, on the demo scene (no game state involved).</summary>
public class RunSessionTests
{
    /// <summary>
    /// The demo switch is an environment variable, shared by the whole process, so it is set just
    /// around Start and cleared even if Start throws; otherwise later sessions would start in the
    /// demo too. DataDir in the given options is replaced, so a test that needs its own folder
    /// can't use this helper.
    /// </summary>
    static RunSession DemoSession(RunOptions options)
    {
        Environment.SetEnvironmentVariable(RunSession.DemoVariable, "1");
        try { return RunSession.Start(options with { DataDir = HaulerProcess.TempDir("session") }, new Vector2Size(540, 960)); }
        finally { Environment.SetEnvironmentVariable(RunSession.DemoVariable, null); }
    }

    /// <summary>
    /// BeforeTick must come first, since it applies the scripted press that this tick's input
    /// should show; AfterTick closes the frame once game time has advanced.
    /// </summary>
    static void Frame(RunSession s)
    {
        s.BeforeTick();
        s.World.Tick(1f / 60f);
        s.AfterTick();
    }

    // Window settings are written at exit, before the report: one that could not be written is said there too.
    [Theory]
    [InlineData(null, false)]
    [InlineData("could not save the window settings to /x/window.json: No space left on device", true)]
    public void Report_NamesWindowSettingsThatCouldNotBeSaved(string? problem, bool named)
    {
        RunSession s = DemoSession(new RunOptions { Seconds = 0.1f });
        // Set before the report is written, because Write reads it from the session.
        s.WindowSettingsProblem = problem;
        string report = Path.Combine(HaulerProcess.TempDir("winreport"), "r.json");

        Hauler.Desktop.Reporting.RunReport.Write(report, s, headless: true);
        s.World.Dispose();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        // GetProperty throws when the name is missing, so the report must hold prefsProblem even
        // without a problem, as a JSON null.
        System.Text.Json.JsonElement p = doc.RootElement.GetProperty("prefsProblem");
        if (named) Assert.Equal(problem, p.GetString());
        else Assert.Equal(System.Text.Json.JsonValueKind.Null, p.ValueKind);
    }

    [Theory]
    [InlineData(0.5f, 1.0f)]
    [InlineData(0f, 0.25f)]
    [InlineData(2f, 2.1f)]
    public void ScriptedPress_HoldsTheTouchFromPressToRelease(float press, float release)
    {
        // One more second after the release leaves frames in which the touch must stay up.
        RunSession s = DemoSession(new RunOptions { Seconds = release + 1f, Press = new PressPlan(false, press, release) });
        Assert.True(s.IsDemo);
        while (!s.Finished)
        {
            float before = s.World.Time.Time; // the press is applied before the tick that starts at this game time
            Frame(s);
            // The hold includes the press time and excludes the release time. The 1e-4 s margin
            // absorbs rounding in summed 1/60 s frames: for 0.5 to 1.0, a frame starting at
            // 0.49999 already counts as pressed, and one starting at 0.99999 as released.
            bool expected = before >= press - 1e-4f && before < release - 1e-4f;
            Assert.True(expected == s.World.Input.TouchHeld, $"at {before:0.000} s the touch should be {(expected ? "held" : "up")}");
        }
    }

    /// <summary>
    /// A null release means no lift at all, so both the input and the session's own flag still
    /// report the press after the last frame.
    /// </summary>
    [Fact]
    public void PressWithoutRelease_IsHeldToTheEnd()
    {
        RunSession s = DemoSession(new RunOptions { Seconds = 1f, Press = new PressPlan(false, 0.2f, null) });
        while (!s.Finished) Frame(s);
        Assert.True(s.World.Input.TouchHeld);
        Assert.True(s.ScriptedPressHeld);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Retap_LiftsTheHeldPressForOneFrameEachInterval(float every)
    {
        const float press = 0.2f;
        RunSession s = DemoSession(new RunOptions { Seconds = 3f, Press = new PressPlan(false, press, null), Retap = every });
        float nextLift = press + every;
        int lifts = 0;
        while (!s.Finished)
        {
            float before = s.World.Time.Time;
            Frame(s);
            bool lift = before >= nextLift - 1e-4f;
            // The next lift counts from the frame that actually lifted, not from the ideal time,
            // so an interval that falls between frames would shift later lifts too.
            if (lift) { nextLift = before + every; lifts++; }
            bool expected = before >= press - 1e-4f && !lift;
            Assert.True(expected == s.World.Input.TouchHeld, $"at {before:0.000} s the touch should be {(expected ? "held" : "up")}");
        }
        // The cast drops the unfinished interval: (3 - 0.2) / 0.5 = 5.6 gives 5 lifts, near 0.7,
        // 1.2, 1.7, 2.2 and 2.7 s, and an interval of 1 s gives 2.
        Assert.Equal((int)((3f - press) / every), lifts);
    }

    [Fact]
    public void ReadyPress_WaitsForPlayToBeOffered()
    {
        // The demo never offers play, so a press at 'ready' never comes.
        RunSession s = DemoSession(new RunOptions { Seconds = 1f, Press = new PressPlan(true, 0f, null) });
        while (!s.Finished) { Frame(s); Assert.False(s.World.Input.TouchHeld); }
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2.5f, 150)]
    public void Run_EndsAfterTheGameTimeAsked(float seconds, int frames)
    {
        RunSession s = DemoSession(new RunOptions { Seconds = seconds });
        int n = 0;
        while (!s.Finished) { Frame(s); n++; }
        // At 60 frames per second, 2.5 s is exactly 150 frames; rounding in the summed time must
        // not add or lose one.
        Assert.Equal(frames, n);
    }

    [Fact]
    public void Start_SweepsTheTemporaryFilesOfSavesThatNeverFinished_AndNothingElse()
    {
        // Interrupted window-settings saves and a failed F9 each leave a temporary file; a start under the folder's lock
        // is the one moment none of them can still be written.
        string dir = HaulerProcess.TempDir("leftovers");
        string recordings = Path.Combine(dir, RunSession.RecordingsFolder);
        Directory.CreateDirectory(recordings);
        string[] leftovers = [Path.Combine(dir, "window.json.4242-0a1b2c3d.tmp"), Path.Combine(dir, "window.json.17-deadbeef.tmp"),
            Path.Combine(recordings, "hauler-20270101-120000.rec.tmp")];
        // These are near misses: a set-aside settings file, a finished recording, and a .tmp file
        // whose name fits neither kind of save. A sweep of every *.tmp would delete notes.tmp.
        string[] kept = [Path.Combine(dir, "window.json.corrupt"), Path.Combine(recordings, "hauler-20270101-120000.rec"), Path.Combine(dir, "notes.tmp")];
        foreach (string f in leftovers.Concat(kept)) File.WriteAllText(f, "x");

        Environment.SetEnvironmentVariable(RunSession.DemoVariable, "1");
        // Start is called directly because the planted files must be in the very folder it opens.
        try { RunSession.Start(new RunOptions { DataDir = dir, Seconds = 1f }, new Vector2Size(540, 960)).World.Dispose(); }
        finally { Environment.SetEnvironmentVariable(RunSession.DemoVariable, null); }

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [ScratchDiskFact]
    public void FailedRecordingSave_LeavesNoTemporaryFile()
    {
        using ScratchDisk disk = ScratchDisk.Mount(64, fill: true);
        var channels = new Hauler.Engine.InputChannels();
        var keys = new bool[1];
        channels.AddBool("key.w", keys, 0);
        var recorder = new Hauler.Desktop.Recording.Recorder(new Hauler.Desktop.Recording.RecordingHeader { Level = 1 }, channels);
        // Gives the recorder frames to write, so the save has content that needs room on the
        // filled disk.
        for (int i = 0; i < 100; i++) recorder.Frame(1f / 60f);

        // ThrowsAny also accepts types derived from IOException. The failure must reach the
        // caller, and the folder is searched only afterwards, when any clean-up has run.
        Assert.ThrowsAny<IOException>(() => recorder.SaveAs(Path.Combine(disk.Path, "run.rec")));
        Assert.Empty(Directory.EnumerateFiles(disk.Path, "*.tmp"));
    }
}
