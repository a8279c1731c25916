using System.Numerics;

namespace Hauler.Content;

/// <summary>
/// Shrinks a wide widget (a note in a pill) so it fits across its window with room kept on both sides:
/// a little in a tall window, where it sits under the corner pills, and enough in a wide one to clear the pills on
/// the left and the round button on the right, which share its height there.
/// </summary>
public sealed class FitWidth : CanvasFit
{
    /// <summary>Canvas units kept free on each side in a tall window and in a wide one.</summary>
    public float PortraitSide = 40f, LandscapeSide = 540f;

    public override float ScaleFor(Vector2 canvas, Vector2 size)
    {
        float side = OrientationLayout.IsLandscape(canvas) ? LandscapeSide : PortraitSide;
        float room = canvas.X - 2f * side;
        if (!(size.X > 0f) || !(room > 0f)) return 1f;
        return MathF.Min(1f, room / size.X);
    }
}
