using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Places a widget one way in a tall window and another in a wide one: anchors and pivot always, the anchored
/// position only when <see cref="MovePosition"/> (a widget that slides in keeps the anchored position its motion
/// was authored around). Checked every frame, so resizing or turning the window re-lays it out.
/// </summary>
public sealed class OrientationLayout : SceneScript
{
    public Vector2 PortraitAnchor, PortraitPivot = new(0.5f, 0.5f), PortraitPosition;
    public Vector2 LandscapeAnchor, LandscapePivot = new(0.5f, 0.5f), LandscapePosition;
    public bool MovePosition;

    Canvas? _canvas;
    UIRect? _rect;
    int _applied = -1; // 0 portrait, 1 landscape

    protected override void OnCreate()
    {
        _rect = GetComponent<UIRect>();
        if (_rect is null) return;
        // What the widget was built with is its portrait place unless set otherwise.
        if (PortraitAnchor == default) PortraitAnchor = _rect.AnchorMin;
        if (PortraitPosition == default) PortraitPosition = _rect.AnchoredPosition;
    }

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    /// <summary>Whether a canvas of this size counts as landscape (wider than tall).</summary>
    public static bool IsLandscape(Vector2 canvasSize) => canvasSize.X > canvasSize.Y;

    void Apply()
    {
        if (_rect is null) return;
        _canvas ??= GetComponentInParent<Canvas>();
        if (_canvas is null) return;
        int wanted = IsLandscape(_canvas.Size) ? 1 : 0;
        if (wanted == _applied) return;
        _applied = wanted;
        Vector2 anchor = wanted == 1 ? LandscapeAnchor : PortraitAnchor;
        _rect.AnchorMin = _rect.AnchorMax = anchor;
        _rect.Pivot = wanted == 1 ? LandscapePivot : PortraitPivot;
        if (MovePosition) _rect.AnchoredPosition = wanted == 1 ? LandscapePosition : PortraitPosition;
    }
}
