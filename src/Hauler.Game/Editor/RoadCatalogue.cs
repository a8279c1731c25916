using Hauler.Engine;

namespace Hauler.Game;

/// <summary>One segment template as a card of the editor: its table index, the name and kind it shows.</summary>
public sealed record RoadCard(int Index, string Name, string Kind);

/// <summary>
/// What the editor knows of the segment templates: the cards it offers, the three segments it places and keeps
/// itself (start, finish, end), and the validator's template faults, found once. The templates themselves stay the
/// game's; the catalogue only reads them.
/// </summary>
public sealed class RoadCatalogue
{
    readonly Dictionary<int, RoadCard> _cards = new();

    public RoadCatalogue(IReadOnlyList<SceneObject?> props, int start, int finish, int end, IEnumerable<RoadCard> cards)
    {
        Props = props;
        Start = start;
        Finish = finish;
        End = end;
        var offered = new List<RoadCard>();
        foreach (RoadCard c in cards)
        {
            _cards[c.Index] = c;
            if (c.Index != start && c.Index != finish && c.Index != end) offered.Add(c);
        }
        Offered = offered;
    }

    /// <summary>The segment templates, index = table index.</summary>
    public IReadOnlyList<SceneObject?> Props { get; }
    public int Start { get; }
    public int Finish { get; }
    public int End { get; }
    /// <summary>The cards of the template strip, in strip order: every template but the three the editor keeps.</summary>
    public IReadOnlyList<RoadCard> Offered { get; }
    /// <summary>Faults of the templates themselves (<see cref="SegmentFault.Segment"/> is the template index), found on
    /// first use: the templates are only read once the editor shows its first road.</summary>
    public IReadOnlyList<SegmentFault> TemplateFaults => _templateFaults ??= LevelValidator.TemplateFaults(Props);
    List<SegmentFault>? _templateFaults;

    /// <summary>The templates as the generator's grammar reads them (their <see cref="SegmentInfo"/>).</summary>
    public SegmentCatalogue Segments => _segments ??= SegmentCatalogue.From(Props);
    SegmentCatalogue? _segments;

    /// <summary>The card of template <paramref name="index"/>; a plain "?" card for an index no template has.</summary>
    public RoadCard CardOf(int index) => _cards.TryGetValue(index, out RoadCard? c) ? c : new RoadCard(index, "?", "UNKNOWN");

    /// <summary>Whether the player may place template <paramref name="index"/> between start and finish.</summary>
    public bool Placeable(int index) => index != Start && index != Finish && index != End && _cards.ContainsKey(index);
}
