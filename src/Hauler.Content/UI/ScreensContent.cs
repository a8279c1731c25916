using System.Numerics;
using System.Text.Json;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.UiParts;

namespace Hauler.Content;

/// <summary>
/// The game's screens and in-game panel on the UI canvas, wired into the screens manager: loading, start,
/// level-complete and level-failed screens (by screen index 0–3), the in-game panel with the coin counter, pause
/// button and cargo counter, the speed alert, the settings panel with its music and sound toggles and the pause
/// screen. One chunky style throughout: rounded cards on a soft shadow, bold labels with a darker drop shadow,
/// big round buttons. Drawing order is creation order, so the loading screen, last, covers everything.
/// </summary>
public static partial class ScreensContent
{
    // Palette.
    static readonly Color Ink = Color.Hex("#2B2D42");
    static readonly Color Cream = Color.Hex("#FFF6E5");
    static readonly Color CardShadow = new(0f, 0f, 0f, 0.28f);
    static readonly Color Dim = new(0.06f, 0.07f, 0.12f, 0.6f);
    static readonly Color Pill = Color.Hex("#1D2433").WithAlpha(0.6f);
    // Deep enough that white captions on them, and orange headlines on the cream cards, reach 3:1 (large bold type).
    static readonly Color Orange = Color.Hex("#E06A00"), OrangeDark = Color.Hex("#9A4A00");
    static readonly Color Green = Color.Hex("#2A9D48"), GreenDark = Color.Hex("#1B6E31");
    static readonly Color Red = Color.Hex("#E8473B"), RedDark = Color.Hex("#9E2A21");
    static readonly Color Blue = Color.Hex("#3A86FF"), BlueDark = Color.Hex("#2158B3");
    static readonly Color Gold = Color.Hex("#FFC933"), GoldDark = Color.Hex("#A8700A");
    static readonly Color Sky = Color.Hex("#4A90E2"), SkyDeep = Color.Hex("#2A5FA8");
    /// <summary>The loading screen's background; the window shows it before the first frame is drawn.</summary>
    public static Color LoadingSky => Sky;
    static readonly Color TextShadowInk = new(0.1f, 0.1f, 0.18f, 0.55f);
    /// <summary>The pill behind the level-complete reward figure.</summary>
    public static readonly Color RewardPill = Color.Hex("#2B2D42");

    /// <summary>Coin images in the burst of one track coin and in the payout burst.</summary>
    public const int PickupCoins = 6, PayoutCoins = 12;

    /// <summary>Builds the screens under <paramref name="canvas"/> and the manager that drives them. The game
    /// controller gets its level-complete texts from here; <paramref name="sounds"/>, when given, clicks on every button.</summary>
    public static UIManager Build(World world, SceneObject canvas, GameManager? gm = null, SoundManagerScript? sounds = null)
    {
        SceneObject host = world.CreateObject("UIManager");
        UIManager ui = host.AddComponent<UIManager>();
        var b = new Builder(world, ui, sounds);
        Transform root = canvas.Transform;

        // Templates: active objects under an inactive holder, so their clones are live on arrival.
        SceneObject templates = Node(world, root, "UITemplates", Vector2.Zero, Vector2.Zero);
        templates.SetActive(false);
        SceneObject coin = Node(world, templates.Transform, "FlyCoin", Vector2.Zero, new Vector2(88f, 88f));
        Picture(coin, CoinIcon, Color.White);

        BuildInGamePanel(b, root, out SceneObject coinTarget);
        ui.cashTemplate = CoinEffect(world, templates.Transform, "CashEffect", coin, coinTarget, PickupCoins);
        ui.alertUIPanel = BuildSpeedAlert(b, root);

        var screens = new SceneObject[4];
        screens[1] = BuildStartScreen(b, root);
        screens[2] = BuildLevelComplete(b, root, gm, coin, coinTarget);
        screens[3] = BuildLevelFailed(b, root);
        ui.PauseScreen = BuildPauseScreen(b, root);
        ui.PauseCard = ui.PauseScreen.Transform.Find("Card")!.SceneObject;
        LevelMap map = BuildLevelMap(b, root);
        screens[1].Transform.FindDeep("MapBtnFace")?.SceneObject.GetComponent<Button>()?.AddCall(map, "Open");
        Garage garage = BuildGarage(b, root);
        garage.hideWhileOpen = new[] { "Heading", "StartRecord", "HintPlace" }.Select(n => screens[1].Transform.Find(n)!.SceneObject).ToArray();
        screens[1].Transform.FindDeep("GarageBtnFace")?.SceneObject.GetComponent<Button>()?.AddCall(garage, "Open");
        MyRoads roads = BuildMyRoads(b, root, map);
        screens[1].AddComponent<PanelOnReturn>().roads = roads;
        ui.settingPanel = BuildSettings(b, root);
        screens[0] = BuildLoading(b, root);
        ui.Screens = screens;
        for (int i = 1; i < screens.Length; i++) screens[i].SetActive(false);
        AddPanelMotion(screens);

        PauseShortcuts keys = host.AddComponent<PauseShortcuts>();
        keys.ui = ui;
        keys.binder = ui.settingPanel.GetComponentInChildren<DriveKeyBinder>(includeInactive: true);
        return ui;
    }

    /// <summary>The screens' part of the run report: the in-game HUD on show, music and sound settings in force.</summary>
    public static void WriteReport(Utf8JsonWriter w, World world)
    {
        UIManager? ui = UIManager.instance is { } u && u.World == world && !u.Destroyed ? u : null;
        w.WriteBoolean("hud", ui?.PauseBtn is { ActiveInHierarchy: true });
        w.WriteBoolean("music", GameConstants.gameMusicStatus);
        w.WriteBoolean("sound", GameConstants.gameSoundsStatus);
        if (ui?.TotalCoinsText is { } t && int.TryParse(t.Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int shown)) w.WriteNumber("coinCounter", shown);
        else w.WriteNull("coinCounter");
    }

    sealed record Builder(World World, UIManager Ui, SoundManagerScript? Sounds);

    // ---- in-game panel ------------------------------------------------------------------------------------------

    static void BuildInGamePanel(Builder b, Transform root, out SceneObject coinTarget)
    {
        World w = b.World;
        UIManager ui = b.Ui;
        SceneObject panel = Node(w, root, "ingameUIPanel", Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UIRect>()!.Stretch();
        ui.ingameUIPanel = panel;

        // Coin counter, top left: a dark pill with the coin biting into its left end.
        SceneObject pill = Node(w, panel.Transform, "CoinCounter", new Vector2(40f, -40f), new Vector2(330f, 104f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        Fill(pill, Pill, 52f);
        coinTarget = Node(w, pill.Transform, "CoinIcon", new Vector2(46f, 0f), new Vector2(118f, 118f), new Vector2(0f, 0.5f));
        Picture(coinTarget, CoinIcon, Color.White);
        ui.TotalCoinsText = Label(w, pill.Transform, "TotalCoinsText", "0", 64, Color.White, new Vector2(52f, 0f), new Vector2(220f, 100f), dynamic: true);

        // Pause, top right; hidden until the run starts.
        SceneObject pause = RoundButton(b, panel.Transform, "PauseBtn", new Vector2(-40f, -40f), 116f, Blue, BlueDark, PauseIcon,
            new Vector2(1f, 1f), new Vector2(1f, 1f), out Button pauseButton);
        pauseButton.AddCall(ui, "Pause", true);
        pause.SetActive(false);
        ui.PauseBtn = pause;

        // Cargo counter in the top-right corner beside the pause button: the level's animal and how many are still
        // aboard. Coins fly to the top-left corner, so a loss flashing here is never hidden by a coin fly-in.
        // Pivoted on its middle, so that the pulse of a lost animal swells it in place.
        SceneObject cargo = Node(w, panel.Transform, "animalCountPanel", new Vector2(-331f, -92f), new Vector2(290f, 104f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f));
        Image cargoFill = Fill(cargo, Pill, 52f);
        SceneObject badge = Node(w, cargo.Transform, "AnimalBadge", new Vector2(52f, 0f), new Vector2(116f, 116f), new Vector2(0f, 0.5f));
        Picture(badge, DiscIcon, Cream);
        SceneObject icon = Node(w, badge.Transform, "animalImage", Vector2.Zero, new Vector2(92f, 92f));
        ui.animalImage = Picture(icon, null, Color.White);
        ui.animalImage.PreserveAspect = true;
        ui.animalCountText = Label(w, cargo.Transform, "animalCountText", "0/0", 60, Color.White, new Vector2(50f, 0f), new Vector2(180f, 100f), dynamic: true);
        cargo.AddComponent<CargoLossFeedback>().fill = cargoFill;
        cargo.SetActive(false);
        ui.animalCountPanel = cargo;

        // Where the burst of a picked-up coin starts: about where the truck is on screen.
        SceneObject cash = Node(w, panel.Transform, "cashCollectionParent", new Vector2(0f, -120f), Vector2.Zero);
        ui.cashCollectionParent = cash.Transform;
        panel.SetActive(false);
    }

    static SceneObject CoinEffect(World w, Transform parent, string name, SceneObject coin, SceneObject target, int coins)
    {
        SceneObject o = Node(w, parent, name, Vector2.Zero, Vector2.Zero);
        CoinCollectionEffect e = o.AddComponent<CoinCollectionEffect>();
        e.mCoin = coin;
        e.mTargetPoint = target;
        e.mNoOfCoinImages = coins;
        return o;
    }

    // ---- speed alert ----------------------------------------------------------------------------------------------

    static SceneObject BuildSpeedAlert(Builder b, Transform root)
    {
        World w = b.World;
        SceneObject alert = Card(w, root, "alertUIPanel", Vector2.Zero, new Vector2(820f, 210f), Color.White, 48f);
        // Never over the road ahead, where the crossing car comes from: in a tall window it hangs in the sky under the
        // HUD pills (the horizon lies lower); in a wide one the ground fills the frame, so it sits in the bottom-left
        // corner, over the road already driven and clear of the pedal on the right.
        Place(alert, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -SpeedAlertFromTop),
            Vector2.Zero, Vector2.Zero, new Vector2(60f, 60f));
        SceneObject sign = Node(w, alert.Transform, "Sign", new Vector2(-300f, 0f), new Vector2(160f, 160f));
        Picture(sign, RingIcon, Red);
        Label(w, sign.Transform, "Limit", "30", 64, Ink, Vector2.Zero, new Vector2(160f, 160f));
        Label(w, alert.Transform, "Title", "SLOW DOWN!", 76, Red, new Vector2(90f, 30f), new Vector2(600f, 90f), shadow: RedDark.WithAlpha(0.35f));
        Label(w, alert.Transform, "Subtitle", "Speed limit ahead", 44, Ink, new Vector2(90f, -48f), new Vector2(600f, 60f));
        alert.SetActive(false);
        return alert;
    }

    /// <summary>Top of the speed alert below the top of a tall window (canvas units): under the coin and cargo pills.</summary>
    public const float SpeedAlertFromTop = 400f;

    // ---- start screen (1) -----------------------------------------------------------------------------------------

    static SceneObject BuildStartScreen(Builder b, Transform root)
    {
        World w = b.World;
        SceneObject screen = Node(w, root, "StartScreen", Vector2.Zero, Vector2.Zero);
        screen.GetComponent<UIRect>()!.Stretch();
        // Under everything else on the screen: a press anywhere but on a button holds the drive button, so it starts
        // the run exactly as GO does (the scene points it at the drive button).
        SceneObject driveArea = Node(w, screen.Transform, DriveAreaName, Vector2.Zero, Vector2.Zero);
        driveArea.GetComponent<UIRect>()!.Stretch();
        driveArea.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        driveArea.AddComponent<HoldArea>();

        // The heading: the title with the tagline under it; the record of the level ahead; both placed around the
        // truck by the layout below (over it in a tall window, the record under it in a wide one).
        SceneObject heading = Node(w, screen.Transform, "Heading", Vector2.Zero, new Vector2(StartLayout.HeadingWidth, 400f));
        // Boxes as tall as their type, so the title's and the tagline's never overlap.
        Label(w, heading.Transform, "Title", "HAULER", TitleSize, Orange, Vector2.Zero, new Vector2(StartLayout.HeadingWidth, TitleSize),
            shadow: OrangeDark, shadowDepth: 14f);
        Label(w, heading.Transform, "Subtitle", "DELIVER THE ANIMALS!", TaglineSize, Color.White, new Vector2(0f, -TaglineBelow), new Vector2(StartLayout.HeadingWidth, TaglineSize + 10f),
            shadow: TextShadowInk);
        SceneObject record = BuildStartRecord(w, screen.Transform);
        StartLayout layout = screen.AddComponent<StartLayout>();
        layout.heading = heading.GetComponent<UIRect>();
        layout.record = record.GetComponent<UIRect>();

        RoundButton(b, screen.Transform, "SettingsBtn", new Vector2(-40f, -40f), 116f, Blue, BlueDark, GearIcon,
            new Vector2(1f, 1f), new Vector2(1f, 1f), out Button settings);
        settings.AddCall(b.Ui, "OnSettingBtnPressed");
        BuildPasteRoad(b, screen.Transform);
        screen.AddComponent<RoadChoice>().warmOnly = true; // the generated roads are proven while the player is here
        // The bottom-left corner, clear of the pedal (bottom middle in a tall window, bottom right in a wide one) and of
        // the pills along the top: the level map and the garage (wired once they are built, above this screen).
        IconPill(b, screen.Transform, "MapBtn", new Vector2(40f, 60f + 110f + 30f), PinIcon, "MAP", Green, GreenDark);
        IconPill(b, screen.Transform, "GarageBtn", new Vector2(40f, 60f), LoadingTruck, "GARAGE", Blue, BlueDark);

        // Above the drive pedal and its arrow in a tall window; beside the pedal (bottom right) in a wide one, where
        // the arrow over the pedal cannot run through it.
        SceneObject hintPlace = Node(w, screen.Transform, "HintPlace", Vector2.Zero, new Vector2(700f, StartLayout.HintHeight));
        layout.hint = hintPlace.GetComponent<UIRect>();
        SceneObject hint = Node(w, hintPlace.Transform, "HoldHint", Vector2.Zero, new Vector2(700f, 120f));
        Fill(hint, Pill, 60f);
        DeviceHint words = hint.AddComponent<DeviceHint>();
        words.label = Label(w, hint.Transform, "Label", "HOLD TO DRIVE", 58, Color.White, new Vector2(0f, 12f), new Vector2(700f, 70f),
            shadow: TextShadowInk, dynamic: true);
        words.padRow = PadHintRow(w, hint.Transform, new Vector2(0f, 12f));
        words.padWord = words.padRow.Transform.Find("Hold")!.SceneObject.GetComponent<Text>();
        words.subLabel = Label(w, hint.Transform, "Sub", "let go to slow down", 36, Gold, new Vector2(0f, -36f), new Vector2(700f, 44f));
        return screen;
    }

    // Under the settings button: play a road a friend shared. What a bad text is told shows on the note above the hint.
    static void BuildPasteRoad(Builder b, Transform screen)
    {
        World w = b.World;
        RoadShare share = screen.SceneObject.AddComponent<RoadShare>();
        Button paste = TextButton(b, screen, "PasteRoadBtn", Vector2.Zero, new Vector2(StartLayout.PasteRoadWidth, StartLayout.PasteHeight), Blue, BlueDark, "PASTE A ROAD", 40);
        SceneObject root = paste.Transform.Parent!.SceneObject;
        UIRect r = root.GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(1f, 1f);
        r.AnchoredPosition = new Vector2(-40f, -StartLayout.PasteFromTop);
        screen.SceneObject.GetComponent<StartLayout>()!.paste = r;
        paste.AddCall(share, "PasteRoad");
        share.note = ShareNote(w, screen, new Vector2(0.5f, 0f), new Vector2(0f, HintAbovePedal + 170f));
    }

    /// <summary>A one-line note in a dark pill, hidden; <see cref="RoadShare"/> shows it.</summary>
    static Text ShareNote(World w, Transform parent, Vector2 anchor, Vector2 at)
    {
        SceneObject pill = Node(w, parent, "ShareNote", at, new Vector2(1000f, 90f), anchor, new Vector2(0.5f, 0f));
        Fill(pill, Pill, 45f);
        Text text = Label(w, pill.Transform, "Text", "", 34, Color.White, new Vector2(0f, 2f), new Vector2(980f, 80f), dynamic: true);
        pill.AddComponent<FitWidth>();
        pill.SetActive(false);
        return text;
    }

    public const float StartPillWidth = 250f;

    // A pill button at the start screen's bottom left, an icon at its left end.
    static Button IconPill(Builder b, Transform parent, string name, Vector2 at, Sprite icon, string caption, Color face, Color dark)
    {
        World w = b.World;
        var size = new Vector2(StartPillWidth, 110f);
        SceneObject root = Node(w, parent, name, at, size, Vector2.Zero, Vector2.Zero);
        Fill(Node(w, root.Transform, "Base", new Vector2(0f, -10f), size), dark, 55f);
        SceneObject faceObj = Node(w, root.Transform, name + "Face", Vector2.Zero, size);
        Image img = faceObj.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = 55f;
        SceneObject glyph = Node(w, faceObj.Transform, "Icon", new Vector2(-86f, 0f), new Vector2(58f, 58f));
        Picture(glyph, icon, Color.White).PreserveAspect = true;
        Label(w, faceObj.Transform, "Caption", caption, 38, Color.White, new Vector2(30f, 2f), new Vector2(170f, 90f), shadow: dark, shadowDepth: 5f);
        Button button = faceObj.AddComponent<Button>();
        if (b.Sounds is not null) button.AddCall(b.Sounds, "ButtonSound");
        return button;
    }

    /// <summary>The start screen's widest touch target, which holds the drive button.</summary>
    public const string DriveAreaName = "DriveArea";

    // The level ahead, its best stars, its par and best times: a compact plate, so that it finds room beside the truck.
    static SceneObject BuildStartRecord(World w, Transform screen)
    {
        SceneObject pill = Node(w, screen, "StartRecord", Vector2.Zero, StartLayout.RecordSize);
        Fill(pill, Pill, 40f);
        StartRecord record = pill.AddComponent<StartRecord>();
        record.levelText = Label(w, pill.Transform, "Level", "LEVEL 1", 52, Color.White, new Vector2(-150f, 26f), new Vector2(320f, 64f),
            shadow: TextShadowInk, dynamic: true);
        record.levelShadow = pill.Transform.Find("LevelShadow")?.SceneObject.GetComponent<Text>();
        record.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject star = Node(w, pill.Transform, "Star" + i, new Vector2(110f + i * 78f, 26f), new Vector2(66f, 66f));
            record.stars[i] = Picture(star, StarIcon, Gold);
        }
        record.earnedColor = Gold;
        record.emptyColor = Color.White.WithAlpha(0.28f);
        record.timesText = Label(w, pill.Transform, "Times", "PAR --   BEST --", 40, Gold, new Vector2(0f, -30f), new Vector2(700f, 52f), dynamic: true);
        return pill;
    }

    public const int TitleSize = 210, TaglineSize = 60;
    /// <summary>Bottom of the hold hint in a tall window (canvas units): clear of the pedal and the arrow over it.</summary>
    public const float HintAbovePedal = 600f;
    public const float TaglineBelow = 145f;

    static void Place(SceneObject o, Vector2 portraitAnchor, Vector2 portraitPivot, Vector2 portraitAt,
        Vector2 landscapeAnchor, Vector2 landscapePivot, Vector2 landscapeAt)
    {
        OrientationLayout l = o.AddComponent<OrientationLayout>();
        l.PortraitAnchor = portraitAnchor; l.PortraitPivot = portraitPivot; l.PortraitPosition = portraitAt;
        l.LandscapeAnchor = landscapeAnchor; l.LandscapePivot = landscapePivot; l.LandscapePosition = landscapeAt;
        l.MovePosition = true;
    }

    // "HOLD (A) OR (RT)" with the gamepad's own glyphs: a green A button and a right-trigger cap.
    static SceneObject PadHintRow(World w, Transform parent, Vector2 at)
    {
        SceneObject row = Node(w, parent, "PadRow", at, new Vector2(700f, 80f));
        Label(w, row.Transform, "Hold", "HOLD", 58, Color.White, new Vector2(-205f, 0f), new Vector2(200f, 70f), shadow: TextShadowInk, dynamic: true);
        PadGlyph(w, row.Transform, "AGlyph", "A", new Vector2(-65f, 0f), new Vector2(76f, 76f), Green, 38f);
        Label(w, row.Transform, "Or", "OR", 46, Color.White, new Vector2(40f, 0f), new Vector2(110f, 70f), shadow: TextShadowInk);
        PadGlyph(w, row.Transform, "RTGlyph", "RT", new Vector2(160f, 0f), new Vector2(112f, 70f), Ink, 20f);
        row.SetActive(false);
        return row;
    }

    static void PadGlyph(World w, Transform parent, string name, string caption, Vector2 at, Vector2 size, Color face, float radius)
    {
        SceneObject glyph = Node(w, parent, name, at, size);
        Fill(glyph, face, radius);
        Label(w, glyph.Transform, "Caption", caption, 44, Color.White, new Vector2(0f, 4f), size);
    }

    // ---- level complete (2) -------------------------------------------------------------------------------------

    static SceneObject BuildLevelComplete(Builder b, Transform root, GameManager? gm, SceneObject coin, SceneObject coinTarget)
    {
        World w = b.World;
        SceneObject screen = DimScreen(w, root, "LevelCompleteScreen");
        SceneObject card = Card(w, screen.Transform, "Card", new Vector2(0f, -80f), new Vector2(880f, 1420f), Cream, 64f);
        Ribbon(w, card.Transform, "LEVEL COMPLETE", Green, GreenDark, 620f);

        CompletionCard progress = card.AddComponent<CompletionCard>();
        progress.stars = new[]
        {
            Star(w, card.Transform, new Vector2(-210f, 430f), 150f),
            Star(w, card.Transform, new Vector2(0f, 470f), 200f),
            Star(w, card.Transform, new Vector2(210f, 430f), 150f),
        };

        Text message = Label(w, card.Transform, "LevelCompleteMessage", "WELL DONE", 100, Orange, new Vector2(0f, 275f), new Vector2(840f, 130f),
            shadow: OrangeDark, shadowDepth: 9f, dynamic: true);

        // The run's time beside the level's par, and a badge for a new best.
        progress.timeText = Label(w, card.Transform, "TimeText", "TIME --   PAR --", 46, Ink, new Vector2(0f, 180f), new Vector2(760f, 64f), dynamic: true);
        SceneObject best = Node(w, card.Transform, "NewBest", new Vector2(300f, 550f), new Vector2(230f, 76f));
        Fill(best, Red, 38f);
        Label(w, best.Transform, "Caption", "NEW BEST!", 38, Color.White, new Vector2(0f, 2f), new Vector2(230f, 70f));
        best.SetActive(false);
        progress.newBest = best;

        SceneObject cargoRow = Node(w, card.Transform, "CargoRow", new Vector2(0f, 90f), new Vector2(400f, 110f));
        SceneObject paw = Node(w, cargoRow.Transform, "Paw", new Vector2(-80f, 0f), new Vector2(96f, 96f));
        Picture(paw, PawIcon, Ink);
        Text cargoText = Label(w, cargoRow.Transform, "LC_animalCountText", "x 0", 76, Ink, new Vector2(60f, 0f), new Vector2(200f, 100f), dynamic: true);

        SceneObject rewardRow = Node(w, card.Transform, "RewardRow", new Vector2(0f, -50f), new Vector2(520f, 140f));
        Fill(rewardRow, RewardPill, 70f); // dark, so the gold figure stands out (a pale pill left it at 1.15:1)
        SceneObject rewardCoin = Node(w, rewardRow.Transform, "RewardCoin", new Vector2(-150f, 0f), new Vector2(120f, 120f));
        Picture(rewardCoin, CoinIcon, Color.White);
        Text reward = Label(w, rewardRow.Transform, "LevelCompleteText", "0", 96, Gold, new Vector2(60f, 0f), new Vector2(300f, 130f),
            shadow: GoldDark, shadowDepth: 8f, dynamic: true);

        // How the reward is made, under it; and the headline in its grade's tone.
        RewardCard tone = card.AddComponent<RewardCard>();
        tone.Headline = message;
        tone.HeadlineShadow = card.Transform.Find("LevelCompleteMessageShadow")?.SceneObject.GetComponent<Text>();
        tone.Sum = Label(w, card.Transform, "RewardSum", "0 coins x 10", 40, Ink, new Vector2(0f, -142f), new Vector2(760f, 52f), dynamic: true);

        // The payout burst leaves from the reward and flies to the coin counter.
        SceneObject payout = CoinEffect(w, rewardCoin.Transform, "coineffect", coin, coinTarget, PayoutCoins);
        b.Ui.coineffect = payout.GetComponent<CoinCollectionEffect>();

        // The keys towards a chest (or the chest to open) and the day's bonus: each a tile of its own, paid by its own press.
        (progress.chestTile, progress.chestText, progress.chestButton) =
            RewardTile(b, card.Transform, "ChestTile", new Vector2(progress.tileBesideX, -260f), ChestIcon, Color.Hex("#A8713F"), "2/3 KEYS", "OPEN", progress, "OpenChest");
        // Until a chest is due, the tile shows the way to it: a pip for each key of the three, then the chest.
        progress.keyPips = new Image[PlayerProgress.KeysPerChest];
        for (int k = 0; k < progress.keyPips.Length; k++)
            progress.keyPips[k] = Picture(Node(w, progress.chestTile.Transform, "KeyPip" + k, new Vector2(-142f + k * 80f, 30f), new Vector2(84f, 84f)), KeyIcon, Gold);
        progress.keyColor = Gold;
        progress.keyMissingColor = Color.Black.WithAlpha(0.16f);
        (progress.bonusTile, progress.bonusText, progress.bonusButton) =
            RewardTile(b, card.Transform, "BonusTile", new Vector2(-progress.tileBesideX, -260f), GiftIcon, Red, "DAILY BONUS", "COLLECT " + CompletionCard.DailyBonusPrize, progress, "CollectBonus");
        // A road of its own (generated, shared, edited) can be copied as text from here, under CONTINUE.
        RoadShare share = card.AddComponent<RoadShare>();
        Button copy = TextButton(b, card.Transform, "CopyRoadBtn", new Vector2(0f, -634f), new Vector2(420f, 96f), Blue, BlueDark, "COPY ROAD", 44);
        copy.AddCall(share, "CopyRoad");
        share.copyButton = copy.Transform.Parent!.SceneObject;
        share.note = ShareNote(w, card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -648f));

        // After level 10, the generated roads beside CONTINUE (which goes back to level 1); on an endless road's card,
        // CONTINUE goes on to its next level.
        RoadChoice roads = card.AddComponent<RoadChoice>();
        Button daily = TextButton(b, card.Transform, "DailyRoadBtn", new Vector2(-212f, -266f), new Vector2(400f, 96f), Orange, OrangeDark, RoadChoice.DailyText, 38, dynamicCaption: true);
        daily.AddCall(roads, "PlayDaily");
        Button endless = TextButton(b, card.Transform, "EndlessRoadBtn", new Vector2(212f, -266f), new Vector2(400f, 96f), Blue, BlueDark, RoadChoice.EndlessText, 38, dynamicCaption: true);
        endless.AddCall(roads, "PlayEndless");
        roads.dailyButton = daily.Transform.Parent!.SceneObject;
        roads.endlessButton = endless.Transform.Parent!.SceneObject;
        roads.dailyCaption = CaptionOf(daily);
        roads.endlessCaption = CaptionOf(endless);

        Button go = TextButton(b, card.Transform, "ContinueBtn", new Vector2(0f, -458f), new Vector2(580f, 160f), Green, GreenDark, "CONTINUE", 70);
        if (gm is not null)
        {
            gm.LevelCompleteMessage = message;
            gm.LevelCompleteText = reward;
            gm.LC_animalCountText = cargoText;
            go.AddCall(gm, "ShowCoinWhileGngToMenu");
        }
        screen.AddComponent<ResultCardGuard>().Main = go;
        return screen;
    }

    // ---- level failed (3) ---------------------------------------------------------------------------------------

    static SceneObject BuildLevelFailed(Builder b, Transform root)
    {
        World w = b.World;
        SceneObject screen = DimScreen(w, root, "LevelFailedScreen");
        SceneObject card = Card(w, screen.Transform, "Card", new Vector2(0f, 20f), new Vector2(880f, 820f), Cream, 64f);
        Ribbon(w, card.Transform, "LEVEL FAILED", Red, RedDark, 380f);
        Label(w, card.Transform, "Title", "OH NO!", 130, Red, new Vector2(0f, 150f), new Vector2(840f, 160f), shadow: RedDark, shadowDepth: 10f);
        Text reason = Label(w, card.Transform, "Subtitle", FailReason.CargoLost, 50, Ink, new Vector2(0f, 40f), new Vector2(840f, 70f), dynamic: true);
        FailReason why = screen.AddComponent<FailReason>();
        why.Line = reason;
        // What did it, and what to try next time.
        why.CauseLine = Label(w, card.Transform, "Cause", "", 48, RedDark, new Vector2(0f, -30f), new Vector2(840f, 64f), dynamic: true);
        why.TipLine = Label(w, card.Transform, "Tip", "", 38, Ink, new Vector2(0f, -92f), new Vector2(840f, 54f), dynamic: true);
        Button retry = TextButton(b, card.Transform, "RetryBtn", new Vector2(0f, -250f), new Vector2(580f, 160f), Orange, OrangeDark, "RETRY", 74);
        retry.AddCall(b.Ui, "Retry");
        screen.AddComponent<ResultCardGuard>().Main = retry;
        return screen;
    }

    // ---- pause screen -------------------------------------------------------------------------------------------

    static SceneObject BuildPauseScreen(Builder b, Transform root)
    {
        World w = b.World;
        SceneObject screen = DimScreen(w, root, "PauseScreen");
        SceneObject card = Card(w, screen.Transform, "Card", new Vector2(0f, 0f), new Vector2(820f, 900f), Cream, 64f);
        Ribbon(w, card.Transform, "PAUSED", Orange, OrangeDark, 430f);
        TextButton(b, card.Transform, "ResumeBtn", new Vector2(0f, 190f), new Vector2(580f, 160f), Green, GreenDark, "RESUME", 70)
            .AddCall(b.Ui, "Pause", false);
        // The reload runs on game time: give time back before leaving.
        Button retry = TextButton(b, card.Transform, "RetryBtn", new Vector2(0f, -10f), new Vector2(580f, 160f), Orange, OrangeDark, "RETRY", 70);
        retry.AddCall(b.Ui, "Pause", false);
        retry.AddCall(b.Ui, "Retry");
        TextButton(b, card.Transform, "SettingsBtn", new Vector2(0f, -210f), new Vector2(580f, 160f), Blue, BlueDark, "SETTINGS", 70)
            .AddCall(b.Ui, "OnSettingBtnPressed");
        screen.SetActive(false);
        return screen;
    }

    // ---- settings panel -----------------------------------------------------------------------------------------

    /// <summary>The settings card's switch rows under the drive key (these, then GHOST), one pitch apart; each row makes
    /// the card one pitch taller.</summary>
    const float SettingsRowPitch = 118f, SettingsBase = 1290f;
    const int SettingsRowFont = 50; // white on blue needs 3:1 type (18.7 px and up) at 1280x800
    static readonly Vector2 SettingsRowSize = new(700f, 96f);
    static readonly (string Name, ComfortOption.Kind Kind)[] SettingsRows =
    {
        ("DriveModeBtn", ComfortOption.Kind.Drive), ("MotionBtn", ComfortOption.Kind.Motion), ("TextSizeBtn", ComfortOption.Kind.TextSize),
    };

    static SceneObject BuildSettings(Builder b, Transform root)
    {
        World w = b.World;
        UIManager ui = b.Ui;
        SceneObject panel = DimScreen(w, root, "settingPanel");
        float height = SettingsBase + (SettingsRows.Length + 1) * SettingsRowPitch; // the comfort switches, then GHOST
        float top = height * 0.5f; // everything is placed from the card's top edge down
        SceneObject card = Card(w, panel.Transform, "Card", new Vector2(0f, 0f), new Vector2(820f, height), Cream, 64f);
        Ribbon(w, card.Transform, "SETTINGS", Blue, BlueDark, top - 40f);

        ui.musicoffobj = Toggle(b, card.Transform, "MusicBtn", new Vector2(-180f, top - 290f), NoteIcon, "MUSIC", "Music", "musicoffobj");
        ui.soundoffobj = Toggle(b, card.Transform, "SoundBtn", new Vector2(180f, top - 290f), SpeakerIcon, "SOUND", "Sound", "soundoffobj");

        Slider(b, card.Transform, "MusicVolume", "MUSIC VOLUME", new Vector2(0f, top - 600f), music: true);
        Slider(b, card.Transform, "EffectsVolume", "EFFECTS VOLUME", new Vector2(0f, top - 800f), music: false);

        Button bind = TextButton(b, card.Transform, "DriveKeyBtn", new Vector2(0f, top - 980f), new Vector2(620f, 110f), Orange, OrangeDark, "DRIVE KEY: W", 50);
        DriveKeyBinder binder = bind.SceneObject.AddComponent<DriveKeyBinder>();
        binder.caption = bind.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Text>();
        binder.refusal = Label(w, card.Transform, "DriveKeyRefusal", "", 34, RedDark, new Vector2(0f, top - 1066f), new Vector2(780f, 40f), dynamic: true);
        bind.AddCall(binder, "StartListening");

        // The comfort switches: each press moves to the next value; the caption says the one in force.
        for (int i = 0; i < SettingsRows.Length; i++)
        {
            var (name, kind) = SettingsRows[i];
            Button row = TextButton(b, card.Transform, name, new Vector2(0f, top - 1150f - i * SettingsRowPitch), SettingsRowSize,
                Blue, BlueDark, ComfortOption.CaptionFor(kind, PlayerSettings.Of(w)), SettingsRowFont, dynamicCaption: true);
            ComfortOption option = row.SceneObject.AddComponent<ComfortOption>();
            option.option = kind;
            option.caption = row.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Text>();
            row.AddCall(option, "Next");
        }
        GhostRow(b, card.Transform, new Vector2(0f, top - 1150f - SettingsRows.Length * SettingsRowPitch));

        RoundButton(b, card.Transform, "CloseBtn", new Vector2(-10f, -10f), 110f, Red, RedDark, CrossIcon,
            new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), out Button close);
        close.AddCall(ui, "OnSettingBtnPressed");
        TextButton(b, card.Transform, "DoneBtn", new Vector2(0f, -top + 90f), new Vector2(420f, 120f), Green, GreenDark, "OK", 66)
            .AddCall(ui, "OnSettingBtnPressed");
        panel.SetActive(false);
        return panel;
    }

    // A volume slider: its title and percentage above, a track with − and + buttons at its ends below.
    static void Slider(Builder b, Transform parent, string name, string title, Vector2 at, bool music)
    {
        World w = b.World;
        SceneObject row = Node(w, parent, name, at, new Vector2(720f, 180f));
        VolumeSlider slider = row.AddComponent<VolumeSlider>();
        slider.music = music;
        Label(w, row.Transform, "Title", title, 48, Ink, new Vector2(-105f, 50f), new Vector2(490f, 64f));
        slider.valueText = Label(w, row.Transform, "Value", "100 %", 48, Ink, new Vector2(275f, 50f), new Vector2(170f, 64f));

        SceneObject track = Node(w, row.Transform, "Track", new Vector2(0f, -40f), new Vector2(440f, 56f));
        Image trackImg = track.AddComponent<Image>(); // a touch target: dragging along it sets the volume
        trackImg.Color = Color.Hex("#D9CDB8");
        trackImg.CornerRadius = 28f;
        slider.track = track.GetComponent<UIRect>();
        SceneObject fill = Node(w, track.Transform, "Fill", Vector2.Zero, new Vector2(440f, 56f));
        slider.fill = Fill(fill, Blue, 28f);

        TextButton(b, row.Transform, "LowerBtn", new Vector2(-300f, -40f), new Vector2(100f, 100f), Blue, BlueDark, "-", 70).AddCall(slider, "Lower");
        TextButton(b, row.Transform, "RaiseBtn", new Vector2(300f, -40f), new Vector2(100f, 100f), Blue, BlueDark, "+", 70).AddCall(slider, "Raise");
    }

    // A round toggle with its caption below and the off marker over its icon; returns the marker.
    static SceneObject Toggle(Builder b, Transform parent, string name, Vector2 at, Sprite icon, string caption, string method, string markerName)
    {
        World w = b.World;
        RoundButton(b, parent, name, at, 210f, Orange, OrangeDark, icon, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), out Button click);
        click.AddCall(b.Ui, method);
        Label(w, parent, name + "Caption", caption, 54, Ink, at + new Vector2(0f, -170f), new Vector2(300f, 70f));

        SceneObject face = click.SceneObject;
        SceneObject marker = Node(w, face.Transform, markerName, Vector2.Zero, new Vector2(210f, 210f));
        Fill(marker, new Color(0.1f, 0.1f, 0.12f, 0.45f), 105f);
        SceneObject slash = Node(w, marker.Transform, "Slash", Vector2.Zero, new Vector2(170f, 170f));
        Picture(slash, SlashIcon, Red);
        Label(w, marker.Transform, "Off", "OFF", 40, Color.White, new Vector2(0f, -64f), new Vector2(160f, 50f));
        marker.SetActive(false);
        return marker;
    }

    // ---- loading screen (0) -------------------------------------------------------------------------------------

    static SceneObject BuildLoading(Builder b, Transform root)
    {
        World w = b.World;
        SceneObject screen = Node(w, root, "LoadingScreen", Vector2.Zero, Vector2.Zero);
        screen.GetComponent<UIRect>()!.Stretch();
        Image bg = screen.AddComponent<Image>();
        bg.Color = Sky; // blocks touches while loading
        SceneObject ground = Node(w, screen.Transform, "Ground", Vector2.Zero, new Vector2(0f, 0f));
        ground.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(1f, 0.36f));
        Fill(ground, Color.Hex("#7ED957"), 0f);
        SceneObject road = Node(w, screen.Transform, "Road", new Vector2(0f, 0f), new Vector2(0f, 0f));
        road.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0.3f), new Vector2(1f, 0.36f));
        Fill(road, Color.Hex("#5B5F6B"), 0f);

        Label(w, screen.Transform, "Title", "HAULER", 220, Color.White, Vector2.Zero, new Vector2(1000f, 260f),
            anchor: new Vector2(0.5f, 0.78f), shadow: SkyDeep, shadowDepth: 14f);
        SceneObject truck = Node(w, screen.Transform, "Truck", new Vector2(0f, 0f), new Vector2(400f, 280f), new Vector2(0.5f, 0.36f));
        truck.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        Picture(truck, LoadingTruck, Color.White).PreserveAspect = true;

        SceneObject track = Node(w, screen.Transform, "LoadingBar", Vector2.Zero, new Vector2(760f, 64f), new Vector2(0.5f, 0.16f));
        Fill(track, new Color(0f, 0f, 0f, 0.35f), 32f);
        SceneObject fill = Node(w, track.Transform, "fillImage", Vector2.Zero, new Vector2(744f, 48f));
        Image bar = Fill(fill, Gold, 24f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = 0;
        bar.FillAmount = 0f;
        b.Ui.fillImage = bar;
        // Ink on the pale green ground: white there read at 1.8:1.
        Label(w, screen.Transform, "Loading", "LOADING...", 56, Ink, new Vector2(0f, -100f), new Vector2(760f, 80f),
            anchor: new Vector2(0.5f, 0.16f));
        return screen;
    }

    // ---- building blocks ----------------------------------------------------------------------------------------

    /// <summary>A bold label; with <paramref name="shadow"/> a darker copy sits <paramref name="shadowDepth"/> units below
    /// it (kept in step with the label when <paramref name="dynamic"/>). Returns the label.</summary>
    static Text Label(World w, Transform parent, string name, string value, int size, Color color, Vector2 at, Vector2 box,
        Vector2? anchor = null, Color? shadow = null, float shadowDepth = 6f, bool dynamic = false)
    {
        Text? shadowText = null;
        if (shadow is Color sc)
        {
            SceneObject s = Node(w, parent, name + "Shadow", at + new Vector2(0f, -shadowDepth), box, anchor);
            shadowText = s.AddComponent<Text>();
            Style(shadowText, value, size, sc);
            if (dynamic) s.AddComponent<TextShadow>();
        }
        SceneObject o = Node(w, parent, name, at, box, anchor);
        Text t = o.AddComponent<Text>();
        Style(t, value, size, color);
        if (shadowText?.GetComponent<TextShadow>() is { } follow) follow.Source = t;
        return t;
    }

    static void Style(Text t, string value, int size, Color color)
    {
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = true;
        t.Alignment = TextAlign.Center;
    }

    // A rounded card on a soft shadow. Children draw after their parent, so the card is a group whose first two
    // children are the shadow and the face; what is added to it later sits on the face.
    static SceneObject Card(World w, Transform parent, string name, Vector2 at, Vector2 size, Color face, float radius, bool fit = true)
    {
        SceneObject card = Node(w, parent, name, at, size);
        if (fit) card.AddComponent<FitInCanvas>();
        Fill(Node(w, card.Transform, "Shadow", new Vector2(0f, -16f), size), CardShadow, radius);
        Fill(Node(w, card.Transform, "Face", Vector2.Zero, size), face, radius);
        return card;
    }

    // A full-screen layer that dims the game and catches every touch not meant for its own buttons.
    static SceneObject DimScreen(World w, Transform root, string name)
    {
        SceneObject screen = Node(w, root, name, Vector2.Zero, Vector2.Zero);
        screen.GetComponent<UIRect>()!.Stretch();
        Image dim = screen.AddComponent<Image>();
        dim.Color = Dim;
        return screen;
    }

    // The coloured banner across the top of a card.
    static void Ribbon(World w, Transform card, string title, Color face, Color dark, float y)
    {
        SceneObject band = Node(w, card, "Ribbon", new Vector2(0f, y), new Vector2(780f, 170f));
        SceneObject under = Node(w, band.Transform, "Under", new Vector2(0f, -12f), new Vector2(780f, 170f));
        Fill(under, dark, 48f);
        SceneObject top = Node(w, band.Transform, "Face", Vector2.Zero, new Vector2(780f, 170f));
        Fill(top, face, 48f);
        Label(w, top.Transform, "Title", title, 80, Color.White, new Vector2(0f, 4f), new Vector2(760f, 120f), shadow: dark, shadowDepth: 7f);
    }

    // A tile on the level-complete card: an icon, a line of text and a button under them (returned with the tile).
    static (UIRect, Text, SceneObject) RewardTile(Builder b, Transform card, string name, Vector2 at, Sprite icon, Color tint, string line,
        string caption, SceneScript target, string method)
    {
        World w = b.World;
        SceneObject tile = Node(w, card, name, at, new Vector2(390f, 190f));
        Fill(tile, TileFace, 36f);
        Picture(Node(w, tile.Transform, "Icon", new Vector2(-140f, 40f), new Vector2(76f, 76f)), icon, tint);
        Text text = Label(w, tile.Transform, "Line", line, 36, Ink, new Vector2(36f, 40f), new Vector2(300f, 60f), dynamic: true);
        Button press = TextButton(b, tile.Transform, name + "Btn", new Vector2(0f, -42f), new Vector2(300f, 84f), Orange, OrangeDark, caption, 40);
        press.AddCall(target, method);
        return (tile.GetComponent<UIRect>()!, text, press.SceneObject.Transform.Parent!.SceneObject);
    }

    static readonly Color TileFace = Color.Hex("#F1E2C6");

    // A star's place: an empty star pressed into the card, and the gold star that lands on it when earned (returned).
    static SceneObject Star(World w, Transform parent, Vector2 at, float size)
    {
        SceneObject empty = Node(w, parent, "StarPlace", at, new Vector2(size, size));
        Picture(empty, StarIcon, StarPlaceColor);
        SceneObject shadow = Node(w, empty.Transform, "StarShadow", new Vector2(0f, -8f), new Vector2(size, size));
        Picture(shadow, StarIcon, GoldDark);
        SceneObject star = Node(w, shadow.Transform, "Star", new Vector2(0f, 8f), new Vector2(size, size));
        Picture(star, StarIcon, Gold);
        return shadow;
    }

    static readonly Color StarPlaceColor = Color.Hex("#E6D9C2");

    /// <summary>The caption of a <see cref="TextButton"/> (made with a dynamic caption when it is to change).</summary>
    static Text CaptionOf(Button button) => button.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;

    /// <summary>A pill button with a darker base under it (its root is what hides and shows).</summary>
    static Button TextButton(Builder b, Transform parent, string name, Vector2 at, Vector2 size, Color face, Color dark, string caption, int fontSize,
        bool dynamicCaption = false)
    {
        World w = b.World;
        SceneObject root = Node(w, parent, name + "Root", at, size);
        SceneObject baseObj = Node(w, root.Transform, "Base", new Vector2(0f, -14f), size);
        Fill(baseObj, dark, size.Y * 0.5f);
        SceneObject faceObj = Node(w, root.Transform, name, Vector2.Zero, size);
        Image img = faceObj.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = size.Y * 0.5f;
        Label(w, faceObj.Transform, "Caption", caption, fontSize, Color.White, new Vector2(0f, 2f), size, shadow: dark, shadowDepth: 6f, dynamic: dynamicCaption);
        Button button = faceObj.AddComponent<Button>();
        if (b.Sounds is not null) button.AddCall(b.Sounds, "ButtonSound");
        return button;
    }

    /// <summary>A round icon button; returns its root (the face carries the <see cref="Button"/>).</summary>
    static SceneObject RoundButton(Builder b, Transform parent, string name, Vector2 at, float size, Color face, Color dark, Sprite icon,
        Vector2 anchor, Vector2 pivot, out Button button)
    {
        World w = b.World;
        var s = new Vector2(size, size);
        SceneObject root = Node(w, parent, name, at, s, anchor, pivot);
        SceneObject baseObj = Node(w, root.Transform, "Base", new Vector2(0f, -10f), s);
        Picture(baseObj, DiscIcon, dark);
        SceneObject faceObj = Node(w, root.Transform, name + "Face", Vector2.Zero, s);
        Image img = faceObj.AddComponent<Image>();
        img.Sprite = DiscIcon;
        img.Color = face;
        SceneObject glyph = Node(w, faceObj.Transform, "Icon", Vector2.Zero, s * 0.56f);
        Picture(glyph, icon, Color.White);
        button = faceObj.AddComponent<Button>();
        if (b.Sounds is not null) button.AddCall(b.Sounds, "ButtonSound");
        return root;
    }
}
