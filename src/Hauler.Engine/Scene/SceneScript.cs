using System.Collections;

namespace Hauler.Engine;

/// <summary>
/// Base of the game's scene scripts: a component with staged routines, calls by method name and contact
/// calls. Contact calls come from the physics system after each physics step, to the scripts on the
/// collider's object and on its body's object.
/// </summary>
public abstract class SceneScript : Component
{
    protected GameTime Time => World.Time;
    protected InputState Input => World.Input;
    protected Preferences Prefs => World.Prefs;
    protected GameRandom Random => World.Random;

    // ---- contact calls ------------------------------------------------------------------------------------------

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ---- staged routines ----------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this script. It runs at once up to its first wait, then resumes each frame
    /// after the per-frame calls once its wait is over. It stops when this object is deactivated or destroyed.
    /// Yield <see cref="WaitForSeconds"/>, null (one frame), <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
    /// another <see cref="Routine"/> or an <see cref="IEnumerator"/> (run as a nested routine).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- calls by name ------------------------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this script after
    /// <paramref name="delay"/> seconds of game time. Private methods count. Unknown names are logged and ignored.</summary>
    public void CallLater(string methodName, float delay) => World.NamedCalls.Schedule(this, methodName, delay, -1f);

    /// <summary>As <see cref="CallLater"/>, then again every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void CallRepeating(string methodName, float delay, float repeatRate)
        => World.NamedCalls.Schedule(this, methodName, delay, repeatRate);

    /// <summary>Cancels every pending call of that name on this script.</summary>
    public void CancelCall(string methodName) => World.NamedCalls.Cancel(this, methodName);
    public void CancelAllCalls() => World.NamedCalls.Cancel(this, null);
    public bool IsCallPending(string methodName) => World.NamedCalls.IsPending(this, methodName);

    /// <summary>Calls a parameterless method by name on this script now.</summary>
    public bool SendMessage(string methodName) => MethodCache.Invoke(this, methodName);

    // ---- scene access -------------------------------------------------------------------------------------------

    protected SceneObject Instantiate(SceneObject template, Transform? parent = null) => World.Instantiate(template, parent);
    protected SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Instantiate(template, position, rotation, parent);
    protected void Destroy(SceneObject obj, float delay = 0f) => World.Destroy(obj, delay);
    protected void Destroy(Component component) => World.Destroy(component);
}
