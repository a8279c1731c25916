using System.Numerics;

namespace Hauler.Engine.Tests.UI;

/// <summary>Builds small screens on a 540 × 960 window: the 1080 × 1920 canvas is drawn at half size.</summary>
internal static class UITestScene
{
    public static readonly Vector2 Window = new(540, 960);

    public static World New(TempFolder data, Action<World, Transform> build, Vector2? window = null)
    {
        World w = TestWorld.New(data);
        w.Input.ScreenSize = window ?? Window;
        w.RegisterScene(0, world =>
        {
            SceneObject canvas = world.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            build(world, canvas.Transform);
        });
        w.LoadSceneNow(0);
        return w;
    }

    /// <summary>A widget with a rect: anchors and pivot at the centre unless given.</summary>
    public static SceneObject Widget(this World w, string name, Transform parent, Vector2 pos, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        SceneObject o = w.CreateObject(name, parent);
        UIRect r = o.AddComponent<UIRect>();
        r.AnchorMin = anchorMin ?? new Vector2(0.5f);
        r.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f);
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    public static Image Panel(this World w, string name, Transform parent, Vector2 pos, Vector2 size)
        => w.Widget(name, parent, pos, size).AddComponent<Image>();

    /// <summary>Touch down at a screen point, hold a frame, release at another point (each a frame of 0.02 s).</summary>
    public static void Tap(this World w, Vector2 down, Vector2? up = null)
    {
        w.Input.SetPointer(true, down);
        w.Frames(2);
        w.Input.SetPointer(false, up ?? down);
        w.Frames(1);
    }

    public static void AssertRect(Rect expected, Rect actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
                       && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
}
