/*
 * Builds the MY ROADS panel: a page of six reusable rows, a toast for messages and a naming card
 * over them, inside a panel that starts switched off. BuildMyRoads makes the frame, calls RoadRow
 * for each row and BuildNaming near the end; the MyRoads and RoadNaming components get the
 * finished nodes through their fields. Buttons call those components by method name, so renaming a
 * handler means changing its string here as well.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.UiParts;

namespace Hauler.Content;

// "MY ROADS": the player's saved roads, opened from the level map's MY ROADS, with the card that names one.
public static partial class ScreensContent
{
    /// <summary>
    /// Needs the level map built first, because the two are tied both ways: the list keeps the map,
    /// and the map gets the list through myRoads.
    /// </summary>
    static MyRoads BuildMyRoads(Builder b, Transform root, LevelMap map)
    {
        World w = b.World;
        SceneObject panel = DimScreen(w, root, "MyRoads");
        SceneObject card = Card(w, panel.Transform, "Card", Vector2.Zero, new Vector2(900f, 1640f), Cream, 64f);
        MyRoads roads = panel.AddComponent<MyRoads>();
        roads.card = card.GetComponent<UIRect>();
        roads.map = map;
        roads.editorScene = EditorScene.Index;
        roads.starColor = Gold;
        roads.starEmptyColor = StarPlaceColor;
        map.myRoads = roads;
        Ribbon(w, card.Transform, "MY ROADS", Blue, BlueDark, 750f);

        roads.rows = new RoadRowView[6];
        // The number given to each row is its place on the card, 0 to 5, and not the index of a
        // saved road: a seventh road has to reuse row 0 on the next page, so the handlers must
        // allow for the page shown.
        for (int i = 0; i < roads.rows.Length; i++) roads.rows[i] = RoadRow(b, card.Transform, roads, i);

        // The three lines share one node, so the whole message shows or hides by a single switch.
        SceneObject empty = Node(w, card.Transform, "Empty", new Vector2(0f, 60f), new Vector2(820f, 300f));
        Label(w, empty.Transform, "Title", "NO ROADS YET", 64, Ink, new Vector2(0f, 70f), new Vector2(820f, 90f));
        Label(w, empty.Transform, "Line1", "LAY ONE WITH NEW ROAD,", 36, Ink.WithAlpha(0.75f), new Vector2(0f, -20f), new Vector2(820f, 50f));
        Label(w, empty.Transform, "Line2", "OR PASTE ONE A FRIEND SHARED", 36, Ink.WithAlpha(0.75f), new Vector2(0f, -70f), new Vector2(820f, 50f));
        roads.emptyState = empty;

        // Along the bottom: a new road and a pasted one; on the card's sides, the pages when the roads fill more than one.
        var bottom = new Vector2(0.5f, 0f);
        // The zero position given to TextButton does not last, as Edge sets the real one. At 290
        // wide and 165 either side of the middle, the two bottom buttons leave a gap of 40.
        roads.newRoadButton = Edge(TextButton(b, card.Transform, "NewRoadBtn", Vector2.Zero, new Vector2(290f, 100f), Green, GreenDark, "NEW ROAD", 40),
            bottom, new Vector2(-165f, 90f));
        roads.newRoadButton.AddCall(roads, "NewRoad");
        roads.pasteButton = Edge(TextButton(b, card.Transform, "PasteBtn", Vector2.Zero, new Vector2(290f, 100f), Blue, BlueDark, "PASTE", 40),
            bottom, new Vector2(165f, 90f));
        roads.pasteButton.AddCall(roads, "PasteRoad");
        roads.previousPage = Edge(TextButton(b, card.Transform, "PrevPageBtn", Vector2.Zero, new Vector2(96f, 150f), Orange, OrangeDark, "<", 64),
            new Vector2(0f, 0.5f), new Vector2(-6f, 0f));
        roads.previousPage.AddCall(roads, "PreviousPage");
        roads.nextPage = Edge(TextButton(b, card.Transform, "NextPageBtn", Vector2.Zero, new Vector2(96f, 150f), Orange, OrangeDark, ">", 64),
            new Vector2(1f, 0.5f), new Vector2(6f, 0f));
        roads.nextPage.AddCall(roads, "NextPage");
        roads.pageText = Label(w, card.Transform, "Page", "1 / 1", 38, Ink, Vector2.Zero, new Vector2(160f, 60f), anchor: bottom, dynamic: true);

        // A toast over the foot of the list: what a copy did, or why a pasted text is no road.
        SceneObject toast = Node(w, card.Transform, "Note", new Vector2(0f, 230f), new Vector2(840f, 90f), bottom);
        Fill(toast, Pill.WithAlpha(0.92f), 45f);
        roads.note = Label(w, toast.Transform, "Text", "", 32, Color.White, new Vector2(0f, 2f), new Vector2(820f, 80f), dynamic: true);
        toast.AddComponent<FitWidth>();
        toast.SetActive(false);

        RoundButton(b, card.Transform, "CloseBtn", new Vector2(-10f, -10f), 110f, Red, RedDark, CrossIcon,
            new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), out Button close);
        close.AddCall(roads, "Close");

        // Made after the card and beside it under the same panel, so it draws over the whole list,
        // toast included.
        roads.naming = BuildNaming(b, panel.Transform);
        panel.SetActive(false);
        return roads;
    }

    // A text button's root moved to an edge of the card.
    static Button Edge(Button button, Vector2 anchor, Vector2 at)
    {
        // The button is a child of the root that is to move, so the move goes to its parent;
        // shifting the button's own rect would part it from whatever else hangs on that root.
        UIRect r = button.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = at;
        return button;
    }

    // One road: its name and stars on top, its difficulty and best time under them, and its four buttons.
    static RoadRowView RoadRow(Builder b, Transform card, MyRoads roads, int i)
    {
        World w = b.World;
        var size = new Vector2(820f, 210f);
        SceneObject row = Node(w, card, "Row" + i, Vector2.Zero, size);
        Fill(row, TileFace, 36f);
        RoadRowView view = row.AddComponent<RoadRowView>();
        view.nameText = Label(w, row.Transform, "Name", "ROAD", 46, Ink, new Vector2(-120f, 62f), new Vector2(520f, 60f), dynamic: true);
        // Left aligned in a box from x = -380 to 140, so names of different lengths start at the
        // same edge and the box ends short of the stars, the first of which begins at 222.
        view.nameText.Alignment = TextAlign.MiddleLeft;
        view.infoText = Label(w, row.Transform, "Info", "", 30, Ink.WithAlpha(0.8f), new Vector2(-120f, 16f), new Vector2(520f, 40f), dynamic: true);
        view.infoText.Alignment = TextAlign.MiddleLeft;
        view.stars = new Image[3];
        for (int s = 0; s < 3; s++)
            view.stars[s] = Picture(Node(w, row.Transform, "Star" + s, new Vector2(250f + s * 58f, 44f), new Vector2(56f, 56f)), StarIcon, Gold);

        (string Name, string Caption, Color Face, Color Dark, string Method)[] buttons =
        {
            ("Play", "PLAY", Green, GreenDark, "PlayRoad"), ("Edit", "EDIT", Blue, BlueDark, "EditRoad"),
            ("Copy", "COPY", Orange, OrangeDark, "CopyRoad"), ("Name", "NAME", Ink, Color.Hex("#15161F"), "NameRoad"),
        };
        // Kept in the order of the table above, since the view's fields are filled by index below:
        // an entry added or moved there must be matched in those lines.
        var made = new Button[buttons.Length];
        for (int k = 0; k < buttons.Length; k++)
        {
            var (name, caption, face, dark, method) = buttons[k];
            // Steps of 200 from -300 give centres at -300, -100, 100 and 300; at 180 wide the
            // buttons stand 20 apart and stay inside the row's 820.
            made[k] = TextButton(b, row.Transform, name + "Btn", new Vector2(-300f + k * 200f, -50f), new Vector2(180f, 76f), face, dark, caption, 34);
            made[k].AddCall(roads, method, i);
        }
        view.playButton = made[0];
        view.editButton = made[1];
        view.copyButton = made[2];
        view.nameButton = made[3];
        return view;
    }

    // Naming a road: the typed field, the suggested names, OK and CANCEL, over the list.
    static RoadNaming BuildNaming(Builder b, Transform parent)
    {
        World w = b.World;
        SceneObject panel = DimScreen(w, parent, "Naming");
        SceneObject card = Card(w, panel.Transform, "Card", Vector2.Zero, new Vector2(860f, 900f), Cream, 64f);
        RoadNaming naming = panel.AddComponent<RoadNaming>();
        Ribbon(w, card.Transform, "NAME THE ROAD", Ink, Color.Hex("#15161F"), 380f);
        card.Transform.Find("Ribbon")!.LocalScale = new Vector3(0.95f, 1f, 1f);

        SceneObject box = Node(w, card.Transform, "Field", new Vector2(0f, 200f), new Vector2(760f, 110f));
        Fill(box, Color.White, 28f);
        naming.field = Label(w, box.Transform, "Text", "_", 54, Ink, new Vector2(0f, 2f), new Vector2(740f, 100f), dynamic: true);
        naming.note = Label(w, card.Transform, "Note", "", 30, Red, new Vector2(0f, 115f), new Vector2(780f, 44f), dynamic: true);
        naming.note.SceneObject.SetActive(false);
        Label(w, card.Transform, "Hint", "TYPE A NAME, OR PICK ONE:", 32, Ink.WithAlpha(0.75f), new Vector2(0f, 62f), new Vector2(780f, 44f));

        naming.suggestions = new Button[RoadNames.Suggestions.Length];
        for (int i = 0; i < naming.suggestions.Length; i++)
        {
            int row = i / 2, col = i % 2;
            // An odd last suggestion is centred instead of standing on the left. With five, index
            // 4 gives row 2 and column 0, so x = 0 and y = -20 - 208 = -228, while full rows use x
            // = -190 and 190.
            bool alone = i == naming.suggestions.Length - 1 && col == 0;
            // A fourth row would land at y = -332 and run into OK and CANCEL, so the card has room
            // for six suggestions.
            var at = new Vector2(alone ? 0f : (col - 0.5f) * 380f, -20f - row * 104f);
            Button pick = TextButton(b, card.Transform, "Suggest" + i, at, new Vector2(350f, 84f), TileFace, StarPlaceColor, RoadNames.Suggestions[i], 34);
            CaptionOf(pick).Color = Ink;
            // Caption and index come from the same array, so a pick stays right when the
            // suggestions are reordered.
            pick.AddCall(naming, "Pick", i);
            naming.suggestions[i] = pick;
        }

        naming.okButton = TextButton(b, card.Transform, "OkBtn", new Vector2(190f, -360f), new Vector2(320f, 110f), Green, GreenDark, "OK", 48);
        naming.okButton.AddCall(naming, "Ok");
        naming.cancelButton = TextButton(b, card.Transform, "CancelBtn", new Vector2(-190f, -360f), new Vector2(320f, 110f), Red, RedDark, "CANCEL", 44);
        naming.cancelButton.AddCall(naming, "Cancel");
        // Switched off on its own, so that opening the list does not bring up the naming card with
        // it.
        panel.SetActive(false);
        return naming;
    }
}
