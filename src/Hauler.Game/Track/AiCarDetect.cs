using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Sits on an "AICar" trigger and names the crossing car that the trigger sets off. The truck's contact
/// dispatch reads <see cref="AiCar"/> itself; <see cref="EnableCar"/> is there for scene events.
/// </summary>
public sealed class AiCarDetect : SceneScript
{
    public CrossingCarMover? AiCar;

    public void EnableCar() => AiCar!.AssignMovement();
}
