using Hauler.Desktop.Audio;
using Hauler.Desktop.Cli;
using Hauler.Desktop.PlayerInput;
using Hauler.Desktop.Recording;
using Hauler.Desktop.Render;
using Hauler.Desktop.Session;
using Hauler.Desktop.Timing;
using Hauler.Desktop.Ui;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Windowing;

/// <summary>The windowed run: open the window, then loop input → tick → draw until closed or the time is up.</summary>
internal static class DesktopWindow
{
    public const string GraphicsError = "the window could not be opened (no usable display or OpenGL 3.3)";

    /// <summary>Why a window cannot open here (a sentence for the player) and the exit code to leave with, or null when
    /// it can be tried; then <paramref name="probe"/> holds the X connection the question was asked on (null off
    /// Linux), to be kept open until the window is up.</summary>
    /// <remarks>The window library crashes the process (a segfault, not an error code) when it cannot reach an X
    /// server or the server has no GLX, so everything it needs is asked first, here.</remarks>
    public static (string Message, int ExitCode)? DisplayProblem(out XDisplayProbe? probe)
    {
        probe = null;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        bool x11 = !string.IsNullOrEmpty(display);
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x11 && !wayland) return (NoWindow("no display: neither DISPLAY nor WAYLAND_DISPLAY is set"), ExitCodes.NoDisplay);
        // The bundled window library speaks X11 only: a Wayland session is reached through XWayland's DISPLAY.
        if (!x11) return (Graphics("the window library needs an X display (XWayland) and DISPLAY is not set"), ExitCodes.NoGraphics);
        probe = XDisplayProbe.Open(display!, out var problem);
        return problem switch
        {
            (string why, true) => (NoWindow("no display: " + why), ExitCodes.NoDisplay),
            (string why, false) => (Graphics(why), ExitCodes.NoGraphics),
            null => null,
        };
    }

    static string NoWindow(string why) => $"cannot open a window ({why}). Run with --headless to play without one.";
    static string Graphics(string why) => $"{GraphicsError}: {why}. Use --headless to run without one.";

    // The shaders, the fonts, the audio device and the scene take most of a second on software GL before the first
    // frame is drawn; until then the window would stand black. It shows the loading screen's sky instead (both
    // buffers of the swap chain), so the loading screen grows out of it.
    static void PaintLoadingSky()
    {
        Raylib_cs.Color sky = SceneRenderer.ToRl(Hauler.Content.ScreensContent.LoadingSky);
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.EndDrawing();
        }
    }

    /// <param name="probe">The X connection of <see cref="DisplayProblem"/>: its screen size bounds the window, and it is
    /// closed once the window is up (not before: see <see cref="XDisplayProbe"/>).</param>
    public static int Run(RunOptions options, out RunSession? session, ReplayTape? replay = null, XDisplayProbe? probe = null)
    {
        session = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        // HAULER_MSAA=0 keeps multisampling off whatever the quality (a quick look at its cost).
        bool msaaAllowed = Environment.GetEnvironmentVariable("HAULER_MSAA") != "0";
        RenderQuality? quality = options.Quality;
        Raylib.SetConfigFlags(quality == RenderQuality.High && msaaAllowed ? flags | ConfigFlags.Msaa4xHint : flags);
        WindowKeeper keeper = WindowKeeper.Read(options, probe is null ? null : (probe.ScreenWidth, probe.ScreenHeight));
        WindowStart.Open(keeper.StartWidth, keeper.StartHeight, "Hauler");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"Hauler: {GraphicsError}. Use --headless to run without one.");
            return ExitCodes.NoGraphics;
        }
        string? glRenderer = GlInfo.Renderer();
        if (quality is null)
        {
            // Multisampling is a window setting, known only once a context says what it runs on: a software
            // renderer keeps this window (MSAA there costs more than the whole scene); a GPU gets it reopened with 4×.
            quality = GlInfo.IsSoftware(glRenderer) ? RenderQuality.Low : RenderQuality.High;
            if (quality == RenderQuality.High && msaaAllowed)
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
                WindowStart.Open(keeper.StartWidth, keeper.StartHeight, "Hauler");
                if (!Raylib.IsWindowReady())
                {
                    Raylib.SetConfigFlags(flags);
                    WindowStart.Open(keeper.StartWidth, keeper.StartHeight, "Hauler");
                }
                if (!Raylib.IsWindowReady())
                {
                    Console.Error.WriteLine($"Hauler: {GraphicsError} (opening it again with anti-aliasing). Use --quality low.");
                    return ExitCodes.NoGraphics;
                }
            }
        }
        // The window library has its own connection now: the server no longer stands empty without the probe's.
        probe?.Dispose();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        PaintLoadingSky();
        if (Environment.GetEnvironmentVariable(MouseTaps.DisableVariable) != "0") MouseTaps.TryInstall();
        keeper.AfterOpen(options);
        Raylib.SetWindowMinSize(180, 320);

        var renderer = new SceneRenderer(quality == RenderQuality.High ? SceneRenderer.ShadowSizeHigh : SceneRenderer.ShadowSizeLow)
        {
            CountFromFrame = FrameStats.WarmUpFrames,
        };
        if (!renderer.ShaderReady)
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            Console.Error.WriteLine("Hauler: the scene shader did not compile (OpenGL 3.3 is required).");
            return ExitCodes.NoGraphics;
        }
        bool software = GlInfo.IsSoftware(glRenderer);
        var ui = new UiPainter();
        var input = new InputBridge();
        RaylibAudioBackend? audio = RaylibAudioBackend.TryOpen();
        // The sounds are made lazily; with a device to play them, make them beside the start-up instead of at first play.
        if (audio is not null) ThreadPool.QueueUserWorkItem(static _ => Hauler.Content.Host.GameBridge.PrepareSounds());
        session = RunSession.Start(options, new Vector2Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            world =>
            {
                StepMotion.Install(world);
                if (audio is not null) AudioSystem.Of(world).Backend = audio;
                Clipboard.Of(world).Backend = new RaylibClipboard();
            }, keeper.Settings, replay);
        World world = session.World;
        input.FocusHeld = () => UISystem.HasFocusedButton(world);
        FrameStats stats = session.Stats;
        bool shotTaken = false;
        var notice = new ScreenNotice();
        bool replayMode = WindowKeeper.IsFullscreen;
        var phases = new PhaseAllocations();
        int scenesLoaded = session.World.SceneLoadCount;
        try
        {
            while (true)
            {
                stats.BeginFrame();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                bool toggle;
                if (session.Replay is null)
                {
                    input.DriveKey = PlayerSettings.Of(session.World).DriveKey;
                    input.Sample(session.World, session.ScriptedPressHeld, pointer: session.Autopilot is null);
                    if (input.Pressed(Key.F9)) notice.Show(SaveRun(session));
                    toggle = input.FullscreenToggle;
                }
                else
                {
                    // Follow the recording's own switches (the last tick played one), not every frame's difference.
                    toggle = session.WindowFullscreen != replayMode && session.WindowFullscreen != WindowKeeper.IsFullscreen;
                    replayMode = session.WindowFullscreen;
                }
                keeper.Frame(session.World, toggle);
                if (session.Replay is null)
                {
                    session.WindowFullscreen = WindowKeeper.IsFullscreen;
                    session.BeforeTick();
                }
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                session.Tick(Raylib.GetFrameTime());
                session.AfterTick();
                long a2 = GC.GetAllocatedBytesForCurrentThread();

                bool last = session.Finished || Raylib.WindowShouldClose();
                Raylib.BeginDrawing();
                renderer.RenderScale = SceneScale.For(software, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                renderer.Draw(session.World, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                long a3 = GC.GetAllocatedBytesForCurrentThread();
                if (session.World.SceneLoadCount != scenesLoaded)
                {
                    scenesLoaded = session.World.SceneLoadCount;
                    ReleaseLastScene();
                }
                ui.Draw(session.World);
                keeper.DrawNotice(ui);
                notice.Draw(ui);
                long a4 = GC.GetAllocatedBytesForCurrentThread();
                // (After the last reading: the lines' own strings are not the frame's.)
                if (a3 != a2 && (StaticScenery.Trace || AllocTrace)) Console.Error.WriteLine($"frame {stats.Frames}: scene drawing allocated {a3 - a2} B");
                if (AllocTrace && stats.Frames >= FrameStats.WarmUpFrames && (a2 != a1 || a4 != a3))
                    Console.Error.WriteLine($"frame {stats.Frames}: tick allocated {a2 - a1} B, ui {a4 - a3} B");
                if (stats.Frames == FrameStats.WarmUpFrames)
                {
                    phases.MeshesAtWarmUp = renderer.MeshCount;
                    if (AllocTrace)
                    {
                        session.World.Costs = phases.Costs;
                        phases.Costs.Allocated = (type, where, bytes) => Console.Error.WriteLine($"frame {stats.Frames}: {type.Name} ({where}) allocated {bytes} B");
                    }
                }
                phases.Meshes = renderer.MeshCount;
                if (stats.Frames >= FrameStats.WarmUpFrames) phases.Add(a1 - a0, a2 - a1, a3 - a2, a4 - a3);
                if (last && options.ScreenshotPath is string shot) shotTaken = SaveScreenshot(shot);
                if (last) session.Render = Describe(renderer, ui, audio, phases, quality.Value, glRenderer);
                if (last) keeper.Close(session);
                stats.EndWork();
                session.FlushTrace();
                Raylib.EndDrawing();
                stats.EndFrame();
                if (stats.Frames == 3) StartTrace.Started();
                if (last) break;
            }
        }
        finally
        {
            if (audio is not null) AudioSystem.Of(session.World).Backend = new NullAudioBackend();
            audio?.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        if (AllocTrace) Console.Error.WriteLine(phases.Summary() + Environment.NewLine + phases.Costs.Describe(phases.Measured, 12));
        if (StaticScenery.Trace) Console.Error.WriteLine(renderer.Scenery.Describe());
        return options.ScreenshotPath is not null && !shotTaken ? ExitCodes.ScreenshotNotWritten : ExitCodes.Done;
    }

    // HAULER_ALLOC_TRACE=1: where the steady frames' bytes went, printed at exit (stages, and the tick by script type).
    static readonly bool AllocTrace = Environment.GetEnvironmentVariable("HAULER_ALLOC_TRACE") == "1";

    /// <summary>Managed bytes allocated per steady frame by each stage (HAULER_ALLOC_TRACE=1 prints them at exit).</summary>
    sealed class PhaseAllocations
    {
        public readonly ScriptCosts Costs = new();
        long _input, _tick, _scene, _ui, _frames;
        // Frames in which the tick, the scene or UI drawing allocated at all, and the last one: a one-off (first sight of a
        // screen) shows as a count of 1, a steady leak as a count close to the frame count.
        long _tickFrames, _sceneFrames, _uiFrames, _lastSceneFrame, _lastUiFrame;
        public int MeshesAtWarmUp, Meshes;

        public void Add(long input, long tick, long scene, long ui)
        {
            _input += input; _tick += tick; _scene += scene; _ui += ui; _frames++;
            if (tick != 0) _tickFrames++;
            if (scene != 0) { _sceneFrames++; _lastSceneFrame = _frames; }
            if (ui != 0) { _uiFrames++; _lastUiFrame = _frames; }
        }

        public long Measured => _frames;
        public long SceneFrames => _sceneFrames;
        public long UiFrames => _uiFrames;

        public double PerFrame(int stage) => _frames == 0 ? 0 : (stage switch { 0 => _input, 1 => _tick, 2 => _scene, _ => _ui }) / (double)_frames;

        public string Summary()
        {
            double n = Math.Max(1, _frames);
            return $"Hauler: bytes per frame over {_frames} frames: input {_input / n:0.#}, tick {_tick / n:0.#}, scene {_scene / n:0.#}, ui {_ui / n:0.#}; meshes uploaded {MeshesAtWarmUp} by the end of warm-up, {Meshes} at exit; "
                + $"tick allocated in {_tickFrames} frames, scene in {_sceneFrames} frames (last {_lastSceneFrame}), ui in {_uiFrames} (last {_lastUiFrame})";
        }
    }

    static RenderInfo Describe(SceneRenderer renderer, UiPainter ui, RaylibAudioBackend? audio, PhaseAllocations phases,
        RenderQuality quality, string? glRenderer) => new()
    {
        Quality = quality == RenderQuality.High ? "high" : "low", GlRenderer = glRenderer ?? "unknown",
        DrawCallsMedian = renderer.DrawCallsMedian, ShadowDrawCalls = renderer.ShadowDrawCallsMedian,
        ShadowMapSize = renderer.ShadowMapUsed ? renderer.ShadowSize : 0, ShadowStaticRedraws = renderer.StaticShadowRedraws,
        AllocInput = phases.PerFrame(0), AllocTick = phases.PerFrame(1), AllocScene = phases.PerFrame(2), AllocUi = phases.PerFrame(3),
        MeshUploadsAfterWarmUp = phases.Meshes - phases.MeshesAtWarmUp,
        MeasuredFrames = phases.Measured, AllocFramesScene = phases.SceneFrames, AllocFramesUi = phases.UiFrames,
        DrawCalls = renderer.DrawCalls, Renderers = renderer.RendererCount, Drawn = renderer.DrawnCount,
        GpuMeshes = renderer.MeshCount, ShadowMap = renderer.ShadowMapUsed,
        SkidQuads = renderer.Effects.SkidQuadsDrawn, Particles = renderer.Effects.ParticlesDrawn,
        UiItems = ui.ItemsDrawn, Width = Raylib.GetRenderWidth(), Height = Raylib.GetRenderHeight(),
        SceneWidth = renderer.SceneWidth, SceneHeight = renderer.SceneHeight,
        Audio = audio?.Name ?? "none", VoicesStarted = audio?.VoicesStarted ?? 0,
    };

    /// <summary>Saves the run so far under the data folder's recordings; returns what to tell the player.</summary>
    static string SaveRun(RunSession session)
    {
        try
        {
            string path = session.SaveRecording();
            Console.Error.WriteLine($"Hauler: saved the run so far to {path}");
            return $"RUN SAVED  -  {Path.GetFileName(path)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Hauler: could not save the run: {e.Message}");
            return "COULD NOT SAVE THE RUN";
        }
    }

    /// <summary>A line of text near the top of the window for two seconds of real time, fading at the end.</summary>
    sealed class ScreenNotice
    {
        const float ShowSeconds = 2f, FadeSeconds = 0.4f;
        string _text = "";
        float _until = -1f;

        public void Show(string text)
        {
            _text = text;
            _until = (float)Raylib.GetTime() + ShowSeconds;
        }

        public void Draw(UiPainter ui)
        {
            float left = _until - (float)Raylib.GetTime();
            if (left > 0f) ui.DrawNotice(_text, Math.Clamp(left / FadeSeconds, 0f, 1f), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // 2D drawing is batched; flush it into the frame first
            Raylib_cs.Image img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"Hauler: could not write the screenshot '{full}'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Hauler: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A level load leaves the last scene (its objects, merged scenery, clones) in the older generations, where the
    /// workstation collector lets it pile up for minutes: the process grew by about 100 MB a level. Collected and the
    /// memory given back on the frame that loads the level (the renderer has let go of the old meshes by then).
    /// </summary>
    static void ReleaseLastScene()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
