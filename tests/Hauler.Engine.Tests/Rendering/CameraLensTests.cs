namespace Hauler.Engine.Tests.Rendering;

/// <summary>How a camera's authored field of view meets the window's shape: as authored down to its narrowest
/// aspect, then held horizontally so a tall window shows the same width of the scene.</summary>
public class CameraLensTests
{
    static float Tan(float degrees) => MathF.Tan(degrees * 0.5f * MathF.PI / 180f);

    [Theory]
    [InlineData(60f, 16f / 9f, 1f)]   // a wide window draws the authored lens
    [InlineData(60f, 1f, 1f)]         // so does one exactly at the narrowest aspect
    [InlineData(60f, 0.5f, 0.4f)]     // and a tall one that is not yet narrower than that
    [InlineData(60f, 0f, 1f)]         // an aspect that is no shape leaves the lens alone
    [InlineData(60f, -1f, 1f)]
    [InlineData(60f, float.NaN, 1f)]
    [InlineData(60f, 0.5f, 0f)]       // as does no narrowest aspect
    public void AtOrAboveTheNarrowestAspect_TheAuthoredFieldOfViewIsDrawn(float fov, float aspect, float narrowest)
        => Assert.Equal(fov, Camera.FieldOfViewFor(fov, aspect, narrowest));

    [Theory]
    [InlineData(60f, 9f / 16f, 1f)]
    [InlineData(45f, 0.5f, 1f)]
    [InlineData(55f, 9f / 19.5f, 0.8f)]
    public void BelowTheNarrowestAspect_TheHorizontalFieldIsHeld(float fov, float aspect, float narrowest)
    {
        float used = Camera.FieldOfViewFor(fov, aspect, narrowest);
        Assert.True(used > fov, "a taller window sees more vertically");
        // The width seen (tan of the half angle times the aspect) equals the one at the narrowest aspect.
        Assert.Equal(Tan(fov) * narrowest, Tan(used) * aspect, 3);
    }

    [Fact]
    public void AVeryTallWindow_IsCappedShortOfAFlatLens()
    {
        float used = Camera.FieldOfViewFor(90f, 0.01f, 1f);
        Assert.InRange(used, 140f, 150f);
    }

    [Fact]
    public void ACamera_UsesItsOwnLensAndNarrowestAspect()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        Camera cam = w.Add<Camera>("eye");
        cam.FieldOfView = 50f;
        cam.NarrowestAspect = 0.75f;
        Assert.Equal(50f, cam.FieldOfViewFor(0.75f));
        Assert.Equal(Camera.FieldOfViewFor(50f, 0.5f, 0.75f), cam.FieldOfViewFor(0.5f));
        Assert.True(cam.FieldOfViewFor(0.5f) > 50f);
    }
}
