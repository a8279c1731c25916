using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Lays the start screen's heading (title and tagline), the record of the level ahead and the hold hint out around
/// the truck, which the side view shows across the middle of the picture with its load: nothing of the start screen
/// may hide what the player is about to haul. In a tall window the heading and the record stack in the band between
/// the buttons at the top and the truck, scaled down to fit it. In a wide one the band over the truck is short, so only
/// the heading sits there, between the corner pills; the record goes under the hold hint, beside the pedal, below the
/// truck. Checked every frame, so resizing or turning the window re-lays it out.
/// </summary>
public sealed class StartLayout : SceneScript
{
    public UIRect? heading, record, hint;
    /// <summary>The paste button, under the settings button unless the arrow over the pedal would reach it.</summary>
    public UIRect? paste;

    /// <summary>The truck's reach above and below the middle of the view, as a share of the view's shorter side (the
    /// side view keeps the vertical field of view in a wide window and the horizontal one in a tall window), with a
    /// little room to spare.</summary>
    public const float TruckAbove = 0.29f, TruckBelow = 0.22f;
    /// <summary>Top of the band left for the heading in a tall window: under the paste button in the top-right corner.</summary>
    public const float PortraitBandTop = 310f;
    /// <summary>Canvas units kept on each side of the heading in a wide window: the coin pill on the left, the cargo pill
    /// and the settings button on the right.</summary>
    public const float LandscapeSide = 496f;
    /// <summary>The heading's authored size: the title's box over the tagline's.</summary>
    public const float HeadingWidth = 860f, HeadingTop = ScreensContent.TitleSize * 0.5f,
        HeadingBottom = ScreensContent.TaglineBelow + (ScreensContent.TaglineSize + 10f) * 0.5f;
    /// <summary>The record's authored size, and its centre below the heading's in a tall window.</summary>
    public static readonly Vector2 RecordSize = new(720f, 120f);
    public const float RecordBelow = 255f;
    /// <summary>The hold hint's authored height; in a tall window its bottom stands this far over the window's.</summary>
    public const float HintHeight = 120f, HintAbovePedal = ScreensContent.HintAbovePedal;
    /// <summary>In a wide window: the record's and the hint's right edge left of the pedal, and the gaps around them.</summary>
    public const float BesidePedal = -CameraContent.LandscapePedalRight + CameraContent.PedalSize + 40f, BottomGap = 30f, Gap = 10f;

    Canvas? _canvas;
    Vector2 _applied = new(-1f, -1f);

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    void Apply()
    {
        _canvas ??= GetComponentInParent<Canvas>();
        if (_canvas is null || heading is null || record is null || hint is null) return;
        Vector2 size = _canvas.Size;
        if (size == _applied || !(size.X > 0f) || !(size.Y > 0f)) return;
        _applied = size;
        if (paste is not null) Place(paste, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -PasteFromTop), 1f);
        if (OrientationLayout.IsLandscape(size)) Landscape(size);
        else Portrait(size);
    }

    void Portrait(Vector2 c)
    {
        // The band from under the top buttons down to the top of the truck; the stack (title, tagline, record) is
        // centred in it, as large as it fits across the window and down the band.
        float bandBottom = c.Y * 0.5f - TruckAbove * c.X;
        float band = bandBottom - PortraitBandTop;
        float stack = HeadingTop + RecordBelow + RecordSize.Y * 0.5f;
        float k = Fit(MathF.Min((c.X - 80f) / HeadingWidth, band / stack));
        if (k < SmallestStack)
        {
            Squarish(c, bandBottom);
            return;
        }
        float top = PortraitBandTop + MathF.Max(0f, band - stack * k) * 0.5f;
        float centre = top + HeadingTop * k;
        Place(heading!, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -centre), k);
        Place(record!, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -(centre + RecordBelow * k)), k);
        Place(hint!, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, HintAbovePedal), 1f);
    }

    /// <summary>Below this scale the stack would read too small: the window is nearly square, and the truck fills its
    /// middle almost from side to side.</summary>
    public const float SmallestStack = 0.6f;
    /// <summary>The top of the heading in a nearly square window: under the corner pills.</summary>
    public const float UnderPills = 170f;

    // A nearly square window: the heading under the pills, left of the paste button; the hint over the record in the
    // bottom-right corner, beside the pedal in the bottom middle.
    void Squarish(Vector2 c, float bandBottom)
    {
        float left = 40f, right = c.X - PasteRoadWidth - 60f;
        float tall = HeadingTop + HeadingBottom;
        float k = Fit(MathF.Min((right - left) / HeadingWidth, (bandBottom - UnderPills - Gap) / tall));
        Place(heading!, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f),
            new Vector2((left + right) * 0.5f, -(UnderPills + HeadingTop * k)), k);

        float below = c.Y * 0.5f - TruckBelow * c.X;
        float room = c.X - 40f - (c.X + CameraContent.PedalSize) * 0.5f - 30f;
        float kb = Fit(MathF.Min(room / RecordSize.X, (below - BottomGap - 2f * Gap) / (RecordSize.Y + HintHeight)));
        Place(record!, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, BottomGap), kb);
        Place(hint!, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, BottomGap + (RecordSize.Y + Gap) * kb), kb);
    }

    /// <summary>The paste button's width in the top-right corner (it sits under the settings button).</summary>
    public const float PasteRoadWidth = 360f, PasteHeight = 100f, PasteFromTop = 180f;

    void Landscape(Vector2 c)
    {
        // A very wide window is short in canvas units: the arrow over the pedal in the corner would reach the paste
        // button, which then moves into the top row beside the cargo pill, and the heading keeps clear of it there.
        float side = LandscapeSide;
        float arrowTop = CameraContent.LandscapePedalUp + CameraContent.PedalSize * 0.5f + CameraContent.ArrowAbove + CameraContent.ArrowSize * 0.5f;
        if (paste is not null && c.Y - arrowTop < PasteFromTop + PasteHeight + Gap)
        {
            Place(paste, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-LandscapeSide, -40f), 1f);
            side = LandscapeSide + PasteRoadWidth + Gap * 2f;
        }

        // Over the truck: the heading, between the corner pills, centred down the band.
        float band = c.Y * 0.5f - TruckAbove * c.Y;
        float tall = HeadingTop + HeadingBottom;
        float k = Fit(MathF.Min((c.X - 2f * side) / HeadingWidth, (band - 2f * Gap) / tall));
        float top = MathF.Max(Gap, (band - tall * k) * 0.5f);
        Place(heading!, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -(top + HeadingTop * k)), k);

        // Under the truck, beside the pedal: the hint over the record, both shrunk when the band is short (a very
        // wide window, whose height is small in canvas units).
        float below = c.Y * 0.5f - TruckBelow * c.Y;
        float kb = Fit((below - BottomGap - 2f * Gap) / (RecordSize.Y + HintHeight));
        Place(record!, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-BesidePedal, BottomGap), kb);
        Place(hint!, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-BesidePedal, BottomGap + (RecordSize.Y + Gap) * kb), kb);
    }

    static float Fit(float k) => k > 0f ? MathF.Min(1f, k) : 0.1f;

    static void Place(UIRect r, Vector2 anchor, Vector2 pivot, Vector2 at, float scale)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = at;
        var s = new Vector3(scale, scale, 1f);
        if (r.Transform.LocalScale != s) r.Transform.LocalScale = s;
    }
}
