using System.Numerics;
using Hauler.Desktop.Ui;
using Hauler.Engine;

namespace Hauler.Desktop.Tests;

/// <summary>Where a radial fill's edge meets its rectangle (screen pixels, y down, degrees clockwise from up).</summary>
public class UiGeometryTests
{
    static readonly Vector2 Center = new(100, 50);
    static readonly Vector2 Half = new(40, 20); // an 80 × 40 rectangle

    [Theory]
    [InlineData(0f, false, 100f, 30f)]     // straight up: top edge
    [InlineData(90f, false, 140f, 50f)]    // clockwise a quarter: right edge
    [InlineData(180f, false, 100f, 70f)]   // bottom
    [InlineData(270f, false, 60f, 50f)]    // left
    [InlineData(45f, false, 120f, 30f)]    // up-right diagonal meets the (shorter) top edge first
    [InlineData(90f, true, 140f, 50f)]     // round images follow the inscribed ellipse
    [InlineData(45f, true, 128.2843f, 35.8579f)]
    public void RadialBorderPoint_FollowsTheShape(float degrees, bool round, float x, float y)
    {
        Vector2 p = UiPainter.OnBorder(degrees, Center, Half, round);
        Assert.True(Vector2.Distance(p, new Vector2(x, y)) < 1e-3f, $"{degrees}°: got {p}, expected ({x}, {y})");
    }

    [Fact]
    public void Shrink_KeepsTheCentre()
    {
        var r = new Rect(10, 20, 200, 100);
        Rect s = UiPainter.Shrink(r, 0.9f);
        Assert.Equal(r.Center, s.Center);
        Assert.Equal(new Vector2(180, 90), s.Size);
    }
}
