using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Scales a widget down, evenly, to the factor its subclass works out from the window's canvas and the widget's
/// authored size, every frame (the window can be resized at any time); never grows it past its authored size.
/// </summary>
public abstract class CanvasFit : SceneScript
{
    Canvas? _canvas;
    UIRect? _rect;

    protected override void OnStart()
    {
        _canvas = GetComponentInParent<Canvas>();
        _rect = GetComponent<UIRect>();
        Fit();
    }

    protected override void OnUpdate() => Fit();

    /// <summary>The scale (at most 1) that fits a widget of <paramref name="size"/> into <paramref name="canvas"/>.</summary>
    public abstract float ScaleFor(Vector2 canvas, Vector2 size);

    /// <summary>Where the widget goes in <paramref name="canvas"/>; by default it stays where it was put.</summary>
    protected virtual void Place(Vector2 canvas, UIRect rect) { }

    void Fit()
    {
        if (_canvas is null || _rect is null) return;
        Place(_canvas.Size, _rect);
        float k = ScaleFor(_canvas.Size, _rect.SizeDelta);
        var scale = new Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
