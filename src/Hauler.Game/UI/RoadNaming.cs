using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The card that names a road of "MY ROADS": a field typed into from the keyboard (letters, digits and spaces only,
/// up to <see cref="RoadNames.MaxLength"/>; Backspace takes the last one back), or a few suggested names to pick with
/// the pointer or the gamepad. OK (or Enter) keeps the name once no other road has it; CANCEL, Esc or gamepad B keeps
/// the old one. While it shows, the keys are its own: nothing typed reaches the panels or the drive behind it.
/// </summary>
public sealed class RoadNaming : SceneScript
{
    public Text? field;
    /// <summary>Why the name was refused (hidden until then).</summary>
    public Text? note;
    /// <summary>One button per suggested name, in <see cref="RoadNames.Suggestions"/> order (editor).</summary>
    public Button[] suggestions = Array.Empty<Button>();
    public Button? okButton, cancelButton;

    MyRoads? _owner;
    string _from = "";

    /// <summary>The name as typed so far.</summary>
    public string Typed { get; private set; } = "";
    /// <summary>The road being named.</summary>
    public string Naming => _from;
    /// <summary>The frame the card last closed on: the key that closed it closes nothing behind it.</summary>
    public long ClosedOnFrame { get; private set; } = -1;

    /// <summary>Shows the card for the road called <paramref name="name"/>, with its name in the field.</summary>
    public void Begin(string name, MyRoads owner)
    {
        _owner = owner;
        _from = name;
        Typed = name.Length <= RoadNames.MaxLength ? name : name[..RoadNames.MaxLength];
        SceneObject.SetActive(true);
        note?.SceneObject.SetActive(false);
        Show();
        UISystem ui = UISystem.Of(World);
        // Keyboard and pad users land on OK; a pointer user starts with the ring empty, as ever.
        if (Input.LastDevice != InputDevice.Pointer) ui.Focus(okButton);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.B)) { Cancel(); return; }
        string typed = Typed;
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        for (Key k = Key.A; k <= Key.Z; k++) typed = Type(typed, k);
        for (Key k = Key.Alpha0; k <= Key.Alpha9; k++) typed = Type(typed, k);
        typed = Type(typed, Key.Space);
        if (!ReferenceEquals(typed, Typed))
        {
            Typed = typed;
            Show();
        }
        // Enter keeps the name, unless the focus ring is on a button (then Enter presses that button).
        if (Input.GetKeyDown(Key.Enter) && UISystem.Of(World).FocusedButton is null) Ok();
    }

    string Type(string typed, Key k) => Input.GetKeyDown(k) && RoadNames.CharOf(k) is char c ? RoadNames.Typed(typed, c) : typed;

    void Show()
    {
        if (field is not null) field.Value = Typed + "_";
    }

    /// <summary>A suggested name into the field.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= RoadNames.Suggestions.Length) return;
        Typed = RoadNames.Suggestions[index];
        Show();
    }

    public void Ok()
    {
        string name = RoadNames.Finished(Typed);
        string? refused = RoadNames.Problem(name) ?? _owner?.Rename(_from, name);
        if (refused is null)
        {
            Hide();
            return;
        }
        if (note is null) return;
        note.Value = refused.ToUpperInvariant();
        note.SceneObject.SetActive(true);
    }

    public void Cancel() => Hide();

    void Hide()
    {
        ClosedOnFrame = World.Time.FrameCount;
        SceneObject.SetActive(false);
    }
}
