using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Collects the static pieces of one segment template and merges them: every plain-coloured piece into one
/// vertex-coloured mesh, each patterned surface into a mesh of its own, so a segment costs a handful of draw
/// calls. Merged meshes depend only on the authored layout, so they are made once per process and shared by
/// every later build of the same template.
/// </summary>
public sealed class StaticBatch
{
    static readonly Dictionary<string, Mesh?[]> s_merged = new();
    static readonly int s_matCount = Enum.GetValues<TrackMat>().Length;
    // Slot of the merged plain-coloured pieces, after the per-surface slots.
    static readonly int s_plainSlot = s_matCount;

    readonly string _key;
    readonly Mesh?[]? _cached;
    readonly MeshBuilder?[] _builders;

    public StaticBatch(string key)
    {
        _key = key;
        lock (s_merged) s_merged.TryGetValue(key, out _cached);
        _builders = new MeshBuilder?[s_matCount + 1];
    }

    /// <summary>True when the merged meshes exist already: adding pieces is then skipped.</summary>
    public bool Cached => _cached is not null;

    public void Add(TrackMat mat, Mesh mesh, Vector3 position, Vector3 size, Quaternion rotation)
    {
        if (_cached is not null) return;
        Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        bool plain = TrackPalette.IsPlain(mat);
        int slot = plain ? s_plainSlot : (int)mat;
        (_builders[slot] ??= new MeshBuilder()).Append(mesh, m, plain ? TrackPalette.ColorOf(mat) : Color.White);
    }

    public void Add(TrackMat mat, Mesh mesh, Vector3 position, Vector3 size) => Add(mat, mesh, position, size, Quaternion.Identity);

    /// <summary>An axis-aligned box given by its minimum and maximum corners.</summary>
    public void Box(TrackMat mat, Vector3 min, Vector3 max) => Add(mat, Mesh.Box, (min + max) * 0.5f, max - min);

    /// <summary>Creates the static renderers under <paramref name="parent"/>: "Static_Plain" and one "Static_" + surface
    /// per patterned surface used.</summary>
    public void Emit(World world, Transform parent, TrackPalette palette)
    {
        Mesh?[] meshes = _cached ?? Merge();
        for (int i = 0; i < meshes.Length; i++)
        {
            Mesh? mesh = meshes[i];
            if (mesh is null) continue;
            bool plain = i == s_plainSlot;
            var o = world.CreateObject(plain ? "Static_Plain" : "Static_" + (TrackMat)i, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = plain ? palette.Plain : palette[(TrackMat)i];
            r.Static = true;
        }
    }

    Mesh?[] Merge()
    {
        var meshes = new Mesh?[s_matCount + 1];
        for (int i = 0; i <= s_matCount; i++)
            meshes[i] = _builders[i]?.Build(_key + "_" + (i == s_plainSlot ? "Plain" : ((TrackMat)i).ToString()));
        lock (s_merged) s_merged[_key] = meshes;
        return meshes;
    }
}
