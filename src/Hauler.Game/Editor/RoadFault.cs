namespace Hauler.Game;

/// <summary>A fault of the road being edited: the card it concerns (its position in the level line, from 0; −1 for the
/// road as a whole) and a one-line reason.</summary>
public readonly record struct RoadFault(int Card, string Reason);

/// <summary>
/// The checks run on every change of an edited road: the level validator's (the row, the templates it uses, the
/// chains an assembly would make) and the editor's own rules for the segments it keeps in place. Pure data work on
/// the templates: nothing is assembled.
/// </summary>
public static class RoadCheck
{
    /// <summary>Longest road the editor lays, start, finish and end included.</summary>
    public const int MaxSegments = 40;

    public static List<RoadFault> Run(RoadCatalogue catalogue, IReadOnlyList<int> line)
    {
        var faults = new List<RoadFault>();
        List<SegmentFault> row = LevelValidator.RowFaults(catalogue.Props, line);
        foreach (SegmentFault f in row) faults.Add(new RoadFault(f.Segment, f.Reason));
        // The editor keeps start, finish and end where they belong; one met anywhere else came from a pasted line.
        for (int b = 1; b < line.Count - 2; b++)
        {
            int t = line[b];
            if (t == catalogue.Start) faults.Add(new RoadFault(b, "a start segment belongs at the beginning only"));
            else if (t == catalogue.Finish) faults.Add(new RoadFault(b, "a finish here would end the level early"));
            else if (t == catalogue.End) faults.Add(new RoadFault(b, "the road's end belongs after the finish only"));
        }
        if (line.Count > 0 && line[0] != catalogue.Start) faults.Add(new RoadFault(0, "the road must begin with the start segment"));
        if (line.Count > MaxSegments) faults.Add(new RoadFault(-1, $"{line.Count} segments; a road holds at most {MaxSegments}"));
        foreach (SegmentFault tf in catalogue.TemplateFaults)
            for (int b = 0; b < line.Count; b++)
                if (line[b] == tf.Segment) faults.Add(new RoadFault(b, $"{catalogue.CardOf(tf.Segment).Name}: {tf.Reason}"));
        if (row.Count == 0)
            foreach (SegmentFault f in LevelValidator.ChainFaults(catalogue.Props, line)) faults.Add(new RoadFault(f.Segment, f.Reason));
        return faults;
    }
}
