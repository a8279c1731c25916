using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// The game's UI canvas and the in-game heads-up parts the game controller drives: the progress meter across
/// the top (bar, fill and truck icon, with the level number at its start and a flag at its end), the dimming
/// panel of the start screen and the container of the on-screen drive control.
/// </summary>
public static class HudContent
{
    /// <summary>The parts of the HUD the scene wires into the game controller.</summary>
    public sealed record Hud(SceneObject Canvas, SceneObject DistanceMeterGO, Image IngameLevelFillImg, UIRect IngameCarImg,
        Text lvlCmptLvlNum, SceneObject CarInputGO, SceneObject alphaPanel);

    /// <summary>Width of the meter's track: the truck icon's anchored x runs from 0 to this.</summary>
    public const float MeterTrack = 615f;

    static readonly Color Ink = Color.Hex("#2B2D42");
    static readonly Color Track = Color.Hex("#1D2433").WithAlpha(0.55f);
    static readonly Color Fill = Color.Hex("#7ED957");
    static readonly Color Badge = Color.Hex("#FFB627");

    public static SceneObject BuildCanvas(World world) => Build(world).Canvas;

    public static Hud Build(World world)
    {
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        // Dims the scene behind the start screen; never catches the touch, so the drive button stays reachable.
        SceneObject alpha = Widget(world, canvas.Transform, "alphaPanel", Vector2.Zero, Vector2.Zero);
        alpha.GetComponent<UIRect>()!.Stretch();
        var dim = alpha.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.25f);
        dim.RaycastTarget = false;

        var meter = BuildMeter(world, canvas.Transform, out Image fill, out UIRect car, out Text level);

        SceneObject carInput = Widget(world, canvas.Transform, "CarInputGO", Vector2.Zero, Vector2.Zero);
        carInput.GetComponent<UIRect>()!.Stretch();

        return new Hud(canvas, meter, fill, car, level, carInput, alpha);
    }

    static SceneObject BuildMeter(World world, Transform canvas, out Image fill, out UIRect carIcon, out Text levelNumber)
    {
        // Hidden until the first press shows it.
        SceneObject meter = Widget(world, canvas, "DistanceMeterGO", new Vector2(0f, -190f), new Vector2(820f, 110f));
        var mr = meter.GetComponent<UIRect>()!;
        mr.AnchorMin = mr.AnchorMax = new Vector2(0.5f, 1f);
        meter.SetActive(false);

        SceneObject trackObj = Widget(world, meter.Transform, "Track", Vector2.Zero, new Vector2(MeterTrack + 30f, 34f));
        var track = trackObj.AddComponent<Image>();
        track.Color = Track;
        track.CornerRadius = 17f;
        track.RaycastTarget = false;

        SceneObject fillObj = Widget(world, trackObj.Transform, "IngameLevelFillImg", Vector2.Zero, new Vector2(MeterTrack + 22f, 26f));
        fill = fillObj.AddComponent<Image>();
        fill.Color = Fill;
        fill.CornerRadius = 13f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        // The icon is anchored at the track's left end; its anchored x is the distance covered.
        SceneObject carObj = Widget(world, trackObj.Transform, "IngameCarImg", Vector2.Zero, new Vector2(78f, 56f));
        carIcon = carObj.GetComponent<UIRect>()!;
        carIcon.AnchorMin = carIcon.AnchorMax = new Vector2(15f / (MeterTrack + 30f), 0.5f);
        carIcon.AnchoredPosition = new Vector2(0f, 26f);
        var carImage = carObj.AddComponent<Image>();
        carImage.Sprite = TruckIcon;
        carImage.RaycastTarget = false;

        SceneObject start = Widget(world, meter.Transform, "LevelBadge", new Vector2(-(MeterTrack + 30f) * 0.5f - 40f, 0f), new Vector2(84f, 84f));
        var startImage = start.AddComponent<Image>();
        startImage.Sprite = Sprite.FromShape("Badge", SpriteShape.Circle);
        startImage.Color = Badge;
        startImage.RaycastTarget = false;
        SceneObject label = Widget(world, start.Transform, "lvlCmptLvlNum", Vector2.Zero, new Vector2(84f, 84f));
        levelNumber = label.AddComponent<Text>();
        levelNumber.Value = "1";
        levelNumber.FontSize = 46;
        levelNumber.Bold = true;
        levelNumber.Color = Ink;

        SceneObject flag = Widget(world, meter.Transform, "FinishFlag", new Vector2((MeterTrack + 30f) * 0.5f + 40f, 0f), new Vector2(70f, 70f));
        var flagImage = flag.AddComponent<Image>();
        flagImage.Sprite = FlagIcon;
        flagImage.RaycastTarget = false;
        return meter;
    }

    static SceneObject Widget(World world, Transform parent, string name, Vector2 position, Vector2 size)
    {
        SceneObject o = world.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    // ---- icons --------------------------------------------------------------------------------------------

    static Sprite? s_truck, s_flag;

    /// <summary>A small side view of the red truck, facing right.</summary>
    public static Sprite TruckIcon => s_truck ??= Sprite.Create("TruckIcon", 40, 28, static (x, y) =>
    {
        Color red = Color.Hex("#E8473B"), wood = Color.Hex("#C28A4E"), glass = Color.Hex("#BFE3FF"), tyre = Color.Hex("#23262B");
        // Wheels.
        if (Disc(x, y, 9, 22, 5) || Disc(x, y, 31, 22, 5)) return Disc(x, y, 9, 22, 2) || Disc(x, y, 31, 22, 2) ? Color.Hex("#D8DCE2") : tyre;
        if (y >= 8 && y <= 19 && x >= 2 && x <= 24) return y <= 10 || x <= 3 || x >= 23 ? Color.Hex("#8E5C30") : wood; // cage
        if (y >= 4 && y <= 19 && x >= 25 && x <= 38)
            return y >= 6 && y <= 11 && x >= 30 && x <= 36 ? glass : red; // cab with window
        return Color.Clear;
    });

    /// <summary>A chequered finish flag.</summary>
    public static Sprite FlagIcon => s_flag ??= Sprite.Create("FlagIcon", 28, 28, static (x, y) =>
    {
        if (x >= 4 && x <= 5 && y >= 2) return Color.Hex("#5A5A5A");
        if (x >= 6 && x <= 25 && y >= 3 && y <= 16) return ((x - 6) / 5 + (y - 3) / 5) % 2 == 0 ? Color.White : Color.Hex("#222222");
        return Color.Clear;
    });

    static bool Disc(int x, int y, int cx, int cy, int r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
}
