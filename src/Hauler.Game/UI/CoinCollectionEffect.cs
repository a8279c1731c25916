using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A burst of coin images: they spread out around the effect, fly one after another to the target point (the
/// coin counter) and are cleared away. The completion action runs once, when the first coins arrive.
/// With the player's reduced motion the coins spread less and ease in and out of their flight, on the same time line.
/// With the default timings a burst of n coins spreads from 0.01 s to 0.31 s, coin i flies from 0.30 + 0.015·i s,
/// the action runs at 0.60 s, the coins are removed at 0.60 + 0.035·n s and whatever is left at 1 s.
/// </summary>
public class CoinCollectionEffect : SceneScript
{
    /// <summary>How far the coins spread from the effect, in canvas units.</summary>
    public const float SpreadRadius = 100f;
    /// <summary>The spread with the player's reduced motion: the coins gather close and glide to the counter.</summary>
    public const float CalmSpreadRadius = 30f;

    public SceneObject? mTargetPoint;
    public SceneObject? mCoin;
    public int mNoOfCoinImages;
    public float effectTravelSpeed = 0.3f;
    public float effectTraveldelay = 0.3f;
    public SceneObject[]? mCoins;
    public Action? OnCompleteAction;

    // A burst asks the same tweens of every coin, so their arguments are kept and refilled (tweens read them
    // when they start): a pickup's burst then allocates no argument storage.
    [NonCloned] TweenArgs? _spreadArgs, _flyArgs;

    /// <summary>Plays one burst; <paramref name="onCompleteAction"/> (may be null) runs when it reaches the target.</summary>
    public void CoinEffect(Action? onCompleteAction)
    {
        // The previous burst's coins are left to its own clean-up.
        mCoins = new SceneObject[Math.Max(0, mNoOfCoinImages)];
        for (int i = 0; i < mCoins.Length; i++) mCoins[i] = Instantiate(mCoin!, Transform);
        OnCompleteAction = onCompleteAction;

        CallLater("MoveToRandomPositions", 0.01f);
        CallLater("MoveToTarget", effectTraveldelay);
        CallLater("checkforchild", 1f);
    }

    void MoveToRandomPositions()
    {
        if (mCoins is null) return;
        float radius = PlayerSettings.Of(World).ReducedMotion ? CalmSpreadRadius : SpreadRadius;
        for (int i = 0; i < mCoins.Length; i++)
        {
            SceneObject coin = mCoins[i];
            if (coin.IsDestroyed) continue;
            // Drawn whatever the spread: the world's random sequence must not depend on how the coins look.
            Vector2 a = InsideUnitCircle(), b = InsideUnitCircle();
            var to = new Vector3(radius * a.X, radius * b.Y, coin.Transform.LocalPosition.Z);
            _spreadArgs ??= new TweenArgs(4);
            Tween.MoveTo(coin, _spreadArgs.Set("position", to).Set("time", effectTravelSpeed).Set("easetype", "linear").Set("islocal", true));
        }
    }

    void MoveToTarget()
    {
        int n = mCoins?.Length ?? 0;
        Vector3 target = mTargetPoint!.Transform.Position;
        bool calm = PlayerSettings.Of(World).ReducedMotion; // same flight time, no jolt at either end
        for (int i = 0; i < n; i++)
        {
            SceneObject coin = mCoins![i];
            if (coin.IsDestroyed) continue;
            _flyArgs ??= new TweenArgs(6);
            Tween.MoveTo(coin, _flyArgs.Set("position", target).Set("time", effectTravelSpeed).Set("delay", 0.015f * i)
                .Set("easetype", calm ? "easeInOutSine" : "linear").Set("oncomplete", "PlayCoinSound").Set("oncompletetarget", SceneObject));
        }
        CallLater("CloseEffect", effectTravelSpeed + 0.035f * n);
        // Backups in case no coin arrives (a burst of none, coins already cleared): the action still runs once.
        for (int k = 3; k <= 6; k++) CallLater("PlayCoinSound", k * 0.1f);
    }

    void PlayCoinSound()
    {
        Action? action = OnCompleteAction;
        OnCompleteAction = null;
        action?.Invoke();
    }

    void CloseEffect()
    {
        if (mCoins is null) return;
        for (int i = 0; i < mCoins.Length; i++)
            if (!mCoins[i].IsDestroyed) Destroy(mCoins[i]);
    }

    void checkforchild()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Destroy(Transform.GetChild(i).SceneObject);
    }

    // Uniform over the disc: rejection from the enclosing square.
    Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
