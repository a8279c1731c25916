using Hauler.Engine;

namespace Hauler.Game;

/// <summary>One look the garage offers: a paint scheme for the same truck, with its price in coins.</summary>
public sealed record TruckLook
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public int Price { get; init; }
    public required Material Cab { get; init; }
    public required Material Trim { get; init; }
    public required Material Bed { get; init; }
    public required Material Rail { get; init; }
}

/// <summary>
/// Paints the truck in one of the garage's looks. A look changes materials only: the chassis, trunk, colliders, masses
/// and motion are the same whichever the player drives. The truck wears the chosen look from its first frame.
/// </summary>
public sealed class TruckPaint : SceneScript
{
    /// <summary>Every look, the first the one every player owns (editor).</summary>
    public TruckLook[] looks = Array.Empty<TruckLook>();
    /// <summary>The renderers painted with each part of a look (editor).</summary>
    public MeshRenderer[] cab = Array.Empty<MeshRenderer>(), trim = Array.Empty<MeshRenderer>(),
        bed = Array.Empty<MeshRenderer>(), rail = Array.Empty<MeshRenderer>();

    /// <summary>The look on the truck now (a garage preview included).</summary>
    public string? Worn { get; private set; }

    protected override void OnStart() => Wear(PlayerProgress.Of(World).Truck);

    public TruckLook? Look(string id)
    {
        foreach (TruckLook l in looks) if (l.Id == id) return l;
        return null;
    }

    /// <summary>Paints the truck in look <paramref name="id"/>; an unknown one (a file from a later build) wears the first.</summary>
    public void Wear(string id)
    {
        TruckLook? look = Look(id) ?? (looks.Length > 0 ? looks[0] : null);
        if (look is null) return;
        Paint(cab, look.Cab);
        Paint(trim, look.Trim);
        Paint(bed, look.Bed);
        Paint(rail, look.Rail);
        Worn = look.Id;
    }

    static void Paint(MeshRenderer[] parts, Material m)
    {
        foreach (MeshRenderer r in parts) r.Material = m;
    }
}
