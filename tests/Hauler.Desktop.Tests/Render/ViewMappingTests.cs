using System.Numerics;
using Hauler.Desktop.Render;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Tests;

/// <summary>The game's axes (x right, y up, z forward) as they land on screen through the mirrored GL view.</summary>
public class ViewMappingTests
{
    const int W = 540, H = 960;

    [Theory]
    [InlineData(1f, 0f, 5f, 1, 0)]    // +x: right of centre
    [InlineData(-1f, 0f, 5f, -1, 0)]  // −x ("left"): left of centre
    [InlineData(0f, 1f, 5f, 0, -1)]   // +y: above centre (screen y grows downwards)
    public void WorldPoint_AheadOfCamera_LandsOnTheExpectedSide(float x, float y, float z, int sideX, int sideY)
    {
        Camera3D cam = CameraAtOriginLookingAlongZ();
        Vector2 s = Raylib.GetWorldToScreenEx(SceneRenderer.Flip(new Vector3(x, y, z)), cam, W, H);

        Assert.Equal(sideX, Math.Sign(MathF.Round(s.X - W / 2f)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(s.Y - H / 2f)));
    }

    [Fact]
    public void BoxFaceTowardTheCamera_IsFrontFacingAfterUpload()
    {
        // The −z face of the unit box faces a camera looking along +z; after the uploaded winding reversal it must
        // wind counter-clockwise in GL window space, or back-face culling would remove it.
        Camera3D cam = CameraAtOriginLookingAlongZ();
        MeshChunk chunk = Assert.Single(MeshChunker.Split(Hauler.Engine.Mesh.Box));
        int faces = 0;
        for (int t = 0; t < chunk.Indices.Length; t += 3)
        {
            Vector3 a = P(chunk, chunk.Indices[t]), b = P(chunk, chunk.Indices[t + 1]), c = P(chunk, chunk.Indices[t + 2]);
            if (a.Z > -0.49f || b.Z > -0.49f || c.Z > -0.49f) continue; // only the −z face
            Vector2 sa = Screen(a, cam), sb = Screen(b, cam), sc = Screen(c, cam);
            float crossYDown = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y);
            Assert.True(crossYDown < 0f, "a camera-facing triangle must be counter-clockwise with y up (clockwise with y down)");
            faces++;
        }
        Assert.Equal(2, faces);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]   // behind
    [InlineData(0f, 0f, 2000f, 1f, false)]  // beyond the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]   // far off to the side
    [InlineData(30f, 0f, 10f, 40f, true)]   // ... unless large enough to reach in
    public void Sees_SphereAgainstFrustum(float x, float y, float z, float radius, bool visible)
    {
        var camObj = new World().CreateObject("cam");
        var camera = camObj.AddComponent<Hauler.Engine.Camera>();
        ViewSetup view = ViewSetup.From(camera, W, H);
        Assert.Equal(visible, view.Sees(new Vector3(x, y, z), radius));
    }

    static Camera3D CameraAtOriginLookingAlongZ()
    {
        var camObj = new World().CreateObject("cam");
        var camera = camObj.AddComponent<Hauler.Engine.Camera>();
        return ViewSetup.From(camera, W, H).Camera;
    }

    // The model matrix mirrors z like the renderer's, so a vertex lands where the renderer puts it.
    static Vector2 Screen(Vector3 local, Camera3D cam) => Raylib.GetWorldToScreenEx(SceneRenderer.Flip(local + new Vector3(0, 0, 3)), cam, W, H);

    static Vector3 P(MeshChunk c, int i) => new(c.Positions[i * 3], c.Positions[i * 3 + 1], c.Positions[i * 3 + 2]);
}
