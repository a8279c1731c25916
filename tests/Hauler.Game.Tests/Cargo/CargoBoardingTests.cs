/*
 * Checks which catalogue entry GameManager picks for a level, and how the animals of that entry
 * get onto the truck. The first tests call ChooseAnimalData directly on a separate controller with
 * a made-up catalogue. The others step a started TestGame and watch clones appear, walk to their
 * trunk places and become physics bodies, until play is offered. Boarding begins on the first
 * frame, so a test that changes the scene's controller does so before it steps.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>Choosing the cargo and boarding it, in the real game scene.</summary>
public sealed class CargoBoardingTests
{
    // ---- choosing the entry -------------------------------------------------------------------------------------

    static AnimalCatalogue Catalogue(AnimalScript template, int entries)
    {
        // The entries share one template, so a test tells them apart by the index that was chosen.
        // Zero entries give an empty catalogue.
        var datas = new AnimalData[entries];
        for (int i = 0; i < entries; i++)
            datas[i] = new AnimalData { animal = template, count = 1, trunkGrids = new[] { TrunkGrid.G22 } };
        return new AnimalCatalogue { animalDatas = datas };
    }

    // A controller that never reaches its first frame: only the choice is exercised.
    static GameManager Chooser(TestGame game, int entries, int storedLevel, bool testing = false, int testEntry = 0)
    {
        SceneObject template = game.World.CreateObject("Template");
        AnimalScript script = template.AddComponent<AnimalScript>();
        GameManager gm = game.World.CreateObject("Chooser").AddComponent<GameManager>();
        gm.animalList = Catalogue(script, entries);
        gm.isTesting = testing;
        gm.testGoodNum = testEntry;
        // The level reaches the choice through the stored preferences and not through a field, so
        // it has to be written before ChooseAnimalData is called.
        game.Prefs.SetInt(GameConstants.LevelNumber, storedLevel);
        return gm;
    }

    [Theory]
    [InlineData(5, 3, false, 0, 2)]   // level ≤ N: its own entry
    [InlineData(5, 1, false, 0, 0)]
    [InlineData(5, 5, false, 0, 4)]
    [InlineData(10, 10, false, 0, 9)]
    [InlineData(5, 0, false, 0, 0)]   // no stored level: −1 becomes 0
    [InlineData(10, 4, true, 7, 7)]   // the test switch wins over the level
    [InlineData(10, 4, true, -3, 0)]  // a negative test entry becomes 0
    public void Choice_FollowsLevelTestSwitchAndFloor(int entries, int level, bool testing, int testEntry, int expected)
    {
        using TestGame game = TestGame.Start();
        GameManager gm = Chooser(game, entries, level, testing, testEntry);

        // Levels count from 1 and entries from 0, so level 3 takes entry 2. A test entry is used
        // as an index directly, so 7 stays 7.
        Assert.True(gm.ChooseAnimalData());
        Assert.Equal(expected, gm.LoadedAnimalID);
        Assert.Same(gm.animalList!.animalDatas[expected].animal!.SceneObject, gm.SpawnObj);
        Assert.Equal(gm.animalList.animalDatas[expected].count, gm.CurrentLevelAnimalData.count);
    }

    [Fact]
    public void Choice_BeyondTheCatalogue_DrawsUniformlyFromAllEntries()
    {
        using TestGame game = TestGame.Start();
        GameManager gm = Chooser(game, entries: 5, storedLevel: 7);
        var seen = new int[5];
        // Five entries and 500 draws give about 100 each with a spread of about 9, so the limits
        // of 50 and 150 below are more than five spreads away and still catch an entry that is
        // clearly favoured or left out.
        for (int i = 0; i < 500; i++)
        {
            Assert.True(gm.ChooseAnimalData());
            Assert.InRange(gm.LoadedAnimalID, 0, 4);
            seen[gm.LoadedAnimalID]++;
        }
        Assert.All(seen, n => Assert.InRange(n, 50, 150));
    }

    [Theory]
    [InlineData(5, 1, true, 5)]  // test entry at the catalogue length
    [InlineData(0, 1, false, 0)] // empty catalogue
    public void Choice_ThatTheCatalogueCannotServe_Fails(int entries, int level, bool testing, int testEntry)
    {
        using TestGame game = TestGame.Start();
        GameManager gm = Chooser(game, entries, level, testing, testEntry);
        // Neither case is clamped or drawn at random: five entries end at index 4, so a test entry
        // of 5 is refused, and an empty catalogue has no entry 0.
        Assert.False(gm.ChooseAnimalData());
    }

    // ---- boarding in the real scene -----------------------------------------------------------------------------

    static int CountAnimals(World world, List<AnimalScript> scratch, out AnimalScript? newest)
    {
        // The caller's list is reused on each frame, so the previous frame's animals have to go
        // first.
        scratch.Clear();
        world.FindObjectsOfType(scratch);
        newest = null;
        int n = 0;
        foreach (AnimalScript a in scratch)
        {
            // The templates carry the same script as their clones. Counting them would report
            // animals before any had boarded.
            if (a.SceneObject.Transform.Root.SceneObject.Name == "AnimalTemplates") continue;
            n++;
            // The last one found is taken as the newest, which relies on the search returning
            // animals in the order they were created.
            newest = a;
        }
        return n;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 0)]
    [InlineData(4, 1)] // a single animal: no 0.5 s wait, only its walk
    public void Boarding_StartsAfter2sThenHalfSecondApartAndWaitsForTheLast(int level, int onlyCount)
    {
        using TestGame game = TestGame.Start(level);
        int count = CargoContent.Entries[level - 1].Count;
        if (onlyCount > 0)
        {
            GameManager scene = game.World.FindObjectOfType<GameManager>()!;
            // The change goes into a copied array inside a new catalogue, put in place before the
            // first step, because boarding reads it from that frame on.
            AnimalData[] datas = (AnimalData[])scene.animalList!.animalDatas.Clone();
            datas[level - 1].count = count = onlyCount;
            scene.animalList = new AnimalCatalogue { animalDatas = datas };
        }
        game.Step(); // first frame: the controller starts boarding
        // Zero point of the times below, taken after the frame that starts boarding.
        float start = game.World.Time.Time;

        var scratch = new List<AnimalScript>();
        var appeared = new List<float>();
        AnimalScript? last = null;
        float lastArrived = -1f, playOffered = -1f;
        while (game.World.Time.Time - start < 30f && playOffered < 0f)
        {
            game.Step();
            float t = game.World.Time.Time - start;
            int n = CountAnimals(game.World, scratch, out AnimalScript? newest);
            // Adds one time per new animal. Two clones in the same frame would get equal times and
            // fail the spacing check below.
            while (appeared.Count < n) { appeared.Add(t); last = newest; }
            // The animal that matters is the last of the full count; an earlier one coming to rest
            // says nothing about the end of boarding.
            if (last is not null && appeared.Count == count && !last.IsWalking && lastArrived < 0f) lastArrived = t;
            if (GameBridge.PlayOffered(game.World)) playOffered = t;
        }

        const float frame = 1f / 60f;
        Assert.Equal(count, appeared.Count);
        // The wait can only end on a frame, so one frame early and two late are allowed: about
        // 1.98 to 2.03 s.
        Assert.InRange(appeared[0], 2f - frame, 2f + 2 * frame);
        // One and a half frames of slack give 0.475 to 0.525 s. A single animal has no gaps, so
        // the loop is skipped.
        for (int i = 1; i < count; i++)
            Assert.InRange(appeared[i] - appeared[i - 1], 0.5f - frame * 1.5f, 0.5f + frame * 1.5f);
        Assert.True(lastArrived > appeared[^1] + 1f, "the last animal walks for a while before it arrives");
        // Play must not be offered before the last animal arrives, and no more than two frames
        // after.
        Assert.InRange(playOffered - lastArrived, 0f, 2 * frame);
        Assert.Equal(count, game.Manager!.BoardedCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void Boarding_EndsWithEveryAnimalOnItsPlaceRidingAndPlayOfferedOnce(int level)
    {
        using TestGame game = TestGame.Start(level);
        game.RunUntilPlayOffered();
        GameManager gm = game.Manager!;
        AnimalData data = gm.CurrentLevelAnimalData;
        // Boarded animals hang under this transform in the order they came, which is why child i
        // is matched with entry i of the trunk places here and in the later tests.
        Transform holder = gm.cs!.CAR!.Transform.Find("BoxesParent")!;

        Assert.Equal(level - 1, gm.LoadedAnimalID);
        Assert.Equal(data.count, holder.ChildCount);
        Assert.False(gm.rampGO!.ActiveSelf, "the ramp is put away once everyone is on board");
        for (int i = 0; i < holder.ChildCount; i++)
        {
            AnimalScript a = holder.GetChild(i).SceneObject.GetComponent<AnimalScript>()!;
            // The entry names a place by its enum value, and that value is the index into the
            // scene's list of place transforms.
            Transform place = gm.trunkGrids[(int)data.trunkGrids[i]];
            // A walk already ends within 0.05 m of its point, so the tolerance has to be slightly
            // wider than that.
            Assert.True(Vector3.Distance(a.Transform.Position, place.Position) <= 0.06f,
                $"animal {i} stands on place {data.trunkGrids[i]}: {a.Transform.Position} vs {place.Position}");
            Assert.False(a.IsWalking);
            Assert.True(a.rb!.UseGravity && !a.rb.IsKinematic, $"animal {i} rides as a dynamic body");
            Assert.True(a.collider!.Enabled, $"animal {i} has its collider on");
            Assert.Equal("goods", a.Tag);
        }

        // Play is offered once: taken back, it is not offered again by boarding.
        gm.StartGame = false;
        // Three more seconds give a boarding routine that was still running time to set the flag
        // again.
        game.RunFor(3f);
        Assert.False(gm.StartGame, "StartGamePlay ran again after boarding");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void Trunk_HoldsEveryBoardedAnimalFor10sWithTheTruckStanding(int level)
    {
        using TestGame game = TestGame.Start(level);
        game.RunUntilPlayOffered();
        GameManager gm = game.Manager!;
        AnimalData data = gm.CurrentLevelAnimalData;
        int count = data.count;
        Transform holder = gm.cs!.CAR!.Transform.Find("BoxesParent")!;
        Assert.Equal(count, CargoContent.CountInTrunk(game.World));

        // At 60 frames per second these are 10 s. The count is checked on every frame, so an
        // animal that left and came back would be noticed too.
        for (int frame = 0; frame < 600; frame++)
        {
            game.Step();
            int inside = CargoContent.CountInTrunk(game.World);
            Assert.True(inside == count, $"{inside} of {count} animals inside the trunk after {(frame + 1) / 60f:0.00} s");
        }
        Assert.Equal(0, GameConstants.animalCount);
        // Standing still, nobody wanders off its place either.
        for (int i = 0; i < count; i++)
        {
            Vector3 d = holder.GetChild(i).Position - gm.trunkGrids[(int)data.trunkGrids[i]].Position;
            // Height is ignored, as a body may settle a little on the trunk floor; only sliding
            // counts.
            Assert.True(new Vector2(d.X, d.Z).Length() < 0.05f, $"animal {i} slid {d} from its place");
        }
    }

    [Theory]
    [InlineData(1, 0, -1f, 0f)]   // a cow of the middle row, over the left rail
    [InlineData(10, 0, -1f, 0f)]  // the front-left rooster, over the left rail
    [InlineData(10, 8, 1f, 0f)]   // the back-right rooster, over the right rail
    [InlineData(10, 7, 0f, -1f)]  // the back-middle rooster, over the tailgate
    public void Trunk_LetsAHardJoltThrowAnAnimalOut(int level, int child, float sideways, float backward)
    {
        using TestGame game = TestGame.Start(level);
        game.RunUntilPlayOffered();
        Transform holder = game.Manager!.cs!.CAR!.Transform.Find("BoxesParent")!;
        // Taken before the jolt. Exactly one animal must be missing afterwards, so the others have
        // to stay in.
        int count = holder.ChildCount;
        RigidBody body = holder.GetChild(child).SceneObject.GetComponent<RigidBody>()!;

        // A bump that tosses it high, drifting toward the nearest wall.
        body.AddForce(new Vector3(sideways, 6f, backward), ForceMode.VelocityChange);
        // Thrown up at 6 m/s, a body is back at its starting height after 2 × 6 / 9.8 = 1.2 s and
        // has drifted about 1.2 m by then, well within the 3 s. VelocityChange ignores mass, so
        // cow and rooster get the same throw.
        Assert.True(game.RunUntil(() => CargoContent.CountInTrunk(game.World) == count - 1, 3f),
            "a tossed animal leaves the trunk volume");
    }

    [Fact]
    public void Boarding_AfterASceneReload_UsesTheKeptTemplatesAgain()
    {
        using TestGame game = TestGame.Start(level: 2);
        game.RunUntilPlayOffered();
        game.World.LoadScene(0);
        // The old scene was already offering play, so the reload gets a frame to take effect
        // before play is waited for again.
        game.Step();
        game.RunUntilPlayOffered();

        // Fetched after the reload, since the controller of the first scene is no longer the one
        // in charge.
        GameManager gm = game.Manager!;
        Assert.Equal(3, gm.cs!.CAR!.Transform.Find("BoxesParent")!.ChildCount);
        Assert.Equal(3, CargoContent.CountInTrunk(game.World));
        // A single root means the second scene added no second set of templates; the catalogue
        // must be the kept one too.
        Assert.Single(game.World.Roots, r => r.Name == "AnimalTemplates");
        Assert.Same(CargoAssets.Of(game.World).Catalogue, gm.animalList);
    }

    [Fact]
    public void Boarding_WithATestEntryBeyondTheCatalogue_ClonesNothingAndNeverOffersPlay()
    {
        using TestGame game = TestGame.Start();
        GameManager gm = game.World.FindObjectOfType<GameManager>()!;
        // All three are set before the first step, because the entry is chosen once boarding
        // starts.
        gm.isTesting = true;
        gm.TestLevelNumber = 1;
        gm.testGoodNum = 99;
        // Six seconds are well past the 2 s after which a first animal would appear, so a count of
        // zero means that boarding really stopped.
        game.RunFor(6f);
        var scratch = new List<AnimalScript>();
        Assert.Equal(0, CountAnimals(game.World, scratch, out _));
        Assert.False(gm.StartGame);
    }

    [Fact]
    public void Boarding_WithTooFewTrunkPlaces_StopsAtThatAnimal()
    {
        using TestGame game = TestGame.Start(level: 2);
        GameManager gm = game.World.FindObjectOfType<GameManager>()!;
        AnimalData[] datas = (AnimalData[])gm.animalList!.animalDatas.Clone();
        datas[1].trunkGrids = new[] { TrunkGrid.G21 }; // three animals, one place
        gm.animalList = new AnimalCatalogue { animalDatas = datas };
        // Enough time for a third animal to appear at half-second spacing, had boarding gone on
        // after the second.
        game.RunFor(8f);

        // The first walks in; the second is cloned, finds no place and stays where it appeared; no third.
        var scratch = new List<AnimalScript>();
        Assert.Equal(2, CountAnimals(game.World, scratch, out AnimalScript? second));
        Assert.False(second!.IsWalking);
        Assert.True(Vector3.Distance(gm.spawnPoint!.Position, second.Transform.Position) < 0.01f);
        // With boarding stopped halfway, play is never offered, even though one animal is in its
        // place.
        Assert.False(gm.StartGame);
        // The message counts from 0, so animal 1 is the second one.
        Assert.Contains(EngineLog.Recent, m => m.Contains("no trunk place for animal 1"));
    }
}
