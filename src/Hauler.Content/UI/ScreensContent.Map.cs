using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.UiParts;

namespace Hauler.Content;

// The level map: a card with the levels as stops along a road, opened from the start screen's MAP button.
public static partial class ScreensContent
{
    public const int MapStops = GameManager.LastLevel;
    static readonly Color RoadVerge = Color.Hex("#4B505C"), RoadTop = Color.Hex("#6E7483"), RoadDash = Color.White.WithAlpha(0.9f);
    const float StopDisc = 150f;

    static LevelMap BuildLevelMap(Builder b, Transform root)
    {
        World w = b.World;
        SceneObject panel = DimScreen(w, root, "LevelMap");
        SceneObject card = Card(w, panel.Transform, "Card", Vector2.Zero, new Vector2(880f, 1800f), Cream, 64f, fit: false);
        card.AddComponent<FitUnderTopRow>();
        LevelMap map = panel.AddComponent<LevelMap>();
        map.card = card.GetComponent<UIRect>();

        // The road first, so the stops sit on it: all its verges, then the asphalt over them (so a bend joins without
        // a seam), then the dashes along its middle. The map lays the pieces out; a link along a row uses one.
        int pieces = (MapStops - 1) * LevelMap.PiecesPerLink;
        map.verges = new UIRect[pieces];
        map.roads = new UIRect[pieces];
        map.dashes = new UIRect[pieces * LevelMap.DashesPerPiece];
        for (int i = 0; i < pieces; i++) map.verges[i] = Fill(Node(w, card.Transform, "Verge" + i, Vector2.Zero, Vector2.One), RoadVerge, 30f).GetComponent<UIRect>()!;
        for (int i = 0; i < pieces; i++) map.roads[i] = Fill(Node(w, card.Transform, "Road" + i, Vector2.Zero, Vector2.One), RoadTop, 22f).GetComponent<UIRect>()!;
        for (int i = 0; i < map.dashes.Length; i++) map.dashes[i] = Fill(Node(w, card.Transform, "Dash" + i, Vector2.Zero, Vector2.One), RoadDash, 3f).GetComponent<UIRect>()!;
        Ribbon(w, card.Transform, "LEVELS", Orange, OrangeDark, 690f);

        map.stops = new SceneObject[MapStops];
        for (int i = 0; i < MapStops; i++) map.stops[i] = Stop(b, card.Transform, map, i + 1);
        map.discOffset = new Vector2(0f, 40f);
        map.playedColor = Green;
        map.aheadColor = Orange;
        map.starColor = Gold;
        map.roadsRow = BuildMapRoads(b, card.Transform).GetComponent<UIRect>();

        // Under the ribbon: the roads the player laid.
        Button mine = TextButton(b, card.Transform, "MyRoadsBtn", Vector2.Zero, new Vector2(360f, 100f), Blue, BlueDark, "MY ROADS", 42);
        mine.AddCall(map, "OpenMyRoads");
        map.entries = new[] { mine.Transform.Parent!.SceneObject.GetComponent<UIRect>()! };

        // On the card beside the ribbon (the map places it): clear of the top row's buttons and pills outside the card.
        SceneObject closeRoot = RoundButton(b, card.Transform, "CloseBtn", Vector2.Zero, 110f, Red, RedDark, CrossIcon,
            new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), out Button close);
        close.AddCall(map, "Close");
        map.closeButton = closeRoot.GetComponent<UIRect>();
        panel.SetActive(false);
        return map;
    }

    /// <summary>Size of an entry in the row of generated roads under the stops, and the gap between two.</summary>
    public static readonly Vector2 MapEntrySize = new(400f, 150f);
    const float MapEntryGap = 24f;

    // Under the stops: the road of the day and the endless road, each a button with its title and its record under it.
    static SceneObject BuildMapRoads(Builder b, Transform card)
    {
        World w = b.World;
        SceneObject row = Node(w, card, "Roads", Vector2.Zero, new Vector2(MapEntrySize.X * 2f + MapEntryGap, MapEntrySize.Y));
        MapRoads roads = row.AddComponent<MapRoads>();
        float x = (MapEntrySize.X + MapEntryGap) * 0.5f;
        (roads.dailyEntry, roads.dailyButton, roads.dailyLine) = MapEntry(b, row.Transform, "DailyRoad", -x, RoadChoice.DailyText, Orange, OrangeDark, roads, "PlayDaily");
        (roads.endlessEntry, roads.endlessButton, roads.endlessLine) = MapEntry(b, row.Transform, "EndlessRoad", x, RoadChoice.EndlessText, Blue, BlueDark, roads, "PlayEndless");
        // The day's best stars, before its best time.
        roads.dailyStars = new Image[Stars.Most];
        for (int s = 0; s < Stars.Most; s++)
            roads.dailyStars[s] = Picture(Node(w, roads.dailyButton.Transform, "Star" + s, new Vector2(-150f + s * 42f, -32f), new Vector2(40f, 40f)), StarIcon, Gold);
        roads.starColor = Gold;
        return row;
    }

    static (SceneObject, Button, Text) MapEntry(Builder b, Transform row, string name, float x, string title, Color face, Color dark,
        MapRoads target, string method)
    {
        World w = b.World;
        Vector2 size = MapEntrySize;
        SceneObject root = Node(w, row, name, new Vector2(x, 0f), size);
        Fill(Node(w, root.Transform, "Base", new Vector2(0f, -12f), size), dark, 40f);
        SceneObject faceObj = Node(w, root.Transform, name + "Btn", Vector2.Zero, size);
        Image img = faceObj.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = 40f;
        Label(w, faceObj.Transform, "Title", title, 40, Color.White, new Vector2(0f, 30f), new Vector2(size.X - 20f, 56f), shadow: dark, shadowDepth: 5f);
        Text line = Label(w, faceObj.Transform, "Line", RoadChoice.ProvingText, 30, Color.White, new Vector2(0f, -32f), new Vector2(size.X - 40f, 44f), dynamic: true);
        Button press = faceObj.AddComponent<Button>();
        if (b.Sounds is not null) press.AddCall(b.Sounds, "ButtonSound");
        press.AddCall(target, method);
        return (root, press, line);
    }

    // One stop: a round button with the level's number (a lock while it is out of reach), its best stars under it
    // and its best time under them.
    static SceneObject Stop(Builder b, Transform card, LevelMap map, int level)
    {
        World w = b.World;
        SceneObject stop = Node(w, card, "Stop" + level, Vector2.Zero, new Vector2(240f, 250f));
        var d = new Vector2(StopDisc, StopDisc);
        Picture(Node(w, stop.Transform, "DiscBase", map.discOffset + new Vector2(0f, -10f), d), DiscIcon, Color.Black.WithAlpha(0.25f));
        SceneObject disc = Node(w, stop.Transform, "Disc", map.discOffset, d);
        Image face = disc.AddComponent<Image>();
        face.Sprite = DiscIcon;
        face.Color = Green;
        Button press = disc.AddComponent<Button>();
        press.DisabledTint = Color.White; // a locked stop is greyed by the map itself, not see-through
        if (b.Sounds is not null) press.AddCall(b.Sounds, "ButtonSound");
        press.AddCall(map, "PlayLevel", level);
        // The number with its shadow under one holder, which the lock takes the place of.
        SceneObject number = Node(w, disc.Transform, "Number", Vector2.Zero, d);
        Label(w, number.Transform, "Digits", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 76, Color.White,
            new Vector2(0f, 2f), d, shadow: TextShadowInk, shadowDepth: 5f);
        SceneObject lockMark = Node(w, disc.Transform, "Lock", Vector2.Zero, d * 0.5f);
        Picture(lockMark, LockIcon, Color.White);

        // A label on the road: where the road runs down under a stop, its stars and time stay readable.
        Fill(Node(w, stop.Transform, "Label", new Vector2(0f, -84f), new Vector2(190f, 100f)), Cream, 30f);
        for (int s = 0; s < 3; s++)
        {
            SceneObject star = Node(w, stop.Transform, "Star" + s, new Vector2((s - 1) * 52f, -62f + (s == 1 ? 6f : 0f)), new Vector2(50f, 50f));
            Picture(star, StarIcon, Gold);
        }
        Label(w, stop.Transform, "Time", "--", 34, Ink, new Vector2(0f, -108f), new Vector2(240f, 46f), dynamic: true);
        return stop;
    }
}
