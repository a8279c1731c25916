namespace Hauler.Engine;

/// <summary>
/// The tween facility: animates one scene object's position, rotation or scale, or a value handed to a
/// method by name, over game time.
/// <para>Arguments (see <see cref="Hash"/>): "position" / "rotation" (Euler degrees) / "scale", or single axes
/// "x", "y", "z"; "amount" for the "by" requests; "from" and "to" (float, Vector2 or Vector3) for
/// <see cref="ValueTo"/>; "time" (s, default 1) or "speed" (units per second); "delay" (s, default 0);
/// "easetype" (a curve name or <see cref="EaseType"/>, default easeOutExpo); "looptype" ("none", "loop",
/// "pingPong"; default none); "islocal" (default false: world space); "oncomplete" + "oncompletetarget" +
/// "oncompleteparams"; "onupdate" + "onupdatetarget".</para>
/// <para>"To" requests go to an absolute target; "by" requests go by an amount along the object's own axes,
/// rotations in full turns. A tween reads its start when its delay is over. Tweens advance once per frame,
/// after the calls by name, on game time (frozen at time scale 0), whether or not the object is active;
/// one whose object is destroyed ends without calls. Callbacks are methods by name (private ones too) on
/// the scripts of the callback target, which defaults to the tweened object: "onupdate" gets the current
/// value if it takes one argument; "oncomplete" runs once when a non-looping tween ends (looping tweens run
/// until stopped). Several tweens may run on one object at once; the later one writes last.</para>
/// </summary>
public static class Tween
{
    /// <summary>Builds arguments from name/value pairs. A pair whose name is not text is reported and skipped.</summary>
    public static TweenArgs Hash(params object?[] nameValuePairs)
    {
        if (nameValuePairs is null) return new TweenArgs();
        var args = new TweenArgs(nameValuePairs.Length / 2);
        if (nameValuePairs.Length % 2 != 0)
            EngineLog.Error($"Tween.Hash: {nameValuePairs.Length} items is not a list of name/value pairs; the last is ignored.");
        for (int i = 0; i + 1 < nameValuePairs.Length; i += 2)
        {
            if (nameValuePairs[i] is string name) args.Set(name, nameValuePairs[i + 1]);
            else EngineLog.Error($"Tween.Hash: argument name at {i} is {nameValuePairs[i]?.GetType().Name ?? "null"}, not text.");
        }
        return args;
    }

    public static void MoveTo(SceneObject target, TweenArgs args) => Add(TweenKind.MoveTo, target, args);
    public static void MoveBy(SceneObject target, TweenArgs args) => Add(TweenKind.MoveBy, target, args);
    public static void RotateTo(SceneObject target, TweenArgs args) => Add(TweenKind.RotateTo, target, args);
    public static void RotateBy(SceneObject target, TweenArgs args) => Add(TweenKind.RotateBy, target, args);
    public static void ScaleTo(SceneObject target, TweenArgs args) => Add(TweenKind.ScaleTo, target, args);
    public static void ScaleBy(SceneObject target, TweenArgs args) => Add(TweenKind.ScaleBy, target, args);
    /// <summary>Eases a value from "from" to "to" and hands it to "onupdate" on each update.</summary>
    public static void ValueTo(SceneObject target, TweenArgs args) => Add(TweenKind.ValueTo, target, args);

    /// <summary>Stops every tween of <paramref name="target"/> where it stands, without calls.</summary>
    public static void Stop(SceneObject target)
    {
        if (target is null) return;
        target.World.GetSystem<TweenSystem>()?.Stop(target);
    }

    /// <summary>Tweens of <paramref name="target"/> still running (or waiting out their delay).</summary>
    public static int Count(SceneObject target)
        => target is null ? 0 : target.World.GetSystem<TweenSystem>()?.Count(target) ?? 0;

    static void Add(TweenKind kind, SceneObject target, TweenArgs args)
    {
        if (target is null) { EngineLog.Error($"Tween.{kind}: no target object."); return; }
        if (target.IsDestroyed || target.IsDestroying) return;
        TweenSystem.Of(target.World).Start(kind, target, args ?? new TweenArgs());
    }
}

internal enum TweenKind { MoveTo, MoveBy, RotateTo, RotateBy, ScaleTo, ScaleBy, ValueTo }
