using System.Collections;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The progression's part of the level-complete card: the stars the run earned land one by one, each with its sound,
/// over the empty places of the three; the run's time stands beside the level's par, with a mark when it is a new best.
/// Runs each time the card is shown.
/// </summary>
public sealed class CompletionCard : SceneScript
{
    /// <summary>Seconds from the card showing to the first star, and between stars.</summary>
    public const float FirstStarDelay = 0.35f, StarGap = 0.3f, StarGrowTime = 0.35f;

    /// <summary>The gold stars, left to right (editor); each grows from nothing when earned.</summary>
    public SceneObject[] stars = Array.Empty<SceneObject>();
    /// <summary>"TIME 41.2 s   PAR 45.0 s" (editor).</summary>
    public Text? timeText;
    /// <summary>Shown when the run beat the level's best time (editor).</summary>
    public SceneObject? newBest;

    static readonly WaitForSeconds FirstWait = new(FirstStarDelay), GapWait = new(StarGap);

    /// <summary>Stars shown so far in this showing.</summary>
    public int Landed { get; private set; }

    protected override void OnEnable()
    {
        Landed = 0;
        foreach (SceneObject s in stars)
        {
            Tween.Stop(s);
            s.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
        GameManager? gm = GameManager.instance;
        if (timeText is not null)
        {
            double? par = gm?.Par(gm.PlayingLevel);
            timeText.Value = "TIME " + TimeText.Of(gm?.LevelSeconds) + "   PAR " + TimeText.Of(par);
        }
        newBest?.SetActive(gm is { NewBest: true });
        StartRoutine(Reveal());
    }

    IEnumerator Reveal()
    {
        yield return FirstWait;
        int earned = Math.Min(GameManager.instance?.EarnedStars ?? 0, stars.Length);
        for (int i = 0; i < earned; i++)
        {
            Tween.ScaleTo(stars[i], Tween.Hash("scale", System.Numerics.Vector3.One, "time", StarGrowTime, "easetype", "easeOutBack", "islocal", true));
            SoundManagerScript.staticscript?.StarEarned(i);
            Landed = i + 1;
            if (i < earned - 1) yield return GapWait;
        }
    }
}
