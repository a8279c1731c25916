/*
 * Checks how Instantiate copies an object tree: references to things inside the tree must point at
 * the clone's counterparts, while references to outside objects and assets stay shared. Build
 * makes an inactive template whose Wiring script holds such references in many shapes, from plain
 * fields to lists, dictionaries and nested structs. The tests clone it, look up the clone's own
 * parts by path and compare them with what the copied script holds. Others cover separate
 * collections, delayed creation, world placement and cloning a clone.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Behaviour;

public class CloneTests
{
    /// <summary>
    /// A class inside a list: copying only the list would leave template and clone sharing each
    /// Entry, so the entries must be copied as well.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string Label = "";
        public SceneObject? Target;
    }

    public sealed class Marker : SceneScript { public int Value; }

    /// <summary>
    /// Copying this struct by value still shares the array behind Ts, so the cloner has to look
    /// inside structs, both in a field and as list elements.
    /// </summary>
    public struct Link
    {
        public SceneObject? Obj;
        public Transform[] Ts;
    }

    /// <summary>
    /// Its members cannot be assigned after construction in ordinary code, yet Obj must still be
    /// remapped. Value equality lets one assert check both members.
    /// </summary>
    public readonly record struct Fixed(SceneObject Obj, float Weight);

    public sealed class Wiring : SceneScript
    {
        public SceneObject? InsideObject;
        public Transform? InsideTransform;
        public Marker? InsideScript;
        public SceneObject? Outside;
        public Material? Asset;
        public List<SceneObject> Objects = new();
        public Transform[] Transforms = Array.Empty<Transform>();
        public List<Entry> Entries = new();
        public Dictionary<string, SceneObject> ByName = new();
        public Vector3 Offset;
        public float Speed;
        public Link Single;
        public List<Link> Links = new();
        public Fixed Pinned;
        /// <summary>
        /// A readonly field cannot be reassigned by ordinary code after construction, but the clone
        /// must still end up with its own list holding remapped objects.
        /// </summary>
        public readonly List<SceneObject> Owned = new();
        /// <summary>
        /// Private state has to be copied too; the property lets the test set and read it from
        /// outside.
        /// </summary>
        int _private;
        public int PrivateValue { get => _private; set => _private = value; }
        /// <summary>
        /// Tells whether OnCreate ran. The template must stay at 0, or a count carried over into
        /// the clone would be mistaken for the clone's own call.
        /// </summary>
        public int CreatedCount;
        protected internal override void OnCreate() => CreatedCount++;
    }

    /// <summary>
    /// Builds truck &gt; body &gt; wheel plus a separate object named outside. The caller owns the
    /// returned world, and the template is left inactive.
    /// </summary>
    static (World w, SceneObject template, SceneObject outside) Build(TempFolder data)
    {
        World w = TestWorld.New(data);
        SceneObject outside = w.CreateObject("outside");
        SceneObject template = w.CreateObject("truck");
        // Must come before the scripts are added, so that OnCreate does not run on the template.
        template.SetActive(false);
        SceneObject body = w.CreateObject("body", template.Transform);
        body.Tag = "Player";
        body.Transform.LocalPosition = new Vector3(0, 1, 2);
        body.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject wheel = w.CreateObject("wheel", body.Transform);
        Marker marker = wheel.AddComponent<Marker>();
        marker.Value = 7;

        Wiring wiring = template.AddComponent<Wiring>();
        wiring.InsideObject = wheel;
        wiring.InsideTransform = body.Transform;
        wiring.InsideScript = marker;
        wiring.Outside = outside;
        wiring.Asset = new Material("paint", new Color(1, 0, 0, 1));
        // One inside and one outside object in the same list, so remapping has to be decided
        // element by element: the clone should hold its own wheel and the same outside.
        wiring.Objects.AddRange(new[] { wheel, outside });
        wiring.Transforms = new[] { body.Transform, outside.Transform };
        wiring.Entries.Add(new Entry { Label = "front", Target = wheel });
        wiring.ByName["wheel"] = wheel;
        wiring.Single = new Link { Obj = wheel, Ts = new[] { body.Transform } };
        wiring.Links.Add(new Link { Obj = outside, Ts = new[] { wheel.Transform, outside.Transform } });
        wiring.Pinned = new Fixed(wheel, 2.5f);
        wiring.Owned.Add(wheel);
        wiring.Offset = new Vector3(1, 2, 3);
        wiring.Speed = 4.5f;
        wiring.PrivateValue = 11;
        return (w, template, outside);
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideTheClone_AndSharesOutsideOnes()
    {
        using var data = new TempFolder();
        var (w, template, outside) = Build(data);
        Wiring src = template.GetComponent<Wiring>()!;

        SceneObject clone = w.Instantiate(template);
        Wiring copy = clone.GetComponent<Wiring>()!;
        // Found through the clone's own hierarchy, which gives the expected targets without
        // relying on the references under test.
        SceneObject cloneBody = clone.Transform.Find("body")!.SceneObject;
        SceneObject cloneWheel = clone.Transform.Find("body/wheel")!.SceneObject;

        Assert.NotSame(src, copy);
        Assert.Same(cloneWheel, copy.InsideObject);
        Assert.Same(cloneBody.Transform, copy.InsideTransform);
        Assert.Same(cloneWheel.GetComponent<Marker>(), copy.InsideScript);
        Assert.Equal(7, copy.InsideScript!.Value);
        Assert.Same(outside, copy.Outside);
        Assert.Same(src.Asset, copy.Asset);
        Assert.Equal(new[] { cloneWheel, outside }, copy.Objects);
        Assert.Equal(new[] { cloneBody.Transform, outside.Transform }, copy.Transforms);
        Assert.Same(cloneWheel, copy.Entries[0].Target);
        Assert.Equal("front", copy.Entries[0].Label);
        Assert.Same(cloneWheel, copy.ByName["wheel"]);
        Assert.Same(cloneWheel, copy.Single.Obj);
        Assert.Equal(new[] { cloneBody.Transform }, copy.Single.Ts);
        // Equal contents do not prove a separate array, so identity is checked as well.
        Assert.NotSame(src.Single.Ts, copy.Single.Ts);
        Assert.Same(outside, copy.Links[0].Obj);
        Assert.Equal(new[] { cloneWheel.Transform, outside.Transform }, copy.Links[0].Ts);
        Assert.NotSame(src.Links[0].Ts, copy.Links[0].Ts);
        Assert.Equal(new Fixed(cloneWheel, 2.5f), copy.Pinned);
        Assert.Equal(new[] { cloneWheel }, copy.Owned);
        Assert.NotSame(src.Owned, copy.Owned);
        Assert.Equal(src.Offset, copy.Offset);
        Assert.Equal(src.Speed, copy.Speed);
        Assert.Equal(11, copy.PrivateValue);
        Assert.Equal("Player", cloneBody.Tag);
        TestWorld.AssertClose(template.Transform.Find("body")!.LocalPosition, cloneBody.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), cloneBody.Transform.LocalScale);
        TestWorld.AssertSameRotation(template.Transform.Find("body")!.LocalRotation, cloneBody.Transform.LocalRotation);
    }

    [Fact]
    public void Instantiate_CopiesCollections_SoTheCloneNeverWritesIntoTheTemplate()
    {
        using var data = new TempFolder();
        var (w, template, _) = Build(data);
        Wiring src = template.GetComponent<Wiring>()!;
        Wiring copy = w.Instantiate(template).GetComponent<Wiring>()!;

        Assert.NotSame(src.Objects, copy.Objects);
        Assert.NotSame(src.Transforms, copy.Transforms);
        Assert.NotSame(src.Entries, copy.Entries);
        Assert.NotSame(src.Entries[0], copy.Entries[0]);
        Assert.NotSame(src.ByName, copy.ByName);

        // Each write goes through the clone at a different depth: the list, an array slot, an
        // object inside a list and the dictionary. The template must still have its two objects,
        // first transform, "front" label and single name.
        copy.Objects.Clear();
        copy.Transforms[0] = null!;
        copy.Entries[0].Label = "changed";
        copy.ByName.Clear();
        Assert.Equal(2, src.Objects.Count);
        Assert.NotNull(src.Transforms[0]);
        Assert.Equal("front", src.Entries[0].Label);
        Assert.Single(src.ByName);
    }

    [Fact]
    public void Instantiate_OfInactiveTemplate_GivesInactiveClone_CreatedOnActivation()
    {
        using var data = new TempFolder();
        var (w, template, _) = Build(data);
        SceneObject clone = w.Instantiate(template);
        Wiring copy = clone.GetComponent<Wiring>()!;
        Assert.False(clone.ActiveSelf);
        Assert.Equal(0, copy.CreatedCount);
        Assert.Equal(0, template.GetComponent<Wiring>()!.CreatedCount);

        // Activation is what triggers OnCreate, once and on the clone alone.
        clone.SetActive(true);
        Assert.Equal(1, copy.CreatedCount);
        Assert.Equal(0, template.GetComponent<Wiring>()!.CreatedCount);
    }

    [Fact]
    public void Instantiate_AtAPose_UnderAParent_PlacesTheCloneInWorldSpace()
    {
        using var data = new TempFolder();
        var (w, template, outside) = Build(data);
        // The parent is moved and turned so that world and local poses differ. Taken as local, (1,
        // 2, 3) would land at (8, 2, -1) and the 45° heading would become 135°.
        outside.Transform.Position = new Vector3(5, 0, 0);
        outside.Transform.EulerAngles = new Vector3(0, 90, 0);
        Quaternion rot = Rot.Euler(0, 45, 0);
        SceneObject clone = w.Instantiate(template, new Vector3(1, 2, 3), rot, outside.Transform);
        Assert.Same(outside.Transform, clone.Transform.Parent);
        TestWorld.AssertClose(new Vector3(1, 2, 3), clone.Transform.Position);
        TestWorld.AssertSameRotation(rot, clone.Transform.Rotation);
    }

    [Fact]
    public void CloneOfAClone_RemapsAgainstTheNewCopy()
    {
        using var data = new TempFolder();
        var (w, template, _) = Build(data);
        SceneObject first = w.Instantiate(template);
        // Here the source is itself a clone, so the inside references must be matched against the
        // first clone's tree; reusing the template's mapping would leave the second copy pointing
        // at the first one's wheel.
        SceneObject second = w.Instantiate(first);
        Wiring copy = second.GetComponent<Wiring>()!;
        Assert.Same(second.Transform.Find("body/wheel")!.SceneObject, copy.InsideObject);
        Assert.NotSame(first.GetComponent<Wiring>()!.InsideObject, copy.InsideObject);
    }
}
