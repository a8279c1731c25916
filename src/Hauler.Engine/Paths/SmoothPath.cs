using System.Numerics;

namespace Hauler.Engine;

/// <summary>What a follower does when its distance runs past an end of the path.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A smooth path through control points (a Catmull-Rom curve through every point, in the object's local space),
/// measured by an arc-length table so that a distance along it maps to a point at that distance.
/// Queries answer in world space, through the object's transform at the time of the query.
/// <para>After changing <see cref="Points"/> or <see cref="Closed"/>, call <see cref="NotifyPathModified"/>:
/// the table is rebuilt and <see cref="PathUpdated"/> is raised. A path of fewer than two points is a single
/// point (or the object's own position when empty), of length 0.</para>
/// </summary>
public sealed class SmoothPath : Component
{
    /// <summary>Control points, local to this object; the curve passes through each, in order.</summary>
    public List<Vector3> Points = new();
    /// <summary>Whether the curve runs from the last point back to the first. Default false.</summary>
    public bool Closed;
    /// <summary>Straight pieces per span in the arc-length table (4–256, default 24): more is closer to the curve.</summary>
    public int SamplesPerSpan = 24;

    /// <summary>Raised after <see cref="NotifyPathModified"/> has rebuilt the table.</summary>
    [field: NonCloned] public event Action? PathUpdated;

    [NonCloned] Vector3[] _samples = [];
    [NonCloned] float[] _distances = [];
    [NonCloned] int _sampleCount;
    [NonCloned] bool _dirty = true;
    [NonCloned] int _builtPointCount = -1;

    /// <summary>Length of the curve in local units (world metres when the object is not scaled).</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return _sampleCount == 0 ? 0f : _distances[_sampleCount - 1];
        }
    }

    /// <summary>Rebuilds the arc-length table and tells the listeners of <see cref="PathUpdated"/>.</summary>
    public void NotifyPathModified()
    {
        _dirty = true;
        EnsureBuilt();
        PathUpdated?.Invoke();
    }

    /// <summary>The world point at <paramref name="distance"/> along the path, under the end rule.</summary>
    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        EnsureBuilt();
        if (_sampleCount == 0) return Transform.Position;
        MapDistance(distance, end, out float d, out _);
        return Transform.TransformPoint(LocalPointAt(d, out _));
    }

    /// <summary>The world rotation at <paramref name="distance"/>: forward along the direction of travel (which,
    /// under <see cref="EndOfPathInstruction.Reverse"/>, turns round on the way back), up as near the object's up as
    /// the curve allows.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        EnsureBuilt();
        if (_sampleCount < 2) return Transform.Rotation;
        MapDistance(distance, end, out float d, out bool backwards);
        LocalPointAt(d, out Vector3 tangent);
        if (backwards) tangent = -tangent;
        Vector3 worldForward = Transform.TransformDirection(tangent);
        return Rot.LookRotation(worldForward, Transform.Up);
    }

    /// <summary>The distance along the path of the curve point nearest to <paramref name="worldPoint"/> (0 to <see cref="Length"/>).</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        EnsureBuilt();
        if (_sampleCount < 2) return 0f;
        Vector3 p = Transform.InverseTransformPoint(worldPoint);
        float best = float.PositiveInfinity, bestDistance = 0f;
        for (int i = 0; i + 1 < _sampleCount; i++)
        {
            Vector3 a = _samples[i], ab = _samples[i + 1] - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
            float d2 = Vector3.DistanceSquared(p, a + ab * u);
            if (d2 < best)
            {
                best = d2;
                bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * u;
            }
        }
        return bestDistance;
    }

    // ---- distance rules -------------------------------------------------------------------------------------

    void MapDistance(float distance, EndOfPathInstruction end, out float d, out bool backwards)
    {
        float length = _distances[_sampleCount - 1];
        backwards = false;
        if (length <= 0f || !float.IsFinite(distance)) { d = 0f; return; }
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                d = distance - MathF.Floor(distance / length) * length;
                break;
            case EndOfPathInstruction.Reverse:
            {
                float span = 2f * length;
                float t = distance - MathF.Floor(distance / span) * span;
                backwards = t > length;
                d = backwards ? span - t : t;
                break;
            }
            default:
                d = Mathf.Clamp(distance, 0f, length);
                break;
        }
        d = Mathf.Clamp(d, 0f, length);
    }

    Vector3 LocalPointAt(float d, out Vector3 tangent)
    {
        // Largest sample whose distance is ≤ d.
        int lo = 0, hi = _sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d) lo = mid; else hi = mid;
        }
        Vector3 a = _samples[lo], b = _samples[hi];
        float span = _distances[hi] - _distances[lo];
        float u = span > 0f ? Mathf.Clamp01((d - _distances[lo]) / span) : 0f;
        tangent = Vec.Normalized(b - a);
        if (tangent == Vector3.Zero) tangent = Vector3.UnitZ;
        return Vector3.Lerp(a, b, u);
    }

    // ---- the curve ------------------------------------------------------------------------------------------

    void EnsureBuilt()
    {
        if (!_dirty && _builtPointCount == Points.Count) return;
        _dirty = false;
        _builtPointCount = Points.Count;
        int n = Points.Count;
        if (n == 0) { _sampleCount = 0; return; }
        if (n == 1)
        {
            Grow(1);
            _samples[0] = Points[0];
            _distances[0] = 0f;
            _sampleCount = 1;
            return;
        }
        int per = Mathf.Clamp(SamplesPerSpan, 4, 256);
        int spans = Closed ? n : n - 1;
        Grow(spans * per + 1);
        int k = 0;
        for (int s = 0; s < spans; s++)
        {
            Vector3 p0 = ControlPoint(s - 1), p1 = ControlPoint(s), p2 = ControlPoint(s + 1), p3 = ControlPoint(s + 2);
            for (int j = 0; j < per; j++) _samples[k++] = CatmullRom(p0, p1, p2, p3, j / (float)per);
        }
        _samples[k++] = Closed ? Points[0] : Points[n - 1];
        _sampleCount = k;
        _distances[0] = 0f;
        for (int i = 1; i < k; i++) _distances[i] = _distances[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    // Open ends get a mirrored phantom point, so the curve leaves the end along the first and last spans.
    Vector3 ControlPoint(int i)
    {
        int n = Points.Count;
        if (Closed) return Points[((i % n) + n) % n];
        if (i < 0) return 2f * Points[0] - Points[1];
        if (i >= n) return 2f * Points[n - 1] - Points[n - 2];
        return Points[i];
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    void Grow(int count)
    {
        if (_samples.Length >= count) return;
        _samples = new Vector3[count];
        _distances = new float[count];
    }
}
