using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Fits a card into the window below the start screen's top row (the coin and cargo pills, the settings button and
/// the paste button under it), centred in what is left, so nothing on the card (its close button
/// at its top corner above all) lies over them. Shrinks it evenly when the card is larger than that room.
/// </summary>
public sealed class FitUnderTopRow : CanvasFit
{
    /// <summary>Canvas units kept free above the card in a tall and in a wide window, and at its other edges.</summary>
    public float TallTop = 320f, WideTop = 290f, Margin = 30f;

    public override float ScaleFor(Vector2 canvas, Vector2 size)
    {
        Vector2 room = new(canvas.X - Margin * 2f, canvas.Y - Top(canvas) - Margin);
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f) return 1f;
        return MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
    }

    protected override void Place(Vector2 canvas, UIRect rect)
    {
        // The middle of the band between the top room and the bottom margin.
        var at = new Vector2(0f, (Margin - Top(canvas)) * 0.5f);
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }

    float Top(Vector2 canvas) => OrientationLayout.IsLandscape(canvas) ? WideTop : TallTop;
}
