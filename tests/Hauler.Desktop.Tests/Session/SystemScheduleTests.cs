using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Render;
using Hauler.Desktop.Session;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Tests;

/// <summary>The executable's session and the tests' host run a frame's systems in one order, and one run ends in one
/// state from either.</summary>
public class SystemScheduleTests
{
    const string Early = "StepMotion UISystem AnalyticsServices", Step = "RunObserver PhysicsSystem",
        Late = "RunObserver AudioSystem UISystem TweenSystem";

    static string Phases(World w) => string.Join(" | ", new[] { w.EarlySystems, w.StepSystems, w.LateSystems }
        .Select(static phase => string.Join(" ", phase.Select(static s => s.GetType().Name))));

    [Fact]
    public void EveryHost_RunsTheSystemsInTheExecutablesOrder()
    {
        RecordedPlayer.ResetProcess();
        // The executable: the window's motion probe, then the observer, then the scene's own systems.
        RunSession session = RunSession.Start(new RunOptions { Headless = true, Seconds = 1, DataDir = HaulerProcess.TempDir("schedule") },
            new Vector2Size(540, 960), configure: static w => StepMotion.Install(w));
        session.Tick(1f / 60f);
        string executable = Phases(session.World);

        // The tests' host: the scene first, the observer and the probe when a test asks for them.
        RecordedPlayer.ResetProcess();
        using var host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = HaulerProcess.TempDir("schedule"), Seed = 1 }));
        host.Load(GameScene.Index);
        host.Step(1);
        RunObserver.Attach(host.World);
        StepMotion.Install(host.World);
        string tests = Phases(host.World);
        RecordedPlayer.ResetProcess();

        Assert.Equal($"{Early} | {Step} | {Late}", executable);
        Assert.Equal(executable, tests);
    }

    [Fact]
    public void OneRun_EndsInOneState_FromTheExecutableAndFromTheTestsHost()
    {
        string report = Path.Combine(HaulerProcess.TempDir("schedule"), "r.json");
        var r = HaulerProcess.Run(["--headless", "--autoplay", "careful", "--runs", "1", "--seed", "7", "--level", "3",
            "--data", HaulerProcess.TempDir("schedule"), "--report", report]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));

        // The same run on the tests' host: the game's own set-up, the bot driving, 1/60 s frames until the result.
        RecordedPlayer.ResetProcess();
        GameBridge.ForcedLevel = 3;
        using var host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = HaulerProcess.TempDir("schedule"), Seed = 7, Headless = true }));
        host.World.Input.ScreenSize = new System.Numerics.Vector2(540, 960);
        host.World.Input.SetPointer(false, host.World.Input.ScreenSize * 0.5f);
        host.Load(GameScene.Index);
        RunObserver observer = RunObserver.Attach(host.World);
        var pilot = new Autopilot(host.World, DriverStyle.Careful);
        while (observer.Results.Count < 1 && host.World.Time.Time < 300f)
        {
            pilot.BeforeTick();
            host.Step(1);
        }
        string hash = StateHash.Of(host.World);
        RecordedPlayer.ResetProcess();

        Assert.Equal(doc.RootElement.GetProperty("stateHash").GetString(), hash);
    }
}
