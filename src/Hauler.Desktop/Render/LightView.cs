using System.Numerics;

namespace Hauler.Desktop.Render;

/// <summary>
/// The sun's orthographic view for the shadow map: a square <c>extent</c> metres wide across the light, centred a
/// little ahead of the camera and snapped to whole shadow texels (so edges do not crawl as the camera moves), and
/// the tests that keep casters outside it out of the shadow pass.
/// </summary>
internal readonly struct LightView
{
    public readonly Vector3 Focus, L, Right, Up;
    /// <summary>Where the focus steps to next: the camera's own step, when <see cref="Focus"/> is held behind it.</summary>
    public readonly Vector3 Snapped;
    /// <summary>Metres across the map (the asked extent plus the room for a step).</summary>
    public readonly float Extent;
    readonly float _half, _near, _far;

    /// <param name="snapTexels">The focus moves in steps of this many whole texels (along the light too), so the map
    /// stays put between steps: the static casters' depth can then be kept while the camera moves within a step.
    /// The map is widened by a step so that what the view needs stays covered.</param>
    /// <param name="held">A focus to stay at while the camera is within <paramref name="holdSteps"/> steps of it (the
    /// kept map's): the map then moves only once the camera has left the step for good, not back and forth on the
    /// rounding's edge. The map's widening covers a focus up to a step behind.</param>
    public LightView(in ViewSetup view, Vector3 sunDir, float extent, int mapSize, int snapTexels = 1, float focusAhead = 16f, float back = 80f,
        Vector3? held = null, float holdSteps = 0f)
    {
        Vector3 focus = view.Position + view.Forward * focusAhead;
        L = Vector3.Normalize(sunDir);
        Right = Vector3.Normalize(Vector3.Cross(MathF.Abs(L.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY, L));
        Up = Vector3.Cross(L, Right);
        float texel = extent / (mapSize - 2 * snapTexels);
        extent = texel * mapSize;
        float step = texel * Math.Max(1, snapTexels);
        float fr = MathF.Round(Vector3.Dot(focus, Right) / step) * step;
        float fu = MathF.Round(Vector3.Dot(focus, Up) / step) * step;
        float fl = snapTexels > 1 ? MathF.Round(Vector3.Dot(focus, L) / step) * step : Vector3.Dot(focus, L);
        Focus = Snapped = Right * fr + Up * fu + L * fl;
        if (held is Vector3 h && snapTexels > 1)
        {
            Vector3 d = h - focus;
            float reach = step * holdSteps;
            if (MathF.Abs(Vector3.Dot(d, Right)) <= reach && MathF.Abs(Vector3.Dot(d, Up)) <= reach && MathF.Abs(Vector3.Dot(d, L)) <= reach)
                Focus = h;
        }
        Extent = extent;
        _half = extent * 0.5f;
        // The light's eye sits `back` behind the focus and draws from 1 m to 2.5 × back in front of itself.
        _near = -back + 1f;
        _far = back * 1.5f;
    }

    LightView(in LightView from, Vector3 focus)
    {
        this = from;
        Focus = focus;
    }

    /// <summary>The same view moved to <paramref name="focus"/>.</summary>
    public LightView At(Vector3 focus) => new(this, focus);

    /// <summary>False when a sphere lies wholly outside the light's box (its shadow cannot reach the map).</summary>
    public bool Sees(Vector3 center, float radius)
    {
        Vector3 d = center - Focus;
        if (MathF.Abs(Vector3.Dot(d, Right)) > _half + radius) return false;
        if (MathF.Abs(Vector3.Dot(d, Up)) > _half + radius) return false;
        float z = Vector3.Dot(d, L);
        return z + radius >= _near && z - radius <= _far;
    }

    /// <summary>False when an axis-aligned box lies wholly outside the light's box.</summary>
    public bool SeesBox(Vector3 min, Vector3 max)
    {
        Vector3 c = (min + max) * 0.5f, e = (max - min) * 0.5f;
        Vector3 d = c - Focus;
        if (MathF.Abs(Vector3.Dot(d, Right)) > _half + Reach(Right, e)) return false;
        if (MathF.Abs(Vector3.Dot(d, Up)) > _half + Reach(Up, e)) return false;
        float z = Vector3.Dot(d, L), rz = Reach(L, e);
        return z + rz >= _near && z - rz <= _far;
    }

    /// <summary>Half the box's length along a unit axis.</summary>
    internal static float Reach(Vector3 axis, Vector3 halfExtent) =>
        MathF.Abs(axis.X) * halfExtent.X + MathF.Abs(axis.Y) * halfExtent.Y + MathF.Abs(axis.Z) * halfExtent.Z;
}
