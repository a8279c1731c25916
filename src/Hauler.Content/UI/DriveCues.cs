using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// What the drive pedal tells the player beyond its own press. After a lift, ferry or drawbridge hands control back,
/// a finger (or key) still down from before does not drive: the truck waits for a fresh press, so a big "TAP TO GO"
/// prompt shows over the pedal from then until that press. Once the run is over (a crash, the lost cargo, the finish
/// with its unloading) the pedal does nothing any more and is hidden. Purely visual; the pedal's input is untouched.
/// </summary>
public sealed class DriveCues : SceneScript
{
    /// <summary>The pedal's root, hidden once the run is over.</summary>
    public SceneObject? Pedal;
    /// <summary>The "TAP TO GO" prompt.</summary>
    public SceneObject? Prompt;
    /// <summary>The prompt's second line, naming the drive key (which the player may rebind) and the gamepad button.</summary>
    public Text? KeyLine;

    TruckController? _truck;
    bool _prompting;
    Key _keyShown = Key.None;

    /// <summary>Whether the prompt is up.</summary>
    public bool Prompting => _prompting;

    protected override void OnStart() => Prompt?.SetActive(false);

    protected override void OnUpdate()
    {
        CameraSwitch? cs = CameraSwitch.instance is { } c && c.World == World && !c.Destroyed ? c : null;
        bool over = cs is { IsGameStarted: true } && !CameraSwitch.IsGameStartedForExit;
        if (over && Pedal is { ActiveSelf: true }) Pedal.SetActive(false);

        _prompting = ShouldPrompt(cs, over, _prompting);
        if (Prompt is not null && Prompt.ActiveSelf != _prompting) Prompt.SetActive(_prompting);
        if (_prompting) ShowKey();
    }

    /// <summary>The prompt's second line for a drive key.</summary>
    public static string KeyLineFor(Key driveKey) => "or press " + DriveKeyBinder.KeyName(driveKey) + ", UP or pad A";

    // Written only when the bound key differs from the one shown, so a prompt standing on screen allocates nothing.
    void ShowKey()
    {
        Key key = PlayerSettings.Of(World).DriveKey;
        if (KeyLine is null || key == _keyShown) return;
        _keyShown = key;
        KeyLine.Value = KeyLineFor(key);
    }

    // Up while a press held from before control came back keeps the truck standing; it stays up after that press is
    // lifted and goes the moment a fresh press drives (or control goes away again).
    bool ShouldPrompt(CameraSwitch? cs, bool over, bool shown)
    {
        if (cs is null || !cs.IsGameStarted || over || !CameraSwitch.CanControl || TruckController.vehiclecrashed) return false;
        TruckController? truck = Truck(cs);
        if (truck is null || truck.onrun || Input.TouchDown) return false; // a press going down now is the fresh one
        return shown || Input.TouchHeld;
    }

    TruckController? Truck(CameraSwitch cs)
    {
        if (_truck is not null && !_truck.Destroyed) return _truck;
        return _truck = GameView.TruckOf(cs.CAR)?.SceneObject.GetComponent<TruckController>();
    }
}
