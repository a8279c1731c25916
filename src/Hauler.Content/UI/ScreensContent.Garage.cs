/*
 * Builds the garage panel as a tree of scene nodes and hands its Garage component the ones it
 * works with, such as the card, the dots and the action button. Presses reach that component by
 * method name, so the strings given to AddCall must stay the names of methods on Garage. The panel
 * is returned switched off, so whoever opens the garage has to switch it on.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.UiParts;

namespace Hauler.Content;

// The garage: a card below the truck (beside it in a wide window) to flip through its looks, buy and choose one,
// opened from the start screen's GARAGE button. The truck itself, in the scene behind, shows each look.
public static partial class ScreensContent
{
    static Garage BuildGarage(Builder b, Transform root)
    {
        World w = b.World;
        // Clear, but it catches every touch meant for the road behind: the truck must not leave under the garage.
        SceneObject panel = Node(w, root, "Garage", Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UIRect>()!.Stretch();
        panel.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        Garage garage = panel.AddComponent<Garage>();

        SceneObject card = Card(w, panel.Transform, "Card", Vector2.Zero, new Vector2(820f, 660f), Cream, 64f);
        // Two placements: bottom centre, raised by 70, for the narrow window, then the middle of
        // the right edge, 50 in and 40 down, for the wide one.
        Place(card, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 70f),
            new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-50f, -40f));
        garage.card = card.GetComponent<UIRect>();
        Ribbon(w, card.Transform, "GARAGE", Blue, BlueDark, 300f);
        card.Transform.Find("Ribbon")!.LocalScale = new Vector3(0.95f, 1f, 1f);

        garage.nameText = Label(w, card.Transform, "Name", "CLASSIC", 76, Ink, new Vector2(0f, 150f), new Vector2(460f, 110f), dynamic: true);
        TextButton(b, card.Transform, "PrevBtn", new Vector2(-300f, 150f), new Vector2(120f, 120f), Orange, OrangeDark, "<", 80).AddCall(garage, "Previous");
        TextButton(b, card.Transform, "NextBtn", new Vector2(300f, 150f), new Vector2(120f, 120f), Orange, OrangeDark, ">", 80).AddCall(garage, "Next");

        int n = TruckContent.Looks.Length;
        garage.dots = new UIRect[n];
        for (int i = 0; i < n; i++)
        {
            // Centres the row of dots whatever the number of looks: with four, the offsets -1.5,
            // -0.5, 0.5 and 1.5 times 60 give x = -90, -30, 30 and 90.
            SceneObject dot = Node(w, card.Transform, "Dot" + i, new Vector2((i - (n - 1) * 0.5f) * 60f, 50f), new Vector2(26f, 26f));
            Picture(dot, DiscIcon, TruckContent.Looks[i].Cab.Color);
            garage.dots[i] = dot.GetComponent<UIRect>()!;
        }

        SceneObject status = Node(w, card.Transform, "Status", new Vector2(0f, -45f), new Vector2(520f, 90f));
        SceneObject coin = Node(w, status.Transform, "PriceCoin", new Vector2(-120f, 0f), new Vector2(76f, 76f));
        Picture(coin, CoinIcon, Color.White);
        garage.priceCoin = coin;
        garage.statusText = Label(w, status.Transform, "StatusText", "OWNED", 60, Orange, new Vector2(30f, 0f), new Vector2(360f, 80f), dynamic: true);

        Button act = TextButton(b, card.Transform, "ActBtn", new Vector2(0f, -190f), new Vector2(600f, 140f), Green, GreenDark, "DRIVE", 58);
        act.AddCall(garage, "Act");
        garage.actionButton = act;
        garage.actionText = act.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>();
        // The shadow is a text node of its own, so it takes the caption as its Source to keep the
        // two saying the same when the caption changes.
        if (act.SceneObject.Transform.Find("CaptionShadow") is { } shadow) shadow.SceneObject.AddComponent<TextShadow>().Source = garage.actionText;

        // Hung on the card's top right corner with its centre 10 in from both edges, so about 45
        // of its 110 stick out past the card.
        RoundButton(b, card.Transform, "CloseBtn", new Vector2(-10f, -10f), 110f, Red, RedDark, CrossIcon,
            new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), out Button close);
        close.AddCall(garage, "Close");
        panel.SetActive(false);
        return garage;
    }
}
