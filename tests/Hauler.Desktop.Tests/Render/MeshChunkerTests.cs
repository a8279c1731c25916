/*
 * Checks how MeshChunker.Split cuts a mesh into chunks that each stay within a vertex limit.
 * Split_LargeMesh compares the chunks with their source triangle by triangle,
 * Split_SplitsOnlyWhenNeeded looks at the number of chunks, and the colour test at the bytes
 * stored per vertex. Grid builds the flat source meshes through MeshBuilder, and P turns a chunk's
 * flat position array back into vectors so both sides can be compared.
 */
using System.Numerics;
using Hauler.Desktop.Render;
using Hauler.Engine;

namespace Hauler.Desktop.Tests;

public class MeshChunkerTests
{
    [Theory]
    [InlineData(100000, 3)]  // merged scenery: several chunks
    [InlineData(30, 5)]      // tiny limit: many chunks
    public void Split_LargeMesh_KeepsEveryTriangleWithinTheVertexLimit(int maxVertices, int gridCells)
    {
        Mesh mesh = Grid(gridCells);
        List<MeshChunk> chunks = MeshChunker.Split(mesh, maxVertices);

        Assert.All(chunks, c => Assert.True(c.VertexCount <= maxVertices, $"chunk of {c.VertexCount} vertices exceeds {maxVertices}"));
        // The membership check below would still pass if triangles were dropped, so the totals are
        // compared too.
        Assert.Equal(mesh.TriangleCount, chunks.Sum(c => c.Indices.Length / 3));
        // Every source triangle appears, by its corner positions, with its winding reversed (a, c, b).
        var expected = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            expected.Add((mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 2]], mesh.Positions[mesh.Indices[t + 1]]));
        foreach (MeshChunk c in chunks)
            for (int t = 0; t < c.Indices.Length; t += 3)
                Assert.Contains((P(c, c.Indices[t]), P(c, c.Indices[t + 1]), P(c, c.Indices[t + 2])), expected);
    }

    [Fact]
    public void Split_SplitsOnlyWhenNeeded()
    {
        Mesh mesh = Grid(40); // 41 × 41 = 1681 vertices
        Assert.Single(MeshChunker.Split(mesh));
        // Every grid vertex belongs to some triangle, so 1681 vertices at 500 per chunk need at
        // least four chunks (1681 / 500 = 3.4); vertices repeated along the cuts can only add
        // more.
        Assert.True(MeshChunker.Split(mesh, 500).Count >= 4);
    }

    [Fact]
    public void Split_MergedMeshColours_AreCarriedAsBytes()
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Box, Matrix4x4.Identity, new Color(1f, 0.5f, 0f, 1f));
        MeshChunk c = Assert.Single(MeshChunker.Split(b.Build("tinted")));
        Assert.NotNull(c.Colors);
        // The first four bytes are one vertex's red, green, blue and alpha; 0.5 × 255 = 127.5 must
        // come out as 128, not be cut to 127.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, c.Colors![..4]);
    }

    static Vector3 P(MeshChunk c, int i) => new(c.Positions[i * 3], c.Positions[i * 3 + 1], c.Positions[i * 3 + 2]);

    static Mesh Grid(int cells)
    {
        var b = new MeshBuilder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.AddVertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(x, z));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices were added row by row along x, so i + 1 is the next in x and i + row
                // the next in z. With 3 cells (row = 4), the cell x = 1, z = 2 has i = 9 and the
                // triangles (9, 13, 10) and (10, 13, 14).
                int i = z * row + x;
                b.AddTriangle(i, i + row, i + 1);
                b.AddTriangle(i + 1, i + row, i + row + 1);
            }
        return b.Build("grid");
    }
}
