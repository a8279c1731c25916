using System.Numerics;

namespace Hauler.Engine.Tests.UI;

/// <summary>The player's text size: large draws every text larger, never under the floor, and grows a text only as far
/// as its box allows.</summary>
public class TextSizeTests
{
    // On the half-size canvas of the 540 × 960 window, a text of N canvas units is N / 2 pixels tall.
    [Theory]
    [InlineData(40, TextSize.Normal, 20f)]
    [InlineData(40, TextSize.Large, 25f)]
    [InlineData(16, TextSize.Normal, 8f)]
    [InlineData(16, TextSize.Large, 12f)] // 10 px scaled up is still under the floor
    public void DrawList_GivesEachTextItsLetterHeight_WithTheTextSizeInForce(int fontSize, TextSize size, float pixels)
    {
        using var data = new TempFolder();
        World w = UITestScene.New(data, (wd, c) => wd.Widget("caption", c, Vector2.Zero, new(400, 60)).AddComponent<Text>().FontSize = fontSize);
        PlayerSettings.Of(w).TextSize = size;
        var items = new List<UIDrawItem>();
        UISystem.Of(w).CollectDrawList(items);
        Assert.Equal(pixels, items.Single().TextPixels, 4);
    }

    [Theory]
    [InlineData(30f, false, 500f, 100f, 30f)]  // normal text is never refitted
    [InlineData(30f, true, 80f, 100f, 30f)]    // fits its box: keeps the large size
    [InlineData(30f, true, 110f, 100f, 30f * 100f / 110f)] // a little too wide: as large as fits
    [InlineData(30f, true, 200f, 100f, 24f)]   // far too wide: not below the normal size (30 / 1.25)
    [InlineData(13f, true, 300f, 100f, 12f)]   // and not below the floor where the normal size was smaller
    public void LargeText_GrowsOnlyAsFarAsItsBoxAllows(float letters, bool large, float width, float box, float fitted)
        => Assert.Equal(fitted, UISystem.FittedLetters(letters, large, width, box), 4);
}
