namespace Hauler.Game;

/// <summary>A walker's animation states; the value is what the animator parameter "animPara" is set to.</summary>
public enum PedestrianAnimation
{
    Idle = 0,
    Walk = 1,
    Jog = 2,
}
