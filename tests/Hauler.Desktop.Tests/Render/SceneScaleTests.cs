using Hauler.Desktop.Render;
using Raylib_cs;

namespace Hauler.Desktop.Tests;

/// <summary>The 3D scene's reduced scale on software GL, and the target it is drawn into then stretched over the window.</summary>
public class SceneScaleTests
{
    [Theory]
    [InlineData(false, 1920, 1080, null, 1f)]      // a GPU draws at full size
    [InlineData(true, 540, 960, null, 1f)]         // software GL: a tall phone-sized window is within the budget
    [InlineData(true, 1280, 720, null, 0.751f)]    // about 520,000 pixels
    [InlineData(true, 1920, 1080, null, 0.501f)]
    [InlineData(true, 2560, 1440, null, 0.5f)]     // never below half the window's size
    [InlineData(false, 1920, 1080, 0.6f, 0.6f)]    // asked for: on any renderer
    [InlineData(true, 1920, 1080, 0.1f, 0.25f)]    // held to 0.25 at least
    [InlineData(true, 540, 960, 3f, 1f)]           // and at most full size
    public void Scale_HoldsTheSoftwareSceneToItsPixelBudget(bool software, int width, int height, float? forced, float expected)
    {
        Assert.Equal(expected, SceneScale.For(software, width, height, forced), 3);
    }

    [DisplayFact]
    public void Target_IsStretchedOverTheWindow_TheRightWayUp()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 48, "Hauler test");
        Assert.True(Raylib.IsWindowReady(), "no GL window");
        try
        {
            using var target = new SceneTarget();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            target.Begin(32, 24);
            Raylib.ClearBackground(Red);
            RenderTexture2D other = Raylib.LoadRenderTexture(8, 8);
            Raylib.BeginTextureMode(other);               // a pass into another target (the shadow map) switches away…
            Raylib.ClearBackground(Color.White);
            Raylib.EndTextureMode();
            target.Resume();                              // …and the scene goes on into its own
            Raylib.DrawRectangle(0, 0, 32, 8, Blue);      // the top third
            Raylib.DrawRectangle(0, 20, 32, 4, Green);    // the bottom sixth
            target.End(64, 48);
            Rlgl.DrawRenderBatchActive();
            Image shot = Raylib.LoadImageFromScreen();
            try
            {
                Assert.Equal((32, 24), (target.Width, target.Height));
                Assert.Equal((0, 0, 255), Rgb(Raylib.GetImageColor(shot, 32, 4)));   // top of the window
                Assert.Equal((0, 0, 255), Rgb(Raylib.GetImageColor(shot, 32, 0)));   // its first row: no bleed from the bottom
                Assert.Equal((255, 0, 0), Rgb(Raylib.GetImageColor(shot, 32, 24)));  // middle
                Assert.Equal((0, 255, 0), Rgb(Raylib.GetImageColor(shot, 32, 46)));   // bottom
                Assert.Equal((0, 255, 0), Rgb(Raylib.GetImageColor(shot, 32, 47)));   // its last row
                Assert.Equal((255, 0, 0), Rgb(Raylib.GetImageColor(shot, 1, 24)));   // to the window's left edge
                Assert.Equal((255, 0, 0), Rgb(Raylib.GetImageColor(shot, 62, 24)));  // and its right edge
            }
            finally { Raylib.UnloadImage(shot); Raylib.UnloadRenderTexture(other); }
            Raylib.EndDrawing();
        }
        finally { Raylib.CloseWindow(); }
    }

    static readonly Color Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Green = new(0, 255, 0, 255);

    static (int, int, int) Rgb(Color c) => (c.R, c.G, c.B);
}
