using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Hauler.Desktop.Render;

/// <summary>
/// The GPU side of <see cref="MeshStream"/> chunks: one dynamic raylib mesh per chunk, sized to the chunk's arrays and
/// refilled in place each frame. It is recreated only when the chunk outgrew it (the first frames of a level).
/// </summary>
internal static unsafe class StreamUploader
{
    // Raylib's buffer slots of a mesh (rmodels.c): position, texcoord, normal, colour, …, indices.
    const int SlotPosition = 0, SlotTexCoord = 1, SlotNormal = 2, SlotColor = 3, SlotIndices = 6;

    sealed class GpuChunk
    {
        public RlMesh Mesh;
        public int Vertices, Indices;
    }

    /// <summary>Makes the chunk's GPU mesh for its present size ahead of its first upload.</summary>
    public static void Prepare(MeshStream.Chunk c) => GpuOf(c);

    static GpuChunk GpuOf(MeshStream.Chunk c)
    {
        var g = c.Gpu as GpuChunk;
        int vCap = c.Positions.Length / 3, iCap = c.Indices.Length;
        if (g is null || g.Vertices < vCap || g.Indices < iCap)
        {
            if (g is not null) Raylib.UnloadMesh(g.Mesh);
            g = new GpuChunk { Mesh = Create(vCap, iCap), Vertices = vCap, Indices = iCap };
            c.Gpu = g;
        }
        return g;
    }

    /// <summary>Copies the chunk's data to its GPU mesh and returns that mesh, set to draw just what was written.</summary>
    public static RlMesh Upload(MeshStream.Chunk c, bool positionsOnly)
    {
        RlMesh m = GpuOf(c).Mesh;
        fixed (float* p = c.Positions) Raylib.UpdateMeshBuffer(m, SlotPosition, p, c.VertexCount * 12, 0);
        if (!positionsOnly)
        {
            fixed (float* uv = c.UVs) Raylib.UpdateMeshBuffer(m, SlotTexCoord, uv, c.VertexCount * 8, 0);
            fixed (float* n = c.Normals) Raylib.UpdateMeshBuffer(m, SlotNormal, n, c.VertexCount * 12, 0);
            fixed (byte* col = c.Colors) Raylib.UpdateMeshBuffer(m, SlotColor, col, c.VertexCount * 4, 0);
        }
        fixed (ushort* i = c.Indices) Raylib.UpdateMeshBuffer(m, SlotIndices, i, c.IndexCount * 2, 0);
        m.VertexCount = c.VertexCount;
        m.TriangleCount = c.IndexCount / 3;
        return m;
    }

    static RlMesh Create(int vertices, int indices)
    {
        var m = new RlMesh { VertexCount = vertices, TriangleCount = indices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 8));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 12));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices / 3 * 3 * 2));
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    public static void Release(MeshStream stream)
    {
        for (int i = 0; i < stream.AllocatedChunks; i++)
            if (stream.ChunkAt(i).Gpu is GpuChunk g) { Raylib.UnloadMesh(g.Mesh); stream.ChunkAt(i).Gpu = null; }
    }
}
