namespace Hauler.Engine;

/// <summary>
/// A hold-to-press button (the drive pedal). A touch going down on it sets <see cref="buttonPressed"/>; the touch
/// going up anywhere clears it. Every frame, before the scripts run, <see cref="inputValue"/> moves toward 1 while
/// pressed and toward 0 otherwise by <see cref="Rate"/> × the frame time, clamped to [0, 1]. While not
/// <see cref="Interactable"/> the flag is cleared and the value forced to 0 every frame.
/// <see cref="ExternalHold"/> acts like a touch held on the button (the desktop sets it while a drive key is down).
/// </summary>
public sealed class HoldButton : Component
{
    internal bool PointerHeld;

    public bool Interactable { get; set; } = true;

    /// <summary>Held by another source than the touch (a key). Ignored while not interactable.</summary>
    public bool ExternalHold { get; set; }

    /// <summary>Change of <see cref="inputValue"/> per second. Default 5 (full in 0.2 s).</summary>
    public float Rate { get; set; } = 5f;

    // These two keep the names the game's scripts know them by.
#pragma warning disable IDE1006
    /// <summary>Whether the button is held this frame (by the touch or <see cref="ExternalHold"/>).</summary>
    public bool buttonPressed { get; private set; }

    /// <summary>Smoothed press, 0–1.</summary>
    public float inputValue { get; private set; }
#pragma warning restore IDE1006

    /// <summary>Drops a touch hold, as if the touch went up.</summary>
    public void Release() => PointerHeld = false;

    /// <summary>One frame of <paramref name="dt"/> seconds. Run by <see cref="UISystem"/> before the per-frame calls.</summary>
    internal void Advance(float dt)
    {
        if (!Interactable)
        {
            PointerHeld = false;
            buttonPressed = false;
            inputValue = 0f;
            return;
        }
        buttonPressed = PointerHeld || ExternalHold;
        inputValue = Mathf.Clamp01(inputValue + (buttonPressed ? Rate : -Rate) * dt);
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable()
    {
        // A hidden button never sees the touch go up: drop the hold so the input cannot stick on.
        PointerHeld = false;
        buttonPressed = false;
        World.GetSystem<UISystem>()?.Unregister(this);
    }
}
