using System.Text;
using System.Text.Json;

namespace Hauler.Engine;

/// <summary>
/// The world's two analytics clients and what they have sent. Nothing ever leaves the machine: every call that
/// a service would have received is kept in <see cref="Records"/> (the newest <see cref="MaxRecords"/>) and,
/// while <see cref="FileLogging"/> is on, appended as one JSON line to <see cref="FilePath"/> in the data folder.
/// No keys, ids or other secrets are configured or written. Lives as long as the world, so it outlasts scene loads.
/// <para>Runs early in each frame: an app-events initialisation requested in one frame completes at the start of
/// the next (<see cref="FacebookAppEventsClient.InitFrames"/>), calling its completion callbacks on the main thread.</para>
/// </summary>
public sealed class AnalyticsServices : IEarlyFrameSystem
{
    public SystemRank Rank => SystemRank.Analytics;

    /// <summary>Environment variable that turns the file log on when set to 1 (or "true").</summary>
    public const string FileLogVariable = "HAULER_ANALYTICS_LOG";
    public const string FileName = "analytics.jsonl";
    public const int MaxRecords = 512;

    readonly World _world;
    readonly List<AnalyticsRecord> _records = new();
    bool _fileLogging;
    bool _fileFailed;

    public AnalyticsServices(World world)
    {
        _world = world;
        FilePath = Path.Combine(world.Prefs.Folder, FileName);
        string? env = Environment.GetEnvironmentVariable(FileLogVariable);
        _fileLogging = env is not null && (env == "1" || env.Equals("true", StringComparison.OrdinalIgnoreCase));
        GameAnalytics = new GameAnalyticsClient(this);
        Facebook = new FacebookAppEventsClient(this);
    }

    /// <summary>The world's analytics services, created on first use.</summary>
    public static AnalyticsServices Of(World world) => world.GetOrAddSystem(static w => new AnalyticsServices(w));

    public GameAnalyticsClient GameAnalytics { get; }
    public FacebookAppEventsClient Facebook { get; }

    /// <summary>Calls that reached a service, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> Records => _records;

    /// <summary>Append every record as a JSON line to <see cref="FilePath"/>. Default: off, unless
    /// <see cref="FileLogVariable"/> is 1. A write that fails is reported once and switches the file log off.</summary>
    public bool FileLogging
    {
        get => _fileLogging && !_fileFailed;
        set { _fileLogging = value; if (value) _fileFailed = false; }
    }

    /// <summary>The JSON-lines file in the world's data folder.</summary>
    public string FilePath { get; set; }

    public void ClearRecords() => _records.Clear();

    void IEarlyFrameSystem.EarlyUpdate(float dt) => Facebook.Tick();

    internal void Record(AnalyticsService service, AnalyticsCall call, string? name, float? value, IReadOnlyDictionary<string, object>? parameters)
    {
        var r = new AnalyticsRecord(service, call, name, value, parameters, _world.Time.Time, _world.Time.FrameCount);
        if (_records.Count == MaxRecords) _records.RemoveAt(0);
        _records.Add(r);
        if (FileLogging) Append(r);
    }

    void Append(AnalyticsRecord r)
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            using (var w = new Utf8JsonWriter(stream))
                WriteJson(w, r);
            stream.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _fileFailed = true;
            EngineLog.Error($"Analytics: cannot append to '{FilePath}' ({e.Message}); the file log is off, records stay in memory.");
        }
    }

    /// <summary>One record as a JSON object: service, call, name, value, params, time, frame.</summary>
    public static void WriteJson(Utf8JsonWriter w, AnalyticsRecord r)
    {
        w.WriteStartObject();
        w.WriteString("service", r.Service == AnalyticsService.GameAnalytics ? "gameanalytics" : "facebook");
        w.WriteString("call", r.Call switch
        {
            AnalyticsCall.Initialize => "initialize",
            AnalyticsCall.ActivateApp => "activate_app",
            AnalyticsCall.DesignEvent => "design_event",
            _ => "app_event",
        });
        if (r.Name is null) w.WriteNull("name"); else w.WriteString("name", r.Name);
        if (r.Value is float v) w.WriteNumber("value", v); else w.WriteNull("value");
        if (r.Parameters is not null)
        {
            w.WriteStartObject("params");
            foreach (KeyValuePair<string, object> p in r.Parameters)
            {
                switch (p.Value)
                {
                    case int i: w.WriteNumber(p.Key, i); break;
                    case long l: w.WriteNumber(p.Key, l); break;
                    case float f: w.WriteNumber(p.Key, f); break;
                    case double d: w.WriteNumber(p.Key, d); break;
                    case bool b: w.WriteBoolean(p.Key, b); break;
                    case null: w.WriteNull(p.Key); break;
                    default: w.WriteString(p.Key, Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteNumber("time", r.Time);
        w.WriteNumber("frame", r.Frame);
        w.WriteEndObject();
    }

    /// <summary>The file log read back, one record per line as JSON text (for hosts and tests).</summary>
    public string[] ReadFileLines()
    {
        if (!File.Exists(FilePath)) return Array.Empty<string>();
        return File.ReadAllLines(FilePath, Encoding.UTF8);
    }
}

/// <summary>
/// A minimal design-events client in the manner of the GameAnalytics service: initialise once, then send design
/// events by id, with or without a value. Events sent before <see cref="Initialize"/> are held and delivered, in
/// order, when it is called, so nothing sent during the first frame of a scene is lost whatever order the
/// first-frame calls run in. Calling <see cref="Initialize"/> again does nothing.
/// </summary>
public sealed class GameAnalyticsClient
{
    readonly AnalyticsServices _services;
    readonly List<(string id, float? value)> _held = new();

    internal GameAnalyticsClient(AnalyticsServices services) => _services = services;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _services.Record(AnalyticsService.GameAnalytics, AnalyticsCall.Initialize, null, null, null);
        for (int i = 0; i < _held.Count; i++)
            _services.Record(AnalyticsService.GameAnalytics, AnalyticsCall.DesignEvent, _held[i].id, _held[i].value, null);
        _held.Clear();
    }

    public void NewDesignEvent(string eventId) => Send(eventId, null);

    public void NewDesignEvent(string eventId, float eventValue) => Send(eventId, eventValue);

    void Send(string eventId, float? value)
    {
        if (string.IsNullOrEmpty(eventId))
        {
            EngineLog.Error("GameAnalytics: a design event needs an id; not sent.");
            return;
        }
        if (!IsInitialized)
        {
            if (_held.Count < AnalyticsServices.MaxRecords) _held.Add((eventId, value));
            return;
        }
        _services.Record(AnalyticsService.GameAnalytics, AnalyticsCall.DesignEvent, eventId, value, null);
    }
}

/// <summary>
/// A minimal app-events client in the manner of Facebook app events: <see cref="Init"/> brings it up and calls
/// the completion callback once it is ready — <see cref="InitFrames"/> frames later, at the start of a frame on the
/// main thread; <see cref="ActivateApp"/> and <see cref="LogAppEvent"/> count only once it is initialised (before
/// that they are dropped and counted in <see cref="Dropped"/>).
/// </summary>
public sealed class FacebookAppEventsClient
{
    readonly AnalyticsServices _services;
    readonly List<Action<FacebookAppEventsClient>> _onReady = new();
    int _framesLeft = -1;

    internal FacebookAppEventsClient(AnalyticsServices services) => _services = services;

    /// <summary>Frames from <see cref="Init"/> until the client is ready (1: the next frame). Range ≥ 1.</summary>
    public int InitFrames { get; set; } = 1;

    public bool IsInitialized { get; private set; }
    /// <summary>True between <see cref="Init"/> and readiness.</summary>
    public bool IsInitializing => _framesLeft >= 0;
    /// <summary>Calls dropped because the client was not initialised.</summary>
    public int Dropped { get; private set; }

    /// <summary>Starts initialisation. <paramref name="onInitComplete"/> is called with this client once it is ready
    /// (also when it already is: then on the next frame). A hide callback and an auth response are accepted for the
    /// form of the call; this client never hides the app and keeps no auth.</summary>
    public void Init(Action<FacebookAppEventsClient>? onInitComplete, Action<bool>? onHideApp = null, string? authResponse = null)
    {
        if (onInitComplete is not null) _onReady.Add(onInitComplete);
        if (_framesLeft < 0) _framesLeft = Math.Max(1, InitFrames);
    }

    public void ActivateApp()
    {
        if (!IsInitialized) { Dropped++; return; }
        _services.Record(AnalyticsService.FacebookAppEvents, AnalyticsCall.ActivateApp, null, null, null);
    }

    /// <summary>Logs an app event. <paramref name="parameters"/> is copied; null counts as none.</summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        if (!IsInitialized) { Dropped++; return; }
        if (string.IsNullOrEmpty(logEvent))
        {
            EngineLog.Error("Facebook app events: an app event needs a name; not sent.");
            return;
        }
        var copy = parameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        _services.Record(AnalyticsService.FacebookAppEvents, AnalyticsCall.AppEvent, logEvent, valueToSum, copy);
    }

    internal void Tick()
    {
        if (_framesLeft < 0) return;
        if (--_framesLeft > 0) return;
        _framesLeft = -1;
        if (!IsInitialized)
        {
            IsInitialized = true;
            _services.Record(AnalyticsService.FacebookAppEvents, AnalyticsCall.Initialize, null, null, null);
        }
        // Callbacks may ask for another initialisation; those wait for their own frame.
        int n = _onReady.Count;
        for (int i = 0; i < n; i++)
        {
            try { _onReady[i](this); }
            catch (Exception e) { EngineLog.Exception(e, "Facebook app events init callback"); }
        }
        _onReady.RemoveRange(0, n);
    }
}
