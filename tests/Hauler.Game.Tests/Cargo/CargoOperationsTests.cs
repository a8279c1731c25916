/*
 * Runs the controller's operations for a truck that is already loaded: unloading, freezing, death,
 * laying out goods and showing display animals. Most tests call Boarded, which plays the real
 * scene until play is offered, and Animals, which lists the cargo in boarding order. They then
 * start one of the controller's routines and step the game to follow it. A routine runs up to its
 * first wait as soon as it is started, so several checks come before any step.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The cargo operations of the controller on a boarded truck in the real scene.</summary>
public sealed class CargoOperationsTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// The caller owns the returned game and has to dispose of it. The tuple itself is not
    /// disposable, which is why each test adds a using line for it.
    /// </summary>
    static (TestGame Game, GameManager Gm, Transform Holder) Boarded(int level)
    {
        TestGame game = TestGame.Start(level);
        game.RunUntilPlayOffered();
        GameManager gm = game.Manager!;
        return (game, gm, gm.cs!.CAR!.Transform.Find("BoxesParent")!);
    }

    /// <summary>
    /// A separate list, so a test can still reach animals that have since left the holder or been
    /// destroyed. Its order is the holder's child order, which is the boarding order.
    /// </summary>
    static List<AnimalScript> Animals(Transform holder)
    {
        var list = new List<AnimalScript>();
        for (int i = 0; i < holder.ChildCount; i++) list.Add(holder.GetChild(i).SceneObject.GetComponent<AnimalScript>()!);
        return list;
    }

    // ---- unloading ----------------------------------------------------------------------------------------------

    [Fact]
    public void Unload_WalksOutInReverseOrder_SkipsAnimalsLostMeanwhile_AndEndsWhenChildZeroHasWalkedOff()
    {
        var (game, gm, holder) = Boarded(level: 5);
        using var _ = game;
        List<AnimalScript> animals = Animals(holder); // five
        Assert.Equal(5, animals.Count);

        float start = game.World.Time.Time;
        Routine unload = gm.StartRoutine(gm.UnloadAnimals());

        // During the first 2 s two animals fall out: the last-boarded one and the middle one.
        game.RunFor(1f);
        // The animals go after the routine has started but before its 2 s wait is over, so it has
        // to cope with cargo that changes under it.
        game.World.Destroy(animals[4].SceneObject);
        game.World.Destroy(animals[2].SceneObject);

        var started = new List<(AnimalScript Animal, float At)>();
        float ended = -1f;
        while (game.World.Time.Time - start < 30f && ended < 0f)
        {
            game.Step();
            float t = game.World.Time.Time - start;
            foreach (AnimalScript a in animals)
                if (!a.Destroyed && a.IsWalking && !started.Exists(s => s.Animal == a)) started.Add((a, t));
            if (!unload.IsRunning) ended = t;
        }

        // Boarding order 0 to 4 reversed, without the lost 4 and 2, leaves 3, 1, 0.
        Assert.Equal(new[] { animals[3], animals[1], animals[0] }, started.Select(s => s.Animal));
        Assert.InRange(started[0].At, 2f - Frame, 2f + 2 * Frame);
        // The missing animal 2 lay between these two. The gap is still one pause of 0.5 s, so a
        // lost animal costs no time.
        Assert.InRange(started[1].At - started[0].At, 0.5f - 1.5f * Frame, 0.5f + 1.5f * Frame);
        Assert.InRange(started[2].At - started[1].At, 0.5f - 1.5f * Frame, 0.5f + 1.5f * Frame);
        // The walk of child 0 is the one that ends the routine. Ending right after its start would
        // mean that nobody waited for it.
        Assert.True(ended > started[2].At + 1f, "unloading waits for the first-boarded animal's walk");
        Assert.False(animals[0].SceneObject.ActiveSelf, "child 0 is put away at the end of its walk");
        Assert.False(animals[0].IsWalking);
        Assert.True(gm.rampGO!.ActiveSelf, "the ramp stays out after unloading");
        foreach (AnimalScript a in new[] { animals[3], animals[1], animals[0] })
        {
            Assert.True(a.rb!.IsKinematic, "walking out is scripted");
            Assert.Equal(RigidbodyConstraints.None, a.rb.Constraints);
        }
    }

    [Fact]
    public void Unload_WalkEndsAtTheLastUnloadPoint()
    {
        var (game, gm, holder) = Boarded(level: 1);
        using var _ = game;
        AnimalScript first = Animals(holder)[0];
        gm.StartRoutine(gm.UnloadAnimals());
        Vector3 away = gm.animalUnloadWaypoints[^1].Position;
        Assert.True(game.RunUntil(() => !first.SceneObject.ActiveSelf, 30f), "the first animal finishes its walk out");
        // The animal is inactive by now, but its transform keeps the position where the walk
        // ended. The limit is the 0.05 arrival distance plus a small margin.
        Assert.True(Vector3.Distance(first.Transform.Position, away) <= 0.06f, $"it ends at {away}, not {first.Transform.Position}");
    }

    [Fact]
    public void Unload_OfAnEmptyHolder_Waits2sAndEndsWithoutTheRamp()
    {
        var (game, gm, holder) = Boarded(level: 1);
        using var _ = game;
        foreach (AnimalScript a in Animals(holder)) game.World.Destroy(a.SceneObject);
        // One step lets the destroyed animals leave the holder before the routine starts.
        game.Step();
        Assert.Equal(0, holder.ChildCount);

        Routine unload = gm.StartRoutine(gm.UnloadAnimals());
        // 2 s less three frames is just before the end of the wait; the six frames below lead to
        // three frames past it. The pair pins the wait without depending on the exact frame.
        game.RunFor(2f - 3 * Frame);
        Assert.True(unload.IsRunning, "it waits 2 s first");
        game.RunFor(6 * Frame);
        Assert.False(unload.IsRunning);
        Assert.False(gm.rampGO!.ActiveSelf);
    }

    // ---- freezing, death, goods ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetIskinematic_FreezesFor0point1s_AndOnlyAtTheFinishTurnsAndUntags(bool isFinishLineTouched)
    {
        var (game, gm, holder) = Boarded(level: 3);
        using var _ = game;
        List<AnimalScript> animals = Animals(holder);
        // Recorded before the routine starts, because its first part already turns the animals at
        // the finish.
        Quaternion[] rotations = animals.Select(a => a.Transform.Rotation).ToArray();

        gm.StartRoutine(gm.SetIskinematic(isFinishLineTouched));
        for (int i = 0; i < animals.Count; i++)
        {
            AnimalScript a = animals[i];
            // No step has been taken yet, so freezing has to happen before the routine's first
            // wait.
            Assert.True(a.rb!.IsKinematic, $"animal {i} is frozen at once");
            if (isFinishLineTouched)
            {
                Assert.True(Rot.Angle(Rot.Euler(0f, 90f, 0f), a.Transform.Rotation) < 0.1f);
                Assert.Equal("Untagged", a.Tag);
            }
            else
            {
                Assert.True(Rot.Angle(rotations[i], a.Transform.Rotation) < 0.1f, $"animal {i} keeps its rotation");
                Assert.Equal("goods", a.Tag);
            }
        }

        // 0.05 s and then 0.15 s in total lie on either side of the 0.1 s freeze.
        game.RunFor(0.05f);
        Assert.All(animals, a => Assert.True(a.rb!.IsKinematic, "still frozen after 0.05 s"));
        game.RunFor(0.1f);
        Assert.All(animals, a => Assert.False(a.rb!.IsKinematic, "released after 0.1 s"));
    }

    [Fact]
    public void KillAnimals_PlaysDeathOnEveryAnimalAndChangesNothingElse()
    {
        var (game, gm, holder) = Boarded(level: 2);
        using var _ = game;
        List<AnimalScript> animals = Animals(holder);
        Vector3[] positions = animals.Select(a => a.Transform.Position).ToArray();

        gm.KillAnimals();
        for (int i = 0; i < animals.Count; i++)
        {
            AnimalScript a = animals[i];
            Assert.Equal((int)Animal_AnimationState.death, a.animator!.GetInteger("anim"));
            Assert.False(a.rb!.IsKinematic);
            Assert.Equal("goods", a.Tag);
            // Exact equality holds because no step lies between the two readings. Any difference
            // would come from KillAnimals itself.
            Assert.Equal(positions[i], a.Transform.Position);
        }
        // The figure keels over while the body stays in the trunk.
        game.RunFor(1f);
        AnimalRig rig = animals[0].GetComponent<AnimalRig>()!;
        // The fall of about 90° is in the model's local rotation, below the body. The collider
        // stays upright, which is why the trunk count does not change.
        Assert.InRange(Rot.Angle(Quaternion.Identity, rig.model!.LocalRotation), 80f, 100f);
        Assert.Equal(animals.Count, CargoContent.CountInTrunk(game.World));
    }

    [Fact]
    public void UnloadGoods_LaysTheCargoInARowAtTheFinishAndReleasesEachAfterAQuarterSecond()
    {
        var (game, gm, holder) = Boarded(level: 3);
        using var _ = game;
        Transform goods = gm.charobj!.Transform.Find("Goods")!;
        Assert.NotNull(goods);
        List<AnimalScript> animals = Animals(holder);

        gm.StartRoutine(gm.UnloadGoods());
        Assert.True(animals[0].rb!.IsKinematic);
        Assert.True(Vector3.Distance(goods.Position, animals[0].Transform.Position) < 1e-4f);
        // Only one animal is handled at a time: the second stays dynamic until the first has been
        // released.
        Assert.False(animals[1].rb!.IsKinematic, "the next one waits its turn");

        // One frame beyond the 0.25 s, so that the wait is over whichever frame it ends on.
        game.RunFor(0.25f + Frame);
        Assert.False(animals[0].rb!.IsKinematic, "released after 0.25 s");
        Assert.True(animals[1].rb!.IsKinematic);
        // The row grows along Z, with the second animal 0.5 from the first.
        Assert.True(Vector3.Distance(goods.Position + new Vector3(0f, 0f, 0.5f), animals[1].Transform.Position) < 1e-3f);
    }

    // ---- display animals ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void SetPropAnimalActive_ShowsOnlyTheChosenDisplayAnimal(int id)
    {
        using TestGame game = TestGame.Start(1);
        // The controller is taken from the game after one frame, but boarding has not brought in
        // any animal yet.
        game.Step();
        GameManager gm = game.Manager!;
        Assert.Equal(10, gm.propAnimals.Length);
        Assert.All(gm.propAnimals, p => Assert.False(p.ActiveSelf, "display animals start hidden"));
        Assert.False(gm.propAnimalParent!.ActiveSelf);

        gm.SetPropAnimalActive(id);
        // With -1 no index matches, so this expects all of them to stay hidden.
        for (int k = 0; k < gm.propAnimals.Length; k++)
            Assert.Equal(k == id, gm.propAnimals[k].ActiveSelf);
        // The parent is switched on only for a real choice. A display animal under an inactive
        // parent would not be seen even if it were active itself.
        Assert.Equal(id >= 0, gm.propAnimalParent.ActiveSelf);

        // −1 hides every display animal and leaves their parent as it was.
        gm.SetPropAnimalActive(-1);
        Assert.All(gm.propAnimals, p => Assert.False(p.ActiveSelf));
        Assert.Equal(id >= 0, gm.propAnimalParent.ActiveSelf);
    }
}
