using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>A surface whose texture scrolls (water, a conveyor, a sign): its own copy of the material, offset each frame.</summary>
public sealed class MaterialOffSet : SceneScript
{
    public Material? mat;
    /// <summary>Scroll speed along the texture's x, in texture units per second.</summary>
    public float Xoffset;
    public float Yoffset;
    public bool playAnimation;

    // A copy of its own, taken once, so other surfaces sharing the material stay still.
    protected override void OnCreate()
    {
        MeshRenderer? r = GetComponent<MeshRenderer>();
        if (r?.Material is null) return;
        mat = r.Material.Clone(r.Material.Name + " (scrolling)");
        r.Material = mat;
    }

    protected override void OnUpdate()
    {
        if (!playAnimation || mat is null) return;
        float dt = Time.DeltaTime;
        mat.TextureOffset += new Vector2(Xoffset * dt, Yoffset * dt);
    }
}
