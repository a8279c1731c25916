using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The ghost of the best run: the truck body's visible parts copied, pose for pose, onto an object of their own
/// beside the vehicle (never under it, so it holds no body and no collider and the state hash never walks it),
/// drawn see-through and without shadows.
/// </summary>
public static class GhostContent
{
    /// <summary>How much of the truck shows through: enough to read its paint, little enough to read as a ghost.</summary>
    public const float Opacity = 0.42f;

    public static GhostCar Build(World world, SceneObject vehicle)
    {
        SceneObject root = world.CreateObject("Ghost");
        GhostCar ghost = root.AddComponent<GhostCar>();
        Transform truck = GameView.TruckOf(vehicle)!;
        SceneObject body = world.CreateObject("GhostTruck", root.Transform);
        var parts = new List<MeshRenderer>();
        var sources = new List<MeshRenderer>();
        CopyLooks(world, truck, body.Transform, parts, sources);
        ghost.body = body;
        ghost.parts = parts.ToArray();
        ghost.sources = sources.ToArray();
        return ghost;
    }

    // Children in the order built; parts hidden at the start (bag slots, the flying bag) are left out.
    static void CopyLooks(World world, Transform from, Transform to, List<MeshRenderer> parts, List<MeshRenderer> sources)
    {
        for (int i = 0; i < from.ChildCount; i++)
        {
            Transform child = from.GetChild(i);
            if (!child.SceneObject.ActiveSelf || !HasLooks(child)) continue;
            SceneObject copy = world.CreateObject(child.SceneObject.Name, to);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            if (child.SceneObject.GetComponent<MeshRenderer>() is { } source)
            {
                MeshRenderer r = copy.AddComponent<MeshRenderer>();
                r.Mesh = source.Mesh;
                r.Material = source.Material;
                r.Fade = Opacity;
                r.CastShadows = false;
                parts.Add(r);
                sources.Add(source);
            }
            CopyLooks(world, child, copy.Transform, parts, sources);
        }
    }

    static bool HasLooks(Transform t)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is not null) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf && HasLooks(t.GetChild(i))) return true;
        return false;
    }
}
