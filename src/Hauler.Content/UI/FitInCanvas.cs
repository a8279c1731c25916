using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Shrinks a card that is taller (or wider) than its window allows, so a portrait-first screen still fits a
/// landscape window; never grows it past its authored size.
/// </summary>
public sealed class FitInCanvas : SceneScript
{
    /// <summary>Free canvas units kept around the card.</summary>
    public float Margin = 90f;

    Canvas? _canvas;
    UIRect? _rect;

    protected override void OnStart()
    {
        _canvas = GetComponentInParent<Canvas>();
        _rect = GetComponent<UIRect>();
        Fit();
    }

    protected override void OnUpdate() => Fit();

    void Fit()
    {
        if (_canvas is null || _rect is null) return;
        Vector2 room = _canvas.Size - new Vector2(Margin * 2f, Margin * 2f);
        Vector2 size = _rect.SizeDelta;
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f) return;
        float k = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        var scale = new Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
