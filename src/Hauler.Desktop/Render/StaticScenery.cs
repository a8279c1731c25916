using System.Numerics;
using Hauler.Engine;

namespace Hauler.Desktop.Render;

/// <summary>
/// How a batch is shaded. Plain surfaces (no pattern, opaque) share one key per lighting mode: their colour and shine
/// travel in the vertex colour (rgb colour, alpha gloss), so every plain surface of a region or of the moving parts
/// goes out in one draw call. A patterned surface keeps its material (pattern, tiling and scrolling are uniforms).
/// </summary>
internal readonly record struct ShadeKey(Material? Patterned, bool Unlit)
{
    public static bool IsPlain(Material m) => m.Pattern == TexturePattern.None && !m.Transparent;

    public static ShadeKey Of(Material m) => IsPlain(m) ? new ShadeKey(null, m.Unlit) : new ShadeKey(m, false);

    /// <summary>What a vertex colour is multiplied by when merged under this key.</summary>
    public static Color Tint(Material m) => IsPlain(m) ? new Color(m.Color.R, m.Color.G, m.Color.B, Math.Clamp(m.Gloss, 0f, 1f)) : Color.White;
}

/// <summary>
/// Static batching: the enabled renderers marked <see cref="MeshRenderer.Static"/> are merged, once the level stands,
/// into one mesh per shading key per stretch of road (<see cref="RegionLength"/> metres along z), plus one mesh of
/// their shadow casters per stretch. Each frame the members are checked (still enabled, same mesh and material, not
/// moved, same colour, not fading): a renderer that fails is taken out for good — the game switches it or moves it, so it is
/// drawn on its own from then on — and its stretch is merged again. New static renderers join their stretch the same
/// way; a scene load starts over. No GPU work here: the renderer uploads <see cref="Batch.Mesh"/>.
/// </summary>
internal sealed class StaticScenery
{
    public const float RegionLength = 80f;
    /// <summary>HAULER_BATCH_TRACE=1: each merge, each frame whose scene drawing allocated, and the batches at exit.</summary>
    public static readonly bool Trace = Environment.GetEnvironmentVariable("HAULER_BATCH_TRACE") == "1";

    internal sealed class Batch
    {
        public int Region;
        public ShadeKey Key;
        /// <summary>All shadow-casting members of the region, for the depth pass (shading unused).</summary>
        public bool Casters;
        public required Mesh Mesh;
        public Vector3 Min, Max;
        public int Members;
        /// <summary>The renderer's GPU copy.</summary>
        public object? Gpu;
    }

    sealed class Member
    {
        public required MeshRenderer Renderer;
        public required Mesh Mesh;
        public required Material Material;
        public long Stamp;
        public Color Color;
        public float Gloss;
        public bool Unlit, Cast;
        public TexturePattern Pattern;
        public int Region;
    }

    readonly List<Member> _members = new();
    readonly List<Batch> _batches = new();
    readonly HashSet<MeshRenderer> _excluded = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<int> _dirty = new();
    int _sceneLoads = -1, _version = -1;

    public IReadOnlyList<Batch> Batches => _batches;
    /// <summary>Renderers merged into the batches now.</summary>
    public int MemberCount => _members.Count;
    /// <summary>Renderers once merged and taken out because the game switched, moved or repainted them.</summary>
    public int ExcludedCount => _excluded.Count;
    /// <summary>Times any region was merged (again).</summary>
    public int Merges { get; private set; }
    /// <summary>Changes whenever the batches do (a merge, or a scene load clearing them).</summary>
    public int Version { get; private set; }

    /// <summary>One line on the batches for a trace: merges, members, batches and what was taken out.</summary>
    public string Describe() =>
        $"Hauler: scenery merged {Merges} times; {_members.Count} renderers in {_batches.Count} batches; taken out: "
        + string.Join(", ", _excluded.Select(static r => r.SceneObject.Name + (r.IsActiveAndEnabled ? "" : " (off)")));

    /// <summary>Brings the batches up to date with the world; true when something was merged again.</summary>
    public bool Update(World world)
    {
        RenderRegistry reg = RenderRegistry.Of(world);
        if (world.SceneLoadCount != _sceneLoads)
        {
            _sceneLoads = world.SceneLoadCount;
            foreach (Member m in _members) State(m.Renderer).Merged = false;
            _members.Clear();
            _batches.Clear();
            _excluded.Clear();
            _version = -1;
            Version++;
        }
        for (int i = 0; i < _members.Count; i++)
        {
            Member m = _members[i];
            if (StillSame(m)) continue;
            _excluded.Add(m.Renderer);
            _dirty.Add(m.Region);
        }
        if (reg.Version != _version)
        {
            _version = reg.Version;
            IReadOnlyList<MeshRenderer> list = reg.Renderers;
            for (int i = 0; i < list.Count; i++)
            {
                MeshRenderer r = list[i];
                if (Candidate(r) && !State(r).Merged) _dirty.Add(RegionOf(r, out _, out _));
            }
        }
        if (_dirty.Count == 0) return false;
        Merge(reg);
        _dirty.Clear();
        return true;
    }

    public static RendererState State(MeshRenderer r)
    {
        if (r.FrontEndCache is not RendererState s) r.FrontEndCache = s = new RendererState();
        return s;
    }

    bool Candidate(MeshRenderer r) =>
        r.Static && r.Mesh is { TriangleCount: > 0 } && r.Material is { Transparent: false } && r.IsActiveAndEnabled
        && r.Fade >= 1f && !_excluded.Contains(r);

    static bool StillSame(Member m)
    {
        MeshRenderer r = m.Renderer;
        Material mat = m.Material;
        return r.IsActiveAndEnabled && r.Static && ReferenceEquals(r.Mesh, m.Mesh) && ReferenceEquals(r.Material, mat)
               && r.CastShadows == m.Cast && r.Fade >= 1f && r.Transform.ChangeStamp == m.Stamp
               && mat.Color == m.Color && mat.Gloss == m.Gloss && mat.Unlit == m.Unlit && mat.Pattern == m.Pattern;
    }

    static int RegionOf(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        Bounds(r.Mesh!, r.Transform.LocalToWorld, out min, out max);
        return (int)MathF.Floor((min.Z + max.Z) * 0.5f / RegionLength);
    }

    static void Bounds(Mesh mesh, in Matrix4x4 world, out Vector3 min, out Vector3 max)
    {
        (Vector3 lo, Vector3 hi) = mesh.Bounds;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            Vector3 w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    void Merge(RenderRegistry reg)
    {
        Merges++;
        Version++;
        if (Trace) Console.Error.WriteLine($"Hauler: scenery merge {Merges}, stretches {string.Join(",", _dirty)}");
        for (int i = _members.Count - 1; i >= 0; i--)
        {
            if (!_dirty.Contains(_members[i].Region)) continue;
            State(_members[i].Renderer).Merged = false;
            _members.RemoveAt(i);
        }
        _batches.RemoveAll(b => _dirty.Contains(b.Region));

        var builders = new Dictionary<(int Region, ShadeKey Key, bool Casters), (MeshBuilder B, Vector3 Min, Vector3 Max, int N)>();
        IReadOnlyList<MeshRenderer> list = reg.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!Candidate(r) || State(r).Merged) continue;
            int region = RegionOf(r, out Vector3 min, out Vector3 max);
            if (!_dirty.Contains(region)) continue;
            Mesh mesh = r.Mesh!;
            Material mat = r.Material!;
            Matrix4x4 world = r.Transform.LocalToWorld;
            Add(builders, (region, ShadeKey.Of(mat), false), mesh, world, ShadeKey.Tint(mat), min, max);
            if (r.CastShadows && !mat.Unlit) Add(builders, (region, default, true), mesh, world, Color.White, min, max);
            State(r).Merged = true;
            _members.Add(new Member
            {
                Renderer = r, Mesh = mesh, Material = mat, Stamp = r.Transform.ChangeStamp, Color = mat.Color, Gloss = mat.Gloss,
                Unlit = mat.Unlit, Cast = r.CastShadows, Pattern = mat.Pattern, Region = region,
            });
        }
        foreach (var kv in builders)
        {
            _batches.Add(new Batch
            {
                Region = kv.Key.Region, Key = kv.Key.Key, Casters = kv.Key.Casters, Members = kv.Value.N,
                Mesh = kv.Value.B.Build($"Scenery_{kv.Key.Region}_{(kv.Key.Casters ? "Casters" : kv.Key.Key.Patterned?.Name ?? (kv.Key.Key.Unlit ? "PlainUnlit" : "Plain"))}"),
                Min = kv.Value.Min, Max = kv.Value.Max,
            });
        }
    }

    static void Add(Dictionary<(int, ShadeKey, bool), (MeshBuilder B, Vector3 Min, Vector3 Max, int N)> builders,
        (int, ShadeKey, bool) key, Mesh mesh, in Matrix4x4 world, Color tint, Vector3 min, Vector3 max)
    {
        if (!builders.TryGetValue(key, out var b)) b = (new MeshBuilder(), min, max, 0);
        b.B.Append(mesh, world, tint);
        builders[key] = (b.B, Vector3.Min(b.Min, min), Vector3.Max(b.Max, max), b.N + 1);
    }
}
