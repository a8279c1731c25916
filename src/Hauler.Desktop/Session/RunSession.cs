using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Demo;
using Hauler.Desktop.Recording;
using Hauler.Desktop.Reporting;
using Hauler.Desktop.Timing;
using Hauler.Desktop.Tools;
using Hauler.Desktop.Windowing;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Session;

/// <summary>
/// One run of the game, shared by the window and the headless loop: builds the world and its first scene,
/// plays the scripted drive press, decides when the run is over and keeps the frame statistics for the report.
/// </summary>
public sealed class RunSession
{
    // A paused game (time scale 0) would never reach --seconds of game time; this much extra real time ends it anyway.
    const float PausedGraceSeconds = 30f;

    readonly RunOptions _options;
    bool _pressed, _released, _playOffered, _lifted;
    float _nextRetap;

    readonly ReplayTape? _replay;

    RunSession(RunOptions options, World world, bool demo, int seed, RunObserver observer, Recorder recorder, ReplayTape? replay)
    {
        _options = options;
        World = world;
        IsDemo = demo;
        Seed = seed;
        Observer = observer;
        Recorder = recorder;
        _replay = replay;
        DriverPlan? driver = options.Driver ?? (options.Autoplay is DriverStyle style ? style : null);
        if (driver is DriverPlan plan && !demo)
            Autopilot = new Autopilot(world, plan) { ReadSeconds = options.ReadSeconds ?? Autopilot.ReadTime, LateFrames = options.LateFrames };
        if (options.TracePath is string trace)
        {
            try { _trace = TraceWriter.Open(trace, observer); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                TraceProblem = e.Message;
                Console.Error.WriteLine($"Hauler: could not write the trace '{trace}': {e.Message}");
            }
        }
        Stats.Watch(world.Stages, () => !IsDemo && GameBridge.RunUnderway(World));
    }

    TraceWriter? _trace;
    readonly EditorScript? _editorScript = EditorScript.FromEnvironment();

    /// <summary>Ends the run's outputs that stay open while it plays (the trace).</summary>
    public void Close()
    {
        Observer.Sampled = null;
        _trace?.Dispose();
        TraceProblem = _trace?.Problem ?? TraceProblem;
        _trace = null;
    }

    /// <summary>Why the trace could not be written in full, or null.</summary>
    public string? TraceProblem { get; private set; }

    /// <summary>Hands the trace's finished lines to the file, so the trace of a window run can be followed as it plays.</summary>
    public void FlushTrace() => _trace?.Flush();

    /// <summary>Set to 1 to show the renderer's demo scene even when the game scene is there.</summary>
    public const string DemoVariable = "HAULER_DEMO";

    public World World { get; }
    /// <summary>The seed the world's random numbers started from (given, or taken from the clock).</summary>
    public int Seed { get; }
    /// <summary>Level results and per-step samples of the run.</summary>
    public RunObserver Observer { get; }
    /// <summary>The bot player of --autoplay, or null.</summary>
    public Autopilot? Autopilot { get; }
    /// <summary>The run so far, from the start of the process: header and every frame's time and input.</summary>
    public Recorder Recorder { get; }
    /// <summary>The recording being played back (live input is ignored), or null.</summary>
    public ReplayTape? Replay => _replay;
    /// <summary>True when the game scene is not registered yet and the demo scene runs instead.</summary>
    public bool IsDemo { get; }
    public FrameStats Stats { get; } = new();
    /// <summary>What the last drawn frame contained (window runs only).</summary>
    public RenderInfo? Render { get; set; }

    /// <summary>Builds the world with the options' data folder, seed and forced level and loads scene 0 (or the demo
    /// scene). With <paramref name="replay"/> the world plays that recording's input and frame times instead of live
    /// input; the options then carry the recording's level, seed and (temporary) data folder.</summary>
    /// <param name="settings">The window settings already read (the window reads them before it opens); null: read them
    /// from the data folder here.</param>
    public static RunSession Start(RunOptions options, Vector2Size screen, Action<World>? configure = null, WindowSettings? settings = null,
        ReplayTape? replay = null)
    {
        GameBridge.ForcedLevel = options.Level;
        int seed = options.Seed ?? Environment.TickCount;
        World world = GameBridge.CreateWorld(new WorldOptions { DataFolder = options.DataDir, Seed = seed, Headless = options.Headless });
        Timing.StartTrace.Mark("world");
        if (options.Table is { } table) world.Resources.Override(GameBridge.TableResource, table.Text);
        world.Input.ScreenSize = new System.Numerics.Vector2(screen.Width, screen.Height);
        // Park the pointer mid-screen so a scripted press lands on the play area, not a corner widget.
        world.Input.SetPointer(false, world.Input.ScreenSize * 0.5f);
        settings ??= WindowSettings.Load(world.Prefs.Folder);
        Recorder.RemoveLeftovers(Path.Combine(world.Prefs.Folder, RecordingsFolder));
        // A bot's or a scripted press's hold would be a switch under a player's toggle choice: such a run holds.
        if (options.ScriptedDrive) settings = settings with { Drive = DriveMode.Hold };
        settings.ApplyTo(PlayerSettings.Of(world));
        bool demo = !world.HasScene(0) || Environment.GetEnvironmentVariable(DemoVariable) == "1";
        // The road of the day and the endless road are proven behind the window for a player in one (a headless run
        // proves nothing unless it is to start on such a road); a replay answers from the roads its recording proved.
        bool proving = Environment.GetEnvironmentVariable(RoadProofVariable) != "0";
        bool proveRoads = !demo && replay is null && ((!options.Headless && proving) || options.Road is not null);
        var header = new RecordingHeader
        {
            Level = GameBridge.StartLevel(world),
            ForcedLevel = options.Level,
            Seed = seed,
            Table = options.Table?.Text,
            Prefs = new SortedDictionary<string, int>(world.Prefs.All.ToDictionary(), StringComparer.Ordinal),
            WindowWidth = screen.Width,
            WindowHeight = screen.Height,
            Fullscreen = !options.Headless && (options.Fullscreen ?? settings.Fullscreen),
            Headless = options.Headless,
            DriveKey = settings.DriveKey,
            MusicVolume = settings.MusicVolume,
            EffectsVolume = settings.EffectsVolume,
            Files = CarriedFiles(world.Prefs.Folder),
            Drive = settings.Drive,
            ReducedMotion = settings.ReducedMotion,
            TextSize = settings.TextSize,
        };
        configure?.Invoke(world);
        RunObserver observer = RunObserver.Attach(world);
        var fullscreen = new WindowMode { Fullscreen = header.Fullscreen };
        InputChannels channels = RecordedInput(world, fullscreen);
        replay?.Bind(channels);
        var recorder = new Recorder(header, channels);
        if (demo)
        {
            DemoScene.Register(world);
            world.LoadSceneNow(DemoScene.Index);
        }
        else
        {
            // The editor proves roads with the generator's own runs, as headless processes behind the window.
            EditorProof.Use(new ProcessRoadRunner { Background = true }, GenerateCommand.Plan, jobs: 2);
            // The road of the day and the endless road are proven the same way (unless the host has a supply of its own),
            // and kept in the data folder for this build's next starts.
            if (proveRoads && RoadSupplies.Current is null)
                RoadSupplies.Current = new RoadSupply(new ProcessRoadRunner { Background = true }, GenerateCommand.Plan, jobs: 2,
                    new ProvenRoads(world.Prefs.Folder, ProvenRoads.BuildKey(typeof(RunSession).Assembly)));
            if (replay is not null) RoadSupplies.Current = null;
            IRoadSupply? proof = RoadSupplies.Current;
            DateOnly today = RoadSupplies.Today();
            recorder.Amend(h => h with { RoadSupply = proof is not null });
            // What the game is told from outside the run (a pasted road, the proven roads, the date) is recorded with
            // it, and a replay is told the same.
            if (replay is not null) OutsideAnswers.Replay(world, replay);
            else OutsideAnswers.Record(world, recorder);
            if (options.EditLine is string line && RoadStore.ParseLine(line) is { } row)
                EditorSession.Pending = row;
            Timing.StartTrace.Mark("before scene");
            world.LoadSceneNow(options.Edit ? EditorScene.Index : 0);
            Timing.StartTrace.Mark("scene");
            if (replay?.Header.Road is { } carried) PlayedLevel.Play(carried, world.Prefs);
            else if (options.Road is string road && replay is null)
            {
                OwnRun run = StartOnRoad(world, road, proof!, today);
                recorder.Amend(h => h with { Road = run });
            }
        }
        if (options.RecordPath is string path) recorder.StreamTo(path);
        return new RunSession(options, world, demo, seed, observer, recorder, replay) { WindowSettings = settings, _windowMode = fullscreen };
    }

    /// <summary>"0" leaves the road of the day and the endless road unproven behind the window (their buttons stay
    /// hidden), to measure what the background proof costs the frame.</summary>
    public const string RoadProofVariable = "HAULER_ROAD_PROOF";

    /// <summary>How long a start on the road of the day or the endless road waits for its proof.</summary>
    public static readonly TimeSpan RoadProofWait = TimeSpan.FromMinutes(3);

    /// <summary>The files of the data folder a recording carries, as they are now (one too large to carry is left out).</summary>
    static SortedDictionary<string, string> CarriedFiles(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in RecordingFormat.CarriedFiles)
        {
            string path = Path.Combine(folder, name);
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length <= RecordingFormat.MaxCarriedFile) files[name] = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return files;
    }

    // --road: the scene is built but its first frame has not assembled a level yet, so the road is played from the start.
    // The supply and the date asked here are the host's own, not the game's (a replay plays the road the header carries).
    static OwnRun StartOnRoad(World world, string road, IRoadSupply supply, DateOnly today)
    {
        OwnRun? run;
        string? problem = null;
        if (road.Equals("daily", StringComparison.OrdinalIgnoreCase)) run = RoadSupply.Wait(() => supply.Daily(today), RoadProofWait);
        else if (road.Equals("endless", StringComparison.OrdinalIgnoreCase)) run = RoadSupply.Wait(() => supply.Endless(1), RoadProofWait);
        else
        {
            var catalogue = SegmentCatalogue.From(LevelGenerator.instance!.LevelProps);
            run = ShareText.TryParse(road, catalogue, out SharedRoad? shared, out _, out string message)
                ? new OwnRun { Level = shared!.Level, Line = shared.Line, Source = RoadSource.Shared, Seed = shared.Seed, Difficulty = shared.Difficulty, Title = "SHARED ROAD" }
                : null;
            problem = run is null ? message : null;
        }
        if (run is null) throw new BadRoadException(problem ?? $"--road {road}: no road was proven within {RoadProofWait.TotalMinutes:0} minutes");
        PlayedLevel.Play(run, world.Prefs);
        return run;
    }

    /// <summary>One frame: records the input the front-end has written (or, replaying, puts the recorded input and
    /// frame time in its place) and ticks the world.</summary>
    public void Tick(float frameTime)
    {
        if (_replay is not null && !_replay.Next(out frameTime)) return;
        Recorder.Frame(frameTime);
        World.Tick(frameTime);
        _editorScript?.AfterTick(World);
    }

    /// <summary>Folder under the data folder where F9 saves runs.</summary>
    public const string RecordingsFolder = "recordings";

    /// <summary>Writes the run so far to a new timestamped file in the data folder's recordings; returns its path.</summary>
    public string SaveRecording()
    {
        string dir = Path.Combine(World.Prefs.Folder, RecordingsFolder);
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, $"hauler-{stamp}.rec");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"hauler-{stamp}-{n}.rec");
        Recorder.SaveAs(path);
        return path;
    }

    /// <summary>Everything a frame's recording holds: the game's input and the window's mode. The game never sees
    /// the mode, only the size it gives, but it is recorded all the same, so a replay in a window can follow the
    /// recorded run in and out of fullscreen.</summary>
    internal static InputChannels RecordedInput(World world, WindowMode mode)
    {
        InputChannels channels = GameBridge.RecordedInput(world);
        channels.AddBool("window.fullscreen", () => mode.Fullscreen, v => mode.Fullscreen = v);
        return channels;
    }

    internal sealed class WindowMode { public bool Fullscreen; }
    WindowMode _windowMode = new();

    /// <summary>The window's mode this frame: written by the window before the tick (and recorded with the input);
    /// while replaying, the recorded mode.</summary>
    public bool WindowFullscreen
    {
        get => _windowMode.Fullscreen;
        set => _windowMode.Fullscreen = value;
    }

    /// <summary>The window settings read at start; the window keeps them up to date as it moves and as the player
    /// changes the drive key or a volume.</summary>
    public WindowSettings WindowSettings { get; set; } = new();

    /// <summary>The window at the end of the run (null headless): fullscreen or not, and its size in screen pixels.</summary>
    public WindowState? Window { get; set; }
    /// <summary>Why the window settings' last save at exit failed (null when they are on disk or were not saved).</summary>
    public string? WindowSettingsProblem { get; set; }

    /// <summary>Set when the process is asked to end (SIGTERM, Ctrl+C): the run ends after the frame under way, as
    /// if its window were closed, so settings, outputs and the report are written as at any end.</summary>
    public static bool StopRequested
    {
        get => _stopRequested;
        set => _stopRequested = value;
    }

    static volatile bool _stopRequested; // set on the signal's thread, read by the loop

    /// <summary>True once the run has lasted the requested game time or shown the requested number of level results,
    /// or the process was asked to stop.</summary>
    public bool Finished =>
        StopRequested
        || (_replay is { AtEnd: true })
        || (_options.Seconds is float s && (World.Time.TimeAsDouble >= s - 1e-4 || World.Time.UnscaledTimeAsDouble >= (double)s + PausedGraceSeconds))
        || (_options.Runs is int n && Observer.Results.Count >= n);

    /// <summary>True while the scripted press holds the drive button.</summary>
    public bool ScriptedPressHeld => _pressed && !_released && !_lifted;

    /// <summary>Applies the scripted press due before the next tick.</summary>
    public void BeforeTick()
    {
        Autopilot?.BeforeTick();
        if (_options.Press is not PressPlan plan) return;
        float t = World.Time.Time;
        if (!_pressed && (plan.AtReady ? _playOffered : t >= plan.Start - 1e-4f))
        {
            _pressed = true;
            GameBridge.SetDrivePressed(World, true);
            _nextRetap = t + (_options.Retap ?? 0f);
        }
        else if (_lifted)
        {
            _lifted = false;
            GameBridge.SetDrivePressed(World, true);
        }
        else if (_pressed && !_released && _options.Retap is float every && t >= _nextRetap - 1e-4f)
        {
            _lifted = true;
            _nextRetap = t + every;
            GameBridge.SetDrivePressed(World, false);
            return;
        }
        if (_pressed && !_released && plan.End is float end && t >= end - 1e-4f)
        {
            _released = true;
            GameBridge.SetDrivePressed(World, false);
        }
    }

    /// <summary>Notes what the tick changed (play offered) for the next frame's press.</summary>
    public void AfterTick()
    {
        if (!_playOffered && !IsDemo) _playOffered = GameBridge.PlayOffered(World);
        if (_options.Open is string panel && !_opened && !IsDemo && GameBridge.ShownScreen(World) == 1)
            _opened = GameBridge.OpenPanel(World, panel);
    }

    bool _opened;
}

/// <summary>Counts from the last drawn frame, for the report.</summary>
public sealed class RenderInfo
{
    public int DrawCalls, Renderers, Drawn, GpuMeshes, SkidQuads, Particles, UiItems, Width, Height, SceneWidth, SceneHeight;
    public bool ShadowMap;
    /// <summary>Medians after warm-up: draw calls per frame (both passes) and those of the shadow pass.</summary>
    public int DrawCallsMedian, ShadowDrawCalls;
    /// <summary>"low" or "high" (see RenderQuality); the GL renderer it was chosen from; shadow map side (0: none).</summary>
    public string Quality = "low", GlRenderer = "unknown";
    public int ShadowMapSize;
    /// <summary>Times the kept depth of the scenery's shadow casters was drawn again (the light's view moved a step).</summary>
    public int ShadowStaticRedraws;
    public string Audio = "none";
    public int VoicesStarted;
    /// <summary>Managed bytes allocated per frame after warm-up by each stage of the window loop.</summary>
    public double AllocInput, AllocTick, AllocScene, AllocUi;
    /// <summary>Meshes first seen (and uploaded) after warm-up; their upload accounts for scene allocations.</summary>
    public int MeshUploadsAfterWarmUp;
    /// <summary>Frames measured after warm-up, and how many of them the scene or UI drawing allocated in at all
    /// (a renderer first seen, a screen first shown): a per-frame allocation shows as nearly every frame.</summary>
    public long MeasuredFrames, AllocFramesScene, AllocFramesUi;
}

/// <summary>The window's mode and size in screen pixels, for the report.</summary>
public readonly record struct WindowState(bool Fullscreen, int Width, int Height);

/// <summary>A window or frame size in pixels.</summary>
public readonly record struct Vector2Size(int Width, int Height);

/// <summary>A --road that cannot be played: a bad share text, or no road proven in time. The message is one line.</summary>
public sealed class BadRoadException(string message) : Exception(message);
