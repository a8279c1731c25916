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
    static readonly Sprite Pill = Sprite.FromShape("DrivePill", SpriteShape.RoundedRect, 0.5f);
    static readonly Color Pedal = Color.Hex("#35C759");
    static readonly Color PedalRim = Color.Hex("#1E8E3E");

    /// <summary>The hold-to-drive pedal at the bottom of the HUD, with its hint ("HOLD TO DRIVE") as first child.</summary>
    public static SceneObject BuildDriveButton(World world, SceneObject canvas)
    {
        SceneObject button = world.CreateObject("Gasbutton", canvas.Transform);
        UIRect rect = button.AddComponent<UIRect>();
        rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 110f);
        rect.SizeDelta = new Vector2(300f, 300f);
        button.AddComponent<Image>().Sprite = Round;
        button.GetComponent<Image>()!.Color = PedalRim;
        button.AddComponent<HoldButton>();

        SceneObject hint = world.CreateObject("Hint", button.Transform);
        Widget(hint, new Vector2(0f, 370f), new Vector2(560f, 110f), Pill, new Color(0f, 0f, 0f, 0.45f));
        Label(world, hint, "HOLD TO DRIVE", 54);

        SceneObject face = world.CreateObject("Face", button.Transform);
        Widget(face, Vector2.Zero, new Vector2(260f, 260f), Round, Pedal).RaycastTarget = false;
        Label(world, face, "GO", 96);
        return button;
    }

    static Image Widget(SceneObject o, Vector2 at, Vector2 size, Sprite sprite, Color color)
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
