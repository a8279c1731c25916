/*
 * Checks how coin amounts reach the stored total, the on-screen counter and the flying-coin bursts
 * by running the game scene and advancing its clock in measured slices. Tests start a game,
 * usually run it 1.6 s so that the start-up display has settled, then call the UI manager or a
 * burst directly and compare state just before and just after a known moment. The stored total
 * changes at once while the counter follows on its own timing, so the two are asserted separately.
 * The UI manager and the level's coin count are static, so they are used only after the game has
 * been started.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The coin total, its counter and the coin-fly bursts, in the real game scene.</summary>
public class CoinTests
{
    /// <summary>
    /// Looked up on each use, so it follows the UI manager of the game now running; it is usable
    /// only after TestGame.Start.
    /// </summary>
    static UIManager UI => UIManager.instance!;

    /// <summary>
    /// Throws on text that is not a whole number, which is why the unreadable-counter test compares
    /// the raw text instead.
    /// </summary>
    static int Counter() => int.Parse(UI.TotalCoinsText!.Value, System.Globalization.CultureInfo.InvariantCulture);

    // ---- stored total and counter -------------------------------------------------------------------------------

    [Fact]
    public void RewardCashZero_OnAFreshInstall_StoresZeroAndShowsIt()
    {
        using var game = TestGame.Start();
        // This must come before any frame runs, because the start-up display is what creates the
        // key.
        Assert.False(game.Prefs.HasKey(GameConstants.TotalCoins));
        game.RunFor(1.6f);
        Assert.True(game.Prefs.HasKey(GameConstants.TotalCoins), "the start-up display writes the total");
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.Equal("0", UI.TotalCoinsText!.Value);
    }

    [Fact]
    public void RewardCashThirty_From100_StoresAtOnceThenChimesAndCountsUpAfterASecond()
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.TotalCoins, 100));
        game.RunFor(1.6f);
        Assert.Equal(100, Counter());
        AudioSource coinSound = SoundManagerScript.staticscript!.a_coin!;

        UI.RewardCash(30);
        Assert.Equal(130, game.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.Equal(ScreensContent.PayoutCoins, UI.coineffect!.Transform.ChildCount); // the burst plays

        // The clock is read at 0.95, 1.05, 1.20 and 1.50 s after the reward. The count starts at 1
        // s and lasts 0.4 s, so 1.20 s falls halfway through it and 1.50 s is past its end at 1.40
        // s.
        game.RunFor(0.95f);
        Assert.Equal(100, Counter());
        Assert.False(coinSound.IsPlaying, "no chime before the second is up");
        game.RunFor(0.1f);
        Assert.True(coinSound.IsPlaying, "the chime starts after 1 s");
        game.RunFor(0.15f);
        Assert.InRange(Counter(), 101, 129); // counting up over 0.4 s
        game.RunFor(0.3f);
        Assert.Equal(130, Counter());
    }

    [Fact]
    public void DebitCashFifty_From20_GoesBelowZeroAndCountsDown()
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.TotalCoins, 20));
        game.RunFor(1.6f);

        UI.DebitCash(50);
        Assert.Equal(-30, game.Prefs.GetInt(GameConstants.TotalCoins));
        Assert.Equal(20, Counter());
        // A debit has no one-second wait: 0.2 s is already mid-count, and 0.45 s in total is past
        // the end. The range leaves out both 20 and -30, so a counter that has not moved or has
        // jumped straight to the end fails.
        game.RunFor(0.2f);
        Assert.InRange(Counter(), -29, 19);
        game.RunFor(0.25f);
        Assert.Equal(-30, Counter());
    }

    [Theory]
    [InlineData(2147483640, 150, int.MaxValue)]   // a payout near the top stays at the limit instead of wrapping
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-2147483640, -150, int.MinValue)] // a debit below the bottom stays at the limit
    public void StoredTotal_NearThe32BitLimit_Saturates(int stored, int amount, int expected)
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.TotalCoins, stored));
        game.RunFor(1.6f);

        // DebitCash takes a positive amount, so the sign is flipped: -150 becomes a debit of 150,
        // and -2147483640 - 150 would pass int.MinValue by 142.
        if (amount >= 0) UI.RewardCash(amount); else UI.DebitCash(-amount);
        Assert.Equal(expected, game.Prefs.GetInt(GameConstants.TotalCoins));
        // 1.6 s outlasts the reward's 1 s wait plus its 0.4 s count, and the debit's shorter count
        // too.
        game.RunFor(1.6f);
        Assert.Equal(expected, Counter());
    }

    [Fact]
    public void LevelCoins_AtTheLimit_StayThereAndPayTheLimit()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        // The result screen pays ten per coin, so this value would overflow in the multiplication
        // unless the product is held at the limit.
        GameConstants.LevelCoins = int.MaxValue;
        GameManager.instance!.ShowLevelCompleteScreen();
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), GameManager.instance.LevelCompleteText!.Value);
    }

    // ---- the coin-effect queue ----------------------------------------------------------------------------------

    [Fact]
    public void Level_BuildsOneCoinEffectPerTrackCoin()
    {
        using var game = TestGame.Start();
        game.Step(1);
        int coins = 0;
        Transform built = game.Generator!.CreatedLevelsParent!;
        // The expected number comes from the built track, so the test survives changes to the
        // level. Inactive coin groups are left out because no effects are built for them.
        for (int i = 0; i < built.ChildCount; i++)
            if (built.GetChild(i).Find("CoinsParent") is { } c && c.SceneObject.ActiveSelf) coins += c.ChildCount;

        Assert.True(coins > 0, "level 1 carries track coins");
        Assert.Equal(coins, UI.cashGObjs!.Count);
        Assert.Equal(coins, UI.cashCollectionParent!.ChildCount);
    }

    [Fact]
    public void FivePickups_PlayFiveBursts_TheSixthOnlyCounts()
    {
        using var game = TestGame.Start(prefs: p => p.SetInt(GameConstants.TotalCoins, 40));
        game.RunFor(1.6f);
        UI.ClearCashQueue();
        // Gives the cleared effects a frame to leave the scene; the child count is checked only
        // after that.
        game.Step(1);
        Assert.Equal(0, UI.cashCollectionParent!.ChildCount);
        for (int i = 0; i < 5; i++) UI.InitCashEffect();
        // Copied first because ShowCashFly empties the queue, and the effects must still be
        // inspected afterwards.
        var effects = UI.cashGObjs!.ToArray();
        Assert.Equal(5, effects.Length);

        for (int i = 0; i < 5; i++) UI.ShowCashFly();
        Assert.All(effects, e => Assert.Equal(ScreensContent.PickupCoins, e.Transform.ChildCount));
        // Each pickup adds one to the counter: 40 + 5 = 45, and the sixth makes 46 although no
        // effect is left to play.
        Assert.Equal(45, Counter());
        Assert.Empty(UI.cashGObjs);

        UI.ShowCashFly();
        Assert.Equal(46, Counter());
        Assert.Equal(40, game.Prefs.GetInt(GameConstants.TotalCoins)); // pickups are paid at the end of the level
        game.RunFor(1.1f);
        Assert.All(effects, e => Assert.Equal(0, e.Transform.ChildCount));
        Assert.Empty(EngineLog.Recent);
    }

    [Fact]
    public void Pickup_WithAnUnreadableCounter_StillPlaysTheBurstAndSaysWhy()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        // Peek leaves the effect in the queue, so it is the one the pickup below takes.
        CoinCollectionEffect next = UI.cashGObjs!.Peek();
        UI.TotalCoinsText!.Value = "lots";

        UI.ShowCashFly();

        Assert.Equal("lots", UI.TotalCoinsText.Value);
        Assert.Equal(ScreensContent.PickupCoins, next.Transform.ChildCount);
        Assert.Contains(EngineLog.Recent, m => m.Contains("coin counter", StringComparison.Ordinal));
    }

    [Fact]
    public void CloneWithoutAnEffect_IsLeftInPlaceButNotQueued()
    {
        using var game = TestGame.Start();
        game.Step(1);
        int queued = UI.cashGObjs!.Count, placed = UI.cashCollectionParent!.ChildCount;
        // It has a UIRect, so it can be placed in the UI, but no CoinCollectionEffect, so there is
        // nothing to queue.
        SceneObject plain = game.World.CreateObject("PlainTemplate");
        plain.AddComponent<UIRect>();
        UI.cashTemplate = plain;

        UI.InitCashEffect();

        Assert.Equal(queued, UI.cashGObjs.Count);
        Assert.Equal(placed + 1, UI.cashCollectionParent.ChildCount);
    }

    // ---- one burst ----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(-3)] // a broken count in the scene makes no coins rather than failing the burst
    public void BurstOfNone_StillRunsItsCompletionOnceAtTheFirstScheduledCall(int images)
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        CoinCollectionEffect e = UI.coineffect!;
        e.mNoOfCoinImages = images;
        int runs = 0;

        e.CoinEffect(() => runs++);
        Assert.Empty(e.mCoins!);
        // The first scheduled call comes at 0.60 s. The checks at 0.55 and 0.65 s lie on either
        // side of it, and the one at 1.65 s shows that no later call runs the completion again.
        game.RunFor(0.55f);
        Assert.Equal(0, runs);
        game.RunFor(0.1f);
        Assert.Equal(1, runs);
        game.RunFor(1f);
        Assert.Equal(1, runs);
        Assert.Empty(EngineLog.Recent);
    }

    [Theory]
    [InlineData(10, 0.92f, 0.98f)] // CloseEffect at 0.60 + 0.035 × 10 = 0.95 s
    [InlineData(20, 0.97f, 1.03f)] // checkforchild at 1.00 s comes before CloseEffect at 1.30 s
    public void Burst_CoinsAreClearedAtTheirTime(int coins, float stillThere, float gone)
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        CoinCollectionEffect e = UI.coineffect!;
        e.mNoOfCoinImages = coins;

        e.CoinEffect(null);
        Assert.Equal(coins, e.Transform.ChildCount);
        game.RunFor(stillThere);
        Assert.Equal(coins, e.Transform.ChildCount);
        // Advances the remaining 0.06 s across the clearing time, for example from 0.92 to 0.98 s
        // around 0.95 s.
        game.RunFor(gone - stillThere);
        Assert.Equal(0, e.Transform.ChildCount);
        game.RunFor(0.4f); // past the late CloseEffect: nothing left to remove, nothing goes wrong
        Assert.Empty(EngineLog.Recent);
    }

    [Fact]
    public void Burst_SpreadsThenLandsOnTheTarget()
    {
        using var game = TestGame.Start();
        game.RunFor(1.6f);
        CoinCollectionEffect e = UI.coineffect!;
        e.mNoOfCoinImages = 8;
        int runs = 0;

        e.CoinEffect(() => runs++);
        SceneObject[] coins = e.mCoins!;
        Vector3 centre = e.Transform.Position;
        game.RunFor(0.3f); // the spread is over
        // Takes the coin farthest from the centre, measured in X and Y alone so that depth plays
        // no part. The lower bound of 5 proves that the coins have left the centre.
        float spread = coins.Max(c => Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Y), new Vector2(centre.X, centre.Y)));
        Assert.InRange(spread, 5f, CoinCollectionEffect.SpreadRadius * 1.5f);

        game.RunFor(0.32f); // coin 0 lands at 0.60 s
        Vector3 target = e.mTargetPoint!.Transform.Position;
        Assert.True(Vector3.Distance(coins[0].Transform.Position, target) < 1f, "the first coin has reached the counter");
        Assert.True(Vector3.Distance(coins[7].Transform.Position, target) > 1f, "the last one leaves 0.105 s later");
        // At 0.62 s the completion has run although coin 7 is still on its way: it is tied to the
        // first landing, not the last.
        Assert.Equal(1, runs);
    }
}
