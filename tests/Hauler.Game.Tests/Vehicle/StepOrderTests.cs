using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class StepOrderTests
{
    // The axle joint places the body from the axle velocities the controller sets in the same step. Enabling the
    // controller last (as a switched-off and on again script would be) must not let the joint read the previous
    // step's velocities: at the finish, where control cuts the speed to zero, the body would overshoot by a step.
    [Fact]
    public void TruckScripts_StepInTheirStatedOrder_WhicheverWasEnabledFirst()
    {
        Vector3 normal = BodyWhereControlEnds(reenableController: false);
        Vector3 swapped = BodyWhereControlEnds(reenableController: true);

        Assert.True(Vector3.Distance(normal, swapped) < 0.01f, $"body at {swapped}, {Vector3.Distance(normal, swapped):0.000} m from {normal}");
    }

    static Vector3 BodyWhereControlEnds(bool reenableController)
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 1));
        g.RunUntilPlayOffered();
        TruckController truck = g.Truck.SceneObject.GetComponent<TruckController>()!;
        if (reenableController)
        {
            truck.Enabled = false;
            truck.Enabled = true; // now last among the per-step scripts by enable order
        }
        var probe = g.World.CreateObject("probe").AddComponent<BodyAfterCut>();
        probe.body = g.Truck;
        g.PressDrive();
        Assert.True(g.RunUntil(() => truck.Speed > 0.2f, 60f), "the truck should get going");
        Assert.True(g.RunUntil(() => probe.Place is not null, 90f), "the run should reach the finish");
        return probe.Place!.Value;
    }

    /// <summary>Reads, first in each step, where the last step's physics left the body: the place it took in the
    /// step in which control was taken away.</summary>
    [ExecutionOrder(int.MinValue)]
    sealed class BodyAfterCut : SceneScript
    {
        public Transform? body;
        public Vector3? Place;
        bool _cut;

        protected override void OnStep()
        {
            if (_cut && Place is null) Place = body!.Position;
            if (!CameraSwitch.CanControl) _cut = true;
        }
    }
}
