namespace Hauler.Engine;

/// <summary>
/// Something to tap. A click is a touch that went down on this button (or on a widget below it in the
/// hierarchy) and went up while still over it, with the button interactable at both ends. A click runs the
/// <see cref="OnClick"/> actions, then the named calls added with <c>AddCall</c>, in the order added.
/// The button needs a rectangle (<see cref="UIRect"/>) and is hit even without an image.
/// </summary>
public sealed class Button : Component
{
    // Named calls survive cloning: targets and arguments are remapped like any reference inside the clone.
    readonly List<ButtonCall> _calls = new();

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
    public void AddCall(SceneScript target, string methodName) => _calls.Add(Check(new ButtonCall(), target, methodName));

    /// <summary>Adds a click call of the one-parameter method <paramref name="methodName"/> with a fixed argument
    /// (a flag, a number, a scene object to show or hide).</summary>
    public void AddCall<T>(SceneScript target, string methodName, T argument)
        => _calls.Add(Check(new ButtonCall<T> { Argument = argument }, target, methodName));

    static ButtonCall Check(ButtonCall call, SceneScript target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        call.Target = target;
        call.Method = methodName;
        return call;
    }

    /// <summary>Runs the click as a tap would (ignores <see cref="Interactable"/>). Each failing action is logged alone.</summary>
    public void Click()
    {
        for (int i = 0; i < OnClick.Count; i++)
        {
            try { OnClick[i](); }
            catch (Exception e) { EngineLog.Exception(e, $"Button '{SceneObject.Name}' click"); }
        }
        for (int i = 0; i < _calls.Count; i++)
        {
            ButtonCall c = _calls[i];
            if (c.Target is null || c.Target.Destroyed) continue;
            c.Invoke(SceneObject.Name);
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>A click call by method name, kept as data so that a cloned button calls the clone's scripts.</summary>
[Serializable]
internal class ButtonCall
{
    public SceneScript? Target;
    public string Method = "";

    public virtual void Invoke(string button) => MethodCache.Invoke(Target!, Method); // logs a missing method or a failure
}

[Serializable]
internal sealed class ButtonCall<T> : ButtonCall
{
    public T? Argument;

    public override void Invoke(string button)
    {
        Action<object, T?>? call = MethodCache.Get<T?>(Target!.GetType(), Method);
        if (call is null) { EngineLog.Error($"Button '{button}': no method '{Method}({typeof(T).Name})' on {Target.GetType().Name}."); return; }
        try { call(Target, Argument); }
        catch (Exception e) { EngineLog.Exception(e, $"Button '{button}' → {Target.GetType().Name}.{Method}"); }
    }
}
