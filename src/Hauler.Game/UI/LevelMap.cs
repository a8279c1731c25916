using System.Globalization;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The level map, opened from the start screen: the levels as stops along a winding road, each with its best stars
/// and best time. Every level up to the furthest reached can be played again, as a run of its own (the stored level
/// itself plays as usual); the ones beyond stay locked. The road winds down two columns in a tall window and across
/// two rows in a wide one. Pointer, keyboard and gamepad all reach the stops (the focus ring starts on the level
/// ahead when the map was opened without the pointer); Esc, P or gamepad B closes it.
/// </summary>
public sealed class LevelMap : StartOverlay
{
    /// <summary>Stop spacing in canvas units: down the columns of a tall window, across the rows of a wide one.</summary>
    public const float TallColumn = 210f, TallRow = 250f, WideColumn = 290f, WideRow = 310f;

    /// <summary>The map's card (editor); it is laid out tall or wide with the window.</summary>
    public UIRect? card;
    public Vector2 tallCardSize = new(880f, 1800f), wideCardSize = new(1620f, 1080f);
    /// <summary>Centre of the stops below the card's centre in a tall and in a wide window, leaving room for the ribbon
    /// above them and the row of roads below (when the card has no entries under its ribbon).</summary>
    public float stopsBelow = -30f, wideStopsBelow;
    /// <summary>The row of generated roads under the stops (editor), its centre this far above the card's bottom edge.</summary>
    public UIRect? roadsRow;
    public float roadsAboveBottom = 125f;
    /// <summary>The stops, level 1 first (editor): each has children "Disc" (with the button), "Number", "Star0"–"Star2",
    /// "Time" and "Lock".</summary>
    public SceneObject[] stops = Array.Empty<SceneObject>();
    /// <summary>The road between the stops, <see cref="PiecesPerLink"/> pieces for each pair of neighbours (editor): the
    /// verge of each piece, its asphalt, and <see cref="DashesPerPiece"/> dashes for its middle line. A link along a
    /// row is one straight piece; one down to the next row bends out round the end of the rows, clear of the stops.</summary>
    public UIRect[] verges = Array.Empty<UIRect>(), roads = Array.Empty<UIRect>(), dashes = Array.Empty<UIRect>();
    public const int PiecesPerLink = 3, DashesPerPiece = 10;
    public Color playedColor = new(0.16f, 0.62f, 0.28f), aheadColor = new(0.88f, 0.42f, 0f), lockedColor = new(0.62f, 0.6f, 0.58f);
    public Color starColor = new(1f, 0.79f, 0.2f), starEmptyColor = new(0f, 0f, 0f, 0.15f);

    /// <summary>Entries in a row under the card's ribbon, left to right (editor): "MY ROADS" and the like.</summary>
    public UIRect[] entries = Array.Empty<UIRect>();
    /// <summary>Room between the ribbon and the entries under it, the entries' spacing, and the room the stops keep
    /// above the card's foot.</summary>
    public float entriesBelowRibbon = 24f, entrySpacing = 40f, stopsAboveFoot = 30f;
    /// <summary>The player's own roads, opened from the map's "MY ROADS" (editor).</summary>
    public MyRoads? myRoads;

    Canvas? _canvas;
    bool _wide, _laidOut;

    /// <summary>The level the player chose last (0 before any choice).</summary>
    public int Chosen { get; private set; }

    protected override void Shown()
    {
        _laidOut = false;
        Layout(); // before the ring looks for the stops
        Refresh();
        // Opened with the keyboard or a gamepad: the ring moves into the map, onto the level ahead.
        UISystem ui = UISystem.Of(World);
        if (ui.FocusedButton is not null && StopButton(CurrentLevel) is { } b) ui.Focus(b);
    }

    protected override void Tick() => Layout();

    // ---- what the stops show ------------------------------------------------------------------------------------

    /// <summary>The level this load plays (the one the start screen offers).</summary>
    int CurrentLevel => GameManager.instance?.PlayingLevel ?? Prefs.GetInt(GameConstants.LevelNumber);

    /// <summary>True when level <paramref name="level"/> may be played from the map.</summary>
    public bool Unlocked(int level) => level >= 1 && level <= stops.Length && level <= PlayerProgress.Of(World).Furthest;

    /// <summary>Writes every stop's stars, time, colour and lock from the progress.</summary>
    public void Refresh()
    {
        PlayerProgress progress = PlayerProgress.Of(World);
        int current = CurrentLevel;
        for (int i = 0; i < stops.Length; i++)
        {
            int level = i + 1;
            Transform stop = stops[i].Transform;
            LevelRecord? record = progress.Record(level);
            bool open = Unlocked(level);
            if (stop.Find("Disc") is { } disc)
            {
                if (disc.SceneObject.GetComponent<Image>() is { } face) face.Color = !open ? lockedColor : level == current ? aheadColor : playedColor;
                if (disc.SceneObject.GetComponent<Button>() is { } button) button.Interactable = open;
                disc.Find("Lock")?.SceneObject.SetActive(!open);
                disc.Find("Number")?.SceneObject.SetActive(open);
            }
            for (int s = 0; s < Stars.Most; s++)
                if (stop.Find("Star" + s.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<Image>() is { } star)
                    star.Color = s < (record?.Stars ?? 0) ? starColor : starEmptyColor;
            if (stop.Find("Time")?.SceneObject.GetComponent<Text>() is { } time) time.Value = open ? TimeText.Of(record?.BestSeconds) : "";
        }
    }

    Button? StopButton(int level)
        => level >= 1 && level <= stops.Length ? stops[level - 1].Transform.Find("Disc")?.SceneObject.GetComponent<Button>() : null;

    // ---- choosing -----------------------------------------------------------------------------------------------

    /// <summary>A stop's press: plays <paramref name="level"/> from the next load, or just closes the map when that
    /// level is the one already offered. A locked level does nothing.</summary>
    public void PlayLevel(int level)
    {
        if (!Unlocked(level)) return;
        Chosen = level;
        SceneObject.SetActive(false);
        if (level == CurrentLevel) return;
        PlayedLevel.Play(level, Prefs);
        UIManager.instance?.Retry();
    }

    /// <summary>"MY ROADS": the list of the player's own roads, over the map (closing it comes back here).</summary>
    public void OpenMyRoads() => myRoads?.OpenFromMap();

    // ---- layout -------------------------------------------------------------------------------------------------

    // Two columns down a tall window, two rows across a wide one; each row runs the other way to the last, so the
    // road winds from stop to stop.
    void Layout()
    {
        _canvas ??= GetComponentInParent<Canvas>();
        bool wide = _canvas is { } c && c.Size.X > c.Size.Y;
        if (_laidOut && wide == _wide) return;
        _laidOut = true;
        _wide = wide;
        if (card is not null)
        {
            card.SizeDelta = wide ? wideCardSize : tallCardSize;
            // The card's shadow and face (and anything else sized with it) follow.
            for (int i = 0; i < card.Transform.ChildCount; i++)
            {
                if (card.Transform.GetChild(i).SceneObject.GetComponent<UIRect>() is not { } part) continue;
                if (part.SceneObject.Name is "Shadow" or "Face") part.SizeDelta = card.SizeDelta;
                else if (part.SceneObject.Name == "Ribbon") part.AnchoredPosition = new Vector2(0f, card.SizeDelta.Y * 0.5f - ribbonBelowTop);
            }
            if (roadsRow is not null) roadsRow.AnchoredPosition = new Vector2(0f, roadsAboveBottom - card.SizeDelta.Y * 0.5f);
        }

        // The entries side by side under the ribbon (clear of the pedal, which sits under the foot of a tall card);
        // the stops centred in what is left below them.
        float half = (card?.SizeDelta.Y ?? 0f) * 0.5f;
        float entryY = half - ribbonBelowTop - RibbonHalf - entriesBelowRibbon - EntryHalf;
        float entriesWidth = -entrySpacing;
        foreach (UIRect e in entries) entriesWidth += e.SizeDelta.X + entrySpacing;
        float ex = -entriesWidth * 0.5f;
        foreach (UIRect e in entries)
        {
            e.AnchoredPosition = new Vector2(ex + e.SizeDelta.X * 0.5f, entryY);
            ex += e.SizeDelta.X + entrySpacing;
        }
        // Below the stops: the row of generated roads, else the card's foot.
        float below = roadsRow is not null ? roadsAboveBottom - half + roadsRow.SizeDelta.Y * 0.5f : -half + stopsAboveFoot;
        float middle = entries.Length == 0 || card is null ? -(wide ? wideStopsBelow : stopsBelow) : (entryY - EntryHalf + below) * 0.5f;

        int n = stops.Length;
        int perRow = wide ? (n + 1) / 2 : 2;
        int rows = (n + perRow - 1) / perRow;
        for (int i = 0; i < n; i++)
        {
            int row = i / perRow, col = i % perRow;
            if (row % 2 == 1) col = perRow - 1 - col;
            float x = (col - (perRow - 1) * 0.5f) * (wide ? WideColumn : TallColumn * 2f);
            float y = ((rows - 1) * 0.5f - row) * (wide ? WideRow : TallRow) + middle;
            if (stops[i].GetComponent<UIRect>() is { } s) s.AnchoredPosition = new Vector2(x, y);
        }
        for (int i = 0; i + 1 < n && (i + 1) * PiecesPerLink <= roads.Length; i++)
        {
            Vector2 a = Centre(i), b = Centre(i + 1);
            int first = i * PiecesPerLink;
            if (MathF.Abs(a.Y - b.Y) < 1f)
            {
                Piece(first, a, b);
                for (int k = 1; k < PiecesPerLink; k++) Piece(first + k, a, a);
                continue;
            }
            // Out past the end of the row, down beside the stops' labels, and back in to the next row.
            float lane = a.X + (a.X < 0f ? -1f : 1f) * (wide ? wideBendOut : tallBendOut);
            Piece(first, a, new Vector2(lane, a.Y));
            Piece(first + 1, new Vector2(lane, a.Y), new Vector2(lane, b.Y));
            Piece(first + 2, new Vector2(lane, b.Y), b);
        }
        if (card?.Transform.Find("Ribbon") is { } ribbon)
        {
            float width = wide ? wideRibbonWidth : tallRibbonWidth;
            foreach (UIRect? part in new[] { ribbon.SceneObject.GetComponent<UIRect>(), ribbon.Find("Under")?.SceneObject.GetComponent<UIRect>(),
                         ribbon.Find("Face")?.SceneObject.GetComponent<UIRect>() })
                if (part is not null) part.SizeDelta = new Vector2(width, part.SizeDelta.Y);
            if (closeButton is not null)
                closeButton.AnchoredPosition = new Vector2(width * 0.5f + closeGap + closeButton.SizeDelta.X * 0.5f, -ribbonBelowTop);
        }
    }

    // One straight piece of road from p to q (p == q hides it): its verge and asphalt run half a width past both
    // ends, so two pieces meeting at a bend make a rounded corner; its dashes are spread evenly along it.
    void Piece(int index, Vector2 p, Vector2 q)
    {
        float length = Vector2.Distance(p, q);
        bool shown = length > 0.5f, across = MathF.Abs(q.X - p.X) >= MathF.Abs(q.Y - p.Y);
        Vector2 centre = (p + q) * 0.5f;
        Lay(verges, index, shown, centre, across, length + vergeWidth, vergeWidth);
        Lay(roads, index, shown, centre, across, length + roadWidth, roadWidth);
        int count = shown ? Math.Clamp((int)MathF.Round(length / (dashLength * 2f)), 1, DashesPerPiece) : 0;
        Vector2 step = count > 0 ? (q - p) / count : Vector2.Zero;
        for (int d = 0; d < DashesPerPiece; d++)
            Lay(dashes, index * DashesPerPiece + d, d < count, p + step * (d + 0.5f), across, dashLength, lineWidth);
    }

    static void Lay(UIRect[] parts, int index, bool shown, Vector2 centre, bool across, float length, float width)
    {
        if (index >= parts.Length) return;
        UIRect part = parts[index];
        part.SceneObject.SetActive(shown);
        part.AnchoredPosition = centre;
        part.SizeDelta = across ? new Vector2(length, width) : new Vector2(width, length);
    }

    // A stop's disc centre (the disc sits at the top of its stop).
    Vector2 Centre(int i) => (stops[i].GetComponent<UIRect>()?.AnchoredPosition ?? Vector2.Zero) + discOffset;

    /// <summary>Width of the road between stops with and without its verges, and the dashes along its middle.</summary>
    public float roadWidth = 44f, vergeWidth = 58f, lineWidth = 6f, dashLength = 22f;
    /// <summary>How far past the end stop of a row the road bends down to the next row (clear of the stop's label).</summary>
    public float tallBendOut = 150f, wideBendOut = 150f;
    /// <summary>The close button (editor), beside the ribbon's end on the card, this far from it.</summary>
    public UIRect? closeButton;
    public float closeGap = 20f;
    /// <summary>The ribbon's width: narrower on the tall card, to leave room beside it for the close button.</summary>
    public float tallRibbonWidth = 540f, wideRibbonWidth = 780f;

    /// <summary>The ribbon's centre below the card's top edge.</summary>
    public float ribbonBelowTop = 70f;

    // Half the ribbon's and an entry's height: the stops keep clear of both.
    const float RibbonHalf = 85f, EntryHalf = 50f;

    /// <summary>Where a stop's disc sits within its stop.</summary>
    public Vector2 discOffset = new(0f, 40f);
}
