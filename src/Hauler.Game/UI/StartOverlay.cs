using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A panel opened over the start screen (the level map, the garage): while one shows, the first press cannot start
/// the run behind it (<see cref="AnyOpen"/>, which the drive control checks); Esc, P or gamepad B closes it.
/// </summary>
public abstract class StartOverlay : SceneScript
{
    static int s_open;

    /// <summary>True while any start-screen panel shows.</summary>
    public static bool AnyOpen => s_open > 0;

    internal static int OpenCount => s_open;

    long _shownOnFrame = -1;

    protected override void OnEnable()
    {
        s_open++;
        _shownOnFrame = World.Time.FrameCount;
        Shown();
    }

    protected override void OnDisable() => s_open = Math.Max(0, s_open - 1);

    protected override void OnUpdate()
    {
        // The press that closed one panel and opened another (back to the one it came from) closes nothing more.
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButton.B);
        if (back && !KeepsKeys && World.Time.FrameCount != _shownOnFrame) Close();
        else Tick();
    }

    /// <summary>True while the panel takes the keys for itself (a name being typed): Esc and P do not close it then.</summary>
    protected virtual bool KeepsKeys => false;

    /// <summary>Each time the panel is shown.</summary>
    protected virtual void Shown() { }

    /// <summary>Each frame the panel shows and is not being closed.</summary>
    protected virtual void Tick() { }

    public void Open() => SceneObject.SetActive(true);

    public virtual void Close() => SceneObject.SetActive(false);

    internal static void ResetStatics() => s_open = 0;
}
