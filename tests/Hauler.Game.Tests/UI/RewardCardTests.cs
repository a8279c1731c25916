/*
 * Sets up a finished level by hand, shows the level-complete card and checks its texts and
 * colours. The inputs are the manager's level data and static GameConstants fields, all of which
 * must be set before the card is shown.
 */
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The level-complete card reads true: its sum shows how the reward is made, and the worst grade looks it.</summary>
public sealed class RewardCardTests
{
    /// <summary>
    /// Covers the plural, the singular "1 coin" and zero; 14 coins give 14 x 10 = 140. Four lost is
    /// the worst grade with either 5 or 6 animals, while two lost of 6 is not.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 14, "14 coins x 10", "140", false)]
    [InlineData(6, 2, 1, "1 coin x 10", "10", false)]
    [InlineData(5, 4, 0, "0 coins x 10", "0", true)]
    [InlineData(6, 4, 23, "23 coins x 10", "230", true)]
    public void Card_ShowsTheCoinsTimesTen_AndTheWorstGradeInAMutedTone(int count, int lost, int coins, string sum, string reward, bool muted)
    {
        using TestGame g = TestGame.Start();
        g.Step(2);
        GameManager gm = g.Manager!;
        AnimalData d = gm.CurrentLevelAnimalData;
        d.count = count;
        // Assigned back so that the manager gets the new count even if d is a copy.
        gm.CurrentLevelAnimalData = d;
        GameConstants.animalCount = lost;
        GameConstants.LevelCoins = coins;

        gm.ShowLevelCompleteScreen();
        g.Step(2);

        SceneObject card = UIManager.instance!.Screens[2];
        RewardCard tone = card.GetComponentInChildren<RewardCard>()!;
        Assert.Equal(sum, tone.Sum!.Value);
        Assert.Equal(reward, gm.LevelCompleteText!.Value);
        // The grade is judged from the message on the card, tying the colour to the words shown.
        Assert.Equal(muted, RewardCard.IsWorstGrade(gm.LevelCompleteMessage!.Value));
        Assert.Equal(muted ? tone.Muted : tone.Bright, tone.Headline!.Color);
        Assert.Equal(muted ? tone.MutedShadow : tone.BrightShadow, tone.HeadlineShadow!.Color);
        // The muted tone still reads on the cream card (large bold type).
        Assert.True(Contrast(tone.Muted, Color.Hex("#FFF6E5")) >= 3f, "the muted headline reaches 3:1 on the card");
    }

    /// <summary>
    /// WCAG contrast ratio, the same whichever colour comes first: black on white gives 1.05 / 0.05
    /// = 21, equal colours give 1.
    /// </summary>
    static float Contrast(Color a, Color b)
    {
        static float L(Color c)
        {
            // Undoes the sRGB curve, because the luminance weights apply to linear light.
            static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        }
        float la = L(a), lb = L(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
