namespace Hauler.Game;

/// <summary>Values of an animal animator's integer parameter "anim". <see cref="run"/> is authored but unused.</summary>
public enum Animal_AnimationState
{
    idle = 0,
    walk = 1,
    run = 2,
    death = 3,
}
