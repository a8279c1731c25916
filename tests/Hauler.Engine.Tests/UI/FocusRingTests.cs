/*
 * Checks the focus ring's visibility: its bands keep a minimum width at several button sizes, and
 * its light and dark colours together stand out from a wide range of surroundings.
 */
using Hauler.Engine;

namespace Hauler.Engine.Tests.UI;

public sealed class FocusRingTests
{
    [Theory]
    [InlineData(40f, 40f)]
    [InlineData(100f, 30f)]
    [InlineData(580f, 160f)]
    public void Bands_AreAtLeastThreePixels_OnAnyButton(float width, float height)
        => Assert.True(FocusRing.Thickness(width, height) >= 3f, $"a {width}x{height} button gets a {FocusRing.Thickness(width, height)} px band");

    [Fact]
    public void OneBand_StandsOutThreeToOne_FromWhateverSurroundsTheButton()
    {
        // Every grey from black to white, and the game's card, pill and sky colours.
        var around = new List<Color>();
        // 51 greys in steps of 0.02, both ends included; mid greys matter most, as neither band is
        // far from them.
        for (int i = 0; i <= 50; i++) around.Add(new Color(i / 50f, i / 50f, i / 50f));
        foreach (string hex in new[] { "#FFF6E5", "#1D2433", "#4A90E2", "#CDE9FF", "#7ED957", "#2A9D48", "#E06A00", "#E8473B", "#FFC933", "#3A86FF" })
            around.Add(Color.Hex(hex));
        foreach (Color c in around)
        {
            // Only the better band has to reach 3:1, since a light surrounding may swallow the
            // light band and a dark one the dark band.
            float best = MathF.Max(FocusRing.Contrast(c, FocusRing.Light), FocusRing.Contrast(c, FocusRing.Dark));
            Assert.True(best >= 3f, $"around {c}: the ring's bands reach only {best:0.00}:1");
        }
        Assert.True(FocusRing.Contrast(FocusRing.Light, FocusRing.Dark) >= 3f, "the two bands part from each other too");
    }
}
