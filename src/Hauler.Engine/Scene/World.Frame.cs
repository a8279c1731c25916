/*
 * Runs the world one frame at a time. Tick sets the clock and input, then runs early systems,
 * waiting OnStart calls, as many fixed physics steps as the saved-up time allows, per-frame calls,
 * routines, named calls and late systems. Script passes walk `_updates` and `_steps`, whose
 * entries turn null when a component is switched off and which are sorted only before a pass
 * begins. Hooks and systems are called inside a catch, so one that throws does not end the frame.
 */
namespace Hauler.Engine;

public sealed partial class World
{
    // ---- the frame --------------------------------------------------------------------------------------------

    /// <summary>Advances the world by one frame of <paramref name="frameDelta"/> seconds (clamped to <see cref="GameTime.MaxFrameDelta"/>).</summary>
    public void Tick(float frameDelta)
    {
        Time.BeginFrame(frameDelta);
        Input.BeginFrame(Time.UnscaledDeltaTime);
        RunEarlySystems();
        // Has to precede the steps and updates, since both passes skip a component whose OnStart
        // has not run.
        RunPendingStarts();
        RunPhysicsSteps();
        long t = Stages.Start();
        RunUpdates();
        Stages.Add(FrameStage.FrameScripts, t);
        t = Stages.Start();
        Routines.Resume();
        NamedCalls.RunDue();
        Stages.Add(FrameStage.Routines, t);
        RunLateSystems();
        EndOfFrame();
    }

    /// <summary>
    /// A system that throws is logged and called again next frame; no failure streak is kept for
    /// it, unlike a script.
    /// </summary>
    void RunEarlySystems()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _earlySystems.Count; i++)
        {
            Scheduled<IEarlyFrameSystem> s = _earlySystems[i];
            long t = Stages.Start();
            long c0 = CostStart(out long b0);
            try { s.System.EarlyUpdate(dt); }
            catch (Exception e) { EngineLog.Exception(e, s.Name); }
            CostAdd(s.System.GetType(), "early", c0, b0);
            if (s.Stage is FrameStage stage) Stages.Add(stage, t);
        }
    }

    void RunLateSystems()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _lateSystems.Count; i++)
        {
            Scheduled<ILateFrameSystem> s = _lateSystems[i];
            long t = Stages.Start();
            long c0 = CostStart(out long b0);
            try { s.System.LateUpdate(dt); }
            catch (Exception e) { EngineLog.Exception(e, s.Name); }
            CostAdd(s.System.GetType(), "late", c0, b0);
            if (s.Stage is FrameStage stage) Stages.Add(stage, t);
        }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The queue is moved to a batch first because OnStart may enable other components, which
        // queue themselves. Those wait for the next call, at the next physics step or the next
        // frame.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            Component c = _startBatch[i];
            c.PendingStart = false;
            if (c.Started || c.IsDestroyed) continue;
            // PendingStart is already cleared, so Activate can queue the component again.
            if (!c.IsOn) continue; // disabled before its first frame: started when enabled again
            // Set before the call, so an OnStart that throws is not retried and the component
            // still gets its later calls.
            c.Started = true;
            Call(c, static x => x.OnStart(), "OnStart");
        }
        _startBatch.Clear();
    }

    void RunPhysicsSteps()
    {
        float dt = Time.FixedDeltaTime;
        int steps = 0;
        // With dt 0.02 and 0.05 s saved up, two steps run and 0.01 s stays for the next frame. The
        // tolerance lets 0.0199995 count as a full step despite rounding; the small negative
        // remainder is then set to zero.
        while (Time.Accumulator >= dt - 1e-6f)
        {
            // Drops the time still owed, so a slow frame does not leave a backlog that makes the
            // following ones slower too.
            if (steps == MaxStepsPerFrame) { Time.Accumulator = 0f; break; }
            Time.Accumulator -= dt;
            if (Time.Accumulator < 0f) Time.Accumulator = 0f;
            RunStep(dt);
            steps++;
        }
        // Fraction of a step left over: 0.01 s of 0.02 gives 0.5.
        Time.StepAlpha = Mathf.Clamp01(Time.Accumulator / dt);
    }

    void RunStep(float dt)
    {
        Time.InPhysicsStep = true;
        // Gives components enabled during the previous step their OnStart before their first
        // OnStep.
        RunPendingStarts();
        if (_stepsUnordered) { Order(_steps, static (c, i) => c.StepSlot = i); _stepsUnordered = false; }
        long t = Stages.Start();
        // The count is fixed here: components enabled during the pass are appended beyond it and
        // wait for the next one, while those switched off leave a null that is skipped.
        int n = _steps.Count;
        ScriptCosts? costs = Costs;
        for (int i = 0; i < n; i++)
        {
            Component? c = _steps[i];
            if (c is null || !c.Started) continue;
            long c0 = CostStart(out long b0);
            // The flag spares components that never failed a table lookup; for the others a clean
            // call resets the streak that leads to disabling.
            try { c.OnStep(); if (c.HasFailed) ScriptFaults.Succeeded(c, ScriptFaults.Hook.Step); }
            catch (Exception e) { ScriptFaults.Report(c, e, ScriptFaults.Hook.Step); }
            if (costs is not null) CostAdd(c.GetType(), "step", c0, b0);
        }
        Stages.Add(FrameStage.StepScripts, t);
        for (int i = 0; i < _stepSystems.Count; i++)
        {
            Scheduled<IStepSystem> s = _stepSystems[i];
            long c0 = CostStart(out long b0);
            try { s.System.Step(dt); }
            catch (Exception e) { EngineLog.Exception(e, s.Name); }
            CostAdd(s.System.GetType(), "step", c0, b0);
        }
        Time.AdvanceStep();
        Time.InPhysicsStep = false;
    }

    void RunUpdates()
    {
        if (_updatesUnordered) { Order(_updates, static (c, i) => c.UpdateSlot = i); _updatesUnordered = false; }
        int n = _updates.Count;
        ScriptCosts? costs = Costs;
        for (int i = 0; i < n; i++)
        {
            Component? c = _updates[i];
            // A new component enabled during the last physics step is listed already but not
            // started, so its first OnUpdate comes next frame.
            if (c is null || !c.Started) continue;
            long c0 = CostStart(out long b0);
            try { c.OnUpdate(); if (c.HasFailed) ScriptFaults.Succeeded(c, ScriptFaults.Hook.Update); }
            catch (Exception e) { ScriptFaults.Report(c, e, ScriptFaults.Hook.Update); }
            if (costs is not null) CostAdd(c.GetType(), "update", c0, b0);
        }
    }

    // ---- costs by type, when a host measures them -----------------------------------------------------------------

    /// <summary>When set, every script call and system run adds its time and bytes here (see <see cref="ScriptCosts"/>).</summary>
    public ScriptCosts? Costs { get; set; }

    internal long CostStart(out long bytes)
    {
        // Zero means not measured. CostAdd ignores such a start, which also covers Costs being set
        // between the two calls.
        if (Costs is null) { bytes = 0; return 0; }
        bytes = GC.GetAllocatedBytesForCurrentThread();
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    internal void CostAdd(Type type, string where, long start, long bytes)
    {
        if (Costs is not ScriptCosts costs || start == 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        costs.Add(type, where, now - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    // ---- keeping the passes in order ------------------------------------------------------------------------------

    void Compact()
    {
        Compact(_updates, static (c, i) => c.UpdateSlot = i);
        Compact(_steps, static (c, i) => c.StepSlot = i);
        _listsHaveHoles = false;
    }

    // Stable by enable order within one execution order; an insertion sort, as the pass is all but sorted already.
    // Runs between passes only, so a component enabled inside a pass keeps today's rule: its first call is the next pass.
    static void Order(List<Component?> list, Action<Component, int> setSlot)
    {
        // Removes the nulls first, which the comparisons below rely on.
        Compact(list, setSlot);
        for (int i = 1; i < list.Count; i++)
        {
            Component c = list[i]!;
            int j = i - 1;
            // Entries that must run later shift right by one: orders 0, 10, 5 become 0, 5, 10
            // after one shift.
            while (j >= 0 && RunsAfter(list[j]!, c)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        // Deactivate clears list entries by slot number, so a slot left stale by the sort would
        // remove another component.
        for (int i = 0; i < list.Count; i++) setSlot(list[i]!, i);
    }

    /// <summary>
    /// Equal orders fall back to the enable number, which Activate raises each time, so a component
    /// enabled again goes behind its equals.
    /// </summary>
    static bool RunsAfter(Component a, Component b) =>
        a.TypeInfo!.Order > b.TypeInfo!.Order || (a.TypeInfo.Order == b.TypeInfo.Order && a.EnableSeq > b.EnableSeq);

    static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Component? c = list[i];
            if (c is null) continue;
            // The write index never passes the read index, so this works in place: [A, null, B]
            // becomes [A, B] with B's slot now 1, and the tail is cut.
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
