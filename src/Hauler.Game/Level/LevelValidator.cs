using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Checks level set-up for the faults that make a level unplayable in silence: table rows naming missing
/// templates, rows without a finish, templates without truck waypoints or road surfaces, mechanism and
/// crossing-car triggers missing what they start, pedestrian points left without a neighbour, coins the
/// assembly never switches on. Reads only; each problem is one line naming the table line or the template and
/// object.
/// </summary>
public static class LevelValidator
{
    static readonly string[] MechanismTags = { "UP", "Move", "GateDown", "SemiRotate" };
    /// <summary>Mechanisms that bring the truck to a standstill and hand it back there: lift, ferry, drawbridge.</summary>
    static readonly string[] StoppingTags = { "UP", "Move", "GateDown" };
    static readonly string[] FinishTags = { "LevelComplete" };
    // What the truck meets; an end segment, after the finish, holds none of it.
    static readonly string[] EventTags = { "LevelComplete", "UP", "Move", "GateDown", "SemiRotate", "AICar", "Fail", "RoadBreak" };

    // ---- templates --------------------------------------------------------------------------------------------

    /// <summary>Problems of every segment template in <paramref name="props"/> (index = table index).</summary>
    public static List<string> CheckTemplates(IReadOnlyList<SceneObject?> props)
    {
        var problems = new List<string>();
        foreach (SegmentFault f in TemplateFaults(props))
            problems.Add(props[f.Segment] is { IsDestroyed: false } t ? $"template {f.Segment} ({t.Name}): {f.Reason}" : $"template {f.Segment}: {f.Reason}");
        return problems;
    }

    /// <summary>The same problems as <see cref="CheckTemplates"/>, each with the template's index (in
    /// <see cref="SegmentFault.Segment"/>) and the reason alone.</summary>
    public static List<SegmentFault> TemplateFaults(IReadOnlyList<SceneObject?> props)
    {
        var faults = new List<SegmentFault>();
        var reasons = new List<string>();
        for (int i = 0; i < props.Count; i++)
        {
            if (props[i] is not { IsDestroyed: false } t)
            {
                faults.Add(new SegmentFault(i, "missing"));
                continue;
            }
            reasons.Clear();
            if (t.Transform.Find("WayPoints") is not { } wp) reasons.Add("no \"WayPoints\" child");
            else if (wp.ChildCount == 0) reasons.Add("\"WayPoints\" has no waypoints");
            CheckMeshContainer(t, reasons);
            Walk(t.Transform, t.Transform, reasons);
            foreach (string r in reasons) faults.Add(new SegmentFault(i, r));
        }
        return faults;
    }

    static void CheckMeshContainer(SceneObject t, List<string> problems)
    {
        if (t.GetComponent<MeshContainer>() is not { } mc)
        {
            problems.Add("no MeshContainer on the root");
            return;
        }
        foreach (string surface in new[] { "r1", "r2" })
        {
            bool listed = false;
            foreach (MeshRenderer? r in mc.Meshes)
                if (r is not null && r.SceneObject.Name == surface) listed = true;
            if (!listed) problems.Add($"MeshContainer lists no \"{surface}\" road surface");
        }
    }

    static void Walk(Transform root, Transform t, List<string> problems)
    {
        SceneObject o = t.SceneObject;
        string name = Path(root, t);
        if (Array.IndexOf(MechanismTags, o.Tag) >= 0)
        {
            TriggerType? m = t.Parent?.SceneObject.GetComponent<TriggerType>();
            if (m is null) problems.Add($"mechanism trigger '{name}' (tag {o.Tag}) has no TriggerType on its parent");
            else if (o.Tag == "Move" && m.targetObj is null)
                problems.Add($"moving platform '{name}' has no target (TriggerType.targetObj on '{Path(root, t.Parent!)}')");
        }
        if (o.Tag == "AICar" && o.GetComponent<AiCarDetect>()?.AiCar is null)
            problems.Add($"crossing-car trigger '{name}' has no car (AiCarDetect.AiCar)");
        if (o.Tag == "Coin" && !Under(root, t, "CoinsParent"))
            problems.Add($"coin '{name}' is outside a \"CoinsParent\"; the assembly never switches it on");
        for (int i = 0; i < t.ChildCount; i++) Walk(root, t.GetChild(i), problems);
    }

    static bool Under(Transform root, Transform t, string name)
    {
        for (Transform? p = t.Parent; p is not null && p != root; p = p.Parent)
            if (p.SceneObject.Name == name) return true;
        return false;
    }

    static string Path(Transform root, Transform t)
    {
        if (t == root) return t.SceneObject.Name;
        string path = t.SceneObject.Name;
        for (Transform? p = t.Parent; p is not null && p != root; p = p.Parent) path = p.SceneObject.Name + "/" + path;
        return path;
    }

    static bool HasTag(Transform t, string[] tags)
    {
        if (Array.IndexOf(tags, t.SceneObject.Tag) >= 0) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasTag(t.GetChild(i), tags)) return true;
        return false;
    }

    static bool HasComponentBelow<T>(SceneObject o) where T : class => o.GetComponentsInChildren<T>(includeInactive: true).Count > 0;

    /// <summary>An end segment follows the finish: the truck meets nothing in it (no trigger, obstacle, mechanism or traffic).</summary>
    public static bool IsEndSegment(SceneObject template)
        => !HasTag(template.Transform, EventTags) && !HasComponentBelow<TriggerType>(template) && !HasComponentBelow<CrossingCarMover>(template);

    // ---- table rows ---------------------------------------------------------------------------------------------

    /// <summary>Problems of one table row that need no assembly: its length, its indices, its finish and what follows.</summary>
    public static List<string> CheckRow(IReadOnlyList<SceneObject?> props, int line, string label, IReadOnlyList<int> row)
    {
        var problems = new List<string>();
        foreach (SegmentFault f in RowFaults(props, row)) problems.Add($"table line {line} ({label}): {f.Reason}");
        return problems;
    }

    /// <summary>The problems of <see cref="CheckRow"/>, each with the 0-based position in the row it concerns
    /// (<see cref="SegmentFault.Segment"/>, −1 for the row as a whole).</summary>
    public static List<SegmentFault> RowFaults(IReadOnlyList<SceneObject?> props, IReadOnlyList<int> row)
    {
        var faults = new List<SegmentFault>();
        if (row.Count < 2)
        {
            faults.Add(new SegmentFault(-1, $"lists {row.Count} segment(s); a level needs at least a finish segment and an end segment"));
            return faults;
        }
        bool known = true;
        for (int b = 0; b < row.Count; b++)
        {
            if (row[b] >= 0 && row[b] < props.Count && props[row[b]] is { IsDestroyed: false }) continue;
            faults.Add(new SegmentFault(b, $"segment {b + 1} is template {row[b]}, which does not exist (templates 0-{props.Count - 1})"));
            known = false;
        }
        if (!known) return faults;
        // A crossing's start trigger reaches back into the segment before it; a mechanism there that stops the truck
        // would set the car or train off while the truck stands where it cannot react.
        for (int b = 1; b < row.Count; b++)
        {
            SceneObject before = props[row[b - 1]]!;
            if (HasComponentBelow<CrossingCarMover>(props[row[b]]!) && HasTag(before.Transform, StoppingTags))
                faults.Add(new SegmentFault(b, $"segment {b + 1}, template {row[b]} ({props[row[b]]!.Name}), is a crossing right after template {row[b - 1]} ({before.Name}), which stops the truck"));
        }
        SceneObject finish = props[row[^2]]!;
        if (!HasTag(finish.Transform, FinishTags))
            faults.Add(new SegmentFault(row.Count - 2, $"the second-to-last segment, template {row[^2]} ({finish.Name}), has no \"LevelComplete\" trigger"));
        SceneObject end = props[row[^1]]!;
        if (!IsEndSegment(end))
            faults.Add(new SegmentFault(row.Count - 1, $"the segment after the finish, template {row[^1]} ({end.Name}), is not an end segment (it holds triggers, obstacles or traffic)"));
        return faults;
    }

    /// <summary>
    /// What <see cref="CheckAssembled"/> finds in a row, worked out from the templates alone without assembling
    /// anything: a truck path of fewer than two waypoints (position −1), and the pedestrian points of a linking type
    /// that the chains would leave without a neighbour, each at its position in the row. For a row of known
    /// templates (<see cref="RowFaults"/> clean); unknown ones are skipped.
    /// </summary>
    public static List<SegmentFault> ChainFaults(IReadOnlyList<SceneObject?> props, IReadOnlyList<int> row)
    {
        var faults = new List<SegmentFault>();
        int waypoints = 0;
        // The chains of the assembly (LinkPedestrians), on (position, child) pairs instead of cloned components.
        var linked = new HashSet<(int, int)>();
        (int B, int K)? open = null;
        var points = new List<(int B, int K, PedestrianWaypoint W)>();
        for (int b = 0; b < row.Count; b++)
        {
            if (row[b] < 0 || row[b] >= props.Count || props[row[b]] is not { IsDestroyed: false } t) { open = null; continue; }
            waypoints += t.Transform.Find("WayPoints")?.ChildCount ?? 0;
            if (t.Transform.Find("Pedestrian") is not { } ped) { open = null; continue; }
            for (int k = 0; k < ped.ChildCount; k++)
            {
                if (ped.GetChild(k).SceneObject.GetComponent<PedestrianWaypoint>() is not { } w) continue;
                points.Add((b, k, w));
                (int, int) here = (b, k);
                switch (w.type)
                {
                    case PedestrianWP_Type.StartEnd:
                        if (open is { } p) { linked.Add(p); linked.Add(here); }
                        open = here;
                        break;
                    case PedestrianWP_Type.Stop:
                        if (open is { } q) { linked.Add(q); linked.Add(here); open = null; }
                        else open = here;
                        break;
                    case PedestrianWP_Type.DeadEnd:
                        if (open is { } d) { linked.Add(d); linked.Add(here); open = here; }
                        break;
                }
            }
        }
        if (waypoints < 2) faults.Add(new SegmentFault(-1, "the assembled truck path has fewer than two waypoints"));
        foreach ((int b, int k, PedestrianWaypoint w) in points)
        {
            if (w.type == PedestrianWP_Type.Continuous || linked.Contains((b, k))) continue;
            faults.Add(new SegmentFault(b, $"segment {b + 1} ({props[row[b]]!.Name}): pedestrian waypoint '{w.Name}' ({w.type}) has no neighbour once assembled"));
        }
        return faults;
    }

    /// <summary>Problems of a level once assembled under <paramref name="generator"/>: its truck path and the
    /// pedestrian points of a linking type that the chains left without a neighbour.</summary>
    public static List<string> CheckAssembled(LevelGenerator generator, int line, string label)
    {
        var problems = new List<string>();
        string where = $"table line {line} ({label})";
        if (generator.WaypointsParent is not { } path || path.ChildCount < 2)
            problems.Add($"{where}: the assembled truck path has fewer than two waypoints");
        if (generator.CreatedLevelsParent is not { } built) return problems;
        for (int b = 0; b < built.ChildCount; b++)
        {
            Transform seg = built.GetChild(b);
            if (seg.SceneObject.IsDestroying || seg.Find("Pedestrian") is not { } peds) continue;
            for (int k = 0; k < peds.ChildCount; k++)
            {
                if (peds.GetChild(k).SceneObject.GetComponent<PedestrianWaypoint>() is not { } w) continue;
                if (w.type == PedestrianWP_Type.Continuous || w.toWaypoints.Count > 0) continue;
                problems.Add($"{where}: segment {b + 1} ({seg.SceneObject.Name}): pedestrian waypoint '{w.Name}' ({w.type}) has no neighbour once assembled");
            }
        }
        return problems;
    }
}

/// <summary>One problem the validator found, with what it concerns: a position in a row (from 0) or a template index,
/// −1 for a row as a whole.</summary>
public readonly record struct SegmentFault(int Segment, string Reason);
