using System.Numerics;
using Raylib_cs;
using EMesh = Hauler.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Hauler.Desktop.Render;

/// <summary>A mesh on the GPU: its chunks and a local bounding sphere for culling.</summary>
internal sealed class GpuMesh
{
    public required RlMesh[] Chunks;
    public Vector3 LocalCenter;
    public float LocalRadius;
    public float BottomY;      // lowest local y (blob shadows)
    public Vector2 HalfExtentXZ;
    /// <summary>Frame in which a renderer last asked for it; idle meshes are freed (see <see cref="GpuMeshes.Sweep"/>).</summary>
    public long LastUsedFrame;
    /// <summary>Kept however long it idles (the renderer's own quads).</summary>
    public bool Pinned;
    /// <summary>Freed: whoever still holds it must ask again.</summary>
    public bool Unloaded;
}

/// <summary>Uploads each engine mesh once, keyed by identity, and frees them all at shutdown.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    readonly Dictionary<EMesh, GpuMesh> _byMesh = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> _idle = new();

    public int Count => _byMesh.Count;

    public GpuMesh Get(EMesh mesh)
    {
        if (_byMesh.TryGetValue(mesh, out GpuMesh? gpu)) return gpu;
        gpu = Upload(mesh);
        _byMesh[mesh] = gpu;
        return gpu;
    }

    static GpuMesh Upload(EMesh mesh)
    {
        List<MeshChunk> parts = MeshChunker.Split(mesh);
        var chunks = new RlMesh[parts.Count];
        for (int i = 0; i < parts.Count; i++) chunks[i] = UploadChunk(parts[i]);
        (Vector3 min, Vector3 max) = mesh.Bounds;
        return new GpuMesh
        {
            Chunks = chunks,
            LocalCenter = (min + max) * 0.5f,
            LocalRadius = (max - min).Length() * 0.5f,
            BottomY = min.Y,
            HalfExtentXZ = new Vector2(max.X - min.X, max.Z - min.Z) * 0.5f,
        };
    }

    static RlMesh UploadChunk(MeshChunk c)
    {
        var m = new RlMesh
        {
            VertexCount = c.VertexCount,
            TriangleCount = c.Indices.Length / 3,
        };
        m.Vertices = Copy(c.Positions);
        m.Normals = Copy(c.Normals);
        m.TexCoords = Copy(c.UVs);
        if (c.Colors is not null) m.Colors = Copy(c.Colors);
        m.Indices = Copy(c.Indices);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static T* Copy<T>(T[] src) where T : unmanaged
    {
        T* dst = (T*)Raylib.MemAlloc((uint)(src.Length * sizeof(T)));
        src.AsSpan().CopyTo(new Span<T>(dst, src.Length));
        return dst;
    }

    /// <summary>
    /// Frees meshes no enabled renderer has used for <paramref name="maxIdleFrames"/> frames. Levels bring freshly
    /// merged meshes on every load; without this the old ones would stay on the GPU for the whole session.
    /// </summary>
    public int Sweep(long frame, long maxIdleFrames)
    {
        foreach (KeyValuePair<EMesh, GpuMesh> kv in _byMesh)
            if (!kv.Value.Pinned && frame - kv.Value.LastUsedFrame > maxIdleFrames) _idle.Add(kv.Key);
        for (int i = 0; i < _idle.Count; i++)
        {
            GpuMesh g = _byMesh[_idle[i]];
            foreach (RlMesh m in g.Chunks) Raylib.UnloadMesh(m);
            g.Unloaded = true;
            _byMesh.Remove(_idle[i]);
        }
        int freed = _idle.Count;
        _idle.Clear();
        return freed;
    }

    public void Dispose()
    {
        foreach (GpuMesh g in _byMesh.Values)
            foreach (RlMesh m in g.Chunks) Raylib.UnloadMesh(m);
        _byMesh.Clear();
    }
}
