using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Hauler.Desktop.Tests;

/// <summary>The game's window under real X input: a key press and a focus change sent by the X server, read back
/// from the trace (followed live) and the report written when the window is closed.</summary>
public class WindowInputTests
{
    const float Cap = 40f; // game seconds; a run that never pauses ends here by itself

    /// <summary>Starts the game on a display of its own and returns once the run is under way (the trace shows no full
    /// screen). It drives from play offered to 7 s of game time, then coasts to a stop and stays in the run.</summary>
    static (PrivateDisplay X, HaulerProcess.Running Game, long Window, string Trace, string Report) StartRun(string name)
    {
        PrivateDisplay x = PrivateDisplay.Start();
        HaulerProcess.Running? game = null;
        try
        {
            string dir = HaulerProcess.TempDir(name);
            string trace = Path.Combine(dir, "t.jsonl"), report = Path.Combine(dir, "r.json");
            game = HaulerProcess.Start(
                ["--seconds", Cap.ToString(System.Globalization.CultureInfo.InvariantCulture), "--press", "ready:7", "--level", "1",
                    "--data", dir, "--trace", trace, "--report", report],
                new Dictionary<string, string?> { ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null });
            long? window = x.WaitForWindow("Hauler", 90);
            Assert.True(window is not null, "the game's window did not show: " + game.WaitForExit(0)?.StdErr);
            bool underWay = Poll.Until(() => game.HasExited || Steps(trace).Exists(static s => s.Screen == -1), 120);
            Assert.True(underWay && !game.HasExited, "the run did not get under way: " + game.WaitForExit(0)?.StdErr);
            return (x, game, window!.Value, trace, report);
        }
        catch
        {
            game?.Dispose();
            x.Dispose();
            throw;
        }
    }

    /// <summary>After <paramref name="act"/>: the physics steps stop (the trace stops growing and stays still), and the
    /// report written when the window closes says paused, with the game time of the last step.</summary>
    static void AssertPausedWithTimeStopped((PrivateDisplay X, HaulerProcess.Running Game, long Window, string Trace, string Report) run, string what)
    {
        // Still for 2.5 s of wall time: the pause took hold (a frame or two after the event; a stall of a loaded
        // machine is shorter).
        int settled = -1;
        var still = Stopwatch.StartNew();
        bool quiet = Poll.Until(() =>
        {
            int n = Steps(run.Trace).Count;
            if (n != settled) { settled = n; still.Restart(); }
            return run.Game.HasExited || still.Elapsed.TotalSeconds >= 2.5;
        }, 60);
        Assert.True(quiet && !run.Game.HasExited, $"{what}: the game kept stepping until it ended by itself, not paused");
        List<Step> before = Steps(run.Trace);
        Thread.Sleep(2000);
        List<Step> after = Steps(run.Trace);
        Assert.True(before.Count == after.Count, $"{what}: {after.Count - before.Count} physics steps ran while paused");

        X11.RequestClose(run.X.Name, run.Window);
        HaulerProcess.Result? exit = run.Game.WaitForExit(60);
        Assert.True(exit is { ExitCode: 0 }, $"the closed window's game did not end cleanly: {exit?.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(run.Report));
        JsonElement root = doc.RootElement;
        Assert.True(root.GetProperty("paused").GetBoolean(), $"{what}: the report says not paused");
        double gameTime = root.GetProperty("gameTime").GetDouble();
        Assert.InRange(gameTime, after[^1].T - 0.01, after[^1].T + 0.15); // no further than the frame of the last step
        Assert.True(gameTime < Cap - 1f, $"game time {gameTime} ran on to the cap");
        Assert.False(root.GetProperty("fullscreen").GetBoolean());
        Assert.True(root.GetProperty("window").GetProperty("width").GetInt32() > 0);
    }

    [XInputFact]
    public void EscPressedDuringARun_PausesTheGame_AndGameTimeStands()
    {
        var run = StartRun("xesc");
        using PrivateDisplay x = run.X;
        using HaulerProcess.Running game = run.Game;

        Assert.Equal(0, x.Xdotool("windowfocus", "--sync", run.Window.ToString()).ExitCode);
        Assert.Equal(0, x.Xdotool("key", "Escape").ExitCode);

        AssertPausedWithTimeStopped(run, "Esc");
    }

    [XInputFact]
    public void AnotherWindowTakingTheFocus_PausesTheGame_AndGameTimeStands()
    {
        var run = StartRun("xfocus");
        using PrivateDisplay x = run.X;
        using HaulerProcess.Running game = run.Game;

        nint other = X11.OpenFocusedWindow(x.Name, "Another window");
        try
        {
            string focused = x.Xdotool("getwindowfocus").StdOut.Trim();
            Assert.NotEqual(run.Window.ToString(), focused);
            AssertPausedWithTimeStopped(run, "focus given to another window");
        }
        finally { X11.Close(other); }
    }

    [XInputFact]
    public void AltEnterAndF11_ToggleBorderlessFullscreen_AndTheModeIsRememberedForTheNextStart()
    {
        using PrivateDisplay x = PrivateDisplay.Start();
        string dir = HaulerProcess.TempDir("xfull");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null };
        JsonElement Run(string[] extra, Action<long> act)
        {
            string report = Path.Combine(dir, "r-" + Guid.NewGuid().ToString("N")[..6] + ".json");
            using HaulerProcess.Running game = HaulerProcess.Start(["--seconds", "60", "--data", dir, "--report", report, .. extra], env);
            long? window = x.WaitForWindow("Hauler", 90);
            Assert.True(window is not null, "the game's window did not show: " + game.WaitForExit(0)?.StdErr);
            act(window!.Value);
            X11.RequestClose(x.Name, window.Value);
            HaulerProcess.Result? exit = game.WaitForExit(60);
            Assert.True(exit is { ExitCode: 0 }, $"the closed window's game did not end cleanly: {exit?.StdErr}");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            return doc.RootElement.Clone();
        }
        string Size(long window) => x.Xdotool("getwindowgeometry", window.ToString()).StdOut.Split("Geometry:")[^1].Trim();
        void AssertSize(long window, string size, string after)
            => Assert.True(Poll.Until(() => Size(window) == size, 20), $"after {after} the window is {Size(window)}, not {size}");
        static string Shown(JsonElement r) => $"{(r.GetProperty("fullscreen").GetBoolean() ? "fullscreen" : "window")} "
            + $"{r.GetProperty("window").GetProperty("width").GetInt32()}x{r.GetProperty("window").GetProperty("height").GetInt32()}";

        JsonElement first = Run([], window =>
        {
            AssertSize(window, "540x960", "the start");
            Assert.Equal(0, x.Xdotool("windowfocus", "--sync", window.ToString()).ExitCode);
            x.Xdotool("key", "alt+Return"); // pressed and let go as one quick chord
            AssertSize(window, "1280x1024", "Alt+Enter");
            x.Xdotool("key", "F11");
            AssertSize(window, "540x960", "F11 in fullscreen");
            x.Xdotool("key", "F11");
            AssertSize(window, "1280x1024", "F11 in a window");
        });
        Assert.Equal("fullscreen 1280x1024", Shown(first));
        string stored = File.ReadAllText(Path.Combine(dir, "window.json"));
        Assert.Contains("\"fullscreen\": true", stored);
        Assert.Contains("\"width\": 540", stored); // the window's own size, for the way back

        Assert.Equal("fullscreen 1280x1024", Shown(Run([], window => AssertSize(window, "1280x1024", "a start in the mode left"))));
        Assert.Equal("window 540x960", Shown(Run(["--windowed"], window => AssertSize(window, "540x960", "--windowed"))));
    }

    readonly record struct Step(float T, int Screen);

    // The trace's complete lines so far (the game may be writing the next one).
    static List<Step> Steps(string path)
    {
        var steps = new List<Step>();
        if (!File.Exists(path)) return steps;
        string text;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(fs, Encoding.UTF8))
            text = reader.ReadToEnd();
        int end = text.LastIndexOf('\n');
        if (end < 0) return steps;
        foreach (string line in text[..end].Split('\n'))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            steps.Add(new Step(doc.RootElement.GetProperty("t").GetSingle(), doc.RootElement.GetProperty("screen").GetInt32()));
        }
        return steps;
    }

    // The scripted press holds whatever the player chose, and leaves the player's choice as it was in window.json.
    [XInputFact]
    public void ScriptedPress_InAWindow_LeavesTheStoredToggleDrive()
    {
        using PrivateDisplay x = PrivateDisplay.Start();
        string dir = HaulerProcess.TempDir("scripted-toggle-window");
        string settings = Path.Combine(dir, "window.json");
        File.WriteAllText(settings, "{\"drive\": \"toggle\", \"musicVolume\": 40}");

        HaulerProcess.Result r = HaulerProcess.Run(["--seconds", "9", "--press", "ready:8", "--level", "1", "--data", dir],
            new Dictionary<string, string?> { ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal("toggle", doc.RootElement.GetProperty("drive").GetString());
        Assert.Equal(40, doc.RootElement.GetProperty("musicVolume").GetInt32());
    }

    [XInputFact]
    public void Sigterm_KeepsTheWindowSettings_AsAClosedWindowDoes()
    {
        using PrivateDisplay x = PrivateDisplay.Start();
        string dir = HaulerProcess.TempDir("sigterm-window");
        string settings = Path.Combine(dir, "window.json"), report = Path.Combine(dir, "r.json");
        using HaulerProcess.Running game = HaulerProcess.Start(["--seconds", "100000", "--size", "600x800", "--data", dir, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null });
        Assert.True(x.WaitForWindow("Hauler", 90) is not null, "the game's window did not show: " + game.WaitForExit(0)?.StdErr);
        Assert.False(File.Exists(settings), "the settings are written when the run ends");

        game.Terminate();

        HaulerProcess.Result? r = game.WaitForExit(30);
        Assert.True(r is not null, "the window should close soon after SIGTERM");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(600, doc.RootElement.GetProperty("width").GetInt32());
        Assert.True(File.Exists(report), "the report is written as at any end");
    }
}
