/*
 * Checks which object a touch lands on when widgets overlap. Some tests set the pointer, run one
 * frame and read UISystem.HitObject; the last asks HitTest directly for a point, with no pointer
 * or frame. The answers must agree with drawing order: canvas sort order first, then hierarchy
 * order, with the front-most touch target winning.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class HitTestTests
{
    // On the 540 × 960 window: "back" covers x 170..370, "front" (drawn later) x 270..470, both y 380..580.
    static World Overlapping(TempFolder data, out Image back, out Image front)
    {
        Image? b = null, f = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            b = wd.Panel("back", c, Vector2.Zero, new(400, 400));
            f = wd.Panel("front", c, new(200, 0), new(400, 400));
        });
        back = b!;
        front = f!;
        return w;
    }

    [Theory]
    [InlineData(300f, 480f, "front")] // overlap: the later sibling is on top
    [InlineData(200f, 480f, "back")]
    [InlineData(420f, 480f, "front")]
    [InlineData(500f, 480f, null)]
    [InlineData(300f, 370f, null)]
    public void HitTest_TopMostWidgetUnderTheTouchWins(float x, float y, string? expected)
    {
        using var data = new TempFolder();
        World w = Overlapping(data, out _, out _);
        // The null cases miss both panels: x 500 is right of front's edge at 470, and y 370 is
        // above the top edge at 380.
        w.Input.SetPointer(true, new Vector2(x, y));
        w.Frames(1);
        UISystem ui = UISystem.Of(w);
        Assert.Equal(expected, ui.HitObject?.Name);
        // The instance property and the static helper must both agree with whether an object was
        // hit.
        Assert.Equal(expected is not null, ui.PointerOverUI);
        Assert.Equal(expected is not null, UISystem.IsPointerOverUI(w));
    }

    [Theory]
    [InlineData("raycast off", "back")]
    [InlineData("inactive", "back")]
    [InlineData("disabled", "back")]
    [InlineData("caption", "back")]     // plain labels let touches through
    [InlineData("caption target", "front")]
    public void HitTest_OnlyLiveTouchTargetsBlock(string change, string expected)
    {
        using var data = new TempFolder();
        World w = Overlapping(data, out _, out Image front);
        // Each change is applied to front, and the touch at (300, 480) lies in the overlap.
        // Getting "back" therefore means the touch passed through front, not that it missed.
        switch (change)
        {
            case "raycast off": front.RaycastTarget = false; break;
            case "inactive": front.SceneObject.SetActive(false); break;
            case "disabled": front.Enabled = false; break;
            case "caption":
            case "caption target":
                // The object now carries an image and a text. Switching the image off as a target
                // leaves the text's own flag to decide whether the object is hit.
                front.RaycastTarget = false;
                front.SceneObject.AddComponent<Text>().RaycastTarget = change == "caption target";
                break;
        }
        w.Input.SetPointer(true, new Vector2(300, 480));
        w.Frames(1);
        Assert.Equal(expected, UISystem.Of(w).HitObject?.Name);
    }

    [Theory]
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    [InlineData(0, 0, "second")] // equal order: the later canvas draws over
    public void HitTest_HigherCanvasSortOrderIsOnTop(int firstOrder, int secondOrder, string expected)
    {
        using var data = new TempFolder();
        World w = UITestScene.New(data, (wd, c) =>
        {
            c.SceneObject.GetComponent<Canvas>()!.SortOrder = firstOrder;
            wd.Panel("first", c, Vector2.Zero, new(400, 400));
            SceneObject second = wd.CreateObject("Canvas2");
            second.AddComponent<Canvas>().SortOrder = secondOrder;
            wd.Panel("second", second.Transform, Vector2.Zero, new(400, 400));
        });
        // Both panels cover the window centre at the same size, so nothing but canvas order can
        // decide the hit.
        w.Input.SetPointer(true, new Vector2(270, 480));
        w.Frames(1);
        Assert.Equal(expected, UISystem.Of(w).HitObject?.Name);
        // Canvases is kept back to front, so its last entry is the top one and must own the panel
        // that was hit.
        Assert.Equal(expected == "second" ? "Canvas2" : "Canvas", UISystem.Of(w).Canvases[^1].Name);
    }

    [Fact]
    public void HitTest_ChildDrawnOverItsParentIsHitFirst()
    {
        using var data = new TempFolder();
        World w = UITestScene.New(data, (wd, c) =>
        {
            // At half a pixel per unit the panel spans x 120..420, the icon 245..295, and the
            // later sibling 395..545.
            Image panel = wd.Panel("panel", c, Vector2.Zero, new(600, 600));
            wd.Panel("icon", panel.Transform, Vector2.Zero, new(100, 100));
            wd.Panel("after", c, new(400, 0), new(300, 300)); // a later sibling of the panel covers its right edge
        });
        UISystem ui = UISystem.Of(w);
        Assert.Equal("icon", ui.HitTest(new Vector2(270, 480))?.Name);
        Assert.Equal("panel", ui.HitTest(new Vector2(150, 480))?.Name);
        // x 400 lies inside both the panel and its later sibling, so this point tests their order;
        // x 150 above is on the panel alone.
        Assert.Equal("after", ui.HitTest(new Vector2(400, 480))?.Name);
    }
}
