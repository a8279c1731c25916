using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Recording;
using Hauler.Desktop.Session;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Tests;

/// <summary>
/// A scripted player that acts only through the input a front-end hands to the engine (the drive press and the
/// primary touch), driving an in-process run frame by frame; what it does is therefore all in the recording.
/// A script is an iterator: each item is one frame, ticked after the script has written that frame's input.
/// </summary>
internal sealed class RecordedPlayer
{
    public const float FrameTime = 1f / 60f;

    RecordedPlayer(RunSession session) { Session = session; }

    public RunSession Session { get; }
    public World World => Session.World;
    public float Time => World.Time.Time;
    public int Screen => GameBridge.ShownScreen(World);
    public bool PlayOffered => GameBridge.PlayOffered(World);

    public static float TruckZOf(RunSession s) => GameView.Truck(s.World)?.Position.Z ?? float.NaN;

    /// <summary>Distance from the truck to the nearest crossing car, or infinity when the level has none.</summary>
    public static float CrossCarDistance(RunSession s)
    {
        var movers = new List<CrossingCarMover>();
        s.World.FindObjectsOfType(movers);
        System.Numerics.Vector3 truck = CameraSwitch.instance!.CAR!.Transform.GetChild(0).Position;
        float best = float.PositiveInfinity;
        foreach (CrossingCarMover m in movers) best = MathF.Min(best, System.Numerics.Vector3.Distance(m.Transform.Position, truck));
        return best;
    }

    /// <summary>Every process-wide value back to a fresh process, as a new run of the executable has it.</summary>
    public static void ResetProcess()
    {
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        EngineLog.Clear();
    }

    /// <summary>Runs <paramref name="script"/> on a new headless session that records to <paramref name="recordPath"/>;
    /// <paramref name="configure"/> sets the world up as a host does (a clipboard, a road supply), <paramref name="road"/>
    /// is the run's --road.</summary>
    public static RunSession Record(string recordPath, string dataDir, int? level, int seed, Func<RecordedPlayer, IEnumerable<int>> script,
        float maxSeconds = 120f, Action<World>? configure = null, string? road = null)
    {
        ResetProcess();
        var options = new RunOptions { Headless = true, Level = level, Seed = seed, DataDir = dataDir, RecordPath = recordPath, Road = road };
        RunSession session = RunSession.Start(options, new Vector2Size(options.Width, options.Height), configure);
        var player = new RecordedPlayer(session);
        foreach (int _ in script(player))
        {
            session.Tick(FrameTime);
            if (player.Time > maxSeconds) throw new Xunit.Sdk.XunitException($"the script ran past {maxSeconds} s of game time");
        }
        session.Recorder.Dispose();
        return session;
    }

    /// <summary>Plays a recording back in-process, headless, to its end; the temporary data folder is removed after.</summary>
    public static RunSession Replay(string recordPath, string? dataDirGiven = null)
    {
        ResetProcess();
        string dataDir = Path.Combine(Path.GetTempPath(), "hauler-replay-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            ReplayTape tape = ReplaySetup.Open(recordPath, dataDir);
            RunOptions options = ReplaySetup.Options(new RunOptions { Headless = true, DataDir = dataDirGiven }, tape, dataDir);
            RunSession session = RunSession.Start(options, new Vector2Size(options.Width, options.Height), replay: tape);
            while (!session.Finished) session.Tick(FrameTime);
            return session;
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    // ---- what the player can do ---------------------------------------------------------------------------------

    public void Drive(bool down) => GameBridge.SetDrivePressed(World, down);

    /// <summary>Frames until <paramref name="condition"/> holds.</summary>
    public IEnumerable<int> Until(Func<bool> condition)
    {
        while (!condition()) yield return 0;
    }

    public IEnumerable<int> For(float seconds)
    {
        float end = Time + seconds - FrameTime * 0.5f;
        while (Time < end) yield return 0;
    }

    /// <summary>Holds the drive until <paramref name="condition"/>, lifting it for one frame every <paramref name="retap"/>
    /// seconds (a player tapping again after a mechanism handed control back).</summary>
    public IEnumerable<int> DriveUntil(Func<bool> condition, float retap = 1.3f)
    {
        Drive(true);
        float next = Time + retap;
        while (!condition())
        {
            if (Time >= next) { Drive(false); yield return 0; Drive(true); next = Time + retap; }
            yield return 0;
        }
    }

    /// <summary>Lets a bot player drive until <paramref name="condition"/>; it acts through the same input, so what it
    /// does is in the recording too.</summary>
    public IEnumerable<int> Bot(DriverStyle style, Func<bool> condition)
    {
        var bot = new Autopilot(World, style);
        while (!condition())
        {
            bot.BeforeTick();
            yield return 0;
        }
    }

    /// <summary>Waits for the button named <paramref name="name"/> to show and come to rest (screens slide and scale in),
    /// then taps it: down one frame, up the next.</summary>
    public IEnumerable<int> Tap(string name)
    {
        Drive(false); // the finger comes off the pedal first
        System.Numerics.Vector2 at = default;
        for (int still = 0; still < 10;)
        {
            yield return 0;
            System.Numerics.Vector2? now = FindButton(name)?.GetComponent<UIRect>()!.WorldRect.Center;
            still = now == at ? still + 1 : 0;
            at = now ?? default;
            if (now is null) still = 0;
        }
        World.Input.SetPointer(true, at);
        yield return 0;
        World.Input.SetPointer(false, at);
        yield return 0;
    }

    // "Name", or "Parent/Name" for one of several buttons of the same name (the map's stops).
    Button? FindButton(string name)
    {
        var buttons = new List<Button>();
        World.FindObjectsOfType(buttons);
        string? parent = name.Contains('/') ? name[..name.IndexOf('/')] : null;
        string own = parent is null ? name : name[(parent.Length + 1)..];
        foreach (Button b in buttons)
            if (b.SceneObject.Name == own && (parent is null || b.Transform.Parent?.SceneObject.Name == parent)
                && b.SceneObject.ActiveInHierarchy && b.Interactable) return b;
        return null;
    }
}
