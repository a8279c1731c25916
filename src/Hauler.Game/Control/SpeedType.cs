namespace Hauler.Game;

/// <summary>Drive modes of <see cref="CameraSwitch"/>. Only <see cref="normal"/> is ever assigned; the truck's
/// pace is entirely the controller's own.</summary>
public enum SpeedType
{
    normal = 0,
    pushup = 1,
    levelcomplete = 2,
}
