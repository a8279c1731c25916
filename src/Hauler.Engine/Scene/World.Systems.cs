namespace Hauler.Engine;

public sealed partial class World
{
    // ---- systems ------------------------------------------------------------------------------------------------

    /// <summary>Registers a world-level system (physics, tweens, UI). It is filed under its own type and run
    /// in the stages of the interfaces it implements. Systems live as long as the world.</summary>
    public T AddSystem<T>(T system) where T : class
    {
        _systems[system.GetType()] = system;
        if (system is IStepSystem s) _stepSystems.Add(s);
        if (system is IEarlyFrameSystem e) _earlySystems.Add(e);
        if (system is ILateFrameSystem l) _lateSystems.Add(l);
        return system;
    }

    public T? GetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The system of type T, created and registered on first use.</summary>
    public T GetOrAddSystem<T>(Func<World, T> create) where T : class => GetSystem<T>() ?? AddSystem(create(this));
}
