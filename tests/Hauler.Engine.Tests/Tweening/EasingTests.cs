/*
 * Pins the shape of the easing curves through Easing alone, with no world or tween running. One
 * table fixes the start, end and middle of each listed curve, a loop over the enum checks names
 * and clamping, and two smaller theories cover rejected names and curves that rise above 1.
 */
namespace Hauler.Engine.Tests.Tweening;

public class EasingTests
{
    // Start, end and the value half way, worked out by hand from each curve's formula.
    [Theory]
    [InlineData(EaseType.linear, 0f, 1f, 0.5f)]
    [InlineData(EaseType.spring, 0f, 1f, 1f)]
    [InlineData(EaseType.easeInQuad, 0f, 1f, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0f, 1f, 0.75f)]
    [InlineData(EaseType.easeInOutQuad, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInCubic, 0f, 1f, 0.125f)]
    [InlineData(EaseType.easeOutCubic, 0f, 1f, 0.875f)]
    [InlineData(EaseType.easeInOutCubic, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInQuart, 0f, 1f, 0.0625f)]
    [InlineData(EaseType.easeOutQuart, 0f, 1f, 0.9375f)]
    [InlineData(EaseType.easeInOutQuart, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInQuint, 0f, 1f, 0.03125f)]
    [InlineData(EaseType.easeOutQuint, 0f, 1f, 0.96875f)]
    [InlineData(EaseType.easeInOutQuint, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInSine, 0f, 1f, 0.2928932f)]
    [InlineData(EaseType.easeOutSine, 0f, 1f, 0.7071068f)]
    [InlineData(EaseType.easeInOutSine, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInExpo, 0f, 1f, 0.03125f)]
    [InlineData(EaseType.easeOutExpo, 0f, 1f, 0.96875f)]
    [InlineData(EaseType.easeInOutExpo, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInCirc, 0f, 1f, 0.1339746f)]
    [InlineData(EaseType.easeOutCirc, 0f, 1f, 0.8660254f)]
    [InlineData(EaseType.easeInOutCirc, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInBack, 0f, 1f, -0.0876975f)]
    [InlineData(EaseType.easeOutBack, 0f, 1f, 1.0876975f)]
    [InlineData(EaseType.easeInOutBack, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInBounce, 0f, 1f, 0.234375f)]
    [InlineData(EaseType.easeOutBounce, 0f, 1f, 0.765625f)]
    [InlineData(EaseType.easeInOutBounce, 0f, 1f, 0.5f)]
    [InlineData(EaseType.easeInElastic, 0f, 1f, -0.015625f)]
    [InlineData(EaseType.easeOutElastic, 0f, 1f, 1.015625f)]
    [InlineData(EaseType.easeInOutElastic, 0f, 1f, 0.5f)]
    [InlineData(EaseType.punch, 0f, 0f, -0.25f)]
    public void Curve_HasItsEndsAndMidpoint(EaseType ease, float atStart, float atEnd, float atHalf)
    {
        // The 5 is a number of decimal places. The punch row ends at 0 because that curve returns
        // to where it began, while the other rows finish at 1.
        Assert.Equal(atStart, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(atEnd, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
    }

    /// <summary>
    /// Walks the enum itself, so a curve added later is checked here even if nobody gives it a row
    /// in the table above.
    /// </summary>
    [Fact]
    public void EveryCurve_ParsesByNameAndHoldsItsEndsOutsideTheRange()
    {
        // Each name parses back to its curve, in any case; progress outside [0, 1] is held at the ends.
        foreach (EaseType e in Enum.GetValues<EaseType>())
        {
            Assert.True(Easing.TryParse(e.ToString().ToUpperInvariant(), out EaseType parsed), $"{e} should parse");
            Assert.Equal(e, parsed);
            // Progress 7 must give the same value as 1, and −3 the same as 0; an unclamped
            // easeInQuad would give 49 and 9.
            Assert.Equal(Easing.Evaluate(e, 1f), Easing.Evaluate(e, 7f), 6);
            Assert.Equal(Easing.Evaluate(e, 0f), Easing.Evaluate(e, -3f), 6);
        }
    }

    /// <summary>
    /// The text 12 is here because Enum.TryParse accepts digits and would hand back a value for
    /// them.
    /// </summary>
    [Theory]
    [InlineData("easeOutWobble")]
    [InlineData("")]
    [InlineData("12")]
    public void TryParse_RejectsUnknownNames(string name) => Assert.False(Easing.TryParse(name, out _));

    [Theory]
    [InlineData(EaseType.spring)]
    [InlineData(EaseType.easeOutBack)]
    [InlineData(EaseType.easeOutElastic)]
    public void OvershootingCurves_GoPastTheEnd(EaseType ease)
    {
        // Samples 101 points from 0 to 1. The middle alone would not do for spring, which is
        // exactly 1 there; the 0.01 margin keeps rounding from counting as overshoot.
        float max = 0f;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.01f, $"{ease} should overshoot 1 somewhere, peaked at {max}");
    }
}
