using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>A decoration that spins a fixed number of degrees every frame, or swings like a pendulum about its placed angle.</summary>
public sealed class RotateObject : SceneScript
{
    public enum Typee { Rotation = 0, Pendulum = 1 }
    public enum RotationAxis { X = 0, Y = 1, Z = 2 }

    static readonly string[] s_axes = { "x", "y", "z" };

    public Typee r_type = Typee.Rotation;
    public RotationAxis axis = RotationAxis.Z;
    /// <summary>Half the swing, in degrees.</summary>
    public float pendulum_dist = 1f;
    /// <summary>Seconds for one swing from side to side.</summary>
    public float pendumum_time = 1f;
    /// <summary>Degrees per frame (not per second: the spin follows the frame rate); 0 stands still.</summary>
    public float speed;

    protected override void OnStart()
    {
        if (r_type != Typee.Pendulum) return;
        int a = Math.Clamp((int)axis, 0, 2);
        Vector3 angles = Transform.LocalEulerAngles;
        float low = Component(angles, a) - pendulum_dist;
        Transform.LocalEulerAngles = WithComponent(angles, a, low);
        Tween.RotateTo(SceneObject, Tween.Hash(s_axes[a], low + 2f * pendulum_dist, "time", pendumum_time,
            "easetype", EaseType.easeInOutSine, "looptype", "pingPong", "islocal", true));
    }

    protected override void OnUpdate()
    {
        if (r_type != Typee.Rotation || speed == 0f) return;
        Transform.Rotate(AxisVector * speed);
    }

    Vector3 AxisVector => axis switch
    {
        RotationAxis.X => Vector3.UnitX,
        RotationAxis.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    static float Component(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    static Vector3 WithComponent(Vector3 v, int a, float value) => a switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
