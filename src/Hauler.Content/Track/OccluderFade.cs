using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Fades a piece of scenery (a tower, a pillar, a walker) while it stands between the camera in use and the truck,
/// and brings it back once the line of sight is clear. Two more reasons take it out of the picture entirely: it is
/// within <see cref="NearHide"/> of the camera (up close a pillar fills a quarter of the view, and a see-through slab
/// sweeping past the lens reads as a glitch), or, for a piece that <see cref="KeepsAreaClear"/>, it shows over a
/// <see cref="ViewClearArea"/> in force (a walker behind GO on the start screen). The renderers stay objects of their own (never merged into the static
/// scenery), since their opacity changes frame by frame. Purely visual: colliders are untouched.
/// </summary>
public sealed class OccluderFade : SceneScript
{
    /// <summary>Opacity while the piece covers the truck.</summary>
    public float Faded = 0.2f;
    /// <summary>Opacity change per second.</summary>
    public float Rate = 5f;
    /// <summary>Opacity change per second while leaving a <see cref="ViewClearArea"/> or the camera's near reach.</summary>
    public float ClearRate = 20f;
    /// <summary>Grows the piece's bounds by this much (metres) for the line-of-sight test.</summary>
    public float Margin = 0.15f;
    /// <summary>Closer than this (metres, from the camera to the nearest point of the piece's bounds) the piece is not
    /// drawn at all. 0 (the default): off.</summary>
    public float NearHide;
    /// <summary>Whether the piece also stays out of a <see cref="ViewClearArea"/> in force (walkers, which wander
    /// behind GO). Default false: the start arch stands where it stands.</summary>
    public bool KeepsAreaClear;

    MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    Transform? _truck;
    ViewClearArea? _clear;
    float _alpha = 1f;

    /// <summary>The current opacity, 1 when clear.</summary>
    public float Alpha => _alpha;

    protected override void OnStart()
    {
        var found = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(found);
        _renderers = found.ToArray();
        if (KeepsAreaClear) _clear = World.FindObjectOfType<ViewClearArea>();
    }

    protected override void OnUpdate()
    {
        if (World.Headless) return; // only seen
        float goal = Goal(out bool quick);
        if (_alpha == goal) return;
        _alpha = Mathf.MoveTowards(_alpha, goal, (quick ? ClearRate : Rate) * Time.DeltaTime);
        for (int i = 0; i < _renderers.Length; i++) _renderers[i].Fade = _alpha;
    }

    float Goal(out bool quick)
    {
        quick = false;
        Camera? cam = RenderRegistry.Of(World).MainCamera;
        if (cam is null) return 1f;
        // Gone within a few frames: fading at the usual rate, a piece sweeping past would still show see-through.
        if (NearHide > 0f && Nearest(cam.Transform.Position) < NearHide) { quick = true; return 0f; }
        // A walker heading behind GO is gone within a few frames: the area's margin is its warning.
        if (KeepsAreaClear && _clear is { Destroyed: false } clear && clear.InForce && ShowsOver(cam, clear.ScreenRect)) { quick = true; return 0f; }
        return Covers(cam) ? Faded : 1f;
    }

    bool Covers(Camera cam)
    {
        if (Truck() is not Transform truck) return false;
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

    /// <summary>Distance (metres) from <paramref name="eye"/> to the nearest point of any renderer's bounds.</summary>
    float Nearest(Vector3 eye)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < _renderers.Length; i++)
        {
            MeshRenderer r = _renderers[i];
            if (r.Mesh is not Mesh mesh || !r.IsActiveAndEnabled) continue;
            Transform t = r.Transform;
            Vector3 local = t.InverseTransformPoint(eye);
            Vector3 closest = Vector3.Clamp(local, mesh.Bounds.Min, mesh.Bounds.Max);
            best = MathF.Min(best, Vector3.Distance(eye, t.TransformPoint(closest)));
        }
        return best;
    }

    /// <summary>Whether any renderer's bounds, seen through <paramref name="cam"/>, reach into <paramref name="area"/>
    /// (screen pixels, y down). A piece partly behind the camera counts as over the whole window.</summary>
    bool ShowsOver(Camera cam, Rect area)
    {
        Vector2 size = Input.ScreenSize;
        if (size.X <= 0f || size.Y <= 0f) return false;
        for (int i = 0; i < _renderers.Length; i++)
        {
            MeshRenderer r = _renderers[i];
            if (r.Mesh is not Mesh mesh || !r.IsActiveAndEnabled) continue;
            if (ScreenBounds(cam, r.Transform, mesh.Bounds.Min, mesh.Bounds.Max, size) is Rect seen
                && seen.X < area.XMax && area.X < seen.XMax && seen.Y < area.YMax && area.Y < seen.YMax)
                return true;
        }
        return false;
    }

    /// <summary>The screen rectangle (pixels, y down) covering a box in <paramref name="t"/>'s space as
    /// <paramref name="cam"/> draws it in a window of <paramref name="size"/>; the whole window when a corner lies
    /// behind the near plane; null when it is wholly behind the camera.</summary>
    public static Rect? ScreenBounds(Camera cam, Transform t, Vector3 min, Vector3 max, Vector2 size)
    {
        Quaternion toView = Quaternion.Conjugate(cam.Transform.Rotation);
        Vector3 eye = cam.Transform.Position;
        float aspect = size.X / size.Y;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int behind = 0;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            Vector3 v = Vector3.Transform(t.TransformPoint(corner) - eye, toView);
            if (v.Z <= cam.NearClip) { behind++; continue; }
            float sx = (v.X / (v.Z * tanV * aspect) + 1f) * 0.5f * size.X;
            float sy = (1f - v.Y / (v.Z * tanV)) * 0.5f * size.Y;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        if (behind == 8) return null;
        if (behind > 0) return new Rect(0f, 0f, size.X, size.Y);
        return Rect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1));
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
