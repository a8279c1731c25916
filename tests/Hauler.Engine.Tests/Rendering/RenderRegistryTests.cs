/*
 * Checks what a world's render registry lists as objects and components are switched, cloned,
 * destroyed or replaced by a scene load. Each test builds its own world, changes components
 * through the ordinary scene calls and then reads the registry, which has to have followed by
 * itself. Renderers sit in a compact list whose order shifts on removal, so tests compare sorted
 * names unless one entry is left.
 */
namespace Hauler.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    static MeshRenderer Renderer(World w, string name, Transform? parent = null)
        => w.Add<MeshRenderer>(name, parent);

    /// <summary>
    /// Sorted because a removal moves the last renderer into the freed slot, so list order says
    /// nothing about creation order.
    /// </summary>
    static string[] Names(RenderRegistry r)
    {
        var names = new List<string>();
        foreach (MeshRenderer m in r.Renderers) names.Add(m.Name);
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    [Fact]
    public void Renderers_AreListedWhileActiveAndEnabled_AndLeaveWhenSwitchedOffOrDestroyed()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        RenderRegistry reg = RenderRegistry.Of(w);
        SceneObject group = w.CreateObject("group");
        MeshRenderer a = Renderer(w, "a"), b = Renderer(w, "b", group.Transform), c = Renderer(w, "c"), d = Renderer(w, "d");
        Assert.Equal(new[] { "a", "b", "c", "d" }, Names(reg));
        int version = reg.Version;

        a.Enabled = false;              // the first slot leaves: the last one moves into it
        group.SetActive(false);         // a parent switched off takes its children's renderers
        w.Destroy(d.SceneObject);
        // Running a frame first lets the check hold whether Destroy acts at once or at the end of
        // the frame.
        w.Frames(1);
        Assert.Equal(new[] { "c" }, Names(reg));
        Assert.True(reg.Version > version, "removals bump the version the front-end rebuilds batches on");

        a.Enabled = true;
        group.SetActive(true);
        group.SetActive(true);          // no change, no second entry
        Assert.Equal(new[] { "a", "b", "c" }, Names(reg));
        // With new entries appended, the list is now c, a, b. Removing a moves b to slot 1, and
        // removing c moves it to slot 0; a stale slot number for b would drop the wrong entry.
        a.Enabled = false;              // slots stay right after the swaps above
        c.Enabled = false;
        Assert.Equal(new[] { "b" }, Names(reg));
        Assert.Same(b, reg.Renderers[0]);
    }

    [Fact]
    public void ClonedRenderer_IsListedOnItsOwn()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        RenderRegistry reg = RenderRegistry.Of(w);
        SceneObject template = w.CreateObject("template");
        // Switched off before the renderer is added, so the template itself never enters the list;
        // its clones start inactive too and need their own SetActive.
        template.SetActive(false);
        template.AddComponent<MeshRenderer>();
        Assert.Empty(reg.Renderers);

        SceneObject one = w.Instantiate(template);
        SceneObject two = w.Instantiate(template);
        one.SetActive(true);
        two.SetActive(true);
        Assert.Equal(2, reg.Renderers.Count);
        w.Destroy(one);
        w.Frames(1);
        Assert.Same(two.GetComponent<MeshRenderer>(), Assert.Single(reg.Renderers));
    }

    // Cameras as "name:depth:enabled"; the expected main camera by name ("" for none).
    [Theory]
    [InlineData("", "")]
    [InlineData("a:0:1", "a")]
    [InlineData("a:0:1 b:2:1 c:1:1", "b")]
    [InlineData("a:0:1 b:2:0 c:1:1", "c")]    // a disabled camera does not draw
    [InlineData("a:1:1 b:1:1", "a")]          // ties: the first one enabled
    [InlineData("a:5:0", "")]
    public void MainCamera_IsTheEnabledOneWithTheHighestDepth(string cameras, string expected)
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        foreach (string entry in cameras.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = entry.Split(':');
            Camera cam = w.Add<Camera>(p[0]);
            // Depth and Enabled change after the camera has joined the world, so the registry must
            // go by their present values. In "a:0:1 b:2:0 c:1:1", b has the highest depth but is
            // off, so c at 1 beats a at 0.
            cam.Depth = float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
            cam.Enabled = p[2] == "1";
        }
        Assert.Equal(expected, RenderRegistry.Of(w).MainCamera?.Name ?? "");
    }

    [Fact]
    public void SunAndSettings_StayWithTheWorldAcrossSceneLoads()
    {
        using var data = new TempFolder();
        using World w = TestWorld.WithScene(data, world => world.Add<Light>("sun"));
        RenderRegistry reg = RenderRegistry.Of(w);
        RenderSettings settings = reg.Settings;
        Light first = reg.Sun!;
        settings.Ambient = new Color(0.1f, 0.2f, 0.3f);

        // Reloading builds the scene again and adds a second "sun", so a single listed light shows
        // that the old one was removed.
        w.LoadSceneNow(0);

        Assert.Same(settings, RenderRegistry.Of(w).Settings);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), settings.Ambient);
        Assert.NotSame(first, reg.Sun);      // the old scene's sun left with its scene
        Assert.Single(reg.Lights);
    }
}
