using System.Numerics;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Session;
using Hauler.Desktop.Ui;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Windowing;

/// <summary>
/// Keeps the window as the player left it: opens it with the remembered size, puts it back at the remembered
/// position (moved onto a visible monitor when that one is gone), in the remembered mode unless --fullscreen or
/// --windowed says otherwise; toggles borderless fullscreen on F11 and Alt+Enter with a short notice saying how to
/// leave; and writes the window settings back (with the drive key and the volumes) when they change and at exit.
/// </summary>
internal sealed class WindowKeeper
{
    const float SaveDelay = 0.5f;   // a dragged slider is stored once it rests, not at every step
    const float NoticeTime = 3f;
    const string FullscreenNotice = "FULLSCREEN  -  F11 or Alt+Enter for a window";

    readonly string _folder;
    WindowSettings _settings;
    int _seenVersion = -1;
    float _changedAt = -1f, _noticeUntil;
    bool _noticeDue; // counted from the first frame drawn after the switch: a start in fullscreen loads for a while
    int _x, _y, _width, _height; // last windowed geometry
    bool _positionKnown;
    bool _keepDrive; // a scripted run holds whatever the player chose: the stored choice is not its to change
    string? _saveProblem; // the last save's failure: the report says the settings are not on disk

    WindowKeeper(string folder, WindowSettings settings, int width, int height)
    {
        _folder = folder;
        _settings = settings;
        _width = width;
        _height = height;
    }

    /// <summary>The settings as read at start (for the run session).</summary>
    public WindowSettings Settings => _settings;
    public int StartWidth => _width;
    public int StartHeight => _height;

    /// <summary>Reads the window settings of the run's data folder; --size (or a replay's recorded size) wins over the
    /// remembered size. Whatever the size, the window opens no larger than <paramref name="screen"/> when it is known:
    /// a window of a stored 16384² would take gigabytes before it could be shrunk.</summary>
    public static WindowKeeper Read(RunOptions options, (int Width, int Height)? screen = null)
    {
        string folder = options.DataDir ?? AppPaths.DataFolder;
        WindowSettings s = WindowSettings.Load(folder);
        int w = options.SizeGiven ? options.Width : s.Width ?? options.Width;
        int h = options.SizeGiven ? options.Height : s.Height ?? options.Height;
        (w, h) = FitOpening(w, h, screen);
        return new WindowKeeper(folder, s, w, h) { _keepDrive = options.ScriptedDrive };
    }

    /// <summary>The size a window opens at: within the screen when its size is known, and never below the smallest
    /// window the game lays out.</summary>
    internal static (int Width, int Height) FitOpening(int width, int height, (int Width, int Height)? screen)
    {
        int w = Math.Clamp(width, WindowSettings.MinWidth, WindowSettings.MaxSide);
        int h = Math.Clamp(height, WindowSettings.MinHeight, WindowSettings.MaxSide);
        if (screen is (int sw, int sh) && sw > 0 && sh > 0)
        {
            w = Math.Min(w, Math.Max(sw, WindowSettings.MinWidth));
            h = Math.Min(h, Math.Max(sh, WindowSettings.MinHeight));
        }
        return (w, h);
    }

    /// <summary>After the window opened: icon, remembered position, start mode.</summary>
    public void AfterOpen(RunOptions options)
    {
        GameIcon.Apply();
        if (_settings.X is int x && _settings.Y is int y && !options.SizeGiven)
        {
            var monitors = new List<(int, int, int, int)>();
            for (int i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                Vector2 at = Raylib.GetMonitorPosition(i);
                monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            if (WindowSettings.Place(x, y, _width, _height, monitors) is var (px, py, pw, ph))
            {
                if (pw != _width || ph != _height) Raylib.SetWindowSize(pw, ph);
                Raylib.SetWindowPosition(px, py);
            }
        }
        else
        {
            // Where no probe could say the screen's size before opening, the monitor says it now.
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            (int fw, int fh) = FitOpening(_width, _height, (mw, mh));
            if (mw > 0 && mh > 0 && (fw != _width || fh != _height))
            {
                Raylib.SetWindowSize(fw, fh);
                _width = fw;
                _height = fh;
            }
        }
        TrackWindowed();
        if (options.Fullscreen ?? _settings.Fullscreen) Toggle();
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once per frame, after input: the toggle, the windowed geometry, a settings change to store.</summary>
    public void Frame(World world, bool toggle)
    {
        float now = (float)Raylib.GetTime();
        if (toggle) Toggle();
        if (!IsFullscreen) TrackWindowed();

        int version = PlayerSettings.Of(world).Version;
        if (_seenVersion < 0) _seenVersion = version;
        if (version != _seenVersion)
        {
            _seenVersion = version;
            _changedAt = now;
        }
        if (_changedAt >= 0f && now - _changedAt >= SaveDelay)
        {
            _changedAt = -1f;
            Store(world);
        }
    }

    public void DrawNotice(UiPainter ui)
    {
        if (_noticeDue)
        {
            _noticeDue = false;
            _noticeUntil = (float)Raylib.GetTime() + NoticeTime;
        }
        float left = _noticeUntil - (float)Raylib.GetTime();
        if (left > 0f && IsFullscreen) ui.DrawNotice(FullscreenNotice, Math.Clamp(left / 0.5f, 0f, 1f), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>At exit, while the window is still open: the report's window state and the settings stored.</summary>
    public void Close(RunSession session)
    {
        session.Window = new WindowState(IsFullscreen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Store(session.World);
        session.WindowSettingsProblem = _saveProblem;
    }

    void Toggle()
    {
        bool entering = !IsFullscreen;
        if (entering) TrackWindowed();
        Raylib.ToggleBorderlessWindowed();
        _noticeDue = entering;
        _noticeUntil = 0f;
    }

    void TrackWindowed()
    {
        if (Raylib.IsWindowMinimized()) return;
        Vector2 at = Raylib.GetWindowPosition();
        _x = (int)at.X;
        _y = (int)at.Y;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _positionKnown = true;
    }

    void Store(World world)
    {
        WindowSettings next = _settings.With(PlayerSettings.Of(world)) with
        {
            Width = _width,
            Height = _height,
            X = _positionKnown ? _x : _settings.X,
            Y = _positionKnown ? _y : _settings.Y,
            Fullscreen = IsFullscreen,
        };
        if (_keepDrive) next = next with { Drive = _settings.Drive };
        if (next == _settings with { LoadProblem = null } && File.Exists(WindowSettings.PathIn(_folder))) return;
        if (next.Save(_folder, out _saveProblem)) _settings = next;
    }
}
