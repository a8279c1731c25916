using System.Globalization;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// "MY ROADS", opened from the level map: the player's saved roads (roads.json) a page at a time, each with its name,
/// its proof's difficulty and its best record, and PLAY (a run of its own, its best kept in the road's record), EDIT
/// (the editor with that road), COPY (its share text on the clipboard) and NAME (rename it). NEW ROAD opens the editor
/// empty; PASTE opens a road a friend shared in the editor once its text checks out (a bad text only shows why).
/// Closing goes back to the map it was opened from. Pointer, keyboard and gamepad reach every button through the
/// focus ring.
/// </summary>
public sealed class MyRoads : StartOverlay
{
    /// <summary>Rows on one page: one column of five in a tall window, two columns of three in a wide one.</summary>
    public int PerPage => _wide ? 6 : 5;

    /// <summary>The list's card (editor), laid out tall or wide with the window.</summary>
    public UIRect? card;
    public Vector2 tallCardSize = new(900f, 1640f), wideCardSize = new(1760f, 1000f);
    public Vector2 rowSize = new(820f, 210f);
    public float rowGap = 18f, columnGap = 40f, ribbonBelowTop = 70f;
    /// <summary>The first row's centre below the card's top edge.</summary>
    public float rowsBelowTop = 290f;
    /// <summary>The page count's place above the card's bottom edge, tall and wide.</summary>
    public Vector2 pageTextTall = new(0f, 250f), pageTextWide = new(640f, 96f);

    public RoadRowView[] rows = Array.Empty<RoadRowView>();
    /// <summary>Shown instead of the rows while there is no road (editor).</summary>
    public SceneObject? emptyState;
    public Text? pageText;
    public Button? previousPage, nextPage, newRoadButton, pasteButton;
    /// <summary>The line that says what happened (a copy, a bad paste); hidden until there is something to say.</summary>
    public Text? note;
    public float noteSeconds = 5f;
    public RoadNaming? naming;
    /// <summary>The map this list was opened from, shown again when it closes; null: opened on its own.</summary>
    public LevelMap? map;
    /// <summary>The scene index of the level editor (editor).</summary>
    public int editorScene = 1;
    public Color starColor = new(1f, 0.79f, 0.2f), starEmptyColor = new(0f, 0f, 0f, 0.15f);

    // Set when the editor is left for the game: the start screen opens this list again (PanelOnReturn).
    internal static bool s_reopenOnStart;

    /// <summary>The next start screen opens this list again (the editor's way back).</summary>
    public static void ReopenOnNextStart() => s_reopenOnStart = true;

    int _page;
    bool _cameFromMap;
    Canvas? _canvas;
    bool _wide, _laidOut;

    /// <summary>The page on show, from 0.</summary>
    public int Page => _page;
    public int Pages => Math.Max(1, (Roads.Count + PerPage - 1) / PerPage);
    /// <summary>The last thing said on the note line (tests read it).</summary>
    public string LastNote { get; private set; } = "";

    IReadOnlyList<SavedRoad> Roads => RoadStore.Of(World).Roads;

    protected override void Shown()
    {
        _laidOut = false;
        Layout();
        _page = Math.Clamp(_page, 0, Pages - 1);
        naming?.SceneObject.SetActive(false);
        HideNote();
        Refresh();
        UISystem ui = UISystem.Of(World);
        if (ui.FocusedButton is not null || Input.LastDevice != InputDevice.Pointer)
            ui.Focus(Roads.Count > 0 ? rows[0].playButton : newRoadButton);
    }

    protected override void Tick()
    {
        bool was = _wide;
        Layout();
        if (was != _wide) Refresh(); // a page holds another number of rows now
    }

    protected override bool KeepsKeys => naming is { } n && (n.IsActiveAndEnabled || n.ClosedOnFrame == World.Time.FrameCount);

    /// <summary>Opens the list over the map, which it shows again when it closes.</summary>
    public void OpenFromMap()
    {
        _cameFromMap = map is not null;
        map?.Close();
        Open();
    }

    public override void Close()
    {
        base.Close();
        if (_cameFromMap && map is not null) map.Open();
        _cameFromMap = false;
    }

    // ---- what the rows show ------------------------------------------------------------------------------------

    /// <summary>Writes every row from the roads of the page on show.</summary>
    public void Refresh()
    {
        IReadOnlyList<SavedRoad> roads = Roads;
        _page = Math.Clamp(_page, 0, Pages - 1);
        for (int i = 0; i < rows.Length; i++)
        {
            RoadRowView row = rows[i];
            int at = _page * PerPage + i;
            bool shown = i < PerPage && at < roads.Count;
            row.SceneObject.SetActive(shown);
            if (!shown) continue;
            SavedRoad road = roads[at];
            if (row.nameText is not null) row.nameText.Value = road.Name;
            if (row.infoText is not null)
                row.infoText.Value = "DIFFICULTY " + road.Proof.Difficulty.ToString(CultureInfo.InvariantCulture) + "   BEST " + TimeText.Of(road.BestSeconds);
            for (int s = 0; s < row.stars.Length; s++) row.stars[s].Color = s < road.Stars ? starColor : starEmptyColor;
        }
        emptyState?.SetActive(roads.Count == 0);
        bool paged = Pages > 1;
        if (pageText is not null)
        {
            pageText.SceneObject.SetActive(paged);
            pageText.Value = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Pages.ToString(CultureInfo.InvariantCulture);
        }
        previousPage?.SceneObject.Transform.Parent?.SceneObject.SetActive(paged);
        nextPage?.SceneObject.Transform.Parent?.SceneObject.SetActive(paged);
        if (previousPage is not null) previousPage.Interactable = _page > 0;
        if (nextPage is not null) nextPage.Interactable = _page < Pages - 1;
    }

    /// <summary>The road shown on row <paramref name="row"/> of the page, or null.</summary>
    public SavedRoad? RoadOn(int row)
    {
        int at = _page * PerPage + row;
        return row >= 0 && row < PerPage && at < Roads.Count ? Roads[at] : null;
    }

    public void NextPage() => TurnTo(_page + 1);

    public void PreviousPage() => TurnTo(_page - 1);

    void TurnTo(int page)
    {
        _page = Math.Clamp(page, 0, Pages - 1);
        Refresh();
        UISystem ui = UISystem.Of(World);
        if (ui.FocusedButton is { } f && !f.IsActiveAndEnabled) ui.Focus(rows[0].playButton);
    }

    // ---- the rows' buttons -------------------------------------------------------------------------------------

    /// <summary>PLAY: the road as a run of its own from the next load.</summary>
    public void PlayRoad(int row)
    {
        if (RoadOn(row) is not { } road || MyRoad.RunOf(road) is not { } run) return;
        // A road is checked again before it is built: roads.json may have been edited by hand.
        if (LevelGenerator.instance is { } g
            && !ShareText.TryParse(ShareText.Format(run.Line!, null, null), SegmentCatalogue.From(g.LevelProps), out _, out _, out string why))
        {
            Say("THIS ROAD CANNOT BE PLAYED: " + why);
            return;
        }
        _cameFromMap = false;
        Close();
        PlayedLevel.Play(run, Prefs);
        UIManager.instance?.Retry();
    }

    /// <summary>EDIT: the editor with the road on its bench.</summary>
    public void EditRoad(int row)
    {
        if (RoadOn(row) is not { } road) return;
        EditorSession.OpenSaved(road);
        ToEditor();
    }

    /// <summary>NEW ROAD: the editor with an empty road.</summary>
    public void NewRoad()
    {
        EditorSession.Begin(Array.Empty<int>());
        ToEditor();
    }

    /// <summary>COPY: the road's share text on the clipboard.</summary>
    public void CopyRoad(int row)
    {
        if (RoadOn(row) is not { } road || RoadStore.ParseLine(road.Line) is not { } line) return;
        Clipboard.Of(World).SetText(ShareText.Format(line, null, null));
        Say("ROAD COPIED: PASTE IT TO A FRIEND");
    }

    /// <summary>PASTE: the road on the clipboard, in the editor, once its text is a good road; else only why not.</summary>
    public void PasteRoad()
    {
        if (LevelGenerator.instance is not { } g) return;
        if (!ShareText.TryParse(Clipboard.Of(World).GetText(), SegmentCatalogue.From(g.LevelProps), out SharedRoad? road, out _, out string message))
        {
            Say(message);
            return;
        }
        EditorSession.Begin(road!.Line);
        ToEditor();
    }

    /// <summary>NAME: the naming card for the road on row <paramref name="row"/>.</summary>
    public void NameRoad(int row)
    {
        if (RoadOn(row) is not { } road || naming is null) return;
        naming.Begin(road.Name, this);
    }

    /// <summary>The naming card's answer: rename <paramref name="from"/> to <paramref name="to"/>; the reason when refused.</summary>
    public string? Rename(string from, string to)
    {
        if (!RoadStore.Of(World).Rename(from, to, out string? refused)) return refused;
        Refresh();
        return null;
    }

    // ---- layout -------------------------------------------------------------------------------------------------

    // One column of rows down a tall card; two columns across a wide one.
    void Layout()
    {
        _canvas ??= GetComponentInParent<Canvas>();
        bool wide = _canvas is { } c && c.Size.X > c.Size.Y;
        if (_laidOut && wide == _wide) return;
        _laidOut = true;
        _wide = wide;
        if (card is null) return;
        card.SizeDelta = wide ? wideCardSize : tallCardSize;
        for (int i = 0; i < card.Transform.ChildCount; i++)
        {
            if (card.Transform.GetChild(i).SceneObject.GetComponent<UIRect>() is not { } part) continue;
            if (part.SceneObject.Name is "Shadow" or "Face") part.SizeDelta = card.SizeDelta;
            else if (part.SceneObject.Name == "Ribbon") part.AnchoredPosition = new Vector2(0f, card.SizeDelta.Y * 0.5f - ribbonBelowTop);
        }
        // The page count: under the rows of a tall card, at the right of the foot of a wide one.
        if (pageText?.GetComponent<UIRect>() is { } pt) pt.AnchoredPosition = wide ? pageTextWide : pageTextTall;
        int columns = wide ? 2 : 1, perColumn = PerPage / columns;
        float top = card.SizeDelta.Y * 0.5f - rowsBelowTop;
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i].GetComponent<UIRect>() is not { } r) continue;
            int col = i / perColumn, row = i % perColumn;
            float x = columns == 1 ? 0f : (col - 0.5f) * (rowSize.X + columnGap);
            r.SizeDelta = rowSize;
            r.AnchoredPosition = new Vector2(x, top - row * (rowSize.Y + rowGap));
        }
    }

    void ToEditor()
    {
        _cameFromMap = false;
        Close();
        World.LoadScene(editorScene);
    }

    void Say(string text)
    {
        LastNote = text;
        if (note is null) return;
        note.Value = text;
        note.Transform.Parent?.SceneObject.SetActive(true);
        CancelCall(nameof(HideNote));
        CallLater(nameof(HideNote), noteSeconds);
    }

    void HideNote() => note?.Transform.Parent?.SceneObject.SetActive(false);
}
