using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Collects the static pieces of one segment template and merges them into one mesh per surface, so a segment
/// costs a handful of draw calls. Merged meshes depend only on the authored layout, so they are made once per
/// process and shared by every later build of the same template.
/// </summary>
public sealed class StaticBatch
{
    static readonly Dictionary<string, Mesh?[]> s_merged = new();
    static readonly int s_matCount = Enum.GetValues<TrackMat>().Length;

    readonly string _key;
    readonly Mesh?[]? _cached;
    readonly MeshBuilder?[] _builders;

    public StaticBatch(string key)
    {
        _key = key;
        lock (s_merged) s_merged.TryGetValue(key, out _cached);
        _builders = new MeshBuilder?[s_matCount];
    }

    /// <summary>True when the merged meshes exist already: adding pieces is then skipped.</summary>
    public bool Cached => _cached is not null;

    public void Add(TrackMat mat, Mesh mesh, Vector3 position, Vector3 size, Quaternion rotation)
    {
        if (_cached is not null) return;
        Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        (_builders[(int)mat] ??= new MeshBuilder()).Append(mesh, m, Color.White);
    }

    public void Add(TrackMat mat, Mesh mesh, Vector3 position, Vector3 size) => Add(mat, mesh, position, size, Quaternion.Identity);

    /// <summary>An axis-aligned box given by its minimum and maximum corners.</summary>
    public void Box(TrackMat mat, Vector3 min, Vector3 max) => Add(mat, Mesh.Box, (min + max) * 0.5f, max - min);

    /// <summary>Creates one static renderer per surface under <paramref name="parent"/>, named "Static_" + surface.</summary>
    public void Emit(World world, Transform parent, TrackPalette palette)
    {
        Mesh?[] meshes = _cached ?? Merge();
        for (int i = 0; i < meshes.Length; i++)
        {
            Mesh? mesh = meshes[i];
            if (mesh is null) continue;
            var o = world.CreateObject("Static_" + (TrackMat)i, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = palette[(TrackMat)i];
            r.Static = true;
        }
    }

    Mesh?[] Merge()
    {
        var meshes = new Mesh?[s_matCount];
        for (int i = 0; i < s_matCount; i++) meshes[i] = _builders[i]?.Build(_key + "_" + (TrackMat)i);
        lock (s_merged) s_merged[_key] = meshes;
        return meshes;
    }
}
