/*
 * Checks what a scene load destroys, rebuilds and leaves alone, and how it deals with a bad index
 * or a failing scene builder. Make registers a scene with a Keeper, which asks to survive loads,
 * and a Reloader, which requests a load from its own update. LoadScene waits for the end of the
 * frame, while LoadSceneNow acts at once. Keeper's static fields are shared by the whole process,
 * so Make must reset them before it loads the scene.
 */
namespace Hauler.Engine.Tests.Behaviour;

public class SceneLoadTests
{
    sealed class Keeper : SceneScript
    {
        public static int Built;          // a process-wide counter, as game code keeps them
        public static Keeper? instance;
        public int Updates;
        protected internal override void OnCreate()
        {
            // Only the first instance registers itself and is kept; a later one would leave the
            // static reference alone.
            if (instance is not null) return;
            instance = this;
            // Keeps the whole object, so the child created under it survives too.
            World.KeepAcrossLoads(SceneObject);
        }
        protected internal override void OnUpdate() => Updates++;
    }

    sealed class Reloader : SceneScript
    {
        public bool Reload;
        public bool StillHereAfterRequest;
        public int DestroyCalls;
        protected internal override void OnUpdate()
        {
            if (!Reload) return;
            // Cleared before the request so that it is made once.
            Reload = false;
            World.LoadScene(0);
            // Recorded within the same update, where the object must still exist if the load
            // really waits.
            StillHereAfterRequest = !SceneObject.IsDestroyed;
        }
        protected internal override void OnDestroyed() => DestroyCalls++;
    }

    static World Make(TempFolder data)
    {
        // A reference left from an earlier test would make the builder skip the keeper in this
        // world.
        Keeper.instance = null;
        Keeper.Built = 0;
        World w = TestWorld.New(data);
        w.RegisterScene(0, world =>
        {
            Keeper.Built++;
            // The builder runs again on a reload, and this test stops it from adding a second
            // keeper next to the kept one.
            if (Keeper.instance is null)
            {
                var keeper = world.Add<Keeper>("keeper");
                world.CreateObject("kept-child", keeper.Transform);
            }
            world.Add<Reloader>("level");
        });
        w.LoadSceneNow(0);
        return w;
    }

    [Fact]
    public void LoadScene_RebuildsTheScene_KeptObjectsAndChildrenSurvive_StaticsStay()
    {
        using var data = new TempFolder();
        World w = Make(data);
        w.Frames(2);
        Keeper keeper = Keeper.instance!;
        Reloader first = w.FindObjectOfType<Reloader>()!;

        first.Reload = true;
        w.Frames(1);

        Assert.True(first.StillHereAfterRequest, "the load waits for the end of the frame");
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(1, first.DestroyCalls);
        Reloader second = w.FindObjectOfType<Reloader>()!;
        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Same(keeper, Keeper.instance);
        Assert.False(keeper.SceneObject.IsDestroyed);
        Assert.NotNull(keeper.Transform.Find("kept-child"));
        // One build from Make and one from the reload; a load does not reset static fields.
        Assert.Equal(2, Keeper.Built);
        Assert.Equal(2, w.SceneLoadCount);
        // Root counts by name show that the kept object was not doubled and that the old level
        // object left the list.
        Assert.Equal(1, w.Roots.Count(r => r.Name == "keeper"));
        Assert.Equal(1, w.Roots.Count(r => r.Name == "level"));

        int updates = keeper.Updates;
        w.Frames(3);
        Assert.Equal(updates + 3, keeper.Updates); // the kept script runs on, without a second start
    }

    [Fact]
    public void KeepAcrossLoads_OfAChild_MovesItToTheRootAndKeepsItsWorldPose()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        SceneObject parent = w.CreateObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        SceneObject child = w.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        // An empty scene: the load only has to clear away what was not kept.
        w.RegisterScene(0, _ => { });

        // The child cannot stay under a parent that is about to be destroyed, so it is detached
        // here.
        w.KeepAcrossLoads(child);
        w.LoadSceneNow(0);

        Assert.Null(child.Transform.Parent);
        Assert.False(child.IsDestroyed);
        Assert.True(parent.IsDestroyed);
        // Parent at (3, 0, 0) plus local offset (0, 1, 0); keeping only the local position would
        // give (0, 1, 0).
        TestWorld.AssertClose(new System.Numerics.Vector3(3, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void SceneBuilder_DeactivatingAKeptObject_StopsItAtOnce()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        Recorder kept = w.Add<Recorder>("kept");
        w.KeepAcrossLoads(kept.SceneObject);
        // The builder adds nothing and only switches off an object that outlives the load.
        w.RegisterScene(0, world => kept.SceneObject.SetActive(false));
        w.Frames(1);
        kept.Journal.Clear();

        w.LoadSceneNow(0);
        w.Frames(2);
        // Two frames after the load there is still just the disable call, so no step or update
        // slipped in.
        Assert.Equal(new[] { "kept.OnDisable" }, kept.Journal);
    }

    [Fact]
    public void LoadScene_OfAnUnregisteredIndex_IsRefusedClearly()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        // The bad index is refused in the call itself, where the caller can see it, and not at the
        // end of the frame.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => w.LoadScene(5));
        Assert.Contains("5", e.Message);
    }

    [Fact]
    public void SceneBuilderThatThrows_IsLogged_AndWhatItBuiltStillRuns()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        string marker = "builder-throws-" + Guid.NewGuid().ToString("N");
        Recorder? r = null;
        w.RegisterScene(0, world =>
        {
            // Assigned before the throw, so the test still holds the script that was built.
            r = world.Add<Recorder>("first");
            throw new InvalidOperationException(marker);
        });
        w.LoadSceneNow(0);
        w.Frames(1);
        Assert.True(TestWorld.Logged(marker));
        // The exception ends the builder but not the load: the object made before it is started
        // and updated as usual.
        Assert.Contains("first.OnUpdate", r!.Journal);
    }
}
