using Hauler.Engine;

namespace Hauler.Game;

/// <summary>One segment template as the level generator sees it: its table index and what its <see cref="SegmentInfo"/> says.</summary>
public readonly record struct SegmentEntry(int Index, SegmentKind Kind, int Difficulty, bool LeavesTruckStanding, string Name)
{
    public bool IsDanger => SegmentInfo.IsDanger(Kind);
    public bool IsCalm => SegmentInfo.IsCalm(Kind);
}

/// <summary>
/// The segment templates the generator may lay, read once from the templates' <see cref="SegmentInfo"/> into plain
/// data, so generating and checking a level needs no scene. A template without the component is not in it.
/// </summary>
public sealed class SegmentCatalogue
{
    readonly SegmentEntry?[] _byIndex;
    readonly Dictionary<SegmentKind, SegmentEntry[]> _byKind;

    public SegmentCatalogue(IEnumerable<SegmentEntry> entries)
    {
        SegmentEntry[] all = entries.OrderBy(static e => e.Index).ToArray();
        _byIndex = new SegmentEntry?[all.Length == 0 ? 0 : all[^1].Index + 1];
        foreach (SegmentEntry e in all)
        {
            if (e.Index < 0) throw new ArgumentException($"segment '{e.Name}' has a negative index {e.Index}");
            if (_byIndex[e.Index] is not null) throw new ArgumentException($"two segments share index {e.Index}");
            _byIndex[e.Index] = e;
        }
        _byKind = all.GroupBy(static e => e.Kind).ToDictionary(static g => g.Key, static g => g.ToArray());
        Entries = all;
    }

    /// <summary>Reads the <see cref="SegmentInfo"/> of every template in <paramref name="props"/> (index = table index).</summary>
    public static SegmentCatalogue From(IReadOnlyList<SceneObject?> props)
    {
        var entries = new List<SegmentEntry>();
        for (int i = 0; i < props.Count; i++)
            if (props[i] is { IsDestroyed: false } t && t.GetComponent<SegmentInfo>() is { } info)
                entries.Add(new SegmentEntry(i, info.Kind, info.Difficulty, info.LeavesTruckStanding, t.Name));
        return new SegmentCatalogue(entries);
    }

    public IReadOnlyList<SegmentEntry> Entries { get; }

    /// <summary>The entry of table index <paramref name="index"/>; null when no template there carries a <see cref="SegmentInfo"/>.</summary>
    public SegmentEntry? At(int index) => index >= 0 && index < _byIndex.Length ? _byIndex[index] : null;

    /// <summary>Every entry of one kind, in index order (empty when there is none).</summary>
    public IReadOnlyList<SegmentEntry> OfKind(SegmentKind kind) => _byKind.TryGetValue(kind, out SegmentEntry[]? e) ? e : Array.Empty<SegmentEntry>();
}
