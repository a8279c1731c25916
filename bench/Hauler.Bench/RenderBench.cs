using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hauler.Desktop.Demo;
using Hauler.Desktop.Render;
using Hauler.Engine;
using Raylib_cs;
using EMesh = Hauler.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Hauler.Bench;

/// <summary>
/// One drawn frame of the demo scene through the game's renderer (shadow map, lit pattern shader, blobs, effects)
/// against a bare raylib draw of the same meshes at the same poses with raylib's default material. Needs a display:
/// run under <c>xvfb-run -a</c>. The ratio of the two is what the renderer adds; both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    World _world = null!;
    SceneRenderer _renderer = null!;
    RlMaterial _plain;
    readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> _bare = new();
    Camera3D _camera;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow); // no vsync: measure the work, not the refresh rate
        Raylib.InitWindow(540, 960, "Hauler bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("RenderBench needs a display (run under xvfb-run -a).");
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-render-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataFolder = _data, Seed = 1 });
        StepMotion.Install(_world);
        DemoScene.Register(_world);
        _world.LoadSceneNow(DemoScene.Index);
        _renderer = new SceneRenderer();
        for (int i = 0; i < 30; i++) Frame(); // meshes uploaded, lists at size

        // The bare baseline: the same meshes (as uploaded by the renderer) at the same poses, default material.
        _plain = Raylib.LoadMaterialDefault();
        var meshes = new GpuMeshes();
        IReadOnlyList<MeshRenderer> list = RenderRegistry.Of(_world).Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Mesh is not EMesh m) continue;
            Matrix4x4 model = Matrix4x4.Transpose(list[i].Transform.LocalToWorld * Matrix4x4.CreateScale(1, 1, -1));
            foreach (Raylib_cs.Mesh chunk in meshes.Get(m).Chunks) _bare.Add((chunk, model));
        }
        Hauler.Engine.Transform cam = RenderRegistry.Of(_world).MainCamera!.Transform;
        _camera = new Camera3D
        {
            Position = SceneRenderer.Flip(cam.Position), Target = SceneRenderer.Flip(cam.Position + cam.Forward),
            Up = SceneRenderer.Flip(cam.Up), FovY = 55f, Projection = CameraProjection.Perspective,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Tick plus the game renderer's frame.</summary>
    [Benchmark]
    public void Frame()
    {
        _world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        _renderer.Draw(_world, 540, 960);
        Raylib.EndDrawing();
    }

    /// <summary>Tick plus raylib drawing the same meshes plainly: the floor the renderer is measured against.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        _world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < _bare.Count; i++) Raylib.DrawMesh(_bare[i].Mesh, _plain, _bare[i].Model);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
