/*
 * Checks in-process how option texts become RunOptions, PressPlan values and window sizes, and
 * which message a bad text gives. Each test parses its own input and shares no state with the
 * others, so they can run in any order.
 */
using Hauler.Desktop.Cli;

namespace Hauler.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_AllOptions_FillTheRunOptions()
    {
        // The success flag is asserted before the fields, with the collected errors as its
        // message, so a refused option is named in the failure.
        bool ok = HaulerCommandLine.TryParse(
            ["--level", "3", "--data", "/tmp/d", "--headless", "--seconds", "12.5", "--press", "1.5:4", "--retap", "2", "--report", "r.json",
             "--screenshot", "s.png", "--size", "720x1280"], out RunOptions o, out var errors);

        Assert.True(ok, string.Join("; ", errors));
        Assert.Equal(3, o.Level);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(12.5f, o.Seconds);
        Assert.Equal(new PressPlan(false, 1.5f, 4f), o.Press);
        Assert.Equal(2f, o.Retap);
        Assert.Equal("r.json", o.ReportPath);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal((720, 1280), (o.Width, o.Height));
    }

    [Fact]
    public void Parse_NoOptions_GivesPortraitWindowWithoutLimits()
    {
        Assert.True(HaulerCommandLine.TryParse([], out RunOptions o, out _));
        // The defaults are taller than wide. The nulls below stand for options not given, which a
        // zero could not express.
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Seconds);
        Assert.Null(o.Press);
        Assert.Null(o.Level);
    }

    /// <summary>
    /// The last column is a fragment of the expected message. The row 3:2 is well formed but
    /// releases before it presses, so its message differs from that of a malformed plan.
    /// </summary>
    [Theory]
    [InlineData("--level", "0", "--level")]
    [InlineData("--level", "two", "--level")]
    [InlineData("--seconds", "-1", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--retap", "0", "--retap")]
    [InlineData("--press", "soon", "--press")]
    [InlineData("--press", "3:2", "after the press")]
    [InlineData("--press", "1:2:3", "T1[:T2]")]
    [InlineData("--press", "ready:x", "release time")]
    [InlineData("--size", "540", "WxH")]
    [InlineData("--size", "10x10", "out of range")]
    [InlineData("--size", "540x-960", "WxH")]
    [InlineData("--bogus", "1", "--bogus")]
    public void Parse_BadValue_ReportsWhatIsWrong(string option, string value, string expectedInMessage)
    {
        bool ok = HaulerCommandLine.TryParse([option, value], out _, out var errors);

        Assert.False(ok);
        // Other errors may stand beside the expected one; a single match is enough.
        Assert.Contains(errors, e => e.Contains(expectedInMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null end means that no release time was given, and ready leaves the start at 0.
    /// </summary>
    [Theory]
    [InlineData("ready", true, 0f, null)]
    [InlineData("READY:7", true, 0f, 7f)]
    [InlineData("2", false, 2f, null)]
    [InlineData("0:0.5", false, 0f, 0.5f)]
    [InlineData("1.25:3", false, 1.25f, 3f)]
    public void PressPlan_ValidText_ParsesPressAndRelease(string text, bool atReady, float start, float? end)
    {
        Assert.True(PressPlan.TryParse(text, out PressPlan plan, out string error), error);
        Assert.Equal(new PressPlan(atReady, start, end), plan);
    }

    /// <summary>
    /// Either letter case of the separator is accepted, and the first number is the width.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData("64x8192", 64, 8192)]
    public void Size_ValidText_ParsesBothSides(string text, int w, int h)
    {
        Assert.True(RunOptions.TryParseSize(text, out int width, out int height, out string error), error);
        Assert.Equal((w, h), (width, height));
    }
}
