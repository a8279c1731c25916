using Hauler.Engine;

namespace Hauler.Game;

/// <summary>One level result: the level-complete or level-failed screen being shown.</summary>
public sealed record RunResult
{
    public int Level { get; init; }
    public bool Complete { get; init; }
    /// <summary>Why the run failed: "crash" or "cargo"; null when complete.</summary>
    public string? Reason { get; init; }
    /// <summary>The level-complete headline; null when failed.</summary>
    public string? Message { get; init; }
    /// <summary>Cargo carried minus cargo lost at the result; 0 after a crash.</summary>
    public int Delivered { get; init; }
    public int Lost { get; init; }
    /// <summary>Coins and bags collected in the run.</summary>
    public int Coins { get; init; }
    /// <summary>Game time from play being offered to the result.</summary>
    public float Seconds { get; init; }
}

/// <summary>One physics step of a run as a trace line sees it. Reused for every step: copy what you keep.</summary>
public sealed class TraceSample
{
    public const int MaxEvents = 8;
    public float T, Z, Speed;
    public int Aboard, Lost, Screen;
    /// <summary>Names of what happened in the step ("coin", "mechanism", "lost", "crash", "finish"); the first <see cref="EventCount"/> count.</summary>
    public readonly string[] Events = new string[MaxEvents];
    public int EventCount;

    internal void Add(string e)
    {
        if (EventCount < MaxEvents) Events[EventCount++] = e;
    }
}

/// <summary>
/// Watches a world's runs from outside the scene (it lives as long as the world, across scene loads) and reads
/// without writing: notes each level result once and, on every physics step, a <see cref="TraceSample"/>.
/// </summary>
public sealed class RunObserver : IStepSystem, ILateFrameSystem
{
    public SystemRank Rank => SystemRank.Observer;

    readonly World _world;
    readonly List<RunResult> _results = new();
    readonly TraceSample _sample = new();

    GameManager? _scene;
    bool _offered, _resulted, _control, _crashed;
    float _offeredAt;
    int _level, _coins, _lost;

    RunObserver(World world) => _world = world;

    /// <summary>The world's observer, created on first use.</summary>
    public static RunObserver Attach(World world) => world.GetOrAddSystem(static w => new RunObserver(w));

    public IReadOnlyList<RunResult> Results => _results;

    /// <summary>Called with each physics step's sample while a level is being played (from play offered on).</summary>
    public Action<TraceSample>? Sampled { get; set; }

    // ---- per frame: play offered and results ------------------------------------------------------------------

    public void LateUpdate(float dt)
    {
        GameManager? gm = GameView.Scene(_world);
        if (!ReferenceEquals(gm, _scene))
        {
            _scene = gm;
            _offered = _resulted = false;
        }
        if (gm is null) return;
        if (!_offered && gm.StartGame && CameraSwitch.CanControl)
        {
            _offered = true;
            _offeredAt = _world.Time.Time;
            _level = PlayedLevel.Number(_world.Prefs);
            _coins = GameConstants.LevelCoins;
            _lost = GameConstants.animalCount;
            _control = true;
            _crashed = TruckController.vehiclecrashed;
        }
        if (!_offered || _resulted) return;
        int screen = GameView.ShownScreen(_world);
        if (screen is not (GameView.CompleteScreen or GameView.FailedScreen)) return;
        _resulted = true;
        bool complete = screen == GameView.CompleteScreen;
        bool crash = !complete && TruckController.vehiclecrashed;
        int count = gm.CurrentLevelAnimalData.count, lost = GameConstants.animalCount;
        _results.Add(new RunResult
        {
            Level = _level,
            Complete = complete,
            Reason = complete ? null : crash ? "crash" : "cargo",
            Message = complete ? gm.LevelCompleteMessage?.Value : null,
            Delivered = crash ? 0 : Math.Max(0, count - lost),
            Lost = lost,
            Coins = GameConstants.LevelCoins,
            Seconds = _world.Time.Time - _offeredAt,
        });
    }

    // ---- per physics step: the trace ----------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (Sampled is not { } sink || !_offered || _scene is not { } gm || gm.Destroyed) return;
        if (GameView.Truck(_world) is not { } truck) return;
        TraceSample s = _sample;
        s.EventCount = 0;
        s.T = _world.Time.Time;
        s.Z = truck.Position.Z;
        s.Speed = RoadView.ForwardSpeed(truck);
        s.Aboard = RoadView.Aboard(gm);
        s.Lost = GameConstants.animalCount;
        s.Screen = GameView.ShownScreen(_world);

        for (; _coins < GameConstants.LevelCoins; _coins++) s.Add("coin");
        for (; _lost < GameConstants.animalCount; _lost++) s.Add("lost");
        if (TruckController.vehiclecrashed && !_crashed) s.Add("crash");
        _crashed = TruckController.vehiclecrashed;
        bool control = CameraSwitch.CanControl;
        if (_control && !control && !_crashed)
        {
            // The finish and a lost load end the run too; a mechanism keeps it going.
            if (CameraSwitch.IsGameStartedForExit) s.Add("mechanism");
            else if (GameConstants.animalCount < gm.CurrentLevelAnimalData.count) s.Add("finish");
        }
        _control = control;
        if (!float.IsFinite(s.Z)) s.Z = 0f;
        sink(s);
    }
}
