using System.Globalization;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Makes the level-complete card read true: under the reward it shows how the reward is made (the coins collected
/// times ten, so the figure matches neither more nor less than the coins the counter rose by), and its headline takes
/// the tone of its grade: bright for "WELL DONE" and "NICELY DONE", a muted slate for "CLEARED". The texts
/// themselves are the game controller's; this only styles them and adds the sum.
/// </summary>
public sealed class RewardCard : SceneScript
{
    public Text? Headline, HeadlineShadow, Sum;
    public Color Bright = Color.Hex("#E06A00"), BrightShadow = Color.Hex("#9A4A00");
    public Color Muted = Color.Hex("#56607A"), MutedShadow = Color.Hex("#2F3547");

    int _coinsShown = -1;

    /// <summary>The sum under the reward for <paramref name="coins"/> coins and bags collected.</summary>
    public static string SumFor(int coins) =>
        (coins == 1 ? "1 coin" : coins.ToString(CultureInfo.InvariantCulture) + " coins") + " x " + GameManager.CoinsPerPickup.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the headline is the worst grade's.</summary>
    public static bool IsWorstGrade(string headline) => headline == GameManager.ClearedMessage;

    protected override void OnEnable() => Refresh();

    // The controller writes the texts right after the card shows: follow them (a cheap check; it writes only on change).
    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (Headline is not null)
        {
            bool worst = IsWorstGrade(Headline.Value);
            Headline.Color = worst ? Muted : Bright;
            if (HeadlineShadow is not null) HeadlineShadow.Color = worst ? MutedShadow : BrightShadow;
        }
        int coins = GameConstants.LevelCoins;
        if (Sum is null || coins == _coinsShown) return;
        _coinsShown = coins;
        Sum.Value = SumFor(coins);
    }
}
