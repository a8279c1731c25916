namespace Hauler.Game;

/// <summary>
/// The road being edited, as a level line: the start segment, the segments the player lays, the finish and the end.
/// The editor places and keeps the start, finish and end; the player adds, inserts, moves and removes what lies
/// between. Every change can be undone and redone, and the road is checked again after each one
/// (<see cref="Faults"/>). No window, no scene: the screen drives it, and so can a test.
/// </summary>
public sealed class RoadEditor
{
    readonly List<int> _middle = new();
    readonly Stack<Snapshot> _undo = new();
    readonly Stack<Snapshot> _redo = new();
    int[] _line = Array.Empty<int>();

    readonly record struct Snapshot(int[] Middle, int Cursor);

    public RoadEditor(RoadCatalogue catalogue, IEnumerable<int>? middle = null)
    {
        Catalogue = catalogue;
        if (middle is not null) _middle.AddRange(middle);
        Refresh();
        Cursor = Math.Min(1, Count - 1);
    }

    /// <summary>An editor holding <paramref name="line"/> (a level line, as saved or shared): a leading start and a
    /// trailing finish and end are the editor's own and are taken off; anything else stays between them, where the
    /// checks will point at what does not belong.</summary>
    public static RoadEditor FromLine(RoadCatalogue catalogue, IReadOnlyList<int> line)
    {
        int from = line.Count > 0 && line[0] == catalogue.Start ? 1 : 0;
        int to = line.Count;
        if (to - from >= 2 && line[to - 1] == catalogue.End && line[to - 2] == catalogue.Finish) to -= 2;
        var middle = new List<int>();
        for (int i = from; i < to; i++) middle.Add(line[i]);
        return new RoadEditor(catalogue, middle);
    }

    public RoadCatalogue Catalogue { get; private set; }

    /// <summary>The same road and history over <paramref name="catalogue"/> (the templates built again by a new scene load).</summary>
    public RoadEditor Rebind(RoadCatalogue catalogue)
    {
        Catalogue = catalogue;
        Refresh();
        Cursor = Math.Clamp(Cursor, 0, Count - 1);
        return this;
    }

    /// <summary>The whole level line: start, the laid segments, finish, end.</summary>
    public IReadOnlyList<int> Line => _line;
    public int Count => _line.Length;
    /// <summary>The line in the level format's segment list ("0,1,2,4,5").</summary>
    public string LineText => string.Join(",", _line);
    /// <summary>Segments the player has laid (between start and finish).</summary>
    public int Laid => _middle.Count;

    /// <summary>The road card under the editor's cursor (a position in <see cref="Line"/>).</summary>
    public int Cursor { get; private set; }

    /// <summary>What the checks found after the last change; empty when the road is clean.</summary>
    public IReadOnlyList<RoadFault> Faults { get; private set; } = Array.Empty<RoadFault>();
    public bool IsClean => Faults.Count == 0;

    /// <summary>Counts every change (undo and redo included), so a view knows when to rebuild.</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Whether position <paramref name="at"/> holds a segment the player laid (one that may move or go).</summary>
    public bool IsLaid(int at) => at >= 1 && at <= _middle.Count;

    /// <summary>The first fault on card <paramref name="at"/>, or null.</summary>
    public RoadFault? FaultAt(int at)
    {
        foreach (RoadFault f in Faults)
            if (f.Card == at) return f;
        return null;
    }

    public void SetCursor(int at) => Cursor = Math.Clamp(at, 0, Count - 1);

    // ---- changes ----------------------------------------------------------------------------------------------

    /// <summary>Lays template <paramref name="template"/> at position <paramref name="at"/> of the line (1 = right after
    /// the start, <see cref="Count"/> − 2 = just before the finish). False (and nothing changes) when the template is
    /// not one the player may place, the position is outside that range or the road is full.</summary>
    public bool Insert(int at, int template)
    {
        if (!Catalogue.Placeable(template) || at < 1 || at > _middle.Count + 1 || Count >= RoadCheck.MaxSegments) return false;
        Remember();
        _middle.Insert(at - 1, template);
        Changed(at);
        return true;
    }

    /// <summary>Lays <paramref name="template"/> just before the finish.</summary>
    public bool Add(int template) => Insert(_middle.Count + 1, template);

    /// <summary>Lays <paramref name="template"/> right after the card under the cursor (before the finish at the latest).</summary>
    public bool InsertAfterCursor(int template) => Insert(Math.Clamp(Cursor + 1, 1, _middle.Count + 1), template);

    /// <summary>Takes the laid segment at <paramref name="from"/> to position <paramref name="to"/> (both positions of
    /// the line as it is now, among the laid segments).</summary>
    public bool Move(int from, int to)
    {
        if (!IsLaid(from) || !IsLaid(to) || from == to) return false;
        Remember();
        int t = _middle[from - 1];
        _middle.RemoveAt(from - 1);
        _middle.Insert(to - 1, t);
        Changed(to);
        return true;
    }

    /// <summary>Takes the laid segment at <paramref name="at"/> off the road.</summary>
    public bool Remove(int at)
    {
        if (!IsLaid(at)) return false;
        Remember();
        _middle.RemoveAt(at - 1);
        Changed(Math.Min(at, Math.Max(1, _middle.Count)));
        return true;
    }

    /// <summary>Puts the road of <paramref name="line"/> (a level line, as pasted) in place of the one on the bench, as
    /// one change that can be undone; false (and nothing changes) when it is the same road or too long.</summary>
    public bool Replace(IReadOnlyList<int> line)
    {
        RoadEditor other = FromLine(Catalogue, line);
        if (other.Count > RoadCheck.MaxSegments || other._middle.SequenceEqual(_middle)) return false;
        Remember();
        _middle.Clear();
        _middle.AddRange(other._middle);
        Changed(1);
        return true;
    }

    public bool Undo() => Restore(_undo, _redo);
    public bool Redo() => Restore(_redo, _undo);

    bool Restore(Stack<Snapshot> from, Stack<Snapshot> to)
    {
        if (from.Count == 0) return false;
        to.Push(new Snapshot(_middle.ToArray(), Cursor));
        Snapshot s = from.Pop();
        _middle.Clear();
        _middle.AddRange(s.Middle);
        Refresh();
        Cursor = Math.Clamp(s.Cursor, 0, Count - 1);
        return true;
    }

    void Remember()
    {
        _undo.Push(new Snapshot(_middle.ToArray(), Cursor));
        _redo.Clear();
    }

    void Changed(int cursor)
    {
        Refresh();
        Cursor = Math.Clamp(cursor, 0, Count - 1);
    }

    void Refresh()
    {
        var line = new int[_middle.Count + 3];
        line[0] = Catalogue.Start;
        for (int i = 0; i < _middle.Count; i++) line[i + 1] = _middle[i];
        line[^2] = Catalogue.Finish;
        line[^1] = Catalogue.End;
        _line = line;
        Faults = RoadCheck.Run(Catalogue, line);
        Version++;
    }
}
