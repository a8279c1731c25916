namespace Hauler.Engine;

/// <summary>
/// Drives a <see cref="World"/> the way the desktop front-end does, without a window: load a scene, step frames
/// with a fixed frame time, feed input, read state. Tests use it; the desktop's headless and windowed runs tick
/// the world themselves, as their frame times and stopping rules are their own.
/// </summary>
public sealed class GameHost : IDisposable
{
    public GameHost(WorldOptions? options = null, Action<World>? register = null)
    {
        World = new World(options);
        register?.Invoke(World);
    }

    /// <summary>Drives a world built elsewhere (the game's own set-up).</summary>
    public GameHost(World world) => World = world;

    public World World { get; }

    /// <summary>Disposes the world (see <see cref="World.Dispose"/>).</summary>
    public void Dispose() => World.Dispose();
    /// <summary>Frame time used by <see cref="Step"/> and <see cref="RunFor"/>. Default 1/60 s.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public GameHost Load(int scene)
    {
        World.LoadSceneNow(scene);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = World.Time.UnscaledTimeAsDouble + seconds - FrameTime * 0.5f;
        while (World.Time.UnscaledTimeAsDouble < end) World.Tick(FrameTime);
    }

    /// <summary>Runs frames until the condition holds (true) or <paramref name="maxSeconds"/> pass (false).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = World.Time.UnscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (World.Time.UnscaledTimeAsDouble >= end) return false;
            World.Tick(FrameTime);
        }
        return true;
    }

    public void Press(System.Numerics.Vector2 at) => World.Input.SetPointer(true, at);
    public void Release() => World.Input.SetPointer(false, World.Input.TouchPosition);
}
