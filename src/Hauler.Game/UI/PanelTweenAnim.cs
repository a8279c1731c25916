using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Motion for a UI panel or decoration, set up entirely by its fields: a panel slides in from off-screen along
/// <see cref="Axis"/> each time it is shown (and out when hidden), a pop-up grows from nothing, or a
/// <see cref="MoveAxis.loop"/> element rocks about its x axis for as long as it is shown (and stands still with the
/// player's reduced motion). Positions and scale are
/// captured once, at creation, from the layout.
/// </summary>
public sealed class PanelTweenAnim : SceneScript
{
    public MoveAxis Axis = MoveAxis.down;
    public UIRect? tc;
    public UIRect? refpos;
    public Vector2 Inpos;
    public Vector2 OutPos;
    public float OutValue;
    public float delay;
    public bool isPopup;
    public Vector3 scaleRef;
    public EaseType type = EaseType.linear;

    /// <summary>Slide distance used when none is set.</summary>
    public const float DefaultOutValue = 1100f;
    const float SlideTime = 0.4f, GrowTime = 0.5f, RockTime = 1f;

    // A rocking element's resting pose, so each showing rocks about the same pose.
    Quaternion _restRotation;

    protected override void OnCreate()
    {
        if (isPopup)
        {
            scaleRef = Transform.LocalScale;
            return;
        }
        if (OutValue == 0f) OutValue = DefaultOutValue;
        _restRotation = Transform.LocalRotation;

        tc = GetComponent<UIRect>();
        if (tc is null)
        {
            EngineLog.Error($"PanelTweenAnim on '{Name}': no UI rect to move; the element stays where it is.");
            return;
        }
        Inpos = tc.AnchoredPosition;

        if (Axis == MoveAxis.loop) return;
        OutPos = Inpos - Direction(Axis) * OutValue;
        tc.AnchoredPosition = OutPos;
    }

    protected override void OnEnable()
    {
        // A replayed entry replaces whatever the last showing or hiding left running.
        Tween.Stop(SceneObject);
        if (isPopup)
        {
            CancelCall(nameof(ScaleUp));
            Transform.LocalScale = Vector3.Zero;
            CallLater(nameof(ScaleUp), delay);
        }
        else if (Axis == MoveAxis.loop)
        {
            Transform.LocalRotation = _restRotation;
            if (!PlayerSettings.Of(World).ReducedMotion) LoopRotate(); // a decoration that never stops rocking
        }
        else if (tc is not null)
        {
            tc.AnchoredPosition = OutPos;
            MoveRect(OutPos, Inpos);
        }
    }

    protected override void OnDisable()
    {
        if (!isPopup && Axis != MoveAxis.loop) OutAnim();
    }

    // Developer shortcut: the arrow keys slide panels in and out. A rocking element has no waiting place to slide
    // to (it would jump to its parent's centre), so it ignores them like a pop-up.
    protected override void OnUpdate()
    {
        if (isPopup || Axis == MoveAxis.loop) return;
        if (Input.GetKey(Key.Up)) MoveRect(OutPos, Inpos);
        if (Input.GetKey(Key.Down)) MoveRect(Inpos, OutPos);
    }

    public void InAnim() => MoveRect(OutPos, Inpos);

    public void OutAnim() => MoveRect(Inpos, OutPos);

    public void ScaleUp()
    {
        Tween.ScaleTo(SceneObject, Tween.Hash("scale", scaleRef, "time", GrowTime, "easetype", "easeOutBack", "islocal", true));
    }

    void MoveRect(Vector2 _fromValue, Vector2 _toValue)
    {
        if (tc is null) return;
        Tween.ValueTo(SceneObject, Tween.Hash("from", _fromValue, "to", _toValue, "time", SlideTime, "delay", delay,
            "easetype", "easeInOutBack", "onupdate", nameof(MoveAnchore)));
    }

    void MoveAnchore(Vector2 position)
    {
        if (tc is not null) tc.AnchoredPosition = position;
    }

    void LoopRotate()
    {
        Tween.RotateBy(SceneObject, Tween.Hash("x", OutValue, "time", RockTime, "delay", delay, "easetype", type,
            "looptype", "pingPong"));
    }

    static Vector2 Direction(MoveAxis axis) => axis switch
    {
        MoveAxis.up => new Vector2(0f, 1f),
        MoveAxis.down => new Vector2(0f, -1f),
        MoveAxis.right => new Vector2(1f, 0f),
        MoveAxis.left => new Vector2(-1f, 0f),
        _ => Vector2.Zero,
    };
}
