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
    public const float StartFieldOfView = 68f;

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

    /// <summary>The hold-to-drive button at the bottom of the HUD, with its hint as first child.</summary>
    public static SceneObject BuildDriveButton(World world, SceneObject canvas)
    {
        SceneObject button = world.CreateObject("Gasbutton", canvas.Transform);
        world.CreateObject("Hint", button.Transform);
        // TODO: hold-to-press button, its look and the hint text once the UI widgets land.
        return button;
    }

    public static CameraSwitch BuildCameraSwitch(World world, SceneObject vehicleRoot, SceneObject cameraRig, SceneObject driveButton)
    {
        SceneObject obj = world.CreateObject("CameraSwitch");
        CameraSwitch cs = obj.AddComponent<CameraSwitch>();
        cs.cameraobj = cameraRig;
        cs.CAR = vehicleRoot;
        cs.Gasbutton = driveButton;
        return cs;
    }
}
