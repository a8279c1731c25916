/*
 * Builds the editor's scene objects in code and hands them to an EditorScreen through its fields;
 * EditorScene then adds the actions for driving, proving, saving and going back. Build makes the
 * parts from back to front, because a later sibling is drawn over an earlier one, and many start
 * at zero position since the screen places them. Card, Pill and Label are the shared makers, and
 * BuildPlot adds the proof's plot, hidden at first. BuildReturnButton stands apart: it goes on the
 * game's canvas and leads back from a test drive.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.UiParts;

namespace Hauler.Content;

/// <summary>
/// The editor's canvas as a designer lays it out: a panel under the editing rows, the title, the road row and the
/// template strip of cards, the line of faults, the status line and the buttons. Where each sits is the screen's
/// own work (<see cref="EditorScreen"/> fits them to tall and wide windows); here they are made and wired.
/// </summary>
public static class EditorContent
{
    /// <summary>
    /// Slightly see-through, and shared by the panel under the editing rows and the proof plot's
    /// panel.
    /// </summary>
    static readonly Color Panel = Color.Hex("#1D2433").WithAlpha(0.86f);
    static readonly Color Ink = Color.Hex("#2B2D42");
    static readonly Color Outline = new(0.08f, 0.09f, 0.14f, 0.9f);
    /// <summary>
    /// Also the colour of the plot's cargo steps and of the word "CARGO" above them, so a change
    /// here recolours those as well as the bar under a card.
    /// </summary>
    static readonly Color Cursor = Color.Hex("#FFC933");
    static readonly Color FaultRed = Color.Hex("#E8473B");
    static readonly Color Gray = Color.Hex("#5C6B7A"), GrayDark = Color.Hex("#3B4652");
    static readonly Color Blue = Color.Hex("#3A86FF"), Green = Color.Hex("#2A9D48"), Orange = Color.Hex("#E06A00");
    static readonly Color Purple = Color.Hex("#7B4FD6"), PurpleDark = Color.Hex("#4F2F96");
    static readonly Color SpeedBlue = Color.Hex("#5FA8FF");

    /// <summary>The proof plot's drawing area in canvas units.</summary>
    public const float PlotWidth = 900f, PlotHeight = 190f;

    public static EditorScreen Build(World world, RoadCatalogue catalogue)
    {
        SceneObject canvasObj = world.CreateObject("EditorCanvas");
        Canvas canvas = canvasObj.AddComponent<Canvas>();
        Transform root = canvasObj.Transform;

        SceneObject host = world.CreateObject("EditorScreen");
        EditorScreen screen = host.AddComponent<EditorScreen>();
        screen.canvas = canvas;
        screen.catalogue = catalogue;
        screen.looks = EditorArt.Looks;

        // Made first so that the rows, lines and buttons that follow are drawn over it. Its size
        // is zero here; the screen gives it one.
        SceneObject panel = Node(world, root, "Panel", Vector2.Zero, Vector2.Zero);
        Fill(panel, Panel, 0f);
        screen.panel = panel.GetComponent<UIRect>();

        SceneObject header = Node(world, root, "Header", Vector2.Zero, new Vector2(1000f, 100f));
        screen.header = header.GetComponent<UIRect>();
        screen.titleLine = Label(world, header.Transform, "Title", "ROAD EDITOR", 48, Color.White, new Vector2(40f, 0f), new Vector2(840f, 90f));
        // At the header's left end: back to the game, where "MY ROADS" opens again.
        var backSize = new Vector2(150f, 72f);
        // The anchor is the middle of the header's left edge and the position is the pill's
        // centre: 20 + 75 = 95 puts its left side 20 units in from that edge.
        screen.backButton = Pill(world, header.Transform, "Back", new Vector2(20f + backSize.X * 0.5f, 0f), backSize, new Vector2(0f, 0.5f),
            Gray, GrayDark, "BACK", 32);

        SceneObject row = Node(world, root, "RoadRow", Vector2.Zero, new Vector2(1000f, 220f));
        Fill(row, new Color(0f, 0f, 0f, 0.25f), 24f);
        screen.roadRow = row.GetComponent<UIRect>();
        // The longest road allowed sets the number of cards, so they are made once and no edit has
        // to create or destroy one.
        var roadCards = new CardView[RoadCheck.MaxSegments];
        for (int i = 0; i < roadCards.Length; i++) roadCards[i] = Card(world, row.Transform, "Road" + i, button: true);
        screen.roadCards = roadCards;

        screen.faultLine = Label(world, root, "FaultLine", "", 25, Color.Hex("#FFD9D4"), Vector2.Zero, new Vector2(1000f, 44f));

        SceneObject strip = Node(world, root, "Strip", Vector2.Zero, new Vector2(1000f, 600f));
        screen.strip = strip.GetComponent<UIRect>();
        // One card per offered template; the number in the object's name is the place in this
        // strip, not the template's index.
        var stripCards = new CardView[catalogue.Offered.Count];
        for (int i = 0; i < stripCards.Length; i++) stripCards[i] = Card(world, strip.Transform, "Template" + i, button: true);
        screen.stripCards = stripCards;

        SceneObject buttons = Node(world, root, "Buttons", Vector2.Zero, new Vector2(1000f, 130f));
        screen.buttonRow = buttons.GetComponent<UIRect>();
        // The number after the name is the button's slot from the left, 0 to 6. One more button
        // needs a higher ButtonSlots, or it would be anchored past the row's right end.
        screen.undoButton = PillButton(world, buttons.Transform, "Undo", 0, Gray, GrayDark, "UNDO");
        screen.redoButton = PillButton(world, buttons.Transform, "Redo", 1, Gray, GrayDark, "REDO");
        screen.driveButton = PillButton(world, buttons.Transform, "Drive", 2, Green, Color.Hex("#1B6E31"), "DRIVE");
        screen.proveButton = PillButton(world, buttons.Transform, "Prove", 3, Blue, Color.Hex("#2158B3"), "PROVE");
        screen.saveButton = PillButton(world, buttons.Transform, "Save", 4, Orange, Color.Hex("#9A4A00"), "SAVE");
        screen.copyButton = PillButton(world, buttons.Transform, "Copy", 5, Purple, PurpleDark, "COPY");
        screen.pasteButton = PillButton(world, buttons.Transform, "Paste", 6, Purple, PurpleDark, "PASTE");
        screen.statusLine = Label(world, root, "StatusLine", "", 26, Color.Hex("#CFD8E3"), Vector2.Zero, new Vector2(1000f, 40f));
        SceneObject bar = Node(world, root, "ProofBar", Vector2.Zero, new Vector2(700f, 18f));
        Fill(bar, new Color(0f, 0f, 0f, 0.45f), 9f);
        SceneObject fill = Node(world, bar.Transform, "Fill", Vector2.Zero, Vector2.Zero);
        fill.GetComponent<UIRect>()!.Stretch();
        Image fillImage = Fill(fill, Blue, 9f);
        // Progress is shown by the filled share of the image, from 0 to 1, so the rounded bar
        // itself keeps its full width.
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        bar.SetActive(false);
        screen.proofBar = bar.GetComponent<UIRect>();
        screen.proofFill = fillImage;

        screen.plot = BuildPlot(world, root);

        // Drawn last: the dragged card rides above everything and never catches the touch.
        CardView ghost = Card(world, root, "DragGhost", button: false);
        ghost.GetComponent<Image>()!.RaycastTarget = false;
        // Eight percent larger than the cards in the rows, so the dragged one stands out from
        // those beneath it.
        ghost.SceneObject.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1f);
        screen.ghost = ghost;
        return screen;
    }

    // The proof's plot: the careful run's speed as blue bars and its cargo as a gold line over the road, a red mark
    // where a failed run failed, and a line of words under them.
    static ProofPlot BuildPlot(World w, Transform root)
    {
        // The panel is 940 by 300 and the area sits 22 above its centre, so it spans -73 to 117 in
        // height. That leaves 33 units above for the legend and 77 below for the caption; a change
        // to one of these numbers moves the room for the others.
        var size = new Vector2(PlotWidth, PlotHeight);
        SceneObject panel = Node(w, root, "ProofPlot", Vector2.Zero, size + new Vector2(40f, 110f));
        Fill(panel, Panel, 28f);
        ProofPlot plot = panel.AddComponent<ProofPlot>();
        SceneObject area = Node(w, panel.Transform, "Area", new Vector2(0f, 22f), size);
        Fill(area, new Color(1f, 1f, 1f, 0.08f), 6f);
        plot.area = area.GetComponent<UIRect>();
        plot.speedBars = new UIRect[RunPlot.Bins];
        plot.cargoSteps = new UIRect[RunPlot.Bins];
        for (int i = 0; i < RunPlot.Bins; i++)
        {
            SceneObject bar = Node(w, area.Transform, "Speed" + i, Vector2.Zero, new Vector2(8f, 8f));
            Fill(bar, SpeedBlue, 2f);
            plot.speedBars[i] = bar.GetComponent<UIRect>()!;
        }
        // A loop of its own, not part of the one above: all the cargo steps must come after all
        // the speed bars, or the next bar would be drawn over the step before it.
        for (int i = 0; i < RunPlot.Bins; i++)
        {
            SceneObject step = Node(w, area.Transform, "Cargo" + i, Vector2.Zero, new Vector2(8f, 8f));
            Fill(step, Cursor, 2f);
            plot.cargoSteps[i] = step.GetComponent<UIRect>()!;
        }
        // As many ticks as the longest road has segments; a shorter road leaves some without a
        // use.
        plot.segmentTicks = new UIRect[RoadCheck.MaxSegments];
        for (int i = 0; i < plot.segmentTicks.Length; i++)
        {
            SceneObject tick = Node(w, area.Transform, "Tick" + i, Vector2.Zero, new Vector2(3f, 16f));
            Fill(tick, new Color(1f, 1f, 1f, 0.7f), 1f);
            plot.segmentTicks[i] = tick.GetComponent<UIRect>()!;
        }
        // Twenty units taller than the area, so it sticks out 10 at the top and the bottom, and
        // made last so that nothing else in the area covers it.
        SceneObject mark = Node(w, area.Transform, "FailMark", Vector2.Zero, new Vector2(8f, PlotHeight + 20f));
        Fill(mark, FaultRed, 4f);
        plot.failMark = mark.GetComponent<UIRect>();
        plot.caption = Label(w, panel.Transform, "Caption", "", 24, Color.White, new Vector2(0f, -(PlotHeight * 0.5f) - 12f), new Vector2(PlotWidth, 34f));
        // The two legend words take the colours of what they name. Their boxes are 120 wide with
        // centres at -60 and 60, so they meet at the panel's middle.
        Label(w, panel.Transform, "Speed", "SPEED", 22, SpeedBlue, new Vector2(-60f, PlotHeight * 0.5f + 40f), new Vector2(120f, 28f));
        Label(w, panel.Transform, "Cargo", "CARGO", 22, Cursor, new Vector2(60f, PlotHeight * 0.5f + 40f), new Vector2(120f, 28f));
        panel.SetActive(false);
        return plot;
    }

    /// <summary>The way back while an edited road is driven: a pill at the top left of the game's canvas, over every
    /// screen, that ends the drive and returns to the editor.</summary>
    public static Button BuildReturnButton(World world, SceneObject canvas)
    {
        var size = new Vector2(250f, 96f);
        // Anchored to the canvas's top left corner, with y counted upwards: the centre at (165,
        // -88) leaves a margin of 40 on both sides. The root's name is given because the default
        // would be "EditorReturnButtonRoot".
        Button button = Pill(world, canvas.Transform, "EditorReturnButton", new Vector2(40f + size.X * 0.5f, -40f - size.Y * 0.5f), size,
            new Vector2(0f, 1f), Gray, GrayDark, "EDITOR", 36, rootName: "EditorReturn");
        button.OnClick.Add(() =>
        {
            // The drive is ended before Retry is called, so Retry runs with it already over. A
            // UIManager that is destroyed or belongs to another world is left alone, and then only
            // the drive is ended.
            EditorDrive.Stop();
            if (UIManager.instance is { } ui && ui.World == world && !ui.Destroyed) ui.Retry();
        });
        return button;
    }

    // A card: the face (the button's image), the picture, the name and kind, the fault mark and the cursor bar.
    static CardView Card(World w, Transform parent, string name, bool button)
    {
        var size = new Vector2(EditorScreen.CardWidth, EditorScreen.CardHeight);
        SceneObject root = Node(w, parent, name, Vector2.Zero, size);
        Image face = root.AddComponent<Image>();
        face.CornerRadius = 22f;
        CardView view = root.AddComponent<CardView>();
        view.face = face;
        // The drag ghost is made without a button, so view.button stays unset there and code that
        // walks over cards must allow for it.
        if (button) view.button = root.AddComponent<Button>();

        SceneObject pic = Node(w, root.Transform, "Picture", new Vector2(0f, 30f), new Vector2(104f, 104f));
        // No sprite yet, and the labels below are empty: a card gets its look and words only when
        // it is given something to show.
        view.picture = Picture(pic, null, Color.White, preserveAspect: true);
        view.title = Label(w, root.Transform, "Name", "", 23, Color.White, new Vector2(0f, -48f), new Vector2(154f, 32f));
        view.kind = Label(w, root.Transform, "Kind", "", 21, new Color(1f, 1f, 1f, 0.8f), new Vector2(0f, -78f), new Vector2(150f, 26f));

        SceneObject badge = Node(w, root.Transform, "Fault", new Vector2(58f, 78f), new Vector2(50f, 50f));
        Picture(badge, EditorArt.Badge, FaultRed, preserveAspect: true);
        Label(w, badge.Transform, "Mark", "!", 36, Color.White, new Vector2(0f, 1f), new Vector2(50f, 50f));
        badge.SetActive(false);
        view.badge = badge;

        // Hangs below the card, outside its face: the centre is 14 under the lower edge and the
        // bar is 12 high, which leaves a gap of 8.
        SceneObject bar = Node(w, root.Transform, "Cursor", new Vector2(0f, -EditorScreen.CardHeight * 0.5f - 14f), new Vector2(120f, 12f));
        Fill(bar, Cursor, 6f);
        bar.SetActive(false);
        // The field called frame holds this cursor bar, not a border around the card.
        view.frame = bar;
        return view;
    }

    /// <summary>Buttons along the editor's foot.</summary>
    const int ButtonSlots = 7;

    /// <summary>
    /// Anchors the pill at the middle of its slot, as a share of the row's width: slot 0 at about
    /// 0.07, slot 3 at 0.5, slot 6 at about 0.93. In a row 1000 wide a slot is about 143, so pills
    /// of 136 stand some 7 units apart.
    /// </summary>
    static Button PillButton(World w, Transform parent, string name, int slot, Color face, Color dark, string caption)
        => Pill(w, parent, name, Vector2.Zero, new Vector2(136f, 92f), new Vector2((slot + 0.5f) / ButtonSlots, 0.5f), face, dark, caption, 30,
            rootName: name + "Root");

    // A pill button on a darker base: its root (named <rootName>, default name + "Root") is what hides and shows.
    static Button Pill(World w, Transform parent, string name, Vector2 at, Vector2 size, Vector2 anchor, Color face, Color dark, string caption,
        int fontSize, string? rootName = null)
    {
        SceneObject holder = Node(w, parent, rootName ?? name + "Root", at, size, anchor: anchor);
        // The base comes before the face and 10 units lower, so only a dark rim shows at the foot.
        // A corner radius of half the height makes the ends round.
        Fill(Node(w, holder.Transform, "Base", new Vector2(0f, -10f), size), dark, size.Y * 0.5f);
        SceneObject faceObj = Node(w, holder.Transform, name, Vector2.Zero, size);
        Image img = faceObj.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = size.Y * 0.5f;
        Label(w, faceObj.Transform, "Caption", caption, fontSize, Color.White, new Vector2(0f, 2f), size);
        // The button sits on the face, a child of the root. Hiding the button's own object would
        // leave the base on screen, so hide its parent instead.
        return faceObj.AddComponent<Button>();
    }

    /// <summary>
    /// Gives the editor's texts their one style: bold, centred in the box and outlined, which keeps
    /// them readable over the bright card faces.
    /// </summary>
    static Text Label(World w, Transform parent, string name, string value, int size, Color color, Vector2 at, Vector2 box)
    {
        SceneObject o = Node(w, parent, name, at, box);
        Text t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = true;
        t.Alignment = TextAlign.Center;
        t.Outline = Outline;
        return t;
    }
}
