/*
 * Checks sprites read as data, without drawing anything. Sprites painted by a callback are tested
 * for row order, out-of-range reads, size limits and painting on first read, and a shape sprite
 * for having no pixel array. The drawn shapes are then sampled at chosen pixels, where alpha tells
 * inside from outside and the green channel tells the coin's star from its face.
 */
namespace Hauler.Engine.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void Sprite_CreateFillsRowsFromTheTop()
    {
        // Index is y * width + x with y = 0 at the top, so Pixels[2] is (2, 0) with red 2 / 2 = 1,
        // and Pixels[3] is (0, 1).
        Sprite s = Sprite.Create("gradient", 3, 2, (x, y) => new Color(x / 2f, y, 0));
        Assert.Equal(6, s.Pixels!.Length);
        Assert.Equal(new Color(1f, 0f, 0f), s.Pixels[2]);      // top row, right end
        Assert.Equal(new Color(0f, 1f, 0f), s.Pixels[3]);      // second row starts
        Assert.Equal(new Color(0.5f, 1f, 0f), s.GetPixel(1, 1));
        // Coordinates past the width or below zero read as clear instead of throwing.
        Assert.Equal(Color.Clear, s.GetPixel(3, 0));
        Assert.Equal(Color.Clear, s.GetPixel(0, -1));
    }

    [Fact]
    public void Sprite_PaintsItsPixelsOnceWhenFirstRead()
    {
        int calls = 0;
        Sprite s = Sprite.Create("dot", 4, 4, (x, y) => { calls++; return new Color(x, y, 0); });
        Assert.False(s.IsRasterized);
        Assert.Equal(0, calls);
        Assert.Equal((4, 4), (s.Width, s.Height));

        Assert.Equal(new Color(3f, 1f, 0f), s.GetPixel(3, 1));
        // Reading Pixels twice gives one array, and the count of 16 = 4 × 4 below proves that no
        // read painted again.
        Assert.Same(s.Pixels, s.Pixels);
        Assert.True(s.IsRasterized);
        Assert.Equal(16, calls);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(5000, 4)]
    public void Sprite_RejectsBadSizes(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create("bad", w, h, (_, _) => Color.White));

    [Fact]
    public void Sprite_ShapeHasNoPixelsAndAClampedRadius()
    {
        Sprite s = Sprite.FromShape("pill", SpriteShape.RoundedRect, 0.9f);
        Assert.Null(s.Pixels);
        Assert.Equal(0.5f, s.CornerRadius);
    }

    // Alpha at the centre, just inside the edge, in a corner and outside: shapes cut where they should.
    [Theory]
    [InlineData("disc", 32, 16, 16, 1f)]
    [InlineData("disc", 32, 0, 0, 0f)]
    [InlineData("disc", 32, 16, 1, 1f)]
    [InlineData("ring", 32, 16, 16, 0f)]   // the hole
    [InlineData("ring", 32, 16, 2, 1f)]
    [InlineData("rounded", 40, 0, 0, 0f)]  // cut corner
    [InlineData("rounded", 40, 20, 0, 1f)] // straight top edge
    [InlineData("coin", 32, 16, 16, 1f)]
    [InlineData("coin", 32, 0, 31, 0f)]
    public void SpriteArt_ShapesCoverInsideAndNotOutside(string kind, int size, int x, int y, float alpha)
    {
        // The rounded case is half as high as wide, 40 × 20, while the others are square.
        Sprite s = kind switch
        {
            "disc" => SpriteArt.Disc(kind, size, Color.White),
            "ring" => SpriteArt.Ring(kind, size, 4f, Color.White),
            "rounded" => SpriteArt.RoundedRect(kind, size, size / 2, 8f, Color.White),
            _ => SpriteArt.Coin(kind, size),
        };
        Assert.Equal(alpha, s.GetPixel(x, y).A, 2);
    }

    [Fact]
    public void SpriteArt_CoinShowsAStarOnItsFace()
    {
        Sprite coin = SpriteArt.Coin("coin", 64);
        Color tip = coin.GetPixel(32, 32 - 14);      // on the upper point of the star
        // The offset (8, -11) has length 13.6, close to the tip's 14, and lies atan(8 / 11) = 36
        // degrees from vertical.
        Color between = coin.GetPixel(40, 21);       // as far out, 36 degrees round: between two points
        Assert.True(tip.G < between.G - 0.08f, $"the star is embossed darker than the face: {tip} vs {between}");
    }
}
