namespace Hauler.Game;

/// <summary>
/// The road on the editor's bench, kept process-wide so it outlives the scene loads of driving it and coming back:
/// the editor with its history, and which card had the focus.
/// </summary>
public static class EditorSession
{
    public static RoadEditor? Editor { get; set; }
    /// <summary>The focused card when the editor was left: a road position (≥ 0) or −1 − strip place; null for none.</summary>
    public static int? FocusedCard { get; set; }
    /// <summary>The last proof started from the editor (it may still be running).</summary>
    public static ProofProgress? Proof { get; set; }
    /// <summary>The line last saved to "MY ROADS" and its name.</summary>
    public static string? SavedLine { get; set; }
    public static string? SavedName { get; set; }

    /// <summary>The editor to show with <paramref name="catalogue"/>: the one on the bench (rebound to these templates),
    /// else a new empty road.</summary>
    public static RoadEditor Open(RoadCatalogue catalogue)
    {
        if (Pending is { } line) Editor = RoadEditor.FromLine(catalogue, line);
        Pending = null;
        Editor = Editor is null ? new RoadEditor(catalogue) : Editor.Rebind(catalogue);
        return Editor;
    }

    /// <summary>A level line for the editor to open with instead of the bench's road (the command line's).</summary>
    public static int[]? Pending { get; set; }

    /// <summary>Puts a road of "MY ROADS" on the bench: its line, a fresh history, and its proof as it was saved (so it
    /// shows proven, saved, and can be shared at once).</summary>
    public static void OpenSaved(SavedRoad road)
    {
        Begin(RoadStore.ParseLine(road.Line) ?? Array.Empty<int>());
        Proof = ProofProgress.Settled(road.Line, road.Proof, road.Proof.Plot);
        SavedLine = road.Line;
        SavedName = road.Name;
    }

    /// <summary>Puts <paramref name="line"/> on the bench (an empty one: a new road), with a fresh history and no proof.</summary>
    public static void Begin(int[] line)
    {
        Editor = null;
        Pending = line;
        FocusedCard = null;
        Proof = null;
        SavedLine = SavedName = null;
    }
}
