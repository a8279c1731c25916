using System.Numerics;
using Hauler.Engine;
using EMaterial = Hauler.Engine.Material;

namespace Hauler.Desktop.Render;

internal struct DrawEntry
{
    public MeshRenderer Renderer;
    public GpuMesh Gpu;
    public EMaterial Material;
    public Matrix4x4 World;
    public Vector3 Center;
    public float Radius;
    public float Distance;
    public int MaterialKey;
    public bool Mirrored;
    public float Fade;
}

/// <summary>A growable array of draw entries that is reused frame after frame.</summary>
internal sealed class DrawList
{
    public DrawEntry[] Items = new DrawEntry[256];
    public int Count;

    // Cached delegates: sorting a span with a Comparison allocates nothing, unlike an IComparer over an array.
    static readonly Comparison<DrawEntry> s_byMaterial = static (a, b) => a.MaterialKey.CompareTo(b.MaterialKey);
    static readonly Comparison<DrawEntry> s_backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    public void Clear()
    {
        Array.Clear(Items, 0, Count); // drop references to destroyed renderers
        Count = 0;
    }

    public void Add(in DrawEntry e)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = e;
    }

    public void SortByMaterial() => Items.AsSpan(0, Count).Sort(s_byMaterial);
    public void SortBackToFront() => Items.AsSpan(0, Count).Sort(s_backToFront);
}
