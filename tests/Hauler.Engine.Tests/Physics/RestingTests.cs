using System.Numerics;

namespace Hauler.Engine.Tests.Physics;

/// <summary>A world whose bodies all sleep skips Jitter2's step; scripts that write what a body already has must
/// not keep it awake; a body with frozen rotation can be turned without being re-placed.</summary>
public sealed class RestingTests : IDisposable
{
    readonly TempFolder _data = new();
    public void Dispose() => _data.Dispose();

    [Fact]
    public void SleepingWorld_SkipsSteps_AndResumesAtTheFirstChange()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        RigidBody box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.5f, 0f));
        Assert.True(w.RunUntilSleeping(box, 10f), "a box resting on the ground should fall asleep");

        long skipped = Engine.Physics.RestingSteps(w);
        box.Velocity = box.Velocity; // what it has: no wake
        w.Run(0.5f);
        Assert.True(box.IsSleeping);
        Assert.True(Engine.Physics.RestingSteps(w) > skipped + 20, "steps of a world at rest should be skipped");

        box.Velocity = new Vector3(2f, 0f, 0f);
        w.Frames(1);
        Assert.False(box.IsSleeping);
        w.Run(0.5f);
        Assert.True(box.Position.X > 0.3f, $"the box should slide once pushed, at x = {box.Position.X}");
    }

    [Fact]
    public void SleepingWorld_MovedByCode_StepsAgain()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        RigidBody box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.5f, 0f));
        Assert.True(w.RunUntilSleeping(box, 10f));
        w.Run(0.2f);

        box.Transform.Position = new Vector3(0f, 3f, 0f); // lifted by code: it falls again
        w.Run(0.2f);
        Assert.True(box.Position.Y < 2.9f, $"the lifted box should fall, at y = {box.Position.Y}");
    }

    [Fact]
    public void TurnInPlace_FacesTheNewWayAtOnce_KeepsPosition_AndTheSameFacingKeepsTheBodyAsleep()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        RigidBody box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.5f, 0f));
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        Assert.True(w.RunUntilSleeping(box, 10f));
        Vector3 at = box.Position;

        box.TurnInPlace(box.Transform.Rotation);
        w.Run(0.2f);
        Assert.True(box.IsSleeping, "turning to the facing it has changes nothing");

        Quaternion quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        box.TurnInPlace(quarter);
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, quarter)) > 0.99999f);
        box.Velocity = new Vector3(0f, 0f, 1f);
        w.Frames(1);
        Assert.True(MathF.Abs(Quaternion.Dot(box.Rotation, quarter)) > 0.9999f, "the body faces the new way");
        Assert.Equal(at.X, box.Position.X, 3);
    }
}

public sealed class PairTableTests : IDisposable
{
    readonly TempFolder _data = new();
    public void Dispose() => _data.Dispose();

    // The broad phase's pair table starts small; a crowd with more pairs than it holds must grow it, not lose pairs.
    [Fact]
    public void PairTable_StartsSmall_AndGrowsForACrowd()
    {
        using World w = PhysicsScene.NewWorld(_data);
        Assert.Equal(PhysicsSystem.PairTableSlots, PhysicsSystem.Of(w).PairTableLength);
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 80; i++) // one heap in the air: ~3,000 overlapping pairs, each pushing its two apart
        {
            RigidBody b = PhysicsScene.Box(w, "Box" + i, new Vector3(0.01f * (i % 9), 0.01f * (i / 9), 0.001f * i));
            b.UseGravity = false;
            boxes.Add(b);
        }
        w.Run(0.5f);

        Assert.True(PhysicsSystem.Of(w).PairTableLength > PhysicsSystem.PairTableSlots, "the table should have grown");
        // Every box was pushed out of the heap: none was left overlapping a neighbour it never met.
        int packed = 0;
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (Vector3.Distance(boxes[i].Position, boxes[j].Position) < 0.5f) packed++;
        Assert.True(packed < 40, $"{packed} pairs of boxes still overlap deeply");
    }

    // Jitter2 pairs new static shapes that overlap one another (a road mesh over ground boxes) and prunes those
    // pairs over the next steps; the table grown on the way goes back to its start size, and contacts still work.
    [Fact]
    public void PairTable_GrownByOverlappingScenery_ShrinksBackOnceThosePairsArePruned()
    {
        using World w = PhysicsScene.NewWorld(_data);
        Engine.Physics.SetRestingAllowed(w, false); // Jitter2 prunes in the steps a resting world skips
        for (int i = 0; i < 70; i++) // ~2,400 static pairs, more than half the start table
        {
            SceneObject slab = w.CreateObject("Slab" + i);
            slab.Transform.Position = new Vector3(0.01f * i, -0.5f, 0f);
            slab.Attach(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        }
        w.Frames(1);
        Assert.True(PhysicsSystem.Of(w).PairTableLength > PhysicsSystem.PairTableSlots, "the scenery's pairs should have grown the table");

        RigidBody box = PhysicsScene.Box(w, "Box", new Vector3(0f, 3f, 0f));
        w.Run(4f);

        Assert.Equal(PhysicsSystem.PairTableSlots, PhysicsSystem.Of(w).PairTableLength);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f); // landed on the slabs and rests there
        box.Velocity = new Vector3(0f, 4f, 0f);
        w.Run(2f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f); // and lands on them again after the shrink
    }
}
