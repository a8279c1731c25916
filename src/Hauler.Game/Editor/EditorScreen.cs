using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The level editor's screen: the road row (the level line as cards, start and finish included), the strip of
/// template cards, the line of faults, and the undo, redo, drive, prove and save buttons. Pointer: tap a template to
/// lay it after the cursor, drag it onto the road to lay it there, drag a road card along the road to move it or off
/// the road to take it away. Keyboard and gamepad, through the focus ring: Tab (D-pad) to a card, Enter (A) on a
/// template lays it, on a road card picks it up (Left/Right then move it, Enter puts it down); Left/Right step along
/// the row or the strip; Delete or Backspace (X) takes the focused road card away; Ctrl+Z / Ctrl+Y (shoulder buttons)
/// undo and redo. Up and Down are left to the panel slides. One per editor scene.
/// </summary>
public class EditorScreen : SceneScript
{
    /// <summary>The editor screen of the loaded scene, or null.</summary>
    public static EditorScreen? instance;

    public Canvas? canvas;
    public RoadCatalogue? catalogue;
    /// <summary>Road row widgets, as many as the longest road: widget i shows line position first + i.</summary>
    public CardView[] roadCards = Array.Empty<CardView>();
    /// <summary>Strip widgets, one per offered template, in strip order.</summary>
    public CardView[] stripCards = Array.Empty<CardView>();
    /// <summary>The card that follows the pointer during a drag (no button, lets touches through).</summary>
    public CardView? ghost;
    /// <summary>The backdrop under the editing rows (the rest of the window shows the preview).</summary>
    public UIRect? panel;
    public UIRect? roadRow;
    public UIRect? strip;
    public UIRect? buttonRow;
    public UIRect? header;
    public Button? undoButton, redoButton, driveButton, proveButton, saveButton;
    /// <summary>COPY puts a proven road's share text on the clipboard; PASTE opens a shared road's text, once checked.</summary>
    public Button? copyButton, pasteButton;
    /// <summary>How long a note (a copy done, a pasted text refused) holds the status line, in seconds.</summary>
    public float noteSeconds = 5f;
    /// <summary>Leaves the editor for the game, where "MY ROADS" opens again (editor).</summary>
    public Button? backButton;
    public Text? faultLine;
    public Text? statusLine;
    public Text? titleLine;
    public Dictionary<string, CardLook> looks = new();

    /// <summary>What DRIVE, PROVE and SAVE do with the road; null while that part is not there (the button says so).</summary>
    [NonCloned] public Action<RoadEditor>? drive, prove, save;
    /// <summary>What BACK does; null: no way back in this build (the button hides).</summary>
    [NonCloned] public Action? back;
    /// <summary>The proof's progress bar (shown while a proof runs) and its fill.</summary>
    public UIRect? proofBar;
    public Image? proofFill;
    /// <summary>The careful run's speed and cargo once a proof is over (editor).</summary>
    public ProofPlot? plot;

    /// <summary>Card pitch and size in canvas units.</summary>
    public const float CardWidth = 156f, CardHeight = 196f, Gap = 14f;
    const float Pitch = CardWidth + Gap;
    /// <summary>Pointer travel (screen pixels) that turns a press on a card into a drag.</summary>
    public const float DragThreshold = 16f;

    RoadEditor? _editor;
    int _version = -1;
    Vector2 _layoutSize;
    int _first;           // line position shown by road widget 0
    int _visible;         // road widgets the row has room for
    bool _holding;        // keyboard move: the card under the cursor travels with Left/Right

    CardView? _pressed;
    Vector2 _pressAt;
    bool _dragging;

    public RoadEditor? Editor => _editor;
    /// <summary>A road card is picked up for a keyboard move.</summary>
    public bool Holding => _holding;
    /// <summary>A card is being dragged by the pointer.</summary>
    public bool Dragging => _dragging;

    // ---- creation and first frame -----------------------------------------------------------------------------

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (catalogue is null) return;
        _editor = EditorSession.Open(catalogue);
        for (int i = 0; i < roadCards.Length; i++)
        {
            CardView c = roadCards[i];
            c.button?.OnClick.Add(() => RoadCardClicked(c));
        }
        for (int i = 0; i < stripCards.Length; i++)
        {
            CardView c = stripCards[i];
            c.Slot = i;
            if (i < catalogue.Offered.Count) c.Show(catalogue.Offered[i], LookOf(catalogue.Offered[i]));
            c.button?.OnClick.Add(() => StripCardClicked(c));
        }
        undoButton?.OnClick.Add(() => _editor?.Undo());
        redoButton?.OnClick.Add(() => _editor?.Redo());
        driveButton?.OnClick.Add(() =>
        {
            if (_editor is not { IsClean: true } e || drive is null) return;
            RememberFocus();
            drive(e);
        });
        proveButton?.OnClick.Add(() => { if (_editor is { } e && ProveReason(e) is null) prove?.Invoke(e); });
        saveButton?.OnClick.Add(() =>
        {
            if (_editor is not { } e || SaveReason(e) is not null || save is null) return;
            save(e);
            _buttonsDrawn = false;
        });
        copyButton?.OnClick.Add(CopyRoad);
        pasteButton?.OnClick.Add(PasteRoad);
        backButton?.OnClick.Add(() => back?.Invoke());
        backButton?.SceneObject.Transform.Parent?.SceneObject.SetActive(back is not null);
        ghost?.SceneObject.SetActive(false);
        Refresh();
        RestoreFocus();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ---- per frame --------------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (_editor is null) return;
        Keys();
        Pointer();
        if (_editor.Version != _version || canvas is not null && canvas.Size != _layoutSize) Refresh();
        else RefreshButtons();
    }

    void Keys()
    {
        RoadEditor e = _editor!;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if ((ctrl && Input.GetKeyDown(Key.Z) && !shift) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) { _holding = false; e.Undo(); }
        if ((ctrl && (Input.GetKeyDown(Key.Y) || (shift && Input.GetKeyDown(Key.Z)))) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) { _holding = false; e.Redo(); }

        CardView? focused = Focused();
        if (focused is null) { _holding = false; return; }
        bool road = IsRoadCard(focused);
        int step = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        if (road && (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace) || Input.GetGamepadButtonDown(GamepadButton.X)))
        {
            _holding = false;
            if (e.Remove(focused.Slot)) FocusRoad(e.Cursor);
            return;
        }
        if (step == 0) return;
        if (road)
        {
            int at = focused.Slot;
            if (_holding)
            {
                if (e.Move(at, at + step)) FocusRoad(e.Cursor);
            }
            else
            {
                e.SetCursor(at + step);
                FocusRoad(e.Cursor);
            }
        }
        else
        {
            int place = Math.Clamp(focused.Slot + step, 0, OfferedCount - 1);
            UI.Focus(stripCards[place].button);
        }
    }

    void Pointer()
    {
        RoadEditor e = _editor!;
        if (Input.TouchDown)
        {
            _pressed = CardUnder(UI.HitObject);
            _pressAt = Input.TouchPosition;
            _dragging = false;
            _holding = false;
        }
        if (_pressed is null) return;
        if (Input.TouchHeld && !_dragging && Vector2.Distance(Input.TouchPosition, _pressAt) > DragThreshold
            && (!IsRoadCard(_pressed) || e.IsLaid(_pressed.Slot)))
        {
            _dragging = true;
            if (ghost is not null)
            {
                ghost.Show(catalogue!.CardOf(_pressed.Template), LookOf(catalogue.CardOf(_pressed.Template)));
                ghost.SetFault(null);
                ghost.SceneObject.SetActive(true);
            }
        }
        if (_dragging && ghost?.GetComponent<UIRect>() is { } g && canvas is not null)
        {
            float s = canvas.ScaleFactor;
            Vector2 screen = canvas.ScreenSize;
            g.AnchoredPosition = new Vector2(Input.TouchPosition.X / s, (screen.Y - Input.TouchPosition.Y) / s);
        }
        if (!Input.TouchUp) return;
        if (_dragging) Drop(_pressed, Input.TouchPosition);
        ghost?.SceneObject.SetActive(false);
        _pressed = null;
        _dragging = false;
    }

    void Drop(CardView card, Vector2 at)
    {
        RoadEditor e = _editor!;
        bool onRoad = roadRow is not null && Grown(roadRow.WorldRect, 0.5f).Contains(at);
        if (IsRoadCard(card))
        {
            if (!onRoad) { e.Remove(card.Slot); return; }
            int gap = GapAt(at.X);
            int to = gap > card.Slot ? gap - 1 : gap;
            e.Move(card.Slot, Math.Clamp(to, 1, e.Laid));
        }
        else if (onRoad) e.Insert(GapAt(at.X), card.Template);
    }

    // The line position a card dropped at screen x would take: after every shown card whose centre lies left of x,
    // between the start and the finish.
    int GapAt(float x)
    {
        RoadEditor e = _editor!;
        int gap = _first;
        for (int i = 0; i < _visible && _first + i < e.Count; i++)
        {
            if (roadCards[i].GetComponent<UIRect>() is not { } r) continue;
            if (r.WorldRect.Center.X < x) gap = _first + i + 1;
        }
        return Math.Clamp(gap, 1, e.Laid + 1);
    }

    static Rect Grown(Rect r, float byHeight) => new(r.X, r.Y - r.Height * byHeight, r.Width, r.Height * (1f + 2f * byHeight));

    // ---- clicks -----------------------------------------------------------------------------------------------

    void StripCardClicked(CardView card)
    {
        if (_dragging || _editor is null || card.Template < 0) return;
        _holding = false;
        _editor.InsertAfterCursor(card.Template);
    }

    void RoadCardClicked(CardView card)
    {
        if (_dragging || _editor is null || card.Slot < 0) return;
        _editor.SetCursor(card.Slot);
        // Enter or A on a laid card picks it up or puts it down; a tap only moves the cursor.
        if (Input.LastDevice != InputDevice.Pointer && _editor.IsLaid(card.Slot)) _holding = !_holding;
        else _holding = false;
        Refresh();
    }

    // ---- sharing ----------------------------------------------------------------------------------------------

    /// <summary>COPY: the road's share text on the clipboard; only a proven road is shared.</summary>
    public void CopyRoad()
    {
        if (_editor is not { } e || CopyReason(e) is not null) return;
        Clipboard.Of(World).SetText(ShareText.Format(e.Line, null, null));
        Note("ROAD COPIED: PASTE IT TO A FRIEND");
    }

    /// <summary>PASTE: the road on the clipboard in place of the one on the bench (one change, undone by UNDO), once its
    /// text checks out; a bad text changes nothing and only says why.</summary>
    public void PasteRoad()
    {
        if (_editor is not { } e) return;
        if (!ShareText.TryParse(Clipboard.Of(World).GetText(), SegmentCatalogue.From(e.Catalogue.Props), out SharedRoad? road, out _, out string message))
        {
            Note(message.ToUpperInvariant());
            return;
        }
        _holding = false;
        if (!e.Replace(road!.Line)) Note("THAT IS THE ROAD ON THE BENCH ALREADY");
    }

    /// <summary>Why COPY cannot be pressed now, or null when it can: only a proven road is shared.</summary>
    public string? CopyReason(RoadEditor e)
    {
        if (!e.IsClean) return $"FIX {Faults(e)} TO SHARE THE ROAD";
        if (ProofOf(e) is not { Running: false, Proven: true }) return "PROVE THE ROAD TO SHARE IT";
        return null;
    }

    /// <summary>A note that holds the status line for a few seconds (tests read it).</summary>
    public string? LastNote { get; private set; }

    string? _note;
    double _noteUntil;

    void Note(string text)
    {
        LastNote = _note = text;
        _noteUntil = World.Time.TimeAsDouble + noteSeconds;
        _buttonsDrawn = false;
    }

    // ---- the view ---------------------------------------------------------------------------------------------

    void Refresh()
    {
        RoadEditor e = _editor!;
        _version = e.Version;
        Layout();
        ScrollTo(e.Cursor);
        for (int i = 0; i < roadCards.Length; i++)
        {
            CardView c = roadCards[i];
            int at = _first + i;
            bool shown = i < _visible && at < e.Count;
            c.SceneObject.SetActive(shown);
            if (!shown) { c.Slot = -1; continue; }
            c.Slot = at;
            RoadCard card = catalogue!.CardOf(e.Line[at]);
            c.Show(card, LookOf(card));
            c.SetFault(e.FaultAt(at)?.Reason ?? (ProofOf(e) is { Running: false, Proven: false, FailedCard: var fc } pf && fc == at ? pf.Message : null));
            c.SetFramed(at == e.Cursor);
        }
        for (int i = 0; i < stripCards.Length; i++) stripCards[i].SceneObject.SetActive(i < OfferedCount);
        if (titleLine is not null) titleLine.Value = $"ROAD EDITOR  ·  {e.Count} SEGMENTS";
        if (faultLine is not null) faultLine.Value = FaultText(e);
        RefreshButtons();
    }

    string FaultText(RoadEditor e)
    {
        if (e.IsClean) return e.Laid == 0 ? "LAY SEGMENTS BETWEEN START AND FINISH" : "NO FAULTS";
        RoadFault f = e.FaultAt(e.Cursor) ?? e.Faults[0];
        string more = e.Faults.Count > 1 ? $"  (+{e.Faults.Count - 1})" : "";
        // Grammar reasons name their card; the validator's name a position or a template, so say which card.
        string name = f.Card < 0 ? "" : catalogue!.CardOf(e.Line[f.Card]).Name;
        string where = f.Card < 0 || f.Reason.Contains(name, StringComparison.Ordinal) ? "" : $"CARD {f.Card + 1}: ";
        return $"{where}{f.Reason}{more}";
    }

    // The buttons and the status line follow the road, the proof and the last save; worked out again only when one
    // of them moved, so an idle frame builds no text.
    void RefreshButtons()
    {
        RoadEditor e = _editor!;
        ProofProgress? p = ProofOf(e);
        if (_note is not null && World.Time.TimeAsDouble >= _noteUntil) _note = null;
        var seen = (e.Version, p, p?.Done ?? -1, p?.Running ?? false, SavedAs, _note);
        if (_buttonsDrawn && seen == _buttonsSeen) return;
        _buttonsSeen = seen;
        _buttonsDrawn = true;

        SetInteractable(undoButton, e.CanUndo);
        SetInteractable(redoButton, e.CanRedo);
        SetInteractable(driveButton, e.IsClean && drive is not null);
        string? prove = ProveReason(e), save = SaveReason(e);
        SetInteractable(proveButton, prove is null);
        SetInteractable(saveButton, save is null);
        SetInteractable(copyButton, CopyReason(e) is null);
        plot?.Show(p is { Running: false } ? p.Plot : null);
        bool bar = p is { Running: true };
        proofBar?.SceneObject.SetActive(bar);
        if (bar && proofFill is not null) proofFill.FillAmount = p!.Fraction;
        if (statusLine is null) return;
        string status = _note is not null ? _note
            : !e.IsClean ? $"FIX {Faults(e)} TO DRIVE, PROVE, SAVE OR SHARE"
            : p is { Running: true } ? $"PROVING THE ROAD · {p.Done} OF {p.Runs} RUNS"
            : SavedAs is { } name && p is { Proven: true } ? $"SAVED TO MY ROADS AS {name}"
            : p is { Proven: true } ? p.Message + " · SAVE IT TO MY ROADS"
            : p is not null ? p.Message
            : prove is null && save is not null && CopyReason(e) is not null ? "PROVE THE ROAD TO SAVE OR SHARE IT"
            : prove ?? save ?? "READY TO SAVE";
        if (statusLine.Value != status) statusLine.Value = status;
    }

    (int, ProofProgress?, int, bool, string?, string?) _buttonsSeen;
    bool _buttonsDrawn;

    /// <summary>The proof of the road as it stands now: the bench's proof when it was made of this very line.</summary>
    public static ProofProgress? ProofOf(RoadEditor e) => EditorSession.Proof is { } p && p.Line == e.LineText ? p : null;

    /// <summary>The name the road as it stands was saved under, or null.</summary>
    public string? SavedAs => EditorSession.SavedLine == _editor?.LineText ? EditorSession.SavedName : null;

    static string Faults(RoadEditor e) => e.Faults.Count == 1 ? "THE FAULT" : $"THE {e.Faults.Count} FAULTS";

    /// <summary>Why PROVE cannot be pressed now, or null when it can.</summary>
    public string? ProveReason(RoadEditor e)
    {
        if (!e.IsClean) return $"FIX {Faults(e)} TO PROVE THE ROAD";
        if (prove is null) return "NO PROOF IN THIS BUILD: DRIVE IT INSTEAD";
        if (ProofOf(e) is { } p) return p.Running ? "THE PROOF IS RUNNING" : p.Proven ? "THE ROAD IS PROVEN" : null;
        return null;
    }

    /// <summary>Why SAVE cannot be pressed now, or null when it can: only a proven road is saved.</summary>
    public string? SaveReason(RoadEditor e)
    {
        if (!e.IsClean) return $"FIX {Faults(e)} TO SAVE THE ROAD";
        if (save is null) return "SAVING IS NOT AVAILABLE IN THIS BUILD";
        if (ProofOf(e) is not { Running: false, Proven: true }) return "PROVE THE ROAD TO SAVE IT";
        if (SavedAs is not null) return "THE ROAD IS SAVED";
        return null;
    }

    static void SetInteractable(Button? b, bool on)
    {
        if (b is not null && b.Interactable != on) b.Interactable = on;
    }

    // Places the rows for the canvas shape: tall windows stack header, preview, road, faults, strip and buttons top to
    // bottom; wide ones keep the left part for the editing and leave the right to the preview.
    void Layout()
    {
        if (canvas is null) return;
        Vector2 size = canvas.Size;
        _layoutSize = size;
        bool wide = size.X > size.Y;
        float panelW = wide ? MathF.Min(size.X * 0.58f, 1200f) : size.X;

        // Everything at full size first; shrink the rows when they would not leave the preview its room.
        int columns = Math.Max(1, (int)((panelW - Gap) / Pitch));
        int rows = (OfferedCount + columns - 1) / columns;
        float header = 110f, buttons = 210f, faults = 60f, road = CardHeight + 44f;
        float stripH = rows * (CardHeight + Gap) + 20f;
        float needed = buttons + stripH + faults + road + header + (wide ? 0f : 520f);
        float k = MathF.Min(1f, size.Y / needed);
        float pitch = Pitch * k, cardW = CardWidth * k, cardH = CardHeight * k;
        if (wide || k < 1f)
        {
            columns = Math.Max(1, (int)((panelW - Gap * k) / pitch));
            rows = (OfferedCount + columns - 1) / columns;
            stripH = rows * (cardH + Gap * k) + 20f * k;
        }
        var cardSize = new Vector2(CardWidth, CardHeight);
        var scale = new Vector3(k, k, 1f);
        float mid = panelW * 0.5f;

        float y = 0f;
        Place(buttonRow, new Vector2(mid, y + 70f * k), new Vector2(panelW / k, 130f), scale);
        if (statusLine?.GetComponent<UIRect>() is { } st) Place(st, new Vector2(mid, y + 150f * k), new Vector2(panelW / k - 40f, 40f), scale);
        Place(proofBar, new Vector2(mid, y + 188f * k), new Vector2(MathF.Min(700f, panelW / k - 80f), 18f), scale);
        y += buttons * k;

        Place(strip, new Vector2(mid, y + stripH * 0.5f), new Vector2(panelW, stripH), Vector3.One);
        // Cards sit in their row's own units: from its bottom-left corner.
        for (int i = 0; i < stripCards.Length; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, OfferedCount - row * columns);
            float x0 = mid - (inRow * pitch - Gap * k) * 0.5f + cardW * 0.5f;
            Place(stripCards[i].GetComponent<UIRect>(), new Vector2(x0 + col * pitch, stripH - 10f * k - cardH * 0.5f - row * (cardH + Gap * k)), cardSize, scale);
        }
        y += stripH;

        if (faultLine?.GetComponent<UIRect>() is { } fr) Place(fr, new Vector2(mid, y + faults * 0.5f * k), new Vector2(panelW / k - 40f, 44f), scale);
        y += faults * k;

        _visible = Math.Min(roadCards.Length, Math.Max(3, (int)((panelW - Gap * k) / pitch)));
        float rowH = road * k;
        Place(roadRow, new Vector2(mid, y + rowH * 0.5f), new Vector2(panelW, rowH), Vector3.One);
        float r0 = mid - (_visible * pitch - Gap * k) * 0.5f + cardW * 0.5f;
        for (int i = 0; i < roadCards.Length; i++)
            Place(roadCards[i].GetComponent<UIRect>(), new Vector2(r0 + i * pitch, rowH * 0.5f + 8f * k), cardSize, scale);
        y += rowH;

        float panelTop = wide ? size.Y : y + 10f;
        Place(panel, new Vector2(mid, panelTop * 0.5f), new Vector2(panelW, panelTop), Vector3.One);
        // The title: over the editing rows in a wide window, at the top of the preview in a tall one.
        Place(this.header, wide ? new Vector2(mid, y + header * 0.5f * k) : new Vector2(mid, size.Y - header * 0.5f), new Vector2(panelW / (wide ? k : 1f), 100f),
            wide ? scale : Vector3.One);
        // A tall window previews the road above the editing rows; a wide one to the right of them.
        PreviewArea = wide
            ? new Rect(panelW, 0f, size.X - panelW, size.Y)
            : new Rect(0f, panelTop, size.X, size.Y - panelTop - header);
        // The proof's plot at the foot of the preview, as wide as it has room for.
        if (plot?.GetComponent<UIRect>() is { } pr)
        {
            Vector2 ps = pr.SizeDelta;
            float pk = MathF.Min(1f, MathF.Min((PreviewArea.Width - 40f) / ps.X, (PreviewArea.Height * 0.6f) / ps.Y));
            Place(pr, new Vector2(PreviewArea.X + PreviewArea.Width * 0.5f, PreviewArea.Y + 20f + ps.Y * 0.5f * pk), ps, new Vector3(pk, pk, 1f));
        }
    }

    /// <summary>Where the preview shows through, in canvas units (y up from the bottom-left corner).</summary>
    public Rect PreviewArea { get; private set; }

    static void Place(UIRect? r, Vector2 at, Vector2 size, Vector3 scale)
    {
        if (r is null) return;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        if (r.Transform.LocalScale != scale) r.Transform.LocalScale = scale;
    }

    void ScrollTo(int at)
    {
        RoadEditor e = _editor!;
        int max = Math.Max(0, e.Count - _visible);
        if (at < _first + 1) _first = at - 1;
        if (at > _first + _visible - 2) _first = at - _visible + 2;
        _first = Math.Clamp(_first, 0, max);
    }

    // ---- focus ------------------------------------------------------------------------------------------------

    UISystem UI => UISystem.Of(World);

    int OfferedCount => Math.Min(stripCards.Length, catalogue?.Offered.Count ?? 0);

    CardView? Focused() => UI.FocusedButton is { } b ? b.GetComponent<CardView>() : null;

    bool IsRoadCard(CardView c) => Array.IndexOf(roadCards, c) >= 0;

    static CardView? CardUnder(SceneObject? hit)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CardView>() is { } c) return c;
        return null;
    }

    CardLook? LookOf(RoadCard card) => looks.TryGetValue(card.Kind, out CardLook? l) ? l : null;

    /// <summary>Puts the focus ring on the road card at line position <paramref name="at"/>, scrolling it into view.</summary>
    public void FocusRoad(int at)
    {
        RoadEditor e = _editor!;
        e.SetCursor(at);
        Refresh();
        int i = e.Cursor - _first;
        if (i >= 0 && i < roadCards.Length) UI.Focus(roadCards[i].button);
    }

    /// <summary>The road widget that shows line position <paramref name="at"/>, or null when it is scrolled away.</summary>
    public CardView? RoadCardAt(int at)
    {
        int i = at - _first;
        return i >= 0 && i < _visible && i < roadCards.Length && roadCards[i].Slot == at ? roadCards[i] : null;
    }

    /// <summary>The strip widget of template <paramref name="template"/>, or null.</summary>
    public CardView? StripCardOf(int template)
    {
        for (int i = 0; i < OfferedCount; i++)
            if (stripCards[i].Template == template) return stripCards[i];
        return null;
    }

    void RememberFocus()
    {
        if (Focused() is not { } c) { EditorSession.FocusedCard = null; return; }
        EditorSession.FocusedCard = IsRoadCard(c) ? c.Slot : -1 - c.Slot;
    }

    void RestoreFocus()
    {
        if (EditorSession.FocusedCard is not int f) return;
        if (f >= 0) FocusRoad(f);
        else if (-1 - f < OfferedCount) UI.Focus(stripCards[-1 - f].button);
    }
}
