/*
 * Checks what the UI hands to the renderer: the order and contents of the draw list, and the
 * geometry of partly filled images. The draw list tests build a scene and call CollectDrawList
 * directly, with no frame run in between. The fill tests need no world and call FilledRect and
 * RadialArc on a bare Image.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void DrawList_IsBackToFrontInCanvasThenHierarchyOrder()
    {
        using var data = new TempFolder();
        World w = UITestScene.New(data, (wd, c) =>
        {
            c.SceneObject.GetComponent<Canvas>()!.SortOrder = 5;   // drawn over the later canvas
            Image panel = wd.Panel("panel", c, Vector2.Zero, new(400, 400));
            wd.Widget("caption", panel.Transform, Vector2.Zero, new(200, 50)).AddComponent<Text>();
            wd.Panel("hidden", panel.Transform, Vector2.Zero, new(10, 10)).SceneObject.SetActive(false);
            wd.Panel("switched off", c, Vector2.Zero, new(10, 10)).Enabled = false;
            wd.Widget("empty", c, Vector2.Zero, new(10, 10));         // nothing to draw
            wd.Panel("badge", c, Vector2.Zero, new(20, 20));

            // This canvas is created last but keeps its default sort order, which must rank below
            // 5 for sky to come out first.
            SceneObject back = wd.CreateObject("Back");
            back.AddComponent<Canvas>();
            SceneObject sky = wd.Panel("sky", back.Transform, Vector2.Zero, Vector2.Zero).SceneObject;
            // Stretching replaces the zero size, so the rectangle becomes the full 540 × 960
            // window.
            sky.GetComponent<UIRect>()!.Stretch();
        });
        var items = new List<UIDrawItem>();
        UISystem.Of(w).CollectDrawList(items);
        // Children follow their parent and precede its next sibling, hence caption before badge.
        // The inactive, disabled and empty widgets leave no entry.
        Assert.Equal(new[] { "sky", "panel", "caption", "badge" }, items.Select(i => i.Object.Name));
        UITestScene.AssertRect(new Rect(0, 0, 540, 960), items[0].Rect);
        Assert.NotNull(items[2].Text);
        Assert.Null(items[2].Image);
        // One canvas unit is half a pixel here, so the 400-unit panel is 200 pixels wide.
        Assert.Equal(0.5f, items[1].PixelsPerUnit, 5);
    }

    [Fact]
    public void DrawList_CarriesTheButtonTintAndScaledUnits()
    {
        using var data = new TempFolder();
        Button? button = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            Image img = wd.Panel("play", c, Vector2.Zero, new(200, 200));
            button = img.SceneObject.AddComponent<Button>();
            img.Transform.LocalScale = new Vector3(2, 2, 1);
        });
        var items = new List<UIDrawItem>();
        UISystem ui = UISystem.Of(w);
        ui.CollectDrawList(items);
        Assert.Equal(Color.White, items[0].Tint);
        Assert.Equal(1f, items[0].PixelsPerUnit, 5); // half-size canvas, doubled widget

        button!.Interactable = false;
        // The same list is passed again: a single item afterwards shows that collecting clears it
        // first. The new tint is picked up at collection time.
        ui.CollectDrawList(items);
        Assert.Single(items);
        Assert.Equal(button.DisabledTint, items[0].Tint);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 200f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 175f, 200f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.4f, 100f, 230f, 100f, 20f)]   // from the bottom (y down on screen)
    [InlineData(FillMethod.Vertical, 1, 0.4f, 100f, 200f, 100f, 20f)]
    [InlineData(FillMethod.Radial360, 0, 0.4f, 100f, 200f, 100f, 50f)]
    public void Image_FilledRectShowsThePartFromTheOrigin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var img = new Image { FillMethod = method, FillOrigin = origin, FillAmount = amount };
        // The full rectangle spans x 100..200, y 200..250. A horizontal fill of 0.25 keeps 25 of
        // 100 pixels, starting at 100 for origin 0 or at 200 - 25 = 175 for origin 1. A vertical
        // fill of 0.4 keeps 20 of 50, so origin 0 starts at 250 - 20 = 230. A radial fill keeps
        // the whole rectangle, as its cut is an angle.
        UITestScene.AssertRect(new Rect(x, y, w, h), img.FilledRect(new Rect(100, 200, 100, 50)));
    }

    [Theory]
    [InlineData(0, true, 0.25f, 180f, 90f)]
    [InlineData(1, true, 1f, 90f, 360f)]
    [InlineData(2, false, 0.5f, 0f, -180f)]
    [InlineData(3, true, 1.5f, 270f, 360f)] // fill is clamped to 1
    public void Image_RadialArcStartsAtTheOriginSide(int origin, bool clockwise, float amount, float start, float sweep)
    {
        var img = new Image { FillMethod = FillMethod.Radial360, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
        // Angles are in degrees. The sweep is the clamped amount times 360, negative when
        // counter-clockwise: 0.5 gives -180, and 1.5 is cut to 1 and gives 360.
        img.RadialArc(out float s, out float d);
        Assert.Equal(start, s);
        Assert.Equal(sweep, d, 4);
    }
}
