namespace Hauler.Engine;

public sealed partial class World
{
    // ---- systems ------------------------------------------------------------------------------------------------

    /// <summary>Registers a world-level system (physics, tweens, UI). It is filed under its own type and run in the
    /// phases of the interfaces it implements, at its <see cref="IScheduledSystem.Rank"/> among the systems there.
    /// Systems live as long as the world; one that is <see cref="IDisposable"/> is disposed with it (<see cref="Dispose"/>).</summary>
    public T AddSystem<T>(T system) where T : class
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _systems[system.GetType()] = system;
        if (system is IDisposable d) _disposables.Add(d);
        if (system is IStepSystem s) Insert(_stepSystems, s);
        if (system is IEarlyFrameSystem e) Insert(_earlySystems, e);
        if (system is ILateFrameSystem l) Insert(_lateSystems, l);
        return system;
    }

    /// <summary>The systems of each phase in the order they run, for a host or a test to check.</summary>
    public IReadOnlyList<IScheduledSystem> EarlySystems => Listed(_earlySystems);
    public IReadOnlyList<IScheduledSystem> StepSystems => Listed(_stepSystems);
    public IReadOnlyList<IScheduledSystem> LateSystems => Listed(_lateSystems);

    /// <summary>A system of one phase with what the frame loop needs of it read once, at registration.</summary>
    readonly struct Scheduled<T>(T system) where T : IScheduledSystem
    {
        public readonly T System = system;
        public readonly SystemRank Rank = system.Rank;
        public readonly FrameStage? Stage = system.TimedStage;
        public readonly string Name = system.GetType().Name;
    }

    // After every system of the same or an earlier rank: equal ranks keep their registration order.
    static void Insert<T>(List<Scheduled<T>> phase, T system) where T : IScheduledSystem
    {
        var entry = new Scheduled<T>(system);
        int at = phase.Count;
        while (at > 0 && phase[at - 1].Rank > entry.Rank) at--;
        phase.Insert(at, entry);
    }

    static IScheduledSystem[] Listed<T>(List<Scheduled<T>> phase) where T : IScheduledSystem
    {
        var list = new IScheduledSystem[phase.Count];
        for (int i = 0; i < list.Length; i++) list[i] = phase[i].System;
        return list;
    }

    public T? GetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The system of type T, created and registered on first use.</summary>
    public T GetOrAddSystem<T>(Func<World, T> create) where T : class => GetSystem<T>() ?? AddSystem(create(this));

    // ---- the end of a world -------------------------------------------------------------------------------------

    readonly List<IDisposable> _disposables = new();

    /// <summary>True once <see cref="Dispose"/> has run: the world must not be ticked or added to again.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Releases what the world holds outside the managed heap: the physics engine's unmanaged body, contact
    /// and constraint storage, and any other system that is <see cref="IDisposable"/>, last registered first. A world
    /// that is dropped without this keeps that memory for the life of the process. Safe to call more than once; call
    /// it between frames, never from a script.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        for (int i = _disposables.Count - 1; i >= 0; i--) _disposables[i].Dispose();
        _disposables.Clear();
    }
}
