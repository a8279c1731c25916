using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Shrinks a wide widget (the start screen's heading) so it fits across its window with room kept on both sides:
/// a little in a tall window, where it sits under the corner pills, and enough in a wide one to clear the pills on
/// the left and the round button on the right, which share its height there. Never grows it past its authored size.
/// </summary>
public sealed class FitWidth : SceneScript
{
    /// <summary>Canvas units kept free on each side in a tall window and in a wide one.</summary>
    public float PortraitSide = 40f, LandscapeSide = 400f;

    Canvas? _canvas;
    UIRect? _rect;

    protected override void OnStart()
    {
        _canvas = GetComponentInParent<Canvas>();
        _rect = GetComponent<UIRect>();
        Fit();
    }

    protected override void OnUpdate() => Fit();

    /// <summary>The scale that fits <paramref name="width"/> into a canvas of <paramref name="canvas"/> size.</summary>
    public float ScaleFor(Vector2 canvas, float width)
    {
        float side = OrientationLayout.IsLandscape(canvas) ? LandscapeSide : PortraitSide;
        float room = canvas.X - 2f * side;
        if (!(width > 0f) || !(room > 0f)) return 1f;
        return MathF.Min(1f, room / width);
    }

    void Fit()
    {
        if (_canvas is null || _rect is null) return;
        float k = ScaleFor(_canvas.Size, _rect.SizeDelta.X);
        var scale = new Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
