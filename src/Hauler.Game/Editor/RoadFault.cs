namespace Hauler.Game;

/// <summary>A fault of the road being edited: the card it concerns (its position in the level line, from 0; −1 for the
/// road as a whole) and a one-line reason.</summary>
public readonly record struct RoadFault(int Card, string Reason);

/// <summary>
/// The checks run on every change of an edited road: the level validator's (the row, the templates it uses, the
/// chains an assembly would make) and the generator's written grammar. Pure data work on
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
        if (line.Count > MaxSegments) faults.Add(new RoadFault(-1, $"{line.Count} segments; a road holds at most {MaxSegments}"));
        foreach (SegmentFault tf in catalogue.TemplateFaults)
            for (int b = 0; b < line.Count; b++)
                if (line[b] == tf.Segment) faults.Add(new RoadFault(b, $"{catalogue.CardOf(tf.Segment).Name}: {tf.Reason}"));
        if (row.Count == 0)
            foreach (SegmentFault f in LevelValidator.ChainFaults(catalogue.Props, line)) faults.Add(new RoadFault(f.Segment, f.Reason));
        // The generator's written grammar, the rules of any fair road: what may follow what, and where the start,
        // finish and end belong. Its length, counts, weights and run-ups are the recipe of one difficulty, and a
        // road laid by hand has none.
        foreach (RoadViolation v in RoadGrammar.Check(line, RoadGrammar.MaxDifficulty, catalogue.Segments))
            if (v.Rule is not (RoadRule.Length or RoadRule.DangerCounts or RoadRule.Weights or RoadRule.RunUp or RoadRule.KnownSegments))
                faults.Add(new RoadFault(v.Position, CardNames(catalogue, v.Message)));
        return faults;
    }

    // The grammar names templates as the scene does ("Seg_Lift"); the player knows them by their cards ("LIFT").
    static string CardNames(RoadCatalogue catalogue, string message)
    {
        if (!message.Contains("Seg_", StringComparison.Ordinal)) return message;
        for (int i = 0; i < catalogue.Props.Count; i++)
            if (catalogue.Props[i] is { } t && message.Contains(t.Name, StringComparison.Ordinal))
                message = message.Replace(t.Name, catalogue.CardOf(i).Name, StringComparison.Ordinal);
        return message;
    }
}
