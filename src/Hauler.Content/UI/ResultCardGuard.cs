using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Keeps a result card's buttons from taking a press meant for the drive pedal: a press that began before the card
/// showed (a finger or drive key still held from driving) never presses them, and for a short moment after the card
/// appears (while it slides in) a new press is not taken either. The buttons look as usual meanwhile. Once the card
/// takes presses its main button (CONTINUE, RETRY) holds the focus ring, so Enter or gamepad A takes it at once.
/// </summary>
public sealed class ResultCardGuard : SceneScript
{
    public const float DefaultSettle = 0.75f;
    /// <summary>Seconds after the card shows before its buttons take a press.</summary>
    public float Settle = DefaultSettle;
    /// <summary>The card's main button, focused as the card opens.</summary>
    public Button? Main;

    readonly List<Button> _buttons = new();
    float _shownFor;
    bool _heldFromBefore, _open, _focusGiven;

    /// <summary>Whether the card's buttons take presses now.</summary>
    public bool Open => _open;

    protected override void OnCreate()
    {
        SceneObject.GetComponentsInChildren(_buttons, includeInactive: true);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].DisabledTint = Color.White;
    }

    protected override void OnEnable()
    {
        _shownFor = 0f;
        _heldFromBefore = Input.TouchHeld;
        _focusGiven = false;
        SetOpen(false);
    }

    protected override void OnUpdate()
    {
        if (_open)
        {
            GiveFocus();
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_heldFromBefore && !Input.TouchHeld) _heldFromBefore = false;
        // Opened only between presses, so a press under way when the guard lifts cannot click either.
        if (!_heldFromBefore && _shownFor >= Settle && !Input.TouchHeld) SetOpen(true);
    }

    // Tried each frame until the button can be reached (the card may still be sliding in), then left to the player.
    void GiveFocus()
    {
        if (_focusGiven || Main is null) return;
        UISystem ui = UISystem.Of(World);
        ui.Focus(Main);
        _focusGiven = ui.FocusedButton == Main;
    }

    void SetOpen(bool open)
    {
        _open = open;
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].Interactable = open;
    }
}
