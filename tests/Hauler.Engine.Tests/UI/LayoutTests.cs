using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 960, 0f, 1f)]      // matches width
    [InlineData(1080, 960, 1f, 0.5f)]    // matches height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // halfway in log scale
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    [InlineData(0, 0, 0.5f, 1f)]          // minimised window: no scaling, no NaN
    public void Canvas_ScaleFactorBlendsWidthAndHeight(float w, float h, float match, float expected)
    {
        using var data = new TempFolder();
        Canvas? canvas = null;
        World world = UITestScene.New(data, (_, c) =>
        {
            canvas = c.SceneObject.GetComponent<Canvas>();
            canvas!.MatchWidthOrHeight = match;
        }, new Vector2(w, h));
        Assert.Equal(expected, canvas!.ScaleFactor, 4);
        Assert.Equal(w / expected, canvas.Size.X, 2);
    }

    // Authoring is in canvas units with y up; results are window pixels with y down on a half-size canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]     // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 100f, 50f, 10f, 15f, 50f, 25f)]                 // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 485f, 905f, 50f, 50f)]              // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 10f, 10f, 520f, 940f)]             // stretched, inset 20
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 200f, 0f, 0f, 540f, 100f)]                   // top bar
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 100f, 40f, 300f, 120f, 245f, 880f, 150f, 60f)]       // bottom centre, moved right
    public void UIRect_AnchorsPivotAndSizePlaceTheRect(float minX, float minY, float maxX, float maxY, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var data = new TempFolder();
        UIRect? rect = null;
        World world = UITestScene.New(data, (wd, c) =>
            rect = wd.Widget("w", c, new(x, y), new(w, h), new(minX, minY), new(maxX, maxY), new(px, py)).GetComponent<UIRect>());
        UITestScene.AssertRect(new Rect(ex, ey, ew, eh), rect!.WorldRect);
    }

    [Fact]
    public void UIRect_ChildrenFollowTheParentsRectPositionAndScale()
    {
        using var data = new TempFolder();
        SceneObject? panel = null;
        UIRect? corner = null;
        World world = UITestScene.New(data, (w, c) =>
        {
            panel = w.Widget("panel", c, new(100, 0), new(400, 400));
            corner = w.Widget("corner", panel.Transform, Vector2.Zero, new(100, 100), Vector2.One, Vector2.One, Vector2.One).GetComponent<UIRect>();
        });
        // Unscaled: the panel spans x 440..840, y 760..1160 in canvas units; the corner sits in its top-right.
        UITestScene.AssertRect(new Rect(370, 380, 50, 50), corner!.WorldRect);

        // Doubling the panel's scale doubles the corner's size and its offset from the panel's pivot (640, 960).
        panel!.Transform.LocalScale = new Vector3(2, 2, 1);
        UITestScene.AssertRect(new Rect(420, 280, 100, 100), corner.WorldRect);

        // Moving the transform (as a local position tween does) moves the widget and its anchored position.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = new Vector3(-100, 50, 0);
        UITestScene.AssertRect(new Rect(270, 355, 50, 50), corner.WorldRect);
        Assert.Equal(new Vector2(-100, 50), panel.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void UIRect_TransformAgreesWithTheLayout()
    {
        using var data = new TempFolder();
        UIRect? corner = null, coin = null;
        SceneObject? effects = null;
        World world = UITestScene.New(data, (w, c) =>
        {
            // Top-left corner widget: its pivot is 20 right of and 30 below the canvas's top-left corner.
            corner = w.Widget("counter", c, new(20, -30), new(100, 50), new(0, 1), new(0, 1), new(0, 1)).GetComponent<UIRect>();
            effects = w.CreateObject("effects", c); // plain object, no rect
            effects.Transform.LocalPosition = new Vector3(100, 0, 0);
            coin = w.Widget("coin", effects.Transform, Vector2.Zero, new(20, 20)).GetComponent<UIRect>();
            coin!.SceneObject.AddComponent<Image>();
        });
        // World positions are canvas units from the canvas centre (540, 960).
        TestWorld.AssertClose(new Vector3(20 - 540, 1920 - 30 - 960, 0), corner!.Transform.Position);
        UITestScene.AssertRect(new Rect(320 - 5, 480 - 5, 10, 10), coin!.WorldRect); // shifted 100 units by its plain parent

        // A coin flown to the counter's world position sits on the counter's pivot.
        coin.Transform.Position = corner.Transform.Position;
        Rect r = coin.WorldRect;
        Assert.Equal(new Vector2(10, 15), r.Center);
        Assert.Equal(new Vector2(20 - 540 - 100, 930), coin.AnchoredPosition);

        // Setting the anchored position moves the transform at once.
        coin.AnchoredPosition = new Vector2(0, 10);
        TestWorld.AssertClose(new Vector3(100, 10, 0), coin.Transform.Position);

        // Changing anchors or the window moves the transform by the end of the frame, with nothing read in between.
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        world.Input.ScreenSize = new Vector2(1080, 1920);
        world.Input.SetPointerPosition(new Vector2(640, 950)); // over the coin: hit-testing stops there
        world.Frames(1);
        Assert.Same(coin.SceneObject, UISystem.Of(world).HitObject);
        TestWorld.AssertClose(new Vector3(540 + 20, 960 - 30, 0), corner.Transform.Position);
    }

    [Fact]
    public void UIRect_FollowsTheWindowWhenItIsResized()
    {
        using var data = new TempFolder();
        UIRect? bar = null;
        World world = UITestScene.New(data, (w, c) =>
            bar = w.Widget("bar", c, Vector2.Zero, new(0, 200), new(0, 0), new(1, 0), new(0.5f, 0)).GetComponent<UIRect>());
        UITestScene.AssertRect(new Rect(0, 860, 540, 100), bar!.WorldRect);

        world.Input.ScreenSize = new Vector2(1080, 1920);
        UITestScene.AssertRect(new Rect(0, 1720, 1080, 200), bar.WorldRect);
        Assert.True(bar.Contains(new Vector2(1000, 1800)), "a point inside the bottom bar should be contained");
        Assert.False(bar.Contains(new Vector2(1000, 1700)), "a point above the bottom bar should not be contained");
    }
}
