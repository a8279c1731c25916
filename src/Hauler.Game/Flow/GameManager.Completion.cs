using System.Collections;
using System.Globalization;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

// Completion and failure of the game controller: the finish sequence, the level and road-material advance, the
// level-complete screen with its reward, going on to the next level, and the small effects the contact
// handlers ask for during a run (pick-up particles, the breaking road).
public partial class GameManager
{
    public const string ClearedMessage = "CLEARED";
    public const string NicelyDoneMessage = "NICELY DONE";
    public const string WellDoneMessage = "WELL DONE";
    /// <summary>Coins paid per coin or bag collected in the run.</summary>
    public const int CoinsPerPickup = 10;
    /// <summary>The last level of the cycle; completing it (or any later one) starts again at 1.</summary>
    public const int LastLevel = 10;
    /// <summary>Road materials move on after every this many levels.</summary>
    public const int LevelsPerMaterial = 3;
    public const int LevelCompleteScreen = GameView.CompleteScreen;
    public const float CompleteFov = 75f;
    public const float CompleteFovTime = 6f;
    public const float GoodsScreenDelay = 3f;
    public const float ParticleLifetime = 1f;
    public const float RoadPieceGap = 0.09f;
    /// <summary>A key's sparkle appears this far beside the key.</summary>
    public static readonly Vector3 KeyParticleOffset = new(1f, 0f, 0f);

    static readonly WaitForSeconds ParticleWait = new(ParticleLifetime);
    static readonly WaitForSeconds RoadPieceWait = new(RoadPieceGap);

    // ---- the finish ---------------------------------------------------------------------------------------------

    /// <summary>The truck reached the finish: runs the completion sequence.</summary>
    public void LevelCompleteSequence() => StartRoutine(LevelCompleteRoutine());

    /// <summary>
    /// Meter off, level advanced, control and camera handed to the finish view, the animals walked out, then the
    /// celebration and the level-complete screen.
    /// </summary>
    public IEnumerator LevelCompleteRoutine()
    {
        DistanceMeterGO?.SetActive(false);
        LevelCompleteRelatedCalculations();
        RecordCompletion();
        cs?.LevelComplete();
        FollowCamera?.SetFOV(CompleteFov, CompleteFovTime);

        yield return UnloadAnimals();

        PlayCelebration();
        SetPropAnimalActive(LoadedAnimalID);
        CompleteParticleObj?.SetActive(true);
        ShowLevelCompleteScreen();
    }

    /// <summary>The completion variant for goods: the cargo is laid out at the finish and the screen follows after 3 s.
    /// The camera's field of view and the display animal stay as they are.</summary>
    public void LevelComplete()
    {
        DistanceMeterGO?.SetActive(false);
        LevelCompleteRelatedCalculations();
        RecordCompletion();
        cs?.LevelComplete();
        PlayCelebration();
        CompleteParticleObj?.SetActive(true);
        StartRoutine(UnloadGoods());
        CallLater(nameof(ShowLevelCompleteScreen), GoodsScreenDelay);
    }

    static void PlayCelebration()
    {
        SoundManagerScript? sm = SoundManagerScript.staticscript;
        if (sm is null) return;
        sm.a_ingameceleb?.Play();
        sm.a_ingame?.Stop();
        sm.a_police?.Stop();
        sm.a_levelcomplete?.Play();
    }

    CameraFollow? FollowCamera => cs?.cameraobj?.GetComponent<CameraFollow>();

    /// <summary>
    /// Records the level as done the moment the finish is reached: the road materials move on after every third
    /// level (wrapping after the last pair), and the stored level goes to the next one, from the last back to 1.
    /// </summary>
    public void LevelCompleteRelatedCalculations()
    {
        int a = PlayedLevel.Number(Prefs);
        string level = a.ToString(CultureInfo.InvariantCulture);
        AnalyticsHandler_Quillon.Instance?.LogEvent("GameManager -- LevelComplete - " + level);
        GameLog.Log("GameManager -- LevelCompleteRelatedCalculations :" + level);
        if (PlayedLevel.IsOwnRun) return; // a level played on its own leaves the progression where it was

        if (a != 0 && a % LevelsPerMaterial == 0)
        {
            int m = Prefs.GetInt(GameConstants.matindex);
            Prefs.SetInt(GameConstants.matindex, m + 1 < r1mat.Length ? m + 1 : 0);
        }

        if (a < LastLevel)
        {
            Prefs.SetInt(GameConstants.LevelNumber, a + 1);
            GameLog.Log("GameManager -- Next lvl :" + Prefs.GetInt(GameConstants.LevelNumber).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Prefs.SetInt(GameConstants.LevelNumber, 1);
            GameLog.Log("GameManager -- 10 lvl complete :" + level);
        }
    }

    // ---- the level-complete screen ------------------------------------------------------------------------------

    /// <summary>Shows the level-complete screen: the message for the share of the cargo delivered and the reward.</summary>
    public void ShowLevelCompleteScreen()
    {
        UIManager.instance?.ShowScreen(LevelCompleteScreen);

        if (LevelCompleteMessage is not null)
            LevelCompleteMessage.Value = ResultMessage(CurrentLevelAnimalData.count, GameConstants.animalCount);

        int reward = Coins.Times(GameConstants.LevelCoins, CoinsPerPickup);
        if (LevelCompleteText is not null) LevelCompleteText.Value = reward.ToString(CultureInfo.InvariantCulture);
        DoubleRewardCountValue = reward;

        SoundManagerScript.staticscript?.a_progress?.Play();
    }

    /// <summary>The result text for <paramref name="lost"/> of <paramref name="count"/> cargo lost: below 40 %
    /// delivered "CLEARED", below 75 % "NICELY DONE", else (and with no cargo at all) "WELL DONE".</summary>
    public static string ResultMessage(int count, int lost)
    {
        // Without cargo the share is undefined; nothing was lost, so it reads as a full delivery.
        if (count == 0) return WellDoneMessage;
        float p = (float)(count - lost) / count * 100f;
        if (p < 40f) return ClearedMessage;
        if (p < 75f) return NicelyDoneMessage;
        return WellDoneMessage;
    }

    /// <summary>Going on from the level-complete screen: the reward is paid into the coin total and the scene
    /// reloads with the level now stored.</summary>
    public void ShowCoinWhileGngToMenu()
    {
        UIManager.instance?.RewardCash(DoubleRewardCountValue);
        PlayedLevel.GoOn();
        DelayForCoin();
    }

    public void DelayForCoin() => UIManager.instance?.Retry();

    /// <summary>For controls: hides the start screen and shows the level-complete screen.</summary>
    public void ShowLvlCompleteinChest()
    {
        if (UIManager.instance is UIManager ui) ui.DisableObj(ui.ReturnScreen(1));
        ShowLevelCompleteScreen();
    }

    // ---- effects for the contact handlers ---------------------------------------------------------------------

    /// <summary>A collected coin's burst at <paramref name="pos"/>, for one second.</summary>
    public IEnumerator CreateCoinParticle(Vector3 pos)
    {
        if (CoinParticle is null) yield break;
        SceneObject effect = Instantiate(CoinParticle, pos, Quaternion.Identity);
        effect.SetActive(true);
        yield return ParticleWait;
        Destroy(effect);
    }

    /// <summary>A collected key's sparkle beside <paramref name="pos"/>, for one second.</summary>
    public IEnumerator CreateKeyParticle(Vector3 pos)
    {
        if (KeyParticle is null) yield break;
        SceneObject effect = Instantiate(KeyParticle, pos + KeyParticleOffset, Quaternion.Identity);
        effect.SetActive(true);
        yield return ParticleWait;
        Destroy(effect);
    }

    /// <summary>Breaks the road from its far end back to its first piece: each piece's falling script is
    /// switched on in turn, 0.09 s apart.</summary>
    public IEnumerator BreakRoad(SceneObject BreakObjectParent)
    {
        Transform pieces = BreakObjectParent.Transform;
        for (int i = pieces.ChildCount - 1; i >= 0; i--)
        {
            // The road may be cleared with the level while it breaks.
            if (BreakObjectParent.IsDestroyed || BreakObjectParent.IsDestroying || i >= pieces.ChildCount) yield break;
            DifferentTriggers? piece = pieces.GetChild(i).SceneObject.GetComponent<DifferentTriggers>();
            if (piece is not null) piece.Enabled = true;
            if (i > 0) yield return RoadPieceWait;
        }
    }
}
