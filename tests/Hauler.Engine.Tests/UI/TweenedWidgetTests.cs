/*
 * Checks that tweens and widget layout agree on where a widget is. One test moves a widget's
 * transform to a world position, and the other feeds a tweened value into the anchored position
 * through a script method. Both run past the tween's end and compare the final place.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class TweenedWidgetTests
{
    public sealed class Slider : SceneScript
    {
        public UIRect? Rect;
        /// <summary>
        /// The tween finds this method through the string passed as "onupdate", so renaming it here
        /// alone breaks the slide without a compile error.
        /// </summary>
        void MoveAnchore(Vector2 position) => Rect!.AnchoredPosition = position;
    }

    [Fact]
    public void Widget_FlownToAnotherWidgetsWorldPositionLandsOnIt()
    {
        using var data = new TempFolder();
        UIRect? target = null, coin = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            target = wd.Widget("counter", c, new(60, -60), new(80, 80), new(0, 1), new(0, 1), new(0.5f, 0.5f)).GetComponent<UIRect>();
            SceneObject effect = wd.Widget("effect", c, new(0, -300), new(10, 10));
            effect.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f); // the flight must not care about the parent's scale
            coin = wd.Widget("coin", effect.Transform, new(40, 0), new(30, 30)).GetComponent<UIRect>();
        });
        Tween.MoveTo(coin!.SceneObject, Tween.Hash("position", target!.Transform.Position, "time", 0.3f, "easetype", "linear"));
        // 20 frames of 0.02 s make 0.4 s, past the 0.3 s flight.
        w.Frames(20);
        Vector2 landed = coin.WorldRect.Center, expected = target.WorldRect.Center;
        Assert.True(Vector2.Distance(expected, landed) < 0.01f, $"coin at {landed}, counter at {expected}");
    }

    [Fact]
    public void Widget_SlidByAValueTweenOfItsAnchoredPosition()
    {
        using var data = new TempFolder();
        UIRect? panel = null;
        World w = UITestScene.New(data, (wd, c) =>
        {
            panel = wd.Widget("panel", c, new(0, 1100), new(600, 400)).GetComponent<UIRect>();
            panel!.SceneObject.AddComponent<Slider>().Rect = panel;
        });
        Tween.ValueTo(panel!.SceneObject, Tween.Hash("from", new Vector2(0, 1100), "to", Vector2.Zero, "time", 0.4f,
            "easetype", "linear", "onupdate", "MoveAnchore"));
        w.Frames(10); // half-way
        // After 0.2 s of 0.4 s, the linear value is 1100 × 0.5 = 550.
        Assert.Equal(550f, panel.AnchoredPosition.Y, 1);
        w.Frames(15);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        // At half size the panel is 300 × 200, centred on (270, 480), so its corner is (120, 380).
        UITestScene.AssertRect(new Rect(120, 380, 300, 200), panel.WorldRect);
    }
}
