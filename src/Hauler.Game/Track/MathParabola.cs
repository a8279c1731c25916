using System.Numerics;

namespace Hauler.Game;

/// <summary>The arc a thrown object follows between two points.</summary>
public static class MathParabola
{
    /// <summary>
    /// The point at <paramref name="t"/> (0 start … 1 end) of an arc from <paramref name="start"/> to
    /// <paramref name="end"/> that rises <paramref name="height"/> above the straight line at its middle. The
    /// straight part is clamped to the two ends; the rise is not, so t beyond [0, 1] sinks below them.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        Vector3 m = Vector3.Lerp(start, end, c);
        float y = -4f * height * t * t + 4f * height * t + (start.Y + (end.Y - start.Y) * c);
        return new Vector3(m.X, y, m.Z);
    }
}
