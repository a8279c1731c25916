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

    protected override void OnEnable()
    {
        s_open++;
        Shown();
    }

    protected override void OnDisable() => s_open = Math.Max(0, s_open - 1);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButton.B)) Close();
        else Tick();
    }

    /// <summary>Each time the panel is shown.</summary>
    protected virtual void Shown() { }

    /// <summary>Each frame the panel shows and is not being closed.</summary>
    protected virtual void Tick() { }

    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    internal static void ResetStatics() => s_open = 0;
}
