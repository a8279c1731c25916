namespace Hauler.Engine;

/// <summary>
/// Something to tap. A click is a touch that went down on this button (or on a widget below it in the
/// hierarchy) and went up while still over it, with the button interactable at both ends. A click runs the
/// <see cref="OnClick"/> actions, then the named <see cref="AddCall"/> calls, in the order added.
/// The button needs a rectangle (<see cref="UIRect"/>) and is hit even without an image.
/// </summary>
public sealed class Button : Component
{
    // Named calls survive cloning: the targets are remapped like any reference inside the clone.
    readonly List<SceneScript> _callTargets = new();
    readonly List<string> _callNames = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Actions run on click, in order.</summary>
    public List<Action> OnClick { get; } = new();

    /// <summary>True while a touch that began on this button is held over it (for pressed feedback).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Tint the front-end multiplies into the button's image: white at rest, darker pressed, faded disabled.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Adds a click call of the parameterless method <paramref name="methodName"/> on <paramref name="target"/>.</summary>
    public void AddCall(SceneScript target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _callTargets.Add(target);
        _callNames.Add(methodName);
    }

    /// <summary>Runs the click as a tap would (ignores <see cref="Interactable"/>). Each failing action is logged alone.</summary>
    public void Click()
    {
        for (int i = 0; i < OnClick.Count; i++)
        {
            try { OnClick[i](); }
            catch (Exception e) { EngineLog.Exception(e, $"Button '{SceneObject.Name}' click"); }
        }
        for (int i = 0; i < _callTargets.Count; i++)
        {
            SceneScript t = _callTargets[i];
            if (t.Destroyed) continue;
            MethodCache.Invoke(t, _callNames[i]); // logs a missing method or a failure itself
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}
