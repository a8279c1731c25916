/*
 * Switches the text size to large, brings up one named screen, collects what the UI would draw,
 * and measures the texts in that list. The editor runs in a game of its own; the other screens are
 * reached by Show from a game started at level 5. Both ways fill the same list, which is then
 * checked in one place.
 */
using System.Numerics;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The large text size on every screen the player meets, in a 1280 × 720 window: each text is drawn larger
/// than at the normal size, and never under 12 pixels however little room its box leaves.</summary>
public sealed class TextSizeScreensTests
{
    static readonly Vector2 Window = new(1280f, 720f);
    static UIManager UI => UIManager.instance!;

    /// <summary>
    /// A name added here also needs a way to be reached in Show, whose default branch starts a run
    /// and leaves the plain HUD up for names it does not know.
    /// </summary>
    public static TheoryData<string> Screens => new() { "start", "hud", "complete", "failed", "pause", "settings", "map", "roads", "garage", "editor" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void LargeText_IsLargerAndAtLeast12Pixels_OnEveryScreen(string screen)
    {
        // Declared outside the branches because the games are disposed at the end of them, while
        // the items are measured afterwards.
        var items = new List<UIDrawItem>();
        if (screen == "editor")
        {
            using EditorGame e = EditorGame.Start(width: (int)Window.X, height: (int)Window.Y);
            PlayerSettings.Of(e.World).TextSize = TextSize.Large;
            e.Step(30);
            UISystem.Of(e.World).CollectDrawList(items);
        }
        else
        {
            using TestGame g = TestGame.Start(5);
            g.World.Input.ScreenSize = Window;
            PlayerSettings.Of(g.World).TextSize = TextSize.Large;
            Show(g, screen);
            g.RunFor(1f); // slides and pop-ups have arrived
            UISystem.Of(g.World).CollectDrawList(items);
        }

        var small = new List<string>();
        int texts = 0;
        foreach (UIDrawItem item in items)
        {
            // Items without a text, and texts that are blank, have no letters to measure.
            if (item.Text is not { } t || string.IsNullOrWhiteSpace(t.Value)) continue;
            texts++;
            // The size the text would have without the large setting, in pixels: a font size of 20
            // at 0.5 pixels per unit gives 10, so the large text must come out above 10.
            float normal = t.FontSize * item.PixelsPerUnit;
            // However little room its box leaves, the painter draws a large text no smaller than this.
            float least = UISystem.FittedLetters(item.TextPixels, large: true, width: float.MaxValue, boxWidth: 0f);
            // Failures are gathered and reported together, so one run names all the texts that are
            // too small on a screen.
            if (least < 12f || item.TextPixels <= normal) small.Add($"'{t.Value}' ({t.SceneObject.Name}): {normal:0.0} px normal, {least:0.0}-{item.TextPixels:0.0} px large");
        }
        // Without this count a screen that drew nothing would pass the size check.
        Assert.True(texts > 0, $"the {screen} screen shows text");
        Assert.True(small.Count == 0, $"{screen}:\n" + string.Join("\n", small));
    }

    /// <summary>
    /// Brings up a screen by its shortest way. Settings, map, roads and garage open over the start
    /// screen; the rest need a run, which is begun with a short press on the pedal. The result
    /// cards are then forced up and not played for.
    /// </summary>
    static void Show(TestGame g, string screen)
    {
        g.RunUntilPlayOffered();
        switch (screen)
        {
            case "start": break;
            case "settings": UI.OnSettingBtnPressed(); break;
            case "map" or "roads" or "garage": Assert.True(GameBridge.OpenPanel(g.World, screen), $"the {screen} opens"); break;
            default:
                g.PressDrive();
                g.Step(10);
                if (screen == "pause") UI.Pause(true);
                if (screen == "complete") { UI.SetInGameHUDVisibility(false); UI.ShowScreen(2); }
                if (screen == "failed") { UI.SetInGameHUDVisibility(false); UI.ShowScreen(3); }
                if (screen == "hud") UI.ShowSpeedAlert();
                g.ReleaseDrive();
                break;
        }
        g.Step(1);
        // Confirms that the panels opened from the start screen have left it as the shown screen;
        // for the screens of a run the check passes without looking.
        Assert.True(screen is not ("start" or "settings" or "map" or "roads" or "garage") || GameBridge.ShownScreen(g.World) == 1, "on the start screen");
    }
}
