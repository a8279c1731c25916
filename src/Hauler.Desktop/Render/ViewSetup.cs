using System.Numerics;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Render;

/// <summary>The view of one frame: the scene camera's pose and lens in game axes, the raylib camera in mirrored
/// axes, and a sphere test against the view frustum.</summary>
internal readonly struct ViewSetup
{
    public readonly Vector3 Position, Forward, Up, Right;
    public readonly float FovY, Near, Far, Aspect;
    public readonly Camera3D Camera;
    readonly float _sinV, _cosV, _sinH, _cosH;

    internal ViewSetup(Vector3 position, Quaternion rotation, float fovY, float near, float far, float aspect)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        FovY = Math.Clamp(fovY, 1f, 179f);
        Near = MathF.Max(near, 0.01f);
        Far = MathF.Max(far, Near + 1f);
        Aspect = aspect;
        float halfV = FovY * 0.5f * MathF.PI / 180f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        _sinV = MathF.Sin(halfV); _cosV = MathF.Cos(halfV);
        _sinH = MathF.Sin(halfH); _cosH = MathF.Cos(halfH);
        Camera = new Camera3D
        {
            Position = SceneRenderer.Flip(position),
            Target = SceneRenderer.Flip(position + Forward),
            Up = SceneRenderer.Flip(Up),
            FovY = FovY,
            Projection = CameraProjection.Perspective,
        };
    }

    public static ViewSetup From(Hauler.Engine.Camera? cam, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        if (cam is null) // nothing to look through yet: a default view over the origin
            return new ViewSetup(new Vector3(0, 6, -10), Rot.LookRotation(new Vector3(0, -0.4f, 1f)), 60f, 0.3f, 1000f, aspect);
        Hauler.Engine.Transform t = cam.Transform;
        return new ViewSetup(t.Position, t.Rotation, cam.FieldOfViewFor(aspect), cam.NearClip, cam.FarClip, aspect);
    }

    /// <summary>The camera's lens at a given (blended) pose.</summary>
    public static ViewSetup From(Hauler.Engine.Camera cam, Vector3 position, Quaternion rotation, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        return new(position, rotation, cam.FieldOfViewFor(aspect), cam.NearClip, cam.FarClip, aspect);
    }

    /// <summary>False when the sphere lies wholly outside the view frustum.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        Vector3 d = center - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        if (MathF.Abs(y) * _cosV - z * _sinV > radius) return false;
        if (MathF.Abs(x) * _cosH - z * _sinH > radius) return false;
        return true;
    }

    /// <summary>False when the axis-aligned box lies wholly outside the view frustum (conservative: a box near a
    /// frustum corner may pass, never one that shows).</summary>
    public bool SeesBox(Vector3 min, Vector3 max)
    {
        Vector3 c = (min + max) * 0.5f, e = (max - min) * 0.5f;
        Vector3 d = c - Position;
        float z = Vector3.Dot(d, Forward), rz = LightView.Reach(Forward, e);
        if (z + rz < Near || z - rz > Far) return false;
        // Each side plane through the eye, as n·d ≤ 0 inside; the box is out when its nearest point is outside.
        if (Outside(d, _cosV * Up - _sinV * Forward, e)) return false;
        if (Outside(d, -_cosV * Up - _sinV * Forward, e)) return false;
        if (Outside(d, _cosH * Right - _sinH * Forward, e)) return false;
        if (Outside(d, -_cosH * Right - _sinH * Forward, e)) return false;
        return true;
    }

    static bool Outside(Vector3 d, Vector3 n, Vector3 e) => Vector3.Dot(d, n) - LightView.Reach(n, e) > 0f;
}
