using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>
/// What the scenery does to the picture, seen through the drawn camera in windows of several shapes: the start arch
/// the follow camera rides past, and the walkers behind GO on the start screen. Purely visual pieces, so the checks
/// sample the view as the player would see it (rays through a grid of pixels, the HUD pills' centres).
/// </summary>
public class SceneryInViewTests
{
    const int Columns = 32, Rows = 18;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void StartArch_NeverFillsTheView_HidesAPill_OrSweepsPastAsASeeThroughSlab(int width, int height)
    {
        using TestGame g = TestGame.Start(1);
        var size = new Vector2(width, height);
        g.World.Input.ScreenSize = size;
        g.RunUntilPlayOffered();
        var fades = new List<OccluderFade>();
        g.World.FindObjectsOfType(fades);
        OccluderFade arch = fades.Single(o => o.Name == "StartArch");
        var pieces = new List<MeshRenderer>();
        arch.SceneObject.GetComponentsInChildren(pieces);
        float archZ = pieces.Max(p => p.Transform.TransformPoint(p.Mesh!.Bounds.Max).Z);
        Rect coins = PillRect(g, "CoinCounter"), cargo = PillRect(g, "animalCountPanel");

        g.PressDrive();
        // From the first press until the camera is well past the arch (the rig rides 7.2 m behind the truck).
        int frames = 0, sawArch = 0;
        float worstShare = 0f;
        while (g.Truck.Position.Z < archZ + 12f)
        {
            Assert.True(++frames < 1200, "the truck should drive past the arch within 20 s");
            g.Step();
            Camera cam = RenderRegistry.Of(g.World).MainCamera!;
            int drawn = 0;
            for (int cx = 0; cx < Columns; cx++)
                for (int cy = 0; cy < Rows; cy++)
                {
                    var pixel = new Vector2((cx + 0.5f) * width / Columns, (cy + 0.5f) * height / Rows);
                    if (HitArch(cam, pieces, pixel, size) is not float at) continue;
                    sawArch++;
                    if (arch.Alpha > 0.05f) drawn++;
                    else continue;
                    Assert.False(at < 6f && arch.Alpha is > 0.05f and < 0.95f,
                        $"frame {frames}: a see-through arch piece {at:0.0} m from the camera at pixel {pixel} (opacity {arch.Alpha:0.00})");
                }
            float share = drawn / (float)(Columns * Rows);
            worstShare = MathF.Max(worstShare, share);
            if (share > 0.1f) continue;
            Assert.True(share <= 0.1f, $"frame {frames}: the drawn arch fills {share:P0} of the {width}x{height} view (truck z {g.Truck.Position.Z:0.0})");
            foreach ((string name, Rect pill) in new[] { ("coin counter", coins), ("cargo counter", cargo) })
                Assert.False(HitArch(cam, pieces, pill.Center, size) is not null && arch.Alpha > 0.5f,
                    $"frame {frames}: the arch stands opaque behind the {name} at {pill.Center}");
        }
        Assert.True(sawArch > 0, "the arch should come into the picture as the run starts");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void Walkers_NeverShowBehindGo_OnTheStartScreenOrInTheRun(int width, int height)
    {
        // Level 2's sidewalk: its walkers pass between the follow camera and the road, low in the view, where a tall
        // window has the pedal (a wide one has it in the corner, clear of them).
        using TestGame g = TestGame.Start(2);
        var size = new Vector2(width, height);
        g.World.Input.ScreenSize = size;
        g.RunUntilPlayOffered();
        UIRect go = CameraSwitch.instance!.Gasbutton!.GetComponent<UIRect>()!;
        var walkers = new List<Pedestrian>();
        var parts = new List<MeshRenderer>();
        int behind = 0;
        g.RunFor(2f); // the start screen with GO on show
        g.PressDrive();
        // Past the sidewalk, 20 s in; GO stays on show while the run is under way.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            g.Step();
            if (!go.SceneObject.ActiveInHierarchy) break;
            Camera cam = RenderRegistry.Of(g.World).MainCamera!;
            Rect button = go.WorldRect;
            walkers.Clear();
            g.World.FindObjectsOfType(walkers);
            foreach (Pedestrian w in walkers)
            {
                parts.Clear();
                w.SceneObject.GetComponentsInChildren(parts);
                foreach (MeshRenderer r in parts)
                {
                    if (OnScreen(cam, r, size) is not Rect seen || !Overlap(seen, button)) continue;
                    behind++;
                    Assert.True(r.Fade <= 0.05f, $"frame {frame}: walker {w.Name} shows behind GO {button} at {seen} (opacity {r.Fade:0.00}) in a {width}x{height} window");
                }
            }
        }
        Assert.True(behind > 0, "walkers should pass where GO is on this road (else the check says nothing)");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Walkers_NeverSweepPastTheCameraAsSeeThroughGhosts(int width, int height)
    {
        // Level 2's sidewalk runs between the follow camera and the road: its walkers fade while they cover the truck,
        // and pass 2 to 5 m from the lens doing so.
        using TestGame g = TestGame.Start(2);
        g.World.Input.ScreenSize = new Vector2(width, height);
        g.RunUntilPlayOffered();
        g.PressDrive();
        var walkers = new List<Pedestrian>();
        var parts = new List<MeshRenderer>();
        int ghosts = 0;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            g.Step();
            Vector3 eye = RenderRegistry.Of(g.World).MainCamera!.Transform.Position;
            walkers.Clear();
            g.World.FindObjectsOfType(walkers);
            foreach (Pedestrian w in walkers)
            {
                parts.Clear();
                w.SceneObject.GetComponentsInChildren(parts);
                foreach (MeshRenderer r in parts)
                {
                    if (r.Mesh is not Mesh mesh || !r.IsActiveAndEnabled || r.Fade <= 0.05f || r.Fade >= 0.95f) continue;
                    ghosts++;
                    Vector3 nearest = r.Transform.TransformPoint(Vector3.Clamp(r.Transform.InverseTransformPoint(eye), mesh.Bounds.Min, mesh.Bounds.Max));
                    float d = Vector3.Distance(eye, nearest);
                    // A walker reaching the hiding distance fades out within a frame or two: a metre of slack.
                    Assert.True(d > PeopleContent.WalkerNearHide - 1f, $"frame {frame}: walker {w.Name} drawn see-through ({r.Fade:0.00}) {d:0.0} m from the camera");
                }
            }
        }
        Assert.True(ghosts > 0, "walkers should fade while they cover the truck on this road (else the check says nothing)");
    }

    // ---- the view ---------------------------------------------------------------------------------------------

    static Rect PillRect(TestGame g, string name)
    {
        var items = new List<UIDrawItem>();
        UISystem.Of(g.World).CollectDrawList(items);
        return items.First(i => i.Object.Name == name).Rect;
    }

    /// <summary>How far along the ray through <paramref name="pixel"/> the first arch piece is met, or null.</summary>
    static float? HitArch(Camera cam, List<MeshRenderer> pieces, Vector2 pixel, Vector2 size)
    {
        Vector3 eye = cam.Transform.Position;
        Vector3 dir = Vector3.Normalize(Vector3.Transform(ViewRay(cam, pixel, size), cam.Transform.Rotation));
        float? best = null;
        foreach (MeshRenderer r in pieces)
        {
            Transform t = r.Transform;
            Vector3 a = t.InverseTransformPoint(eye), b = t.InverseTransformPoint(eye + dir * 200f);
            if (Entry(a, b, r.Mesh!.Bounds.Min, r.Mesh.Bounds.Max) is float f && (best is null || f * 200f < best)) best = f * 200f;
        }
        return best;
    }

    static Vector3 ViewRay(Camera cam, Vector2 pixel, Vector2 size)
    {
        float aspect = size.X / size.Y;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        float x = pixel.X / size.X * 2f - 1f, y = 1f - pixel.Y / size.Y * 2f;
        return new Vector3(x * tanV * aspect, y * tanV, 1f);
    }

    /// <summary>Where (0–1) the segment from a to b enters the box, or null when it misses it.</summary>
    static float? Entry(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], d = b[i] - a[i];
            if (MathF.Abs(d) < 1e-7f) { if (o < min[i] || o > max[i]) return null; continue; }
            float n = (min[i] - o) / d, f = (max[i] - o) / d;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n); t1 = MathF.Min(t1, f);
            if (t0 > t1) return null;
        }
        return t0;
    }

    /// <summary>The screen rectangle a renderer's bounds cover, or null when any corner is behind the camera.</summary>
    static Rect? OnScreen(Camera cam, MeshRenderer r, Vector2 size)
    {
        if (r.Mesh is not Mesh mesh || !r.IsActiveAndEnabled) return null;
        float aspect = size.X / size.Y;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            Vector3 b0 = mesh.Bounds.Min, b1 = mesh.Bounds.Max;
            var corner = new Vector3((c & 1) == 0 ? b0.X : b1.X, (c & 2) == 0 ? b0.Y : b1.Y, (c & 4) == 0 ? b0.Z : b1.Z);
            Vector3 v = Vector3.Transform(r.Transform.TransformPoint(corner) - cam.Transform.Position, Quaternion.Conjugate(cam.Transform.Rotation));
            if (v.Z <= cam.NearClip) return null;
            var p = new Vector2((v.X / (v.Z * tanV * aspect) + 1f) * 0.5f * size.X, (1f - v.Y / (v.Z * tanV)) * 0.5f * size.Y);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
