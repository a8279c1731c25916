using System.Numerics;
using Hauler.Content;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The pause card and Settings, opened from it, by pointer and by keyboard: one card drawn at a time, in tall
/// and wide windows (in a wide one the taller Settings card is drawn smaller and the pause card showed around it).</summary>
public class PauseSettingsCardTests
{
    static UIManager UI => UIManager.instance!;

    [Theory]
    [InlineData(540, 960, "pointer")]
    [InlineData(1280, 720, "pointer")]
    [InlineData(1920, 1080, "pointer")]
    [InlineData(1280, 720, "keys")]
    [InlineData(1920, 1080, "keys")]
    public void SettingsOpenedFromThePauseCard_TakesItsPlace_AndThePauseCardComesBackAfter(int width, int height, string way)
    {
        using TestGame game = TestGame.Start();
        game.World.Input.ScreenSize = new Vector2(width, height);
        game.RunUntilPlayOffered();
        game.PressDrive();
        game.Step(2);
        game.ReleaseDrive();
        game.Step(2);

        // Pause, then SETTINGS on the pause card.
        if (way == "pointer")
        {
            ScreensTests.Tap(game, UI.PauseBtn!.GetComponentInChildren<Button>()!);
            ScreensTests.Tap(game, ScreensTests.ButtonNamed(UI.PauseScreen!, "SettingsBtn"));
        }
        else
        {
            Key(game, Engine.Key.Escape);
            for (int tabs = 0; UISystem.Of(game.World).FocusedButton?.SceneObject.Name != "SettingsBtn"; tabs++)
            {
                Assert.True(tabs < 6, "the focus ring should reach SETTINGS on the pause card within a few Tabs");
                Key(game, Engine.Key.Tab);
            }
            Key(game, Engine.Key.Enter);
        }
        Assert.True(UI.PauseScreen!.ActiveSelf && UI.settingPanel!.ActiveSelf, $"paused with Settings open ({way})");
        Assert.Equal(new[] { "settingPanel" }, CardsDrawn(game));

        // Close Settings: back on the pause card alone, still paused.
        if (way == "pointer") ScreensTests.Tap(game, ScreensTests.ButtonNamed(UI.settingPanel!, "DoneBtn"));
        else Key(game, Engine.Key.Escape);
        Assert.Equal(new[] { "PauseScreen" }, CardsDrawn(game));
        Assert.Equal(0f, game.World.Time.TimeScale);

        // And once more, so the card's return is not a one-off; then resume: no card left.
        UI.OnSettingBtnPressed();
        game.Step(1);
        Assert.Equal(new[] { "settingPanel" }, CardsDrawn(game));
        UI.OnSettingBtnPressed();
        UI.Pause(false);
        game.Step(1);
        Assert.Empty(CardsDrawn(game));
    }

    static void Key(TestGame game, Engine.Key key)
    {
        game.World.Input.SetKey(key, true);
        game.Step(1);
        game.World.Input.SetKey(key, false);
        game.Step(1);
    }

    /// <summary>The cards drawn this frame (their card face is in the draw list), by the screen they belong to.</summary>
    static string[] CardsDrawn(TestGame game)
    {
        var items = new List<UIDrawItem>();
        UISystem.Of(game.World).CollectDrawList(items);
        return items.Select(i => i.Object.Transform)
            .Where(t => t.SceneObject.Name == "Face" && t.Parent?.SceneObject.Name == "Card")
            .Select(t => t.Parent!.Parent!.SceneObject.Name)
            .Where(n => n is "PauseScreen" or "settingPanel").Distinct().ToArray();
    }
}
