namespace Hauler.Engine;

/// <summary>Surface response of a collider: Coulomb friction (default 0.6) and bounciness 0–1 (default 0).</summary>
public readonly record struct PhysicMaterialInfo(float Friction = 0.6f, float Bounciness = 0f)
{
    public static PhysicMaterialInfo Default => new(0.6f, 0f);
}
