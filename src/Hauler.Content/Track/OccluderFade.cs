using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Fades a piece of scenery (a tower, a pillar, a walker) while it stands between the camera in use and the truck,
/// and brings it back once the line of sight is clear. The renderers stay objects of their own (never merged into
/// the static scenery), since their opacity changes frame by frame. Purely visual: colliders are untouched.
/// </summary>
public sealed class OccluderFade : SceneScript
{
    /// <summary>Opacity while the piece covers the truck.</summary>
    public float Faded = 0.2f;
    /// <summary>Opacity change per second.</summary>
    public float Rate = 5f;
    /// <summary>Grows the piece's bounds by this much (metres) for the line-of-sight test.</summary>
    public float Margin = 0.15f;

    MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    Transform? _truck;
    float _alpha = 1f;

    /// <summary>The current opacity, 1 when clear.</summary>
    public float Alpha => _alpha;

    protected override void OnStart()
    {
        var found = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(found);
        _renderers = found.ToArray();
    }

    protected override void OnUpdate()
    {
        if (World.Headless) return; // only seen
        float goal = Covers() ? Faded : 1f;
        if (_alpha == goal) return;
        _alpha = Mathf.MoveTowards(_alpha, goal, Rate * Time.DeltaTime);
        for (int i = 0; i < _renderers.Length; i++) _renderers[i].Fade = _alpha;
    }

    bool Covers()
    {
        Camera? cam = RenderRegistry.Of(World).MainCamera;
        if (cam is null || Truck() is not Transform truck) return false;
        Vector3 eye = cam.Transform.Position;
        Vector3 body = truck.Position;
        // The cab and the cargo on top of it: either hidden is worth a fade.
        return Blocks(eye, body + new Vector3(0f, 0.4f, 0f)) || Blocks(eye, body + new Vector3(0f, 1.4f, 0f));
    }

    bool Blocks(Vector3 eye, Vector3 target)
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            MeshRenderer r = _renderers[i];
            if (r.Mesh is not Mesh mesh || !r.IsActiveAndEnabled) continue;
            Transform t = r.Transform;
            Vector3 scale = t.LossyScale;
            Vector3 grow = new(Margin / MathF.Max(MathF.Abs(scale.X), 1e-3f), Margin / MathF.Max(MathF.Abs(scale.Y), 1e-3f),
                Margin / MathF.Max(MathF.Abs(scale.Z), 1e-3f));
            if (SegmentHitsBox(t.InverseTransformPoint(eye), t.InverseTransformPoint(target), mesh.Bounds.Min - grow, mesh.Bounds.Max + grow))
                return true;
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        Vector3 d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float n = (lo - o) / v, f = (hi - o) / v;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        return true;
    }

    Transform? Truck()
    {
        if (_truck is not null && !_truck.SceneObject.IsDestroyed) return _truck;
        return _truck = GameView.Truck(World);
    }
}
