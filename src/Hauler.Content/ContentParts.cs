using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>Building blocks shared by the hand-assembled models (vehicles, the loading ramp).</summary>
internal static class ContentParts
{
    /// <summary>A child of <paramref name="parent"/> drawing <paramref name="mesh"/> at <paramref name="at"/>, scaled to <paramref name="size"/>.</summary>
    public static MeshRenderer Part(World world, Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 size)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
