using System.Collections;
using System.Globalization;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The progression's part of the level-complete card: the stars the run earned land one by one, each with its sound,
/// over the empty places of the three; the run's time stands beside the level's par, with a mark when it is a new best.
/// Below the reward, the keys towards the next chest, or a chest to open once three are collected, and the day's
/// bonus on the first completion of a calendar day. The chest and the bonus are each paid by a payout of their own
/// when pressed, never added to the level's reward. Runs each time the card is shown.
/// </summary>
public sealed class CompletionCard : SceneScript
{
    /// <summary>Seconds from the card showing to the first star, and between stars.</summary>
    public const float FirstStarDelay = 0.35f, StarGap = 0.3f, StarGrowTime = 0.35f;
    /// <summary>Coins in a chest, and the day's bonus.</summary>
    public const int ChestPrize = 150, DailyBonusPrize = 100;

    /// <summary>The gold stars, left to right (editor); each grows from nothing when earned.</summary>
    public SceneObject[] stars = Array.Empty<SceneObject>();
    /// <summary>"TIME 41.2 s   PAR 45.0 s" (editor).</summary>
    public Text? timeText;
    /// <summary>Shown when the run beat the level's best time (editor).</summary>
    public SceneObject? newBest;
    /// <summary>The chest's tile: its line ("2/3 KEYS", "CHEST +150", "+150 OPENED") and its OPEN button (editor).</summary>
    public UIRect? chestTile;
    public Text? chestText;
    public SceneObject? chestButton;
    /// <summary>The day's bonus tile, shown while today's bonus is unpaid or just paid (editor).</summary>
    public UIRect? bonusTile;
    public Text? bonusText;
    public SceneObject? bonusButton;
    /// <summary>Where the chest tile sits beside the bonus tile, and alone.</summary>
    public float tileBesideX = -205f;

    static readonly WaitForSeconds FirstWait = new(FirstStarDelay), GapWait = new(StarGap);

    /// <summary>Stars shown so far in this showing.</summary>
    public int Landed { get; private set; }

    protected override void OnEnable()
    {
        Landed = 0;
        foreach (SceneObject s in stars)
        {
            Tween.Stop(s);
            s.Transform.LocalScale = Vector3.Zero;
        }
        GameManager? gm = GameManager.instance;
        if (timeText is not null)
        {
            // A road of its own has no par to show.
            bool withPar = PlayedLevel.Own is not { Line: not null };
            timeText.Value = "TIME " + TimeText.Of(gm?.LevelSeconds) + (withPar ? "   PAR " + TimeText.Of(gm?.RunPar) : "");
        }
        newBest?.SetActive(gm is { NewBest: true });
        ShowRewards();
        StartRoutine(Reveal());
    }

    // ---- the chest and the day's bonus ----------------------------------------------------------------------------

    void ShowRewards()
    {
        PlayerProgress progress = PlayerProgress.Of(World);
        bool bonus = progress.DailyBonusDue;
        bonusTile?.SceneObject.SetActive(bonus);
        if (bonusText is not null) bonusText.Value = "DAILY BONUS";
        bonusButton?.SetActive(bonus);
        if (chestTile is not null) chestTile.AnchoredPosition = new Vector2(bonus ? tileBesideX : 0f, chestTile.AnchoredPosition.Y);
        ShowChest(progress);
    }

    void ShowChest(PlayerProgress progress)
    {
        bool due = progress.ChestsDue > 0;
        if (chestText is not null)
            chestText.Value = due ? "CHEST +" + ChestPrize.ToString(CultureInfo.InvariantCulture)
                : (progress.Keys % PlayerProgress.KeysPerChest).ToString(CultureInfo.InvariantCulture) + "/"
                  + PlayerProgress.KeysPerChest.ToString(CultureInfo.InvariantCulture) + " KEYS";
        chestButton?.SetActive(due);
        // With its button, the chest and its line sit side by side above it. Without, the tile fills with the way to
        // the chest: the keys so far and the ones to come in a row ending at the chest, and the count centred under.
        int have = progress.Keys % PlayerProgress.KeysPerChest;
        for (int k = 0; k < keyPips.Length; k++)
        {
            keyPips[k].SceneObject.SetActive(!due);
            keyPips[k].Color = k < have ? keyColor : keyMissingColor;
        }
        if (chestText?.GetComponent<UIRect>() is { } line) line.AnchoredPosition = due ? lineBesideIcon : lineUnderKeys;
        if (chestTile?.Transform.Find("Icon")?.SceneObject.GetComponent<UIRect>() is { } icon) icon.AnchoredPosition = due ? iconWithButton : iconAfterKeys;
    }

    /// <summary>The chest tile's line and icon with its button showing, and with the key pips instead.</summary>
    public Vector2 lineBesideIcon = new(36f, 42f), iconWithButton = new(-140f, 42f), lineUnderKeys = new(0f, -54f), iconAfterKeys = new(126f, 32f);
    /// <summary>The key pips on the chest tile, left to right (editor), gold for each key held towards the next chest.</summary>
    public Image[] keyPips = Array.Empty<Image>();
    public Color keyColor = new(1f, 0.79f, 0.2f), keyMissingColor = new(0f, 0f, 0f, 0.16f);

    /// <summary>The chest's OPEN button: opens one due chest and pays its prize.</summary>
    public void OpenChest()
    {
        PlayerProgress progress = PlayerProgress.Of(World);
        if (!progress.OpenChest()) return;
        UIManager.instance?.RewardCash(ChestPrize);
        SoundManagerScript.staticscript?.Chestbox();
        ShowChest(progress);
        if (progress.ChestsDue == 0 && chestText is not null) chestText.Value = "+" + ChestPrize.ToString(CultureInfo.InvariantCulture) + " OPENED";
    }

    /// <summary>The day's bonus COLLECT button: pays today's bonus once.</summary>
    public void CollectBonus()
    {
        if (!PlayerProgress.Of(World).TakeDailyBonus()) return;
        UIManager.instance?.RewardCash(DailyBonusPrize);
        SoundManagerScript.staticscript?.DailyBonus();
        if (bonusText is not null) bonusText.Value = "+" + DailyBonusPrize.ToString(CultureInfo.InvariantCulture) + " COLLECTED";
        bonusButton?.SetActive(false);
    }

    IEnumerator Reveal()
    {
        yield return FirstWait;
        int earned = Math.Min(GameManager.instance?.EarnedStars ?? 0, stars.Length);
        for (int i = 0; i < earned; i++)
        {
            Tween.ScaleTo(stars[i], Tween.Hash("scale", Vector3.One, "time", StarGrowTime, "easetype", "easeOutBack", "islocal", true));
            SoundManagerScript.staticscript?.StarEarned(i);
            Landed = i + 1;
            if (i < earned - 1) yield return GapWait;
        }
    }
}
