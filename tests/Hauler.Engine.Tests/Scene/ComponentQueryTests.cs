/*
 * Builds one small object tree in a temporary world and checks what the component, tag and type
 * lookups return from it. Tree creates the objects in a fixed order and hands back the world plus
 * a dictionary by name, so a test can start a query at a chosen object. Creation order matters,
 * because siblings are expected back in the order they were made. Tests that switch objects off or
 * remove a component do so on their own fresh tree.
 */
namespace Hauler.Engine.Tests.Api;

public class ComponentQueryTests
{
    sealed class Marker : SceneScript { public string Id = ""; }
    sealed class Other : SceneScript { }

    // root ─┬─ a (Marker "a") ─── a1 (Marker "a1")
    //       ├─ off (inactive, Marker "off")
    //       └─ b ─── b1 (Marker "b1", Other)
    static (World w, Dictionary<string, SceneObject> at) Tree(TempFolder data)
    {
        // Filled while the scene builder runs, so it is complete only once WithScene has returned.
        var at = new Dictionary<string, SceneObject>();
        World w = TestWorld.WithScene(data, world =>
        {
            SceneObject Make(string name, SceneObject? parent, string? marker)
            {
                SceneObject o = world.CreateObject(name, parent?.Transform);
                // The Id repeats the object's name, so an assertion can tell which Marker a query
                // picked.
                if (marker is not null) o.AddComponent<Marker>().Id = marker;
                at[name] = o;
                return o;
            }
            SceneObject root = Make("root", null, null);
            SceneObject a = Make("a", root, "a");
            Make("a1", a, "a1");
            // Only this object's own flag is cleared; it keeps its Marker, which the
            // include-inactive queries must still find.
            Make("off", root, "off").SetActive(false);
            SceneObject b = Make("b", root, null);
            Make("b1", b, "b1").AddComponent<Other>();
            // Both tagged objects sit one level down under different parents, so switching off one
            // branch leaves the other match.
            at["b1"].Tag = "Finish";
            at["a1"].Tag = "Finish";
        });
        return (w, at);
    }

    [Theory]
    [InlineData("on", "a", "a")]
    [InlineData("on", "b", null)]
    [InlineData("children", "root", "a")]      // depth first: a before its child and before later siblings
    [InlineData("children", "b", "b1")]
    [InlineData("children", "off", null)]      // an inactive object hides itself and what is under it
    [InlineData("children-inactive", "off", "off")]
    [InlineData("parent", "a1", "a1")]         // the object itself first
    [InlineData("parent", "b1", "b1")]
    [InlineData("parent", "b", null)]          // ancestors only, never siblings' children
    public void GetComponent_OnObjectChildrenOrParent_FindsTheNearestInHierarchyOrder(string where, string from, string? expected)
    {
        using var data = new TempFolder();
        var (_, at) = Tree(data);
        SceneObject o = at[from];
        // Any other word, here "parent", falls through to the ancestor search.
        Marker? found = where switch
        {
            "on" => o.GetComponent<Marker>(),
            "children" => o.GetComponentInChildren<Marker>(),
            "children-inactive" => o.GetComponentInChildren<Marker>(includeInactive: true),
            _ => o.GetComponentInParent<Marker>(),
        };
        // A query with no match gives null, which the null-conditional turns into a null Id to
        // compare with expected.
        Assert.Equal(expected, found?.Id);
    }

    [Fact]
    public void GetComponentsInChildren_ListsActiveOnesInHierarchyOrder_OrAllWhenAsked()
    {
        using var data = new TempFolder();
        var (_, at) = Tree(data);
        Assert.Equal(new[] { "a", "a1", "b1" }, at["root"].GetComponentsInChildren<Marker>().ConvertAll(m => m.Id));
        Assert.Equal(new[] { "a", "a1", "off", "b1" }, at["root"].GetComponentsInChildren<Marker>(true).ConvertAll(m => m.Id));
    }

    [Fact]
    public void RemovedComponent_IsNoLongerFound_AfterTheEndOfTheFrame()
    {
        using var data = new TempFolder();
        var (w, at) = Tree(data);
        w.Destroy(at["a"].GetComponent<Marker>());
        // Removal is deferred, so a frame has to end before the lookup can miss it.
        w.Frames(1);
        Assert.Null(at["a"].GetComponent<Marker>());
        // Object a itself is still there and active, so the search passes through it and reaches
        // its child a1.
        Assert.Equal("a1", at["root"].GetComponentInChildren<Marker>()?.Id);
    }

    [Fact]
    public void FindWithTag_AndFindObjectOfType_SeeOnlyActiveObjects_InHierarchyOrder()
    {
        using var data = new TempFolder();
        var (w, at) = Tree(data);
        Assert.Same(at["a1"], w.FindWithTag("Finish"));
        Assert.Null(w.FindWithTag("finish")); // tags are exact
        Assert.Same(at["b1"].GetComponent<Other>(), w.FindObjectOfType<Other>());

        at["a"].SetActive(false);
        // a1's own flag is untouched; its inactive parent is enough to hide it, so the next match
        // is b1.
        Assert.Same(at["b1"], w.FindWithTag("Finish"));
        at["b"].SetActive(false);
        Assert.Null(w.FindWithTag("Finish"));
        Assert.Null(w.FindObjectOfType<Other>());
    }
}
