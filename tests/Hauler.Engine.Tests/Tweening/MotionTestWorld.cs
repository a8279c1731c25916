namespace Hauler.Engine.Tests.Tweening;

/// <summary>A headless world for the motion facilities, stepped with a fixed frame time.</summary>
internal sealed class MotionTestWorld : IDisposable
{
    public const float Frame = 0.02f;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "hauler-motion-" + Guid.NewGuid().ToString("N"));

    public MotionTestWorld()
    {
        Directory.CreateDirectory(_folder);
        World = new World(new WorldOptions { DataFolder = _folder, ResourceFolder = _folder, Seed = 7 });
    }

    public World World { get; }

    public SceneObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    /// <summary>Runs whole frames of <see cref="Frame"/> seconds covering <paramref name="seconds"/> of real time.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
