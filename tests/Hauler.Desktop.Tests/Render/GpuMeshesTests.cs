using Hauler.Desktop.Render;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Tests;

/// <summary>The GPU mesh cache, in a hidden window of this test process.</summary>
public class GpuMeshesTests
{
    [DisplayFact]
    public void Cache_UploadsOncePerMeshAndFreesIdleOnes()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Hauler test");
        Assert.True(Raylib.IsWindowReady(), "no GL window");
        try
        {
            using var cache = new GpuMeshes();
            Hauler.Engine.Mesh levelA = Merged(Hauler.Engine.Mesh.Box), levelB = Merged(Hauler.Engine.Mesh.Sphere);

            GpuMesh a = cache.Get(levelA);
            Assert.Same(a, cache.Get(levelA));
            Assert.NotEqual(0u, a.Chunks[0].VaoId);
            GpuMesh b = cache.Get(levelB);
            a.LastUsedFrame = 1000; // still drawn
            b.LastUsedFrame = 100;  // its level was unloaded

            Assert.Equal(1, cache.Sweep(1200, 600));
            Assert.True(b.Unloaded, "an idle mesh is freed");
            Assert.False(a.Unloaded, "a mesh in use stays");
            GpuMesh again = cache.Get(levelB);
            Assert.NotSame(b, again); // asked for again: uploaded afresh
            Assert.Equal(2, cache.Count);
        }
        finally { Raylib.CloseWindow(); }
    }

    // A level's merged scenery: a fresh mesh object on every load.
    static Hauler.Engine.Mesh Merged(Hauler.Engine.Mesh part)
    {
        var b = new MeshBuilder();
        b.Append(part, System.Numerics.Matrix4x4.Identity, Hauler.Engine.Color.White);
        return b.Build("merged");
    }
}
