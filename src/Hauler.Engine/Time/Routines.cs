using System.Collections;

namespace Hauler.Engine;

/// <summary>Wait for a number of seconds of game time. Immutable, so one instance may be cached and yielded again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait for seconds of unscaled time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait until the condition holds; tested once per frame, from the next frame on.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Wait while the condition holds; tested once per frame, from the next frame on.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running staged routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Routine(SceneScript owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal readonly SceneScript Owner;
    internal readonly IEnumerator Body;
    internal double ResumeAt;
    internal bool Realtime;
    internal Func<bool>? Condition;
    internal bool ConditionValue;
    internal Routine? Waiting; // nested routine we wait on
    internal Routine? Parent;  // routine that yielded this one as a nested body and goes on when it ends
    // Frame of the last resume (or the start), kept in 32 bits — only ever compared for equality with the current
    // frame, so a wrap after 2^32 frames cannot matter — which keeps a routine (one per pickup effect) small.
    internal int Frame;

    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>Runs every world's staged routines once per frame, after the per-frame calls.</summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _routines = new();
    readonly List<Routine> _added = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count + _added.Count;

    internal Routine Start(SceneScript owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.Destroyed)
        {
            EngineLog.Error($"Routine not started: {owner} is inactive or destroyed.");
            r.IsRunning = false;
            return r;
        }
        Advance(r);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    internal void StopAll(SceneScript owner)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner == owner) _routines[i].IsRunning = false;
        for (int i = 0; i < _added.Count; i++) if (_added[i].Owner == owner) _added[i].IsRunning = false;
    }

    /// <summary>Stops, in one pass, every routine whose owner was destroyed or is no longer active in the hierarchy
    /// (after a subtree was deactivated or destroyed: one pass, however large the subtree).</summary>
    internal void StopOrphans()
    {
        StopOrphans(_routines);
        StopOrphans(_added);
    }

    static void StopOrphans(List<Routine> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Routine r = list[i];
            if (r.IsRunning && (r.Owner.Destroyed || !r.Owner.SceneObject.ActiveInHierarchy)) r.IsRunning = false;
        }
    }

    /// <summary>Resumes every routine whose wait is over, once per frame at most: a routine started (or resumed)
    /// earlier in this frame waits for the next. When a nested routine ends, the routine that yielded it goes on
    /// in the same pass.</summary>
    internal void Resume()
    {
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
        GameTime time = _world.Time;
        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (r.IsRunning && (r.Owner.Destroyed || !r.Owner.SceneObject.ActiveInHierarchy)) r.IsRunning = false;
            if (r.IsRunning && r.Frame != unchecked((int)time.FrameCount) && Ready(r, time)) Advance(r);
            if (r.IsRunning) _routines[write++] = r;
        }
        _routines.RemoveRange(write, _routines.Count - write);
    }

    static bool Ready(Routine r, GameTime time)
    {
        if (r.Waiting is not null)
        {
            if (r.Waiting.IsRunning) return false;
            r.Waiting = null;
            return true;
        }
        if (r.Condition is not null)
        {
            bool v;
            try { v = r.Condition(); }
            catch (Exception e) { EngineLog.Exception(e, $"routine condition of {r.Owner}"); r.IsRunning = false; return false; }
            if (v != r.ConditionValue) return false;
            r.Condition = null;
            return true;
        }
        return (r.Realtime ? time.UnscaledTimeAsDouble : time.TimeAsDouble) >= r.ResumeAt;
    }

    void Advance(Routine r)
    {
        GameTime time = _world.Time;
        while (true)
        {
            r.Frame = unchecked((int)time.FrameCount);
            bool more;
            long c0 = _world.CostStart(out long b0);
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {r.Owner}");
                more = false;
            }
            _world.CostAdd(r.Owner.GetType(), "routine", c0, b0);
            if (!more)
            {
                r.IsRunning = false;
                // A finished nested body hands over to the routine that yielded it, in the same frame.
                Routine? parent = r.Parent;
                r.Parent = null;
                if (parent is null || !parent.IsRunning || parent.Waiting != r) return;
                parent.Waiting = null;
                r = parent;
                continue;
            }
            switch (r.Body.Current)
            {
                case null:
                    r.ResumeAt = double.NegativeInfinity; r.Realtime = false; return;
                case WaitForSeconds w:
                    r.ResumeAt = time.TimeAsDouble + w.Seconds; r.Realtime = false; return;
                case WaitForSecondsRealtime w:
                    r.ResumeAt = time.UnscaledTimeAsDouble + w.Seconds; r.Realtime = true; return;
                case WaitUntil u:
                    r.Condition = u.Condition; r.ConditionValue = true; return;
                case WaitWhile u:
                    r.Condition = u.Condition; r.ConditionValue = false; return;
                case Routine nested:
                    if (!nested.IsRunning) continue; // already over: go straight on
                    nested.Parent ??= r;
                    r.Waiting = nested; return;
                case IEnumerator inner:
                    Routine child = Start(r.Owner, inner);
                    if (!child.IsRunning) continue; // ran to its end at once
                    child.Parent = r;
                    r.Waiting = child;
                    return;
                default:
                    r.ResumeAt = double.NegativeInfinity; r.Realtime = false; return; // unknown yields wait one frame
            }
        }
    }
}
