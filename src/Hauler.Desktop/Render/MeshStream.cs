using System.Numerics;
using Hauler.Engine;

namespace Hauler.Desktop.Render;

/// <summary>
/// Vertices and 16-bit indices of many meshes appended at their world poses, in the layout the GPU takes (winding
/// already reversed for the mirrored axis), split into chunks of at most <see cref="MeshChunker.MaxVertices"/>
/// vertices. Filled again every frame for the moving parts that share a surface, so they go out in one draw call
/// per chunk; the arrays are kept and only grow, so a steady frame allocates nothing.
/// </summary>
internal sealed class MeshStream
{
    internal sealed class Chunk
    {
        // Room for a thousand vertices first, then 8,192, then the most a chunk holds: growing (a copy and a new GPU
        // buffer, when a stream first sees more) happens at most twice per chunk.
        const int FirstVertices = 1024;
        readonly bool _positionsOnly;
        public float[] Positions = new float[3 * FirstVertices];
        public float[] Normals, UVs;
        public byte[] Colors;
        public ushort[] Indices = new ushort[6 * FirstVertices];

        public Chunk(bool positionsOnly)
        {
            _positionsOnly = positionsOnly;
            int n = positionsOnly ? 0 : FirstVertices;
            Normals = new float[3 * n];
            UVs = new float[2 * n];
            Colors = new byte[4 * n];
        }
        public int VertexCount, IndexCount;
        /// <summary>The GPU side of this chunk (owned by <see cref="StreamUploader"/>).</summary>
        public object? Gpu;

        public void Reserve(int vertices, int indices)
        {
            if (VertexCount + vertices > Positions.Length / 3)
            {
                int n = VertexCount + vertices <= 8192 && Positions.Length / 3 < 8192 ? 8192 : MeshChunker.MaxVertices;
                Array.Resize(ref Positions, n * 3);
                if (!_positionsOnly)
                {
                    Array.Resize(ref Normals, n * 3);
                    Array.Resize(ref UVs, n * 2);
                    Array.Resize(ref Colors, n * 4);
                }
            }
            if (IndexCount + indices > Indices.Length)
                Array.Resize(ref Indices, Math.Max(Indices.Length * 4, IndexCount + indices));
        }
    }

    readonly List<Chunk> _chunks = new();
    int _used; // chunks holding data this frame

    /// <summary>Only positions and indices are written (shadow casters: the depth pass reads nothing else).</summary>
    public bool PositionsOnly { get; init; }
    public int ChunkCount => _used;
    public Chunk this[int i] => _chunks[i];
    /// <summary>Chunks ever made (in use or idle), for releasing their GPU meshes.</summary>
    public int AllocatedChunks => _chunks.Count;
    public Chunk ChunkAt(int i) => _chunks[i];
    public int VertexCount { get; private set; }

    /// <summary>
    /// Makes room up front for <paramref name="vertices"/> vertices (and twice as many triangles), spread over as many
    /// chunks as that takes: what a scene could put in this stream is known when it loads, and growing later would
    /// allocate in the middle of play. Only grows; call between frames (the stream must be empty).
    /// </summary>
    public void Reserve(int vertices)
    {
        for (int i = 0; vertices > 0; i++)
        {
            if (i == _chunks.Count) _chunks.Add(new Chunk(PositionsOnly));
            int n = Math.Min(vertices, MeshChunker.MaxVertices);
            _chunks[i].Reserve(n, 6 * n);
            vertices -= n;
        }
    }

    public long ReservedBytes
    {
        get
        {
            long b = 0;
            foreach (Chunk c in _chunks) b += c.Positions.Length * 4L * 2 + c.UVs.Length * 4L + c.Colors.Length + c.Indices.Length * 2L;
            return b;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _used; i++) { _chunks[i].VertexCount = 0; _chunks[i].IndexCount = 0; }
        _used = 0;
        VertexCount = 0;
    }

    Chunk Room(int vertices, int indices)
    {
        if (_used > 0)
        {
            Chunk last = _chunks[_used - 1];
            if (last.VertexCount + vertices <= MeshChunker.MaxVertices) { last.Reserve(vertices, indices); return last; }
        }
        if (_used == _chunks.Count) _chunks.Add(new Chunk(PositionsOnly));
        Chunk c = _chunks[_used++];
        c.Reserve(vertices, indices);
        return c;
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> at a world pose (row-vector matrix), each vertex colour multiplied by
    /// <paramref name="tint"/>. Meshes above <see cref="MeshChunker.MaxVertices"/> vertices do not fit a chunk and are
    /// refused (false).
    /// </summary>
    public bool Append(Mesh mesh, in Matrix4x4 world, Color tint)
    {
        int n = mesh.VertexCount, ni = mesh.Indices.Length - mesh.Indices.Length % 3;
        if (n > MeshChunker.MaxVertices) return false;
        Chunk c = Room(n, ni);
        int b = c.VertexCount;
        Vector3[] p = mesh.Positions;
        float[] dp = c.Positions;
        for (int v = 0; v < n; v++)
        {
            Vector3 w = Vector3.Transform(p[v], world);
            int o = (b + v) * 3;
            dp[o] = w.X; dp[o + 1] = w.Y; dp[o + 2] = w.Z;
        }
        if (!PositionsOnly)
        {
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            Matrix4x4 nm = Matrix4x4.Transpose(inv);
            Vector3[] nr = mesh.Normals;
            Vector2[] uv = mesh.UVs;
            Color[]? col = mesh.Colors;
            float[] dn = c.Normals, du = c.UVs;
            byte[] dc = c.Colors;
            byte tr = MeshChunker.ToByte(tint.R), tg = MeshChunker.ToByte(tint.G), tb = MeshChunker.ToByte(tint.B), ta = MeshChunker.ToByte(tint.A);
            for (int v = 0; v < n; v++)
            {
                Vector3 w = Vector3.TransformNormal(nr[v], nm);
                float len = w.Length();
                if (len > 1e-12f) w /= len;
                int o = (b + v) * 3;
                dn[o] = w.X; dn[o + 1] = w.Y; dn[o + 2] = w.Z;
                du[(b + v) * 2] = uv[v].X; du[(b + v) * 2 + 1] = uv[v].Y;
                int k = (b + v) * 4;
                if (col is null) { dc[k] = tr; dc[k + 1] = tg; dc[k + 2] = tb; dc[k + 3] = ta; }
                else
                {
                    Color m = col[v] * tint;
                    dc[k] = MeshChunker.ToByte(m.R); dc[k + 1] = MeshChunker.ToByte(m.G);
                    dc[k + 2] = MeshChunker.ToByte(m.B); dc[k + 3] = MeshChunker.ToByte(m.A);
                }
            }
        }
        // Reversed for the mirrored z axis; a negative scale mirrors once more and cancels it.
        bool keep = world.GetDeterminant() < 0f;
        int[] idx = mesh.Indices;
        ushort[] di = c.Indices;
        int at = c.IndexCount;
        for (int t = 0; t < ni; t += 3)
        {
            di[at + t] = (ushort)(b + idx[t]);
            di[at + t + 1] = (ushort)(b + (keep ? idx[t + 1] : idx[t + 2]));
            di[at + t + 2] = (ushort)(b + (keep ? idx[t + 2] : idx[t + 1]));
        }
        c.VertexCount += n;
        c.IndexCount += ni;
        VertexCount += n;
        return true;
    }

    /// <summary>A flat square on the ground (uv 0…1 across it), facing up; used for blob shadows.</summary>
    public void AppendGroundQuad(Vector3 centre, float halfSize, Color tint)
    {
        Chunk c = Room(4, 6);
        int b = c.VertexCount;
        for (int v = 0; v < 4; v++)
        {
            float u = v == 1 || v == 2 ? 1f : 0f, w = v >= 2 ? 1f : 0f;
            int o = (b + v) * 3;
            c.Positions[o] = centre.X + (u * 2f - 1f) * halfSize;
            c.Positions[o + 1] = centre.Y;
            c.Positions[o + 2] = centre.Z + (w * 2f - 1f) * halfSize;
            c.Normals[o] = 0f; c.Normals[o + 1] = 1f; c.Normals[o + 2] = 0f;
            c.UVs[(b + v) * 2] = u; c.UVs[(b + v) * 2 + 1] = w;
            int k = (b + v) * 4;
            c.Colors[k] = MeshChunker.ToByte(tint.R); c.Colors[k + 1] = MeshChunker.ToByte(tint.G);
            c.Colors[k + 2] = MeshChunker.ToByte(tint.B); c.Colors[k + 3] = MeshChunker.ToByte(tint.A);
        }
        // (0,0) (1,0) (1,1) (0,1) in x/z: counter-clockwise from above in the game's frame, reversed for the mirror.
        int i = c.IndexCount;
        c.Indices[i] = (ushort)b; c.Indices[i + 1] = (ushort)(b + 2); c.Indices[i + 2] = (ushort)(b + 1);
        c.Indices[i + 3] = (ushort)b; c.Indices[i + 4] = (ushort)(b + 3); c.Indices[i + 5] = (ushort)(b + 2);
        c.VertexCount += 4;
        c.IndexCount += 6;
        VertexCount += 4;
    }
}
