/*
 * Checks what follows a finished or failed run: the stored level and road material, the unloading,
 * the result message, the reward and the next load. StartRun brings the game to a moving run,
 * after which most tests call a GameManager method directly instead of driving to the finish.
 * Progress is stored as soon as the sequence begins, while the screen and the payment come later.
 * Coins and lost animals are counted in static GameConstants fields, which tests set before the
 * call that reads them.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class CompletionSequenceTests
{
    /// <summary>The stored level's run, started: boarding over and the first press made.</summary>
    static TestGame StartRun(int level, Action<Preferences>? prefs = null)
    {
        // The level is stored first and the caller's callback runs after it, so a caller can add
        // keys or override the level.
        TestGame g = TestGame.Start(prefs: p =>
        {
            p.SetInt(GameConstants.LevelNumber, level);
            prefs?.Invoke(p);
        });
        // Boarding has to end before the press, because a press made while the cargo boards does
        // not start the run.
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.Step(3);
        g.ReleaseDrive();
        g.RunFor(1f); // the start-up view has settled at 60°
        return g;
    }

    static int Screen(TestGame g) => GameBridge.ShownScreen(g.World);
    static int StoredLevel(TestGame g) => g.Prefs.GetInt(GameConstants.LevelNumber);

    /// <summary>
    /// Counts the direct children of BoxesParent that are switched on and carry an AnimalScript.
    /// Other boxes and animals already switched off are left out, so the number falls to 0 as the
    /// animals leave.
    /// </summary>
    static int AnimalsAboard(GameManager gm)
    {
        Transform holder = gm.VehiclesParent!.Find("BoxesParent")!;
        int n = 0;
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).SceneObject.ActiveSelf && holder.GetChild(i).SceneObject.GetComponent<AnimalScript>() is not null) n++;
        return n;
    }

    [Fact]
    public void Sequence_Timeline_AdvancesAtOnce_UnloadsThenCelebratesAndShowsTheResult()
    {
        using TestGame g = StartRun(3, p => p.SetInt(GameConstants.matindex, 0));
        GameManager gm = g.Manager!;
        // A precondition: with a single pair the material index would wrap back to 0, and the step
        // from 0 to 1 checked below could not happen.
        Assert.True(gm.r1mat.Length > 1, "the scene should author more than one road material pair");
        int cargo = gm.CurrentLevelAnimalData.count;
        Assert.True(cargo > 0);
        Assert.Equal(cargo, AnimalsAboard(gm));
        // Seven pickups at ten each give the 70 expected on the result screen.
        GameConstants.LevelCoins = 7;
        SoundManagerScript sm = SoundManagerScript.staticscript!;
        sm.PolicesirenLoop(); // a siren still sounding at the finish is cut by the celebration
        g.Step();
        Assert.True(sm.a_police!.IsPlaying);

        gm.LevelCompleteSequence();

        // At once: the level is recorded as done and control is gone.
        Assert.Equal(4, StoredLevel(g));
        // Level 3 is a multiple of three, so its completion also moves the road material on from 0
        // to 1.
        Assert.Equal(1, g.Prefs.GetInt(GameConstants.matindex));
        Assert.False(gm.DistanceMeterGO!.ActiveSelf, "the progress meter should hide at the finish");
        Assert.False(CameraSwitch.CanControl);

        // For the first 2 s the animals stay aboard and no result shows.
        g.RunFor(1.8f);
        Assert.Equal(cargo, AnimalsAboard(gm));
        Assert.NotEqual(GameManager.LevelCompleteScreen, Screen(g));
        Camera cam = g.World.FindObjectOfType<CameraFollow>()!.camera!;
        // The run starts with the view settled at 60°, so a value above 70° after 1.8 s shows the
        // widening well under way.
        Assert.True(cam.FieldOfView > 70f, $"the view should widen toward 75°, is {cam.FieldOfView}");

        // Then they walk off one by one; the screen comes once the last has left.
        Assert.True(g.RunUntil(() => Screen(g) == GameManager.LevelCompleteScreen, 30f), "the level-complete screen should show");
        // The screen and the empty truck are checked at the same moment: the screen must not come
        // while an animal is still aboard.
        Assert.Equal(0, AnimalsAboard(gm));
        Assert.Equal(GameManager.WellDoneMessage, gm.LevelCompleteMessage!.Value);
        Assert.Equal("70", gm.LevelCompleteText!.Value);
        Assert.Equal(70, gm.DoubleRewardCountValue);
        Assert.True(gm.CompleteParticleObj!.ActiveInHierarchy, "the celebration should show");
        // LoadedAnimalID selects the display animal, so the one shown matches the cargo that was
        // carried.
        Assert.True(gm.propAnimals[gm.LoadedAnimalID].ActiveInHierarchy, "the display animal of the cargo kind should show");
        Assert.True(sm.a_ingameceleb!.IsPlaying);
        Assert.False(sm.a_police.IsPlaying);
        Assert.True(sm.a_levelcomplete!.IsPlaying);
        Assert.True(sm.a_progress!.IsPlaying);
        Assert.False(sm.a_ingame!.IsPlaying);

        // Advanced once only, however long the screen stays.
        g.RunFor(2f);
        Assert.Equal(4, StoredLevel(g));
        Assert.Equal(1, g.Prefs.GetInt(GameConstants.matindex));
        Assert.False(CameraSwitch.CanControl);
    }

    [Fact]
    public void QuittingDuringTheSequence_TheNextLaunchStartsTheNextLevel()
    {
        // Both launches share this folder, so the second can only know the new level from what the
        // first one stored.
        string dir = Path.Combine(Path.GetTempPath(), "hauler-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (TestGame g = TestGame.Start(dataDir: dir, prefs: p =>
                   {
                       p.SetInt(GameConstants.LevelNumber, 3);
                       p.SetInt(GameConstants.matindex, 0);
                   }))
            {
                g.RunUntilPlayOffered();
                // The sequence is started without driving, since only the moment of storing
                // matters here.
                g.Manager!.LevelCompleteSequence();
                g.Step(); // the game is closed the next frame, long before the screen
                Assert.NotEqual(GameManager.LevelCompleteScreen, Screen(g));
            }

            using (TestGame g = TestGame.Start(dataDir: dir))
            {
                // This launch is given no starting values, so level 4 and material 1 must come
                // from disk.
                g.Step(3);
                Assert.Equal(4, StoredLevel(g));
                Assert.Equal(1, g.Prefs.GetInt(GameConstants.matindex));
                // Levels count from 1 and the table from 0, so stored level 4 is row 3.
                Assert.Equal(g.Generator!.generatedLevel[3].LevelData.Count, g.Generator.SegmentsBuilt);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The columns are level, material and number of pairs, then the expected level and material.
    /// The material moves only when the finished level is a multiple of three, and wraps at the
    /// number of pairs: level 9 on material 3 of 4 gives 0, and level 6 on 1 of 2 gives 0. Level 10
    /// goes back to 1 and keeps its material. Level 12 also goes back to 1, yet as a multiple of
    /// three it still moves the material from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 4, 4, 1)]
    [InlineData(9, 3, 4, 10, 0)]
    [InlineData(10, 2, 4, 1, 2)]
    [InlineData(1, 0, 4, 2, 0)]
    [InlineData(6, 1, 2, 7, 0)]
    [InlineData(12, 0, 4, 1, 1)]
    public void LevelAdvance_MovesLevelAndRoadMaterial(int level, int mat, int pairs, int nextLevel, int nextMat)
    {
        using TestGame g = TestGame.Start(prefs: p =>
        {
            // The scene is started on level 10 at most. A higher case value is stored only after
            // start-up, just before the call under test.
            p.SetInt(GameConstants.LevelNumber, Math.Min(level, 10));
            p.SetInt(GameConstants.matindex, mat);
        });
        g.Step(2);
        GameManager gm = g.Manager!;
        // The scene's materials are replaced so that the case decides where the index wraps.
        gm.r1mat = Enumerable.Range(0, pairs).Select(i => new Material("pair" + i, Color.White)).ToArray();
        g.Prefs.SetInt(GameConstants.LevelNumber, level); // as the test switch can leave it
        // Earlier records are cleared so that only the completion itself can supply the event
        // looked for below.
        AnalyticsServices.Of(g.World).ClearRecords();

        gm.LevelCompleteRelatedCalculations();

        Assert.Equal(nextLevel, StoredLevel(g));
        Assert.Equal(nextMat, g.Prefs.GetInt(GameConstants.matindex));
        Assert.Contains(AnalyticsServices.Of(g.World).Records,
            r => r.Call == AnalyticsCall.DesignEvent && r.Name == "GameManager -- LevelComplete - " + level);
    }

    [Fact]
    public void LevelAdvance_NoRouter_StillAdvances()
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 5));
        g.Step(2);
        // Without the router the completion event is not recorded, but the level must move on from
        // 5 to 6 all the same.
        AnalyticsHandler_Quillon.Instance = null;
        AnalyticsServices.Of(g.World).ClearRecords();

        g.Manager!.LevelCompleteRelatedCalculations();

        Assert.Equal(6, StoredLevel(g));
        Assert.DoesNotContain(AnalyticsServices.Of(g.World).Records, r => r.Call == AnalyticsCall.DesignEvent);
    }

    /// <summary>
    /// The message depends on the share delivered, (count - lost) / count. Losing 1 of 6 leaves 83
    /// % and 2 of 6 leaves 67 %, on either side of the 75 % limit; 4 of 6 leaves 33 %, below the 40
    /// % limit. Both limits belong to the better message. With no cargo at all there is nothing to
    /// divide by, and the best message is given.
    /// </summary>
    [Theory]
    [InlineData(6, 0, GameManager.WellDoneMessage)]
    [InlineData(6, 1, GameManager.WellDoneMessage)]
    [InlineData(6, 2, GameManager.NicelyDoneMessage)]
    [InlineData(6, 4, GameManager.ClearedMessage)]
    [InlineData(5, 3, GameManager.NicelyDoneMessage)] // exactly 40 %
    [InlineData(4, 1, GameManager.WellDoneMessage)]   // exactly 75 %
    [InlineData(3, 3, GameManager.ClearedMessage)]
    [InlineData(0, 0, GameManager.WellDoneMessage)]
    public void ResultScreen_MessageFollowsTheShareDelivered(int count, int lost, string expected)
    {
        using TestGame g = TestGame.Start();
        g.Step(2);
        GameManager gm = g.Manager!;
        AnalyticsData(gm, count);
        // Despite its name, this counter holds the animals lost, not those aboard.
        GameConstants.animalCount = lost;

        gm.ShowLevelCompleteScreen();

        Assert.Equal(expected, gm.LevelCompleteMessage!.Value);
        // The static rule is asked with the same numbers, so the screen and the rule can't drift
        // apart.
        Assert.Equal(expected, GameManager.ResultMessage(count, lost));
        Assert.Equal(GameManager.LevelCompleteScreen, Screen(g));
    }

    /// <summary>
    /// Sets the cargo count of the current level and records no analytics. The data is assigned
    /// back after the change, so the manager gets the new count even if AnimalData is a value type.
    /// </summary>
    static void AnalyticsData(GameManager gm, int count)
    {
        AnimalData d = gm.CurrentLevelAnimalData;
        d.count = count;
        gm.CurrentLevelAnimalData = d;
    }

    /// <summary>
    /// Starting from 100 coins, 7 pickups pay 70 and leave 170. With no pickups the screen shows 0
    /// and the total stays at 100, but the next level still loads.
    /// </summary>
    [Theory]
    [InlineData(7, 70)]
    [InlineData(0, 0)]
    public void ResultScreen_RewardIsTenPerPickup_AndGoingOnPaysItAndLoadsTheNextLevel(int pickups, int reward)
    {
        using TestGame g = StartRun(4, p => p.SetInt(GameConstants.TotalCoins, 100));
        GameManager first = g.Manager!;
        GameConstants.LevelCoins = pickups;
        first.LevelCompleteSequence();
        Assert.True(g.RunUntil(() => Screen(g) == GameManager.LevelCompleteScreen, 30f));
        Assert.Equal(reward.ToString(), first.LevelCompleteText!.Value);

        // The payment is made within this call, while the new scene needs the frames stepped after
        // it. That is why the total is read first and the new manager later.
        first.ShowCoinWhileGngToMenu();
        Assert.Equal(100 + reward, g.Prefs.GetInt(GameConstants.TotalCoins));
        g.Step(3);

        GameManager next = g.Manager!;
        Assert.NotSame(first, next);
        Assert.Equal(5, StoredLevel(g));
        Assert.Equal(g.Generator!.generatedLevel[4].LevelData.Count, g.Generator.SegmentsBuilt);
        Assert.Equal(0, GameConstants.LevelCoins);
        // Read again after the load, which shows that the reward is paid once and survives the
        // change of scene.
        Assert.Equal(100 + reward, g.Prefs.GetInt(GameConstants.TotalCoins));
    }

    [Fact]
    public void LastLevel_Completed_GoingOnStartsAgainAtLevelOne()
    {
        using TestGame g = StartRun(10, p => p.SetInt(GameConstants.matindex, 2));
        GameManager gm = g.Manager!;

        gm.LevelCompleteSequence();
        Assert.Equal(1, StoredLevel(g));
        // Ten is not a multiple of three, so the material stays at 2 even though the level goes
        // back to 1.
        Assert.Equal(2, g.Prefs.GetInt(GameConstants.matindex));
        Assert.True(g.RunUntil(() => Screen(g) == GameManager.LevelCompleteScreen, 40f));
        gm.ShowCoinWhileGngToMenu();
        g.Step(3);

        Assert.NotSame(gm, g.Manager);
        Assert.Equal(g.Generator!.generatedLevel[0].LevelData.Count, g.Generator.SegmentsBuilt);
        // The new load is run until play is offered before its level label is read.
        g.RunUntilPlayOffered();
        Assert.Equal("1", g.Manager!.lvlCmptLvlNum!.Value);
    }

    [Fact]
    public void Failure_RetryKeepsLevelAndMaterial_AndPaysNothing()
    {
        using TestGame g = StartRun(3, p => { p.SetInt(GameConstants.matindex, 1); p.SetInt(GameConstants.TotalCoins, 40); });
        // Both counters start above zero so that their reset by the retry can be seen. The five
        // coins must also not reach the stored total of 40.
        GameConstants.LevelCoins = 5;
        GameConstants.animalCount = 2;
        GameManager first = g.Manager!;
        Assert.NotNull(first.BlastParticle);

        first.KillAnimals();
        UIManager.instance!.Retry();
        g.Step(3);

        // A different manager shows that the scene was really loaded again, so the unchanged
        // values below were kept across a load.
        Assert.NotSame(first, g.Manager);
        Assert.Equal(3, StoredLevel(g));
        Assert.Equal(1, g.Prefs.GetInt(GameConstants.matindex));
        Assert.Equal(40, g.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.Equal(0, GameConstants.LevelCoins);
        Assert.Equal(0, GameConstants.animalCount);
    }

    [Fact]
    public void GoodsVariant_ShowsTheScreenThreeSecondsLater_WithoutWideningTheView()
    {
        using TestGame g = StartRun(2);
        GameManager gm = g.Manager!;
        Camera cam = g.World.FindObjectOfType<CameraFollow>()!.camera!;
        // Taken before completion as the baseline, since this path must leave the view as it is.
        float fov = cam.FieldOfView;

        gm.LevelComplete();
        Assert.Equal(3, StoredLevel(g));
        Assert.True(gm.CompleteParticleObj!.ActiveInHierarchy);
        // The two waits, 2.9 s and then 0.2 s, bracket the three-second delay: no screen at 2.9 s,
        // the screen at 3.1 s.
        g.RunFor(2.9f);
        Assert.NotEqual(GameManager.LevelCompleteScreen, Screen(g));
        g.RunFor(0.2f);

        Assert.Equal(GameManager.LevelCompleteScreen, Screen(g));
        Assert.Equal(fov, cam.FieldOfView, 3);
        // The celebration shows on this path too, but without a display animal.
        Assert.DoesNotContain(gm.propAnimals, p => p.ActiveInHierarchy);
    }
}
