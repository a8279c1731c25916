using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Session;

/// <summary>
/// HAULER_EDIT_SCRIPT: a developer's hand on the editor, for screenshots and measurements. "prove" presses PROVE once
/// the editor shows its road; "churn" lays a plain segment before the finish and takes it away again, every half
/// second, so the preview rebuilds all the time.
/// </summary>
internal sealed class EditorScript
{
    public const string Variable = "HAULER_EDIT_SCRIPT";

    readonly string _script;
    bool _pressed;
    double _next;
    bool _laid;

    EditorScript(string script) => _script = script;

    /// <summary>The script the environment asks for, or null.</summary>
    public static EditorScript? FromEnvironment()
        => Environment.GetEnvironmentVariable(Variable) is "prove" or "churn" ? new EditorScript(Environment.GetEnvironmentVariable(Variable)!) : null;

    public void AfterTick(World world)
    {
        if (EditorScreen.instance is not { Editor: { } road } screen || screen.World != world) return;
        if (_script == "prove")
        {
            if (_pressed || screen.proveButton is not { Interactable: true } b) return;
            _pressed = true;
            b.Click();
            return;
        }
        double now = world.Time.UnscaledTimeAsDouble;
        if (now < _next) return;
        _next = now + 0.5;
        if (_laid) road.Undo();
        else road.Add(1);
        _laid = !_laid;
    }
}
