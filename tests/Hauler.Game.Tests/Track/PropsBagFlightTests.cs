/*
 * Follows a collected bag from its launch on the truck to the slot where it lands. Launch triggers
 * the truck's own contact script and returns the new clone. One test checks the flight at its
 * middle, its end and later; the other watches every frame for a jump backwards. Both wait until
 * play is offered but do not press the drive control, and set LevelCoins before launching because
 * it selects the slot.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class PropsBagFlightTests
{
    // The pick-up's launch: the truck's contact script clones the template toward slot LevelCoins.
    static Boxup Launch(TestGame g)
    {
        // The clone is taken as the last child of BagAnim; the count check proves that exactly one
        // was added.
        Transform bagAnim = g.Truck.Find("BagAnim")!;
        int before = bagAnim.ChildCount;
        g.Truck.SceneObject.GetComponent<CollisionCheck>()!.CreateBags();
        Assert.Equal(before + 1, bagAnim.ChildCount);
        return bagAnim.GetChild(bagAnim.ChildCount - 1).SceneObject.GetComponent<Boxup>()!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Bag_FliesAnArcToItsSlotInOneSecond_ThenTheSlotShowsABag(int coins)
    {
        using TestGame g = TestGame.Start();
        g.RunUntilPlayOffered();
        Transform bonus = g.Truck.Find("Bonus")!;
        Transform bagAnim = g.Truck.Find("BagAnim")!;
        // The slot index must exist, or GetChild below would have nothing to return.
        Assert.True(coins < bonus.ChildCount);
        GameConstants.LevelCoins = coins;

        Boxup bag = Launch(g);
        GameConstants.LevelCoins++; // the pick-up counts the bag after launching it
        Assert.Equal(coins, bag.coinindex);
        Assert.True(bag.istomove);
        // Both ends are world positions read once before stepping, so the checks rely on the truck
        // staying put during the flight.
        Vector3 start = bag.startpos!.Position, end = bonus.GetChild(coins).Position;
        Assert.True(Vector3.Distance(start, bag.Transform.Position) < 1e-4f, "the flight starts at the start point");

        // Half way through the flight it is a metre above the middle of the straight line.
        g.Step(30);
        // The flight lasts about 60 frames, so 30 is the middle; the 31 that follow go one frame
        // past landing.
        Vector3 top = (start + end) * 0.5f + Vector3.UnitY;
        Assert.True(Vector3.Distance(top, bag.Transform.Position) < 0.1f, $"expected near {top}, is {bag.Transform.Position}");
        Assert.False(bonus.GetChild(coins).SceneObject.ActiveSelf);

        g.Step(31);
        Assert.True(bag.Destroyed, "the flying bag should go once it has landed");
        // Only this bag's slot may show: with coins at 3, slots 0 to 2 stay hidden because no bag
        // was launched to them.
        for (int i = 0; i < bonus.ChildCount; i++)
            Assert.Equal(i == coins, bonus.GetChild(i).SceneObject.ActiveSelf);
        Assert.False(bagAnim.GetChild(0).SceneObject.ActiveSelf, "the template stays hidden");

        // Slots stay shown for the rest of the level.
        g.RunFor(2f);
        Assert.True(bonus.GetChild(coins).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bag_NeverSnapsBackToTheStartBeforeItGoes()
    {
        using TestGame g = TestGame.Start();
        g.RunUntilPlayOffered();
        GameConstants.LevelCoins = 0;
        Boxup bag = Launch(g);
        Vector3 start = bag.startpos!.Position;
        Vector3 end = g.Truck.Find("Bonus")!.GetChild(0).Position;
        float total = Vector3.Distance(start, end);

        float bestToEnd = float.MaxValue;
        // Seventy frames leave a margin over the one-second flight and stop the loop if the bag
        // stays.
        for (int i = 0; i < 70 && !bag.Destroyed; i++)
        {
            g.Step(1);
            // Leaves before the position is read, so the last distance recorded is from a frame in
            // which the bag still existed.
            if (bag.Destroyed) break;
            float toEnd = Vector3.Distance(bag.Transform.Position, end);
            // Half the total distance is allowed as slack for the arc. With 4 m in total and a
            // best of 0.5 m, a snap back to the start gives 4 m against a limit of 2.5 m and
            // fails.
            Assert.True(toEnd <= bestToEnd + total * 0.5f, $"frame {i}: the bag jumped back, {toEnd} m from the slot");
            bestToEnd = MathF.Min(bestToEnd, toEnd);
        }
        Assert.True(bag.Destroyed);
        Assert.True(bestToEnd < 0.2f, $"the bag should be at its slot when it goes, was {bestToEnd} m off");
    }
}
