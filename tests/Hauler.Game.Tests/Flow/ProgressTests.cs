/*
 * Checks how a run's result is scored, stored and paid out. The first tests call the star and time
 * formatting rules directly. The middle ones drive PlayerProgress on a fresh temp folder and
 * usually open the folder a second time, so what they assert comes from the file and not from the
 * first object's memory. The last ones play a whole TestGame, where the stored level in the prefs,
 * the level asked for through PlayedLevel and the completion card have to agree. Those need
 * RunUntilPlayOffered before the pedal is pressed, and a step after a retry before the new scene
 * can be read.
 */
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class ProgressTests
{
    /// <summary>
    /// Completing gives one star, losing no animal gives the second, and a time at or under par on
    /// top of that gives the third. A lost animal caps the result at one however fast the run: 6
    /// animals, 1 lost, 20 s against 60 s is still one star. NaN compares false with any par, so an
    /// unmeasured time stops at two.
    /// </summary>
    [Theory]
    // count, lost, seconds, par → stars
    [InlineData(9, 8, 30.0, 60.0, 1)]   // "CLEARED" with one animal left: completing alone
    [InlineData(6, 1, 20.0, 60.0, 1)]   // fast but one lost
    [InlineData(6, 0, 61.0, 60.0, 2)]   // everything delivered, over par
    [InlineData(6, 0, 60.0, 60.0, 3)]   // on par counts
    [InlineData(6, 0, 41.5, 60.0, 3)]
    [InlineData(6, 0, 41.5, null, 2)]   // no par: never three
    [InlineData(6, 0, double.NaN, 60.0, 2)] // no time measured: not within par
    [InlineData(0, 0, 10.0, 60.0, 3)]   // no cargo: nothing lost
    public void Stars_ForDeliveryAndTime(int count, int lost, double seconds, double? par, int stars)
        => Assert.Equal(stars, Stars.For(count, lost, seconds, par));

    /// <summary>
    /// The value is rounded to a tenth before the form is chosen: 59.96 rounds to 60.0 and so reads
    /// 1:00.0, not 60.0 s. The half in 41.25 goes up to 41.3, where rounding to even would give
    /// 41.2.
    /// </summary>
    [Theory]
    [InlineData(41.25, "41.3 s")]
    [InlineData(59.96, "1:00.0")]
    [InlineData(65.3, "1:05.3")]
    [InlineData(double.NaN, "--")]
    [InlineData(null, "--")]
    public void LevelTimes_ReadAsSecondsOrMinutes(double? seconds, string shown) => Assert.Equal(shown, TimeText.Of(seconds));

    /// <summary>
    /// The Guid gives each call its own folder, so tests running side by side cannot read or
    /// overwrite one another's progress file.
    /// </summary>
    static string Folder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Records_SurviveAReload_AndKeepTheBestOfEachKind()
    {
        string dir = Folder();
        PlayerProgress p = PlayerProgress.Open(dir);
        var ghost = new GhostTrack();
        ghost.Add(new System.Numerics.Vector3(0.25f, 1f, -22.5f), System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f));
        ghost.Add(new System.Numerics.Vector3(0.5f, 1f, -20f), System.Numerics.Quaternion.Identity);
        // The result tells whether the run bettered the level's record. Nothing here calls a save,
        // so the reopening below also proves that RecordRun, AddTruck and Choose write the file
        // themselves.
        Assert.True(p.RecordRun(2, 3, 40.25, 3, keys: 2, lastLevel: 10, ghost));
        // Though it improves nothing and returns false, this run's key still counts: 2 + 1 gives
        // the 3 keys asserted below.
        Assert.False(p.RecordRun(2, 1, 52.0, 1, keys: 1, lastLevel: 10)); // slower and worse: nothing of it is better
        p.AddTruck("tractor");
        p.Choose("tractor");

        PlayerProgress again = PlayerProgress.Open(dir);
        Assert.Null(again.LoadProblem);
        LevelRecord r = again.Record(2)!;
        Assert.Equal(3, r.Stars);
        Assert.Equal(40.25, r.BestSeconds);
        Assert.Equal(3, r.MostDelivered);
        Assert.Equal(3, again.Keys);
        // Furthest is the level after the highest one completed: finishing level 2 opens level 3.
        Assert.Equal(3, again.Furthest);
        Assert.Equal("tractor", again.Truck);
        Assert.Equal(2, r.Ghost!.Count);
        Assert.True(r.Ghost.PoseAt(0f, out System.Numerics.Vector3 at, out _));
        // The last argument is a number of decimals: the position has to survive the trip through
        // the file to a thousandth, not bit for bit.
        Assert.Equal(-22.5f, at.Z, 3);
        Assert.Equal(0.25f, at.X, 3);
        Assert.True(again.ShowGhost, "the ghost is on until the player turns it off");
    }

    /// <summary>
    /// The rename is the moment a save takes effect: a kill before it leaves the old file in force,
    /// a kill after it leaves the new one.
    /// </summary>
    [Theory]
    [InlineData(SavedFile.SaveStage.HalfWritten, false)]
    [InlineData(SavedFile.SaveStage.Written, false)]
    [InlineData(SavedFile.SaveStage.Renamed, true)]
    public void KillWhileARecordIsSaved_LeavesTheOldRecordsOrTheNew(SavedFile.SaveStage killedAt, bool newKept)
    {
        string dir = Folder();
        PlayerProgress p = PlayerProgress.Open(dir);
        p.RecordRun(1, 2, 30.0, 3, keys: 0, lastLevel: 10);

        // The hook throws out of the middle of the save, which stands in for the process dying
        // there. It is set only after level 1 has been saved, so there is an old file to fall back
        // on.
        p.File.AtStage = s => { if (s == killedAt) throw new OperationCanceledException("killed"); };
        Assert.Throws<OperationCanceledException>(() => p.RecordRun(4, 3, 50.0, 6, keys: 1, lastLevel: 10));

        PlayerProgress after = PlayerProgress.Open(dir);
        Assert.Null(after.LoadProblem);
        Assert.Equal(2, after.Record(1)!.Stars);
        Assert.Equal(newKept, after.Record(4) is not null);
        // The progress file must be alone in the folder once it has been reopened, even when the
        // kill left a half-written save behind.
        Assert.Equal(new[] { PlayerProgress.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Four kinds of damage: JSON cut off midway, a word where a number belongs, a number too large
    /// for the key count, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": {\"1\": {\"stars\": ")]
    [InlineData("{\"levels\": {\"1\": {\"stars\": \"three\"}}}")]
    [InlineData("{\"keys\": 1e40}")]
    [InlineData("[]")]
    public void DamagedFile_IsKeptAside_AndPlayStartsWithEmptyRecords(string content)
    {
        string dir = Folder();
        string file = Path.Combine(dir, PlayerProgress.FileName);
        File.WriteAllText(file, content);

        PlayerProgress p = PlayerProgress.Open(dir);

        Assert.Contains(".corrupt", p.LoadProblem);
        Assert.Empty(p.Levels);
        Assert.Equal(0, p.Keys);
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        // Setting the damaged file aside must leave the normal name usable, so a new record can be
        // saved and read back.
        p.RecordRun(1, 1, 12.0, 1, keys: 0, lastLevel: 10);
        Assert.Equal(1, PlayerProgress.Open(dir).Record(1)!.Stars);
    }

    [Theory]
    [InlineData("{\"period\": 0.1, \"poses\": \"not base64!\"}")]
    [InlineData("{\"period\": 0.1, \"poses\": \"AAAA\"}")]                   // three bytes: a sample cut off
    [InlineData("{\"period\": 0, \"poses\": \"\"}")]
    [InlineData("{\"poses\": \"\"}")]                                        // no period
    [InlineData("{\"period\": \"fast\", \"poses\": \"\"}")]
    [InlineData("7")]
    public void DamagedGhost_IsDropped_AndItsRecordKept(string ghost)
    {
        string dir = Folder();
        var good = new GhostTrack();
        good.Add(new System.Numerics.Vector3(0f, 0.5f, -22f), System.Numerics.Quaternion.Identity);
        good.Add(new System.Numerics.Vector3(0f, 0.5f, -21f), System.Numerics.Quaternion.Identity);
        PlayerProgress before = PlayerProgress.Open(dir);
        before.RecordRun(1, 3, 12.5, 3, keys: 0, lastLevel: 10, good);
        before.RecordRun(2, 2, 30.0, 4, keys: 1, lastLevel: 10, good);
        // The ghost is shown by default, so only the value false can prove that this setting was
        // read from the file and not reset along with the damaged ghost.
        before.SetShowGhost(false);
        // Level 2's ghost damaged in the file, the rest as written.
        string file = Path.Combine(dir, PlayerProgress.FileName);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // The damaged ghost goes in as well-formed JSON, so the file as a whole still parses and
        // only the reading of this one ghost can fail.
        json["levels"]!["2"]!["ghost"] = System.Text.Json.Nodes.JsonNode.Parse(ghost);
        File.WriteAllText(file, json.ToJsonString());

        PlayerProgress p = PlayerProgress.Open(dir);
        Assert.Null(p.LoadProblem);
        Assert.False(File.Exists(file + ".corrupt"), "a damaged ghost alone does not make the file damaged");
        Assert.Equal(1, p.GhostsDropped);
        LevelRecord r = p.Record(2)!;
        Assert.Null(r.Ghost);
        Assert.Equal((2, 30.0, 4), (r.Stars, r.BestSeconds!.Value, r.MostDelivered));
        Assert.Equal(2, p.Record(1)!.Ghost!.Count);
        Assert.Equal(3, p.Furthest);
        Assert.False(p.ShowGhost);
        // The next save writes the file without the damaged ghost.
        p.RecordRun(3, 1, 40.0, 1, keys: 0, lastLevel: 10);
        Assert.Equal(0, PlayerProgress.Open(dir).GhostsDropped);
    }

    [Fact]
    public void ThreeKeys_OpenOneChest()
    {
        PlayerProgress p = PlayerProgress.Open(Folder());
        p.RecordRun(1, 1, 10.0, 1, keys: 2, lastLevel: 10);
        Assert.Equal(0, p.ChestsDue);
        Assert.False(p.OpenChest());
        // Keys add up across runs: 2 + 1 reaches three, and one chest falls due.
        p.RecordRun(2, 1, 10.0, 1, keys: 1, lastLevel: 10);
        Assert.Equal(1, p.ChestsDue);
        Assert.True(p.OpenChest());
        Assert.Equal(0, p.ChestsDue);
        Assert.False(p.OpenChest());
        p.RecordRun(3, 1, 10.0, 1, keys: 7, lastLevel: 10); // ten keys: three chests in all
        // Chests due are the whole threes among the keys earned, less those opened: 2 + 1 + 7 = 10
        // keys make 3 chests, one is already opened, 2 remain.
        Assert.Equal(2, p.ChestsDue);
    }

    [Fact]
    public void DailyBonus_OncePerDay_AndNotAgainWhenTheClockGoesBack()
    {
        string dir = Folder();
        PlayerProgress p = PlayerProgress.Open(dir);
        DateTime now = new(2027, 1, 3, 23, 50, 0, DateTimeKind.Local);
        // The lambda captures the variable, not its value, so each later assignment to now moves
        // this clock.
        p.Clock = () => now;

        Assert.True(p.TakeDailyBonus());
        Assert.False(p.TakeDailyBonus()); // the same day
        now = now.AddHours(-30); // the clock set back a day and more
        // Thirty hours before 23:50 on the 3rd is 17:50 on the 2nd. A day that merely differs from
        // the paid one is not enough; it has to be later.
        Assert.False(p.TakeDailyBonus());
        now = new DateTime(2027, 1, 3, 8, 0, 0, DateTimeKind.Local); // back to the day it was paid on
        // The chain only serves to set the clock on the reopened store before asking it; its null
        // checks hold, so TakeDailyBonus decides the result. The refusal shows that the paid day
        // was read from the file.
        Assert.False(PlayerProgress.Open(dir) is { } reopened && (reopened.Clock = () => now) is not null && reopened.TakeDailyBonus());
        now = new DateTime(2027, 1, 4, 0, 5, 0, DateTimeKind.Local); // past midnight: a new day
        // Only 15 minutes after the first payment at 23:50, yet it pays: the calendar day counts,
        // not 24 elapsed hours.
        Assert.True(p.TakeDailyBonus());
    }

    // ---- a run of its own ---------------------------------------------------------------------------------------

    [Fact]
    public void ReplayedEarlierLevel_LeavesTheStoredLevel_RecordsItsStars_AndThenPlayReturnsToTheStoredLevel()
    {
        using TestGame g = TestGame.Start(prefs: p => { p.SetInt(GameConstants.LevelNumber, 4); p.SetInt(GameConstants.matindex, 1); });
        g.RunUntilPlayOffered();
        // Level 4 is already loaded at this point, so the request takes effect only with the
        // reload that Retry brings.
        PlayedLevel.Play(1, g.Prefs);
        UIManager.instance!.Retry();
        g.Step(); // the reload
        g.RunUntilPlayOffered();

        GameManager gm = g.Manager!;
        Assert.Equal(1, gm.PlayingLevel);
        Assert.Equal("1", gm.lvlCmptLvlNum!.Value);
        Assert.Equal(0, gm.LoadedAnimalID); // level 1's cargo
        g.PressDrive();
        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) == GameManager.LevelCompleteScreen, 90f), "level 1 should be completed");
        // Completing the replayed level 1 must not write its successor, 2, over the stored level
        // 4.
        Assert.Equal(4, g.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.Equal(1, g.Prefs.GetInt(GameConstants.matindex));
        LevelRecord r = PlayerProgress.Of(g.World).Record(1)!;
        Assert.Equal(gm.EarnedStars, r.Stars);
        Assert.True(r.Stars >= 2, "a straight first level delivers every animal");
        Assert.True(gm.LevelSeconds > 5 && gm.LevelSeconds < 60, $"level time {gm.LevelSeconds}");

        // The card lands the earned stars one by one and shows the time against par.
        CompletionCard card = UIManager.instance!.Screens[2].GetComponentInChildren<CompletionCard>()!;
        g.RunFor(0.2f);
        Assert.True(card.Landed < r.Stars, "the stars land one after another, not all at once");
        g.RunFor(1.5f);
        Assert.Equal(r.Stars, card.Landed);
        Assert.StartsWith("TIME " + TimeText.Of(gm.LevelSeconds) + "   PAR ", card.timeText!.Value);

        int coins = g.Prefs.GetInt(GameConstants.TotalCoins);
        // This banks the level's coins and leaves the card, which also ends the replay: the next
        // scene is back on stored level 4.
        gm.ShowCoinWhileGngToMenu();
        Assert.Equal(coins + GameConstants.LevelCoins * GameManager.CoinsPerPickup, g.Prefs.GetInt(GameConstants.TotalCoins));
        g.Step();
        g.RunUntilPlayOffered();
        Assert.Equal(4, g.Manager!.PlayingLevel);
    }

    [Fact]
    public void CompleteCard_OpensTheChestOfThreeKeys_AndPaysTheDaysBonus_EachByItsOwnPayout()
    {
        string dir = Folder();
        PlayerProgress before = PlayerProgress.Open(dir);
        // The keys are recorded on level 5 so that the chest is due before the game starts,
        // whatever the run on level 1 brings.
        before.RecordRun(5, 1, 50.0, 1, keys: 3, lastLevel: 10); // three keys: a chest is due
        var day = new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Local);
        using TestGame g = TestGame.Start(level: 1, dataDir: dir, prefs: p => p.SetInt(GameConstants.TotalCoins, 1000));
        // The clock has to be fixed before the level is completed, since the card then offers the
        // bonus by this day.
        PlayerProgress.Of(g.World).Clock = () => day;
        RunObserver observer = RunObserver.Attach(g.World);
        g.RunUntilPlayOffered();
        g.PressDrive();
        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) == GameManager.LevelCompleteScreen, 90f));
        g.ReleaseDrive();
        g.RunFor(1f);

        GameManager gm = g.Manager!;
        int reward = GameConstants.LevelCoins * GameManager.CoinsPerPickup;
        CompletionCard card = UIManager.instance!.Screens[2].GetComponentInChildren<CompletionCard>()!;
        Assert.True(card.chestButton!.ActiveSelf, "three keys: the chest waits to be opened");
        Assert.True(card.bonusTile!.SceneObject.ActiveSelf, "the first completion of the day offers its bonus");

        card.OpenChest();
        Assert.Equal(1000 + CompletionCard.ChestPrize, g.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.True(SoundManagerScript.staticscript!.a_chest!.IsPlaying);
        // The second calls to OpenChest and CollectBonus must pay nothing; the total below holds
        // one prize of each kind.
        card.OpenChest(); // one chest for three keys
        card.CollectBonus();
        card.CollectBonus();
        Assert.True(SoundManagerScript.staticscript!.a_dailybonus!.IsPlaying);
        Assert.Equal(1000 + CompletionCard.ChestPrize + CompletionCard.DailyBonusPrize, g.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.Equal(0, PlayerProgress.Of(g.World).ChestsDue);

        // The level's own reward is untouched by either.
        Assert.Equal(reward, gm.DoubleRewardCountValue);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.LevelCompleteText!.Value);
        // The observer reports the coins picked up, before the multiplication by CoinsPerPickup
        // and without the two prizes.
        Assert.Equal(GameConstants.LevelCoins, observer.Results.Single().Coins);
        gm.ShowCoinWhileGngToMenu();
        Assert.Equal(1000 + CompletionCard.ChestPrize + CompletionCard.DailyBonusPrize + reward, g.Prefs.GetInt(GameConstants.TotalCoins));
        // The day is kept as one number, year × 10000 + month × 100 + day: 3 January 2027 gives
        // 20270103.
        Assert.Equal(20270103, PlayerProgress.Open(dir).BonusDay);
    }

    [Fact]
    public void FailedRunOfItsOwn_IsRetriedOnTheSameLevel()
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 5));
        // Asked for before play is first offered, so level 2 comes up without the reload that the
        // replay test needs.
        PlayedLevel.Play(2, g.Prefs);
        g.RunUntilPlayOffered();
        Assert.Equal(2, g.Manager!.PlayingLevel);
        // Retry keeps the chosen level, unlike leaving through the complete card, which returns to
        // the stored one.
        UIManager.instance!.Retry(); // the failed screen's retry
        g.Step();
        g.RunUntilPlayOffered();
        Assert.Equal(2, g.Manager!.PlayingLevel);
        Assert.Equal(5, g.Prefs.GetInt(GameConstants.LevelNumber));
    }

    [Fact]
    public void AskingForTheStoredLevel_IsTheStoredProgression()
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 3));
        PlayedLevel.Play(3, g.Prefs);
        // A request for the level already stored does not count as a run of its own.
        Assert.False(PlayedLevel.IsOwnRun);
    }
}
