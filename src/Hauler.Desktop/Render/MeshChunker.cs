using Hauler.Engine;

namespace Hauler.Desktop.Render;

/// <summary>One piece of a mesh small enough for 16-bit indices, in the flat arrays the GPU upload wants.</summary>
internal sealed class MeshChunk
{
    public required float[] Positions;   // xyz per vertex
    public required float[] Normals;     // xyz per vertex
    public required float[] UVs;         // uv per vertex
    public byte[]? Colors;                // rgba per vertex, null: white
    public required ushort[] Indices;    // winding reversed for the mirrored axis
    public int VertexCount => Positions.Length / 3;
}

/// <summary>
/// Splits a mesh into chunks of at most <see cref="MaxVertices"/> vertices (raylib draws with 16-bit indices;
/// merged scenery easily exceeds that) and reverses the face winding, because the renderer mirrors the z axis to
/// show the game's left-handed world in OpenGL's right-handed one.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        var chunks = new List<MeshChunk>();
        int[] idx = mesh.Indices;
        if (mesh.VertexCount <= maxVertices)
        {
            var all = new int[mesh.VertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            chunks.Add(Make(mesh, all, ReverseWinding(idx)));
            return chunks;
        }
        // Greedy: take whole triangles until the next one would need more vertices than a chunk holds.
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[idx[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices)
            {
                chunks.Add(Flush(mesh, used, local, remap));
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                local.Add(remap[v]);
            }
        }
        if (local.Count > 0) chunks.Add(Flush(mesh, used, local, remap));
        return chunks;
    }

    static MeshChunk Flush(Mesh mesh, List<int> used, List<int> local, int[] remap)
    {
        MeshChunk c = Make(mesh, used.ToArray(), ReverseWinding(local.ToArray()));
        foreach (int v in used) remap[v] = -1;
        used.Clear();
        local.Clear();
        return c;
    }

    static ushort[] ReverseWinding(int[] src)
    {
        var dst = new ushort[src.Length - src.Length % 3];
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            dst[i] = (ushort)src[i];
            dst[i + 1] = (ushort)src[i + 2];
            dst[i + 2] = (ushort)src[i + 1];
        }
        return dst;
    }

    static MeshChunk Make(Mesh mesh, int[] vertices, ushort[] indices)
    {
        int n = vertices.Length;
        var p = new float[n * 3];
        var nr = new float[n * 3];
        var uv = new float[n * 2];
        byte[]? col = mesh.Colors is null ? null : new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            int v = vertices[i];
            var pos = mesh.Positions[v];
            var nor = mesh.Normals[v];
            p[i * 3] = pos.X; p[i * 3 + 1] = pos.Y; p[i * 3 + 2] = pos.Z;
            nr[i * 3] = nor.X; nr[i * 3 + 1] = nor.Y; nr[i * 3 + 2] = nor.Z;
            uv[i * 2] = mesh.UVs[v].X; uv[i * 2 + 1] = mesh.UVs[v].Y;
            if (col is not null)
            {
                Color c = mesh.Colors![v];
                col[i * 4] = ToByte(c.R); col[i * 4 + 1] = ToByte(c.G); col[i * 4 + 2] = ToByte(c.B); col[i * 4 + 3] = ToByte(c.A);
            }
        }
        return new MeshChunk { Positions = p, Normals = nr, UVs = uv, Colors = col, Indices = indices };
    }

    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
