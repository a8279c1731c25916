using System.Numerics;

namespace Hauler.Content;

/// <summary>
/// Shrinks a card that is taller (or wider) than its window allows, so a portrait-first screen still fits a
/// landscape window.
/// </summary>
public sealed class FitInCanvas : CanvasFit
{
    /// <summary>Free canvas units kept around the card.</summary>
    public float Margin = 90f;

    public override float ScaleFor(Vector2 canvas, Vector2 size)
    {
        Vector2 room = canvas - new Vector2(Margin * 2f, Margin * 2f);
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f) return 1f;
        return MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
    }
}
