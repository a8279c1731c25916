using System.Numerics;

namespace Hauler.Engine.Tests;

/// <summary>A scratch folder under the system temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hauler-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Worlds for tests: preferences in a scratch folder (never the user's), a fixed seed, fixed frames.</summary>
public static class TestWorld
{
    /// <summary>Frame time that runs exactly one physics step per frame.</summary>
    public const float StepFrame = 0.02f;

    public static World New(TempFolder data, int seed = 1234)
    {
        CaptureThisThread();
        return new(new WorldOptions { DataFolder = data.Path, ResourceFolder = data.Path, Seed = seed });
    }

    // Errors logged on this test thread, kept apart from the shared recent list that parallel tests also fill.
    [ThreadStatic] static List<string>? t_errors;

    static void CaptureThisThread()
    {
        if (t_errors is not null) return;
        t_errors = new List<string>();
        _ = EngineLog.CaptureOnThisThread(t_errors); // stays for the thread's life
    }

    /// <summary>A world with scene 0 built by <paramref name="build"/>, already loaded.</summary>
    public static World WithScene(TempFolder data, Action<World> build)
    {
        World w = New(data);
        w.RegisterScene(0, build);
        w.LoadSceneNow(0);
        return w;
    }

    public static void Frames(this World world, int count, float frameTime = StepFrame)
    {
        for (int i = 0; i < count; i++) world.Tick(frameTime);
    }

    public static T Add<T>(this World world, string name, Transform? parent = null) where T : Component, new()
        => world.CreateObject(name, parent).AddComponent<T>();

    /// <summary>True when an engine error mentioning <paramref name="marker"/> was logged.</summary>
    public static bool Logged(string marker)
    {
        if (t_errors is not null)
            foreach (string line in t_errors)
                if (line.Contains(marker, StringComparison.Ordinal)) return true;
        foreach (string line in EngineLog.Recent)
            if (line.Contains(marker, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Rotations compared by what they do to the three axes (q and −q are the same rotation).</summary>
    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (Vector3 axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            AssertClose(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }
}

/// <summary>Writes every lifecycle call it receives as "name.Hook" into a shared journal.</summary>
public class Recorder : SceneScript
{
    public List<string> Journal = new();

    void Note(string hook) => Journal.Add(Name + "." + hook);

    protected internal override void OnCreate() => Note("OnCreate");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnStart() => Note("OnStart");
    protected internal override void OnUpdate() => Note("OnUpdate");
    protected internal override void OnStep() => Note("OnStep");
    protected internal override void OnDestroyed() => Note("OnDestroyed");
}

public static class WorldFrames
{
    /// <summary>Runs fixed frames until game time reaches <paramref name="untilTime"/>.</summary>
    public static void RunFrames(this World world, float untilTime, float frameTime = TestWorld.StepFrame)
    {
        while (world.Time.Time + frameTime * 0.5f < untilTime) world.Tick(frameTime);
    }
}
