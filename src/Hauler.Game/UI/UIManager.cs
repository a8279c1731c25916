using System.Collections;
using System.Globalization;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Owns the game's screens and heads-up display: switches the full screens by index (0 loading, 1 start,
/// 2 level complete, 3 level failed, −1 none while driving), runs the start-up sequence of every load (loading
/// bar, then the start screen, the coin total and the music), the settings toggles, the pause screen, the
/// retry (a scene reload), the speed alert and the cargo counter. It also keeps the coin total with its
/// counter and the coin-fly effects. One per scene; rebuilt with every load.
/// </summary>
public class UIManager : SceneScript
{
    /// <summary>Seconds the loading screen shows; the loading bar fills in the same time.</summary>
    public const float LoadingTime = 1.5f;
    /// <summary>Seconds the speed alert stays up.</summary>
    public const float SpeedAlertTime = 3f;
    /// <summary>Seconds the coin counter takes to count from one value to another.</summary>
    public const float CountTime = 0.4f;

    public SceneObject[] Screens = Array.Empty<SceneObject>();
    public Text? TotalCoinsText;
    public SceneObject? settingPanel;
    public SceneObject? musicoffobj;
    public SceneObject? soundoffobj;
    public SceneObject? ingameUIPanel;
    public SceneObject? PauseScreen;
    /// <summary>The pause screen's card: stood down while Settings, opened from it, shows in its place.</summary>
    public SceneObject? PauseCard;
    public Image? fillImage;
    public CoinCollectionEffect? coineffect;
    public SceneObject? SkipBtn;
    public SceneObject? PauseBtn;
    public SceneObject? animalCountPanel;
    public Transform? cashCollectionParent;
    public SceneObject? cashTemplate;
    public Text? animalCountText;
    public Image? animalImage;
    public SceneObject? alertUIPanel;

    public static UIManager? instance;

    /// <summary>Held for the scene; nothing in the game reads or writes it.</summary>
    public Camera? GameCamera { get; set; }

    public bool settingOpen;
    public Queue<CoinCollectionEffect>? cashGObjs;

    static SoundManagerScript? Speaker => SoundManagerScript.staticscript;

    // ---- creation and first frame -------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        instance = this;
        // Music and sound are on until the player turns them off.
        GameConstants.SetDefaultPreference(Prefs, GameConstants.music, 1);
        GameConstants.SetDefaultPreference(Prefs, GameConstants.sound, 1);
    }

    protected override void OnStart()
    {
        AnalyticsHandler_Quillon.Instance?.LogEvent("UIManager - Loading");
        ShowScreen(0);

        if (Prefs.GetInt(GameConstants.music) == 1)
        {
            musicoffobj!.SetActive(false);
            GameConstants.gameMusicStatus = true;
        }
        else
        {
            musicoffobj!.SetActive(true);
            GameConstants.gameMusicStatus = false;
        }

        if (Prefs.GetInt(GameConstants.sound) == 1)
        {
            soundoffobj!.SetActive(false);
            GameConstants.gameSoundsStatus = true;
        }
        else
        {
            soundoffobj!.SetActive(true);
            GameConstants.gameSoundsStatus = false;
        }

        Speaker?.CheckAllSounds();
        FillAmount();
        settingPanel!.SetActive(false);
        HideSpeedAlert();
        CallLater("AfterLoading", LoadingTime);
    }

    void AfterLoading()
    {
        ShowScreen(1);
        ShowCoinPanel();
        RewardCash(0);
        if (GameConstants.gameMusicStatus) Speaker?.FadeIn();
    }

    // Developer shortcut: Space refills the loading bar.
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Space)) FillAmount();
    }

    // ---- screens ------------------------------------------------------------------------------------------------

    /// <summary>Shows the screen with index <paramref name="screenIndex"/> and hides the others; an index that
    /// matches no screen (−1 while driving) hides them all. 0 also empties the loading bar; 1 and −1 show the
    /// in-game panel, every other index but 0 hides it.</summary>
    public void ShowScreen(int screenIndex)
    {
        for (int k = 0; k < Screens.Length; k++) Screens[k].SetActive(k == screenIndex);

        if (screenIndex == 0)
        {
            if (fillImage is not null) fillImage.FillAmount = 0f;
            return;
        }
        ingameUIPanel!.SetActive(screenIndex == 1 || screenIndex == -1);
    }

    public SceneObject ReturnScreen(int screenindex) => Screens[screenindex];

    public void EnableObj(SceneObject obj) => obj.SetActive(true);

    public void DisableObj(SceneObject obj) => obj.SetActive(false);

    /// <summary>Re-enables the in-game panel so that what runs when it is enabled runs again.</summary>
    public void ShowCoinPanel()
    {
        ingameUIPanel!.SetActive(false);
        ingameUIPanel.SetActive(true);
    }

    public void SetInGameHUDVisibility(bool flag)
    {
        PauseBtn!.SetActive(flag);
        animalCountPanel!.SetActive(flag);
    }

    // ---- loading bar --------------------------------------------------------------------------------------------

    public void FillAmount()
    {
        Tween.ValueTo(SceneObject, Tween.Hash("from", 0f, "to", 1f, "time", LoadingTime, "easetype", "linear",
            "onupdate", "FillImage", "onupdatetarget", SceneObject));
    }

    public void FillImage(float value)
    {
        if (fillImage is not null) fillImage.FillAmount = value;
    }

    // ---- settings -----------------------------------------------------------------------------------------------

    /// <summary>Shows or hides the settings panel without touching the toggle state of the settings button.</summary>
    public void SetSettingPanelVisibility(bool flag)
    {
        settingPanel!.SetActive(flag);
        OneCardAtATime();
    }

    public void OnSettingBtnPressed()
    {
        settingOpen = !settingOpen;
        settingPanel!.SetActive(settingOpen);
        OneCardAtATime();
    }

    // Settings opened from the pause card takes its place, and the pause card comes back when Settings closes: in a
    // wide window the taller Settings card is drawn smaller than the pause card, which showed around it.
    void OneCardAtATime() => PauseCard?.SetActive(!settingPanel!.ActiveSelf);

    public void Music()
    {
        bool on = Prefs.GetInt(GameConstants.music) != 1; // anything but 1 counts as off, so the press turns it on
        Prefs.SetInt(GameConstants.music, on ? 1 : 0);
        GameConstants.gameMusicStatus = on;

        if (Prefs.GetInt(GameConstants.music) == 1)
        {
            musicoffobj!.SetActive(false);
            Speaker?.FadeIn();
        }
        else
        {
            musicoffobj!.SetActive(true);
        }
        Speaker?.CheckAllSounds();
    }

    public void Sound()
    {
        bool on = Prefs.GetInt(GameConstants.sound) != 1;
        Prefs.SetInt(GameConstants.sound, on ? 1 : 0);
        GameConstants.gameSoundsStatus = on;
        soundoffobj!.SetActive(Prefs.GetInt(GameConstants.sound) != 1);
        Speaker?.CheckAllSounds();
    }

    // ---- pause and retry ----------------------------------------------------------------------------------------

    public void Pause(bool isPause)
    {
        PauseScreen!.SetActive(isPause);
        Time.TimeScale = isPause ? 0f : 1f;
        OneCardAtATime();
    }

    /// <summary>Leaves the level: loading screen, the assembled level cleared, the music stopped, the scene reloaded.
    /// The time scale is left as it is, so a way out of the pause screen restores it first.</summary>
    public void Retry()
    {
        ShowScreen(0);
        LevelGenerator.instance!.ResetFunctions();
        Speaker?.StopIngame();
        World.LoadScene(EditorDrive.SceneAfter(World.ActiveSceneIndex));
    }

    // ---- speed alert --------------------------------------------------------------------------------------------

    public void ShowSpeedAlert()
    {
        alertUIPanel!.SetActive(true);
        CallLater("HideSpeedAlert", SpeedAlertTime);
    }

    /// <summary>Hides the alert and drops every hide still pending, so the first hide after a repeat wins.</summary>
    public void HideSpeedAlert()
    {
        CancelCall("HideSpeedAlert");
        alertUIPanel!.SetActive(false);
    }

    // ---- cargo counter ------------------------------------------------------------------------------------------

    public void InitAnimalCount()
    {
        animalImage!.Sprite = GameManager.instance!.CurrentLevelAnimalData.sprite;
        UpdateAnimalCount();
        animalCountPanel!.SetActive(true);
    }

    public void UpdateAnimalCount()
    {
        GameManager gm = GameManager.instance!;
        int count = gm.CurrentLevelAnimalData.count;
        int remaining = Math.Max(0, count - GameConstants.animalCount);
        animalCountText!.Value = remaining.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        if (gm.LC_animalCountText is not null) gm.LC_animalCountText.Value = "x " + remaining.ToString(CultureInfo.InvariantCulture);
    }

    public void SetAnimalCountVisibility(bool flag) => animalCountPanel!.SetActive(flag);

    // ---- coin total and counter ---------------------------------------------------------------------------------

    /// <summary>Pays <paramref name="amount"/> into the stored total at once; a payout plays the coin burst, then a
    /// second later the chime and the count-up. 0 just shows the stored total.</summary>
    public void RewardCash(int amount)
    {
        int total = Coins.Add(Prefs.GetInt(GameConstants.TotalCoins), amount);
        Prefs.SetInt(GameConstants.TotalCoins, total);
        if (amount != 0)
        {
            coineffect!.CoinEffect(null);
            StartRoutine(AfterCoinEffect(amount));
        }
        else
        {
            AddCoins(total, total);
        }
    }

    IEnumerator AfterCoinEffect(int amount)
    {
        yield return new WaitForSeconds(1f);
        Speaker?.CoinWithPitch();
        int t = Prefs.GetInt(GameConstants.TotalCoins);
        AddCoins(Coins.Add(t, -amount), t);
    }

    /// <summary>Takes <paramref name="amount"/> out of the stored total (it may go below 0) and counts the counter down.</summary>
    public void DebitCash(int amount)
    {
        int total = Coins.Add(Prefs.GetInt(GameConstants.TotalCoins), -amount);
        Prefs.SetInt(GameConstants.TotalCoins, total);
        AddCoins(Coins.Add(total, amount), total);
    }

    public void AddCoins(int _fromValue, int _toValue)
    {
        // The counter shows the start value on this very frame; the tween's first update comes next frame.
        AddValue(_fromValue);
        Tween.ValueTo(SceneObject, Tween.Hash("from", (float)_fromValue, "to", (float)_toValue, "time", CountTime,
            "easetype", "linear", "onupdate", "AddValue", "onupdatetarget", SceneObject));
    }

    public void AddValue(int value) => TotalCoinsText!.Value = CounterText(value);

    // The counter shows a pickup's +1 and every step of a count-up: each figure is formatted once and kept.
    static readonly string?[] s_counterTexts = new string?[4096];

    static string CounterText(int value)
        => (uint)value < (uint)s_counterTexts.Length
            ? s_counterTexts[value] ??= value.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);

    // ---- coin-fly effects ---------------------------------------------------------------------------------------

    /// <summary>Builds one coin effect for a coin of the assembled level and queues it.</summary>
    public void InitCashEffect()
    {
        cashGObjs ??= new Queue<CoinCollectionEffect>();
        SceneObject clone = Instantiate(cashTemplate!, cashCollectionParent);
        CoinCollectionEffect? effect = clone.GetComponent<CoinCollectionEffect>();
        if (effect is not null) cashGObjs.Enqueue(effect);
    }

    public void ClearCashQueue()
    {
        if (cashGObjs is null) return;
        int n = cashGObjs.Count;
        for (int i = 0; i < n; i++) Destroy(cashGObjs.Dequeue().SceneObject);
        cashGObjs.Clear();
    }

    /// <summary>A track coin picked up: the next queued burst flies to the counter and the counter goes up by one.
    /// The stored total is paid only at the end of the level.</summary>
    public void ShowCashFly()
    {
        if (cashGObjs is { Count: > 0 }) cashGObjs.Dequeue().CoinEffect(null);
        string shown = TotalCoinsText!.Value;
        if (!int.TryParse(shown, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            EngineLog.Error($"UIManager: the coin counter reads '{shown}', not a whole number; left as it is.");
            return;
        }
        AddValue(value + 1);
    }
}
