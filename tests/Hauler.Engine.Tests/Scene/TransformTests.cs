/*
 * Pins down the rotation conventions, the parenting rules and the movement calls of a transform by
 * comparing them with results worked out independently. Rotation tests rebuild the expected value
 * from single-axis turns or known axes, and hierarchy tests place objects in a fresh world and
 * read their world poses back after a change. Comparisons go through tolerant helpers because the
 * poses are floating point. The tests share no state: each has its own temporary folder and world.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Api;

public class TransformTests
{
    /// <summary>
    /// CreateFromAxisAngle takes radians and expects a unit axis, hence the conversion here and the
    /// unit vectors passed by the caller.
    /// </summary>
    static Vector3 Turn(Vector3 v, Vector3 axis, float degrees)
        => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 40, 60)]
    [InlineData(-35, 170, 95)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z)
    {
        Quaternion q = Rot.Euler(x, y, z);
        // A basis vector lying on a rotation axis is unmoved by that turn, so (1, 2, 3), which
        // lies on none of the axes, is included to expose a wrong order.
        foreach (Vector3 v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
        {
            // The innermost turn happens first, so this reads from the inside out: Z, then X, then
            // Y.
            Vector3 expected = Turn(Turn(Turn(v, Vector3.UnitZ, z), Vector3.UnitX, x), Vector3.UnitY, y);
            TestWorld.AssertClose(expected, Vector3.Transform(v, q));
        }
    }

    [Fact]
    public void Axes_PositiveYawTurnsForwardToRight_PositivePitchTiltsForwardDown()
    {
        TestWorld.AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rot.Euler(0, 90, 0)));
        Vector3 pitched = Vector3.Transform(Vector3.UnitZ, Rot.Euler(30, 0, 0));
        // Pitching +z by 30° gives (0, −sin 30°, cos 30°) = (0, −0.5, 0.866), and the limits sit
        // just inside those values.
        Assert.True(pitched.Y < -0.49f && pitched.Z > 0.86f, $"pitch +30 should tilt forward down, got {pitched}");
        Vector3 rolled = Vector3.Transform(Vector3.UnitX, Rot.Euler(0, 0, 90));
        TestWorld.AssertClose(Vector3.UnitY, rolled);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 359, 1)]
    [InlineData(80, 200, 300)]
    [InlineData(270, 90, 0)]
    [InlineData(90, 45, 0)]
    public void EulerAngles_ReadBackTheSameRotation_EachIn0To360(float x, float y, float z)
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        Transform t = w.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Vector3 e = t.EulerAngles;
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // Rotations are compared, not angles, because several triples can describe one rotation.
        // At a pitch of 90° or 270° yaw and roll turn about the same line, so the angles read back
        // may differ from those set while the rotation is the same.
        TestWorld.AssertSameRotation(Rot.Euler(x, y, z), Rot.Euler(e), 1e-3f);
    }

    /// <summary>
    /// Builds two unparented objects, so that the poses set here are world poses and each test can
    /// choose how to join them. The parent is moved, turned and scaled at once, which makes a
    /// parenting step that forgets one of the three show up in the result.
    /// </summary>
    static (World w, Transform parent, Transform child) Pair(TempFolder data)
    {
        World w = TestWorld.New(data);
        Transform parent = w.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        Transform child = w.CreateObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 30, 0);
        return (w, parent, child);
    }

    [Fact]
    public void SetParent_KeepingWorldPose_LeavesTheObjectWhereItWas()
    {
        using var data = new TempFolder();
        var (_, parent, child) = Pair(data);
        child.SetParent(parent, worldPositionStays: true);
        Assert.Same(parent, child.Parent);
        TestWorld.AssertClose(new Vector3(1, 2, 3), child.Position);
        TestWorld.AssertSameRotation(Rot.Euler(0, 30, 0), child.Rotation);
        // The parent's scale is 2, so a world scale of one means that the child's local scale has
        // become 0.5.
        TestWorld.AssertClose(Vector3.One, child.LossyScale);
    }

    [Fact]
    public void SetParent_KeepingLocalPose_MovesTheObjectWithTheParent()
    {
        using var data = new TempFolder();
        var (_, parent, child) = Pair(data);
        child.SetParent(parent, worldPositionStays: false);
        TestWorld.AssertClose(new Vector3(1, 2, 3), child.LocalPosition);
        // Parent turned +90 yaw (local +x goes to world −z) and scaled by 2: (1,2,3) → (6,4,−2) from the parent.
        TestWorld.AssertClose(new Vector3(16, 4, 3), child.Position);
        // Both turns are about the y axis, so they simply add: 90° from the parent and 30° from
        // the child.
        TestWorld.AssertSameRotation(Rot.Euler(0, 120, 0), child.Rotation);
    }

    [Fact]
    public void WorldPose_FollowsAncestorMoves_AfterItWasRead()
    {
        using var data = new TempFolder();
        var (_, parent, child) = Pair(data);
        child.SetParent(parent, false);
        // Three levels deep, so a change at the top has to reach a pose cached two levels below
        // it.
        Transform grandchild = parent.SceneObject.World.CreateObject("g", child).Transform;
        _ = grandchild.Position; // cache the world pose
        parent.Position += new Vector3(0, 10, 0);
        parent.Rotate(new Vector3(0, 90, 0));
        // The grandchild has no offset of its own and therefore sits on the child. The parent is
        // now at (10, 10, 5) with yaw 180° and scale 2, so the child's local (1, 2, 3) becomes
        // (−2, 4, −6) from the parent, which is (8, 14, −1) in the world.
        Vector3 expected = parent.TransformPoint(child.LocalPosition);
        TestWorld.AssertClose(expected, grandchild.Position);
        // Forward has to agree with the rotation read in the same state; a stale copy of either
        // one would make them differ.
        TestWorld.AssertClose(Vector3.Transform(Vector3.UnitZ, grandchild.Rotation), grandchild.Forward);
    }

    [Fact]
    public void Find_ByExactNameAndPath_GetChildByIndex_InOrder()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        Transform root = w.CreateObject("root").Transform;
        Transform a = w.CreateObject("WayPoints", root).Transform;
        Transform b = w.CreateObject("Goods", root).Transform;
        Transform deep = w.CreateObject("Bonus", b).Transform;

        Assert.Same(a, root.Find("WayPoints"));
        // Matching is case-sensitive.
        Assert.Null(root.Find("waypoints"));
        // Bonus is a grandchild of root: a bare name searches direct children only, so reaching it
        // takes a path or FindDeep.
        Assert.Null(root.Find("Bonus"));
        Assert.Same(deep, root.Find("Goods/Bonus"));
        Assert.Same(deep, root.FindDeep("Bonus"));
        Assert.Same(a, root.GetChild(0));
        Assert.Same(b, root.GetChild(1));
        Assert.Equal(1, b.GetSiblingIndex());
        // Reordering shifts the indices of the siblings, so an index read earlier, such as the 1
        // above, no longer holds after this.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 1f)]
    public void DegenerateRotation_ReadsAsIdentity_AndPosesStayFinite(float x, float y, float z, float w)
    {
        using var data = new TempFolder();
        using World world = TestWorld.New(data);
        Transform parent = world.CreateObject("p").Transform;
        Transform child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // None of these can be normalised: a zero length would divide by zero, and NaN or infinity
        // would spread into each value computed from it. The child is checked too because its
        // world position is computed through the parent's rotation.
        parent.Rotation = new Quaternion(x, y, z, w);
        TestWorld.AssertClose(Vector3.UnitZ, parent.Forward);
        TestWorld.AssertClose(new Vector3(0, 0, 1), child.Position);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_IsRefused()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        Transform a = w.CreateObject("a").Transform;
        Transform b = w.CreateObject("b", a).Transform;
        // Accepting this would close a loop, with a and b each above the other, and a walk up the
        // parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refusal must also leave the existing link as it was.
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void SetParent_UnderAnInactiveParent_DeactivatesInHierarchy()
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        SceneObject off = w.CreateObject("off");
        off.SetActive(false);
        Recorder r = w.Add<Recorder>("r");
        // Drops what was recorded while the component was being added, so that the lists below
        // hold only the effects of the reparenting and the reactivation.
        r.Journal.Clear();
        r.Transform.SetParent(off.Transform);
        Assert.False(r.SceneObject.ActiveInHierarchy);
        // The object itself was never switched off; moving it beneath an inactive parent is enough
        // to disable it, and exactly once.
        Assert.Equal(new[] { "r.OnDisable" }, r.Journal);
        off.SetActive(true);
        // Switching on the parent alone brings the child back, without a call on the child.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, r.Journal);
    }

    // An object at (1, 0, 0) facing +x (yaw 90°), its right pointing to world −z, then one move:
    // where it ends up and which way it faces afterwards, worked out by hand.
    [Theory]
    [InlineData("translate-self", 3f, 0f, 0f, 1f, 0f, 0f)]        // along its own forward
    [InlineData("translate-world", 1f, 0f, 2f, 1f, 0f, 0f)]
    [InlineData("rotate-self", 1f, 0f, 0f, 0.8660254f, -0.5f, 0f)]  // pitch about its own right: the nose goes down
    [InlineData("rotate-world", 1f, 0f, 0f, 1f, 0f, 0f)]            // pitch about world x, along which it already looks
    [InlineData("around", 0f, 0f, -1f, 0f, 0f, -1f)]                // a quarter turn about the origin's up axis
    [InlineData("look-at", 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("look-up", 1f, 0f, 0f, 0f, 1f, 0f)]                 // straight up: no roll to take from the up axis
    [InlineData("look-at-self", 1f, 0f, 0f, 1f, 0f, 0f)]            // no direction: keeps facing where it faced
    public void Moves_UseTheSpaceTheyName(string move, float px, float py, float pz, float fx, float fy, float fz)
    {
        using var data = new TempFolder();
        using World w = TestWorld.New(data);
        Transform t = w.CreateObject("mover").Transform;
        t.Position = new Vector3(1f, 0f, 0f);
        t.Rotation = Rot.Euler(0f, 90f, 0f);

        switch (move)
        {
            // Local +z is world +x here, so two units along it lead from (1, 0, 0) to (3, 0, 0).
            case "translate-self": t.Translate(new Vector3(0f, 0f, 2f)); break;
            case "translate-world": t.Translate(new Vector3(0f, 0f, 2f), worldSpace: true); break;
            // Tips forward from +x to (cos 30°, −sin 30°, 0).
            case "rotate-self": t.Rotate(new Vector3(30f, 0f, 0f)); break;
            case "rotate-world": t.Rotate(new Vector3(30f, 0f, 0f), worldSpace: true); break;
            // Moves the position as well as the facing: a yaw of +90° takes +x to −z, so the point
            // (1, 0, 0) lands on (0, 0, −1).
            case "around": t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f); break;
            case "look-at": t.LookAt(new Vector3(1f, 0f, 5f)); break;
            case "look-up": t.LookAt(new Vector3(1f, 5f, 0f)); break;
            // The target equals the position, so the direction has zero length and cannot be
            // normalised.
            default: t.LookAt(t.Position); break;
        }

        TestWorld.AssertClose(new Vector3(px, py, pz), t.Position);
        TestWorld.AssertClose(new Vector3(fx, fy, fz), t.Forward);
        // A quaternion that drifts from unit length would distort the vectors it turns, so each
        // move has to leave it normalised.
        Assert.True(MathF.Abs(t.Rotation.Length() - 1f) < 1e-4f, $"the rotation should stay a unit quaternion, is {t.Rotation}");
    }
}
