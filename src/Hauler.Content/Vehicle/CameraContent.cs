using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The camera rig (follow script on the rig, the camera as its first child so a shake never disturbs the
/// follow), the drive button on the HUD and the drive control that ties them to the truck.
/// </summary>
public static class CameraContent
{
    /// <summary>From the truck body to the rig while driving: behind, to the right and above, so that the back
    /// view (pitched 20° down, turned 25° left) frames the truck in the lower half and the road ahead above it.</summary>
    public static readonly Vector3 FollowOffset = new(3.3f, 3.9f, -7.2f);
    /// <summary>Field of view of the start screen; play widens or narrows it to 60°.</summary>
    public const float StartFieldOfView = 80f;

    public static SceneObject BuildCameraRig(World world)
    {
        SceneObject rig = world.CreateObject("CameraRig");
        SceneObject camObj = world.CreateObject("Main Camera", rig.Transform);
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = StartFieldOfView;
        cam.NearClip = 0.2f;
        cam.FarClip = 400f;

        CameraFollow follow = rig.AddComponent<CameraFollow>();
        follow.camera = cam;
        follow.offset = FollowOffset;
        return rig;
    }

    static readonly Sprite Round = Sprite.FromShape("DriveRound", SpriteShape.Circle);
    static readonly Sprite Arrow = Sprite.Create("DriveArrow", 64, 64, ArrowPixel);
    // Deep enough for the white "GO" on it to reach 3:1.
    static readonly Color Pedal = Color.Hex("#2A9D48");
    static readonly Color PedalRim = Color.Hex("#1B6E31");

    public const float PedalSize = 300f;
    /// <summary>The pedal's place in a wide window: offset of its bottom-right corner from the canvas's.</summary>
    public const float LandscapePedalRight = -110f, LandscapePedalUp = 70f;
    /// <summary>The arrow over the pedal: its centre above the pedal's centre, and its size.</summary>
    public const float ArrowAbove = 244f, ArrowSize = 120f;

    /// <summary>The hold-to-drive pedal at the bottom of the HUD, with its hint (an arrow at it) as first child.</summary>
    public static SceneObject BuildDriveButton(World world, SceneObject canvas)
    {
        SceneObject button = world.CreateObject("Gasbutton", canvas.Transform);
        UIRect rect = button.AddComponent<UIRect>();
        rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 110f);
        rect.SizeDelta = new Vector2(PedalSize, PedalSize);
        // Bottom centre under the thumb in a tall window; in a wide one the truck is there, so the bottom-right corner.
        OrientationLayout place = button.AddComponent<OrientationLayout>();
        place.PortraitAnchor = new Vector2(0.5f, 0f); place.PortraitPivot = new Vector2(0.5f, 0f); place.PortraitPosition = new Vector2(0f, 110f);
        place.LandscapeAnchor = new Vector2(1f, 0f); place.LandscapePivot = new Vector2(1f, 0f);
        place.LandscapePosition = new Vector2(LandscapePedalRight, LandscapePedalUp);
        place.MovePosition = true;
        button.AddComponent<Image>().Sprite = Round;
        button.GetComponent<Image>()!.Color = PedalRim;
        button.AddComponent<HoldButton>();

        // The hint: an arrow pointing at the pedal (the start screen spells out what to do).
        SceneObject hint = world.CreateObject("Hint", button.Transform);
        Widget(hint, new Vector2(6f, ArrowAbove), new Vector2(ArrowSize, ArrowSize), Arrow, new Color(0f, 0f, 0f, 0.35f));
        SceneObject arrow = world.CreateObject("Arrow", hint.Transform);
        Widget(arrow, new Vector2(-6f, 6f), new Vector2(120f, 120f), Arrow, Color.White);

        SceneObject face = world.CreateObject("Face", button.Transform);
        Widget(face, Vector2.Zero, new Vector2(260f, 260f), Round, Pedal).RaycastTarget = false;
        Label(world, face, "GO", 96);
        button.AddComponent<PedalNudge>().Face = face.Transform;
        BuildTapPrompt(world, button);
        return button;
    }

    // Dark ink on gold: far above 4.5:1, and unlike anything else on the driving screen.
    static readonly Color PromptFace = Color.Hex("#FFC933"), PromptRim = Color.Hex("#A8700A"), PromptInk = Color.Hex("#2B2D42");

    /// <summary>The "TAP TO GO" prompt over the pedal, hidden until a held press needs lifting (see <see cref="DriveCues"/>).</summary>
    static SceneObject BuildTapPrompt(World world, SceneObject pedal)
    {
        SceneObject prompt = world.CreateObject(TapPromptName, pedal.Transform);
        Widget(prompt, new Vector2(0f, PromptAbove), new Vector2(PromptWidth, 176f), null, PromptRim).CornerRadius = 60f;
        SceneObject face = world.CreateObject("Face", prompt.Transform);
        Widget(face, new Vector2(0f, 10f), new Vector2(PromptWidth, 168f), null, PromptFace).CornerRadius = 60f;
        SceneObject title = world.CreateObject("Title", face.Transform);
        TextIn(title, "TAP TO GO", 84, new Vector2(0f, 22f), new Vector2(480f, 96f));
        SceneObject keys = world.CreateObject("Keys", face.Transform);
        TextIn(keys, KeyHint, 36, new Vector2(0f, -46f), new Vector2(480f, 52f));
        // Centred over the pedal; in a wide window the pedal sits in the corner, so the prompt ends flush with its
        // right edge instead of running up to the window's.
        OrientationLayout place = prompt.AddComponent<OrientationLayout>();
        place.PortraitAnchor = place.LandscapeAnchor = new Vector2(0.5f, 0.5f);
        place.PortraitPosition = new Vector2(0f, PromptAbove);
        place.LandscapePosition = new Vector2((PedalSize - PromptWidth) * 0.5f, PromptAbove);
        place.MovePosition = true;
        prompt.SetActive(false);
        return prompt;
    }

    public const string TapPromptName = "TapToGo";
    /// <summary>The keyboard and gamepad equivalents under "TAP TO GO" with the default drive key.</summary>
    public static readonly string KeyHint = DriveCues.KeyLineFor(PlayerSettings.DefaultDriveKey);
    const float PromptWidth = 500f, PromptAbove = 262f;

    static void TextIn(SceneObject o, string value, int size, Vector2 at, Vector2 box)
    {
        UIRect r = o.AddComponent<UIRect>();
        r.AnchoredPosition = at;
        r.SizeDelta = box;
        Text t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Bold = true;
        t.Color = PromptInk;
    }

    /// <summary>The crash view: a camera of its own, drawn instead of the rig's from the crash on.</summary>
    public static CrashView BuildCrashView(World world)
    {
        SceneObject obj = world.CreateObject("CrashCamera");
        Camera cam = obj.AddComponent<Camera>();
        cam.NearClip = 0.2f;
        cam.FarClip = 400f;
        cam.Enabled = false;
        CrashView view = obj.AddComponent<CrashView>();
        view.View = cam;
        return view;
    }

    /// <summary>The pedal's cues: hidden once the run is over, "TAP TO GO" while a held press does not drive.</summary>
    public static DriveCues BuildDriveCues(World world, SceneObject driveButton)
    {
        DriveCues cues = world.CreateObject("DriveCues").AddComponent<DriveCues>();
        cues.Pedal = driveButton;
        cues.Prompt = driveButton.Transform.Find(TapPromptName)?.SceneObject;
        cues.KeyLine = cues.Prompt?.Transform.FindDeep("Keys")?.SceneObject.GetComponent<Text>();
        return cues;
    }

    // A chunky arrow pointing down: a stem over a wide head, soft at the edges.
    static Color ArrowPixel(int x, int y)
    {
        float cx = MathF.Abs(x + 0.5f - 32f);
        float inside = y < 30 ? 10f - cx : (60f - y) * 0.95f - cx;
        if (y < 4 || y >= 60) inside = MathF.Min(inside, 0f);
        return Color.White.WithAlpha(Mathf.Clamp01(inside + 0.5f));
    }

    static Image Widget(SceneObject o, Vector2 at, Vector2 size, Sprite? sprite, Color color)
    {
        UIRect r = o.AddComponent<UIRect>();
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        Image img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    static void Label(World world, SceneObject parent, string text, int size)
    {
        SceneObject o = world.CreateObject("Label", parent.Transform);
        o.AddComponent<UIRect>().Stretch();
        Text t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Bold = true;
        t.Color = Color.White;
        t.Outline = new Color(0f, 0f, 0f, 0.35f);
    }

    public static CameraSwitch BuildCameraSwitch(World world, SceneObject vehicleRoot, SceneObject cameraRig, SceneObject driveButton)
    {
        SceneObject obj = world.CreateObject("CameraSwitch");
        CameraSwitch cs = obj.AddComponent<CameraSwitch>();
        cs.cameraobj = cameraRig;
        cs.CAR = vehicleRoot;
        cs.Gasbutton = driveButton.GetComponent<HoldButton>();
        return cs;
    }

    /// <summary>Holds or lets go of the drive button from outside the touch (a key on the desktop, a test). Like a
    /// finger, a hold only counts if it begins while the button is shown and takes input.</summary>
    public static void SetDriveHeld(World world, bool held)
    {
        if (CameraSwitch.instance is not { } cs || cs.World != world || cs.Gasbutton is not { } button) return;
        button.ExternalHold = held && button.Interactable && button.SceneObject.ActiveInHierarchy;
    }
}
