using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A decoration that rocks, bobs or spins forever with a ping-pong tween, started a moment after it is enabled.
/// The motion is chosen by <see cref="propType"/>: its method of the same name is called by name.
/// </summary>
public sealed class PropsFunction : SceneScript
{
    public enum PropType { none = 0, rotation = 1, position = 2, scale = 3 }
    public enum Axis { x = 0, y = 1, z = 2 }

    static readonly string[] s_methods = { nameof(none), nameof(rotation), nameof(position), nameof(scale) };
    static readonly string[] s_axes = { "x", "y", "z" };

    public PropType propType;
    public Axis axis;
    public EaseType type = EaseType.easeOutBack;
    public float starAfter;
    /// <summary>Full turns for rotation, metres for position and scale.</summary>
    public float axisValue;
    public float timeValue;
    public float delayValue;

    // Every enabling asks again, so an object enabled twice runs two motions.
    protected override void OnEnable()
    {
        int p = (int)propType;
        if (p < 0 || p >= s_methods.Length) return;
        CallLater(s_methods[p], starAfter);
    }

    string AxisKey => (int)axis is >= 0 and < 3 ? s_axes[(int)axis] : "x";

    public void none() { }

    /// <summary>Turns by <see cref="axisValue"/> full turns about its own axis and back.</summary>
    public void rotation()
    {
        Tween.RotateBy(SceneObject, Tween.Hash(AxisKey, axisValue, "easetype", type, "looptype", "pingPong",
            "time", timeValue, "delay", delayValue));
    }

    /// <summary>Moves <see cref="axisValue"/> metres along its own axis and back.</summary>
    public void position()
    {
        Tween.MoveBy(SceneObject, Tween.Hash(AxisKey, axisValue, "easetype", type, "looptype", "pingPong",
            "time", timeValue, "delay", delayValue, "islocal", false));
    }

    /// <summary>Despite the name, the same bobbing as <see cref="position"/>: the prop's size never changes.</summary>
    public void scale()
    {
        Tween.MoveBy(SceneObject, Tween.Hash(AxisKey, axisValue, "easetype", type, "looptype", "pingPong",
            "time", timeValue, "delay", delayValue));
    }
}
