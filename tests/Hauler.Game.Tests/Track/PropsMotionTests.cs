/*
 * Checks the moving decorations by ticking them at fixed frames and comparing poses, texture
 * offsets and memory use with values worked out from their speed, distance and time. Most tests
 * fill a PropWorld through a build callback, which has run by the time the constructor returns, so
 * the components it captured can be read at once. The allocation test uses the same bare world
 * with several kinds of motion together, while the scene test steps the real level 1 through
 * TestGame. Both kinds of world reset the process-wide values when they start and when they are
 * disposed.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>A bare world with one scene built by the test, for props that need nothing of the game.</summary>
sealed class PropWorld : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-props-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The order matters: process-wide values are cleared and the folder created before the world
    /// exists, and the scene must be registered under 0 before it can be loaded.
    /// </summary>
    public PropWorld(Action<World> build)
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_dir);
        World = new World(new WorldOptions { DataFolder = _dir, Seed = 1 });
        World.RegisterScene(0, build);
        World.LoadSceneNow(0);
    }

    public World World { get; }

    /// <summary>
    /// Each tick gets the same time step, so at the default 60 frames are one second and results
    /// don't depend on the real clock.
    /// </summary>
    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) World.Tick(dt);
    }

    /// <summary>
    /// The world goes first, so it is gone before the process-wide values are reset and its folder
    /// is deleted. An IOException from the delete leaves the folder behind instead of failing the
    /// test.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        TestGame.ResetProcess();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public class PropsMotionTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Gives an unsigned angle from 0 to 180 degrees whatever the vectors' lengths. Without the
    /// clamp, rounding could push the dot product just past 1 and Acos would return NaN.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    static Vector3 OwnAxis(Transform t, PropsFunction.Axis a) => a switch
    {
        PropsFunction.Axis.x => t.Right,
        PropsFunction.Axis.y => t.Up,
        _ => t.Forward,
    };

    // ---- PropsFunction ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(PropsFunction.PropType.position, PropsFunction.Axis.x, 0.8f)]
    [InlineData(PropsFunction.PropType.position, PropsFunction.Axis.z, -1.5f)]
    [InlineData(PropsFunction.PropType.scale, PropsFunction.Axis.y, 0.5f)]
    public void Props_MoveAlongTheirOwnAxisAndBack_SizeUnchanged(PropsFunction.PropType kind, PropsFunction.Axis axis, float amount)
    {
        PropsFunction? prop = null;
        var start = new Vector3(2f, 1f, 5f);
        using var w = new PropWorld(world =>
        {
            SceneObject o = world.CreateObject("prop");
            o.Transform.Position = start;
            o.Transform.EulerAngles = new Vector3(0f, 90f, 20f); // own axes differ from the world's
            prop = o.AddComponent<PropsFunction>();
            prop.propType = kind;
            prop.axis = axis;
            prop.type = EaseType.linear;
            prop.axisValue = amount;
            prop.timeValue = 1f;
            prop.starAfter = 0.5f;
            prop.delayValue = 0.25f;
        });
        Transform t = prop!.Transform;
        // The scale kind is expected to move the prop as well: with y and 0.5 the far end lies 0.5
        // along the prop's own up direction.
        Vector3 peak = start + OwnAxis(t, axis) * amount;

        w.Frames(42); // 0.7 s: asked for at 0.5 s, still in its own delay
        Assert.Equal(start, t.Position);

        // 42 + 63 frames make 1.75 s, which is 0.5 s start wait + 0.25 s delay + 1 s sweep.
        w.Frames(63); // 1.75 s: one sweep done
        // The fastest case covers 1.5 units in a second, or 0.025 a frame, so 0.03 leaves room for
        // about one frame of timing difference.
        Assert.True(Vector3.Distance(peak, t.Position) < 0.03f, $"at the far end {peak}, is {t.Position}");
        w.Frames(60); // and back
        Assert.True(Vector3.Distance(start, t.Position) < 0.03f, $"back at {start}, is {t.Position}");
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Props_Rotation_TurnsAQuarterAndBack()
    {
        PropsFunction? prop = null;
        using var w = new PropWorld(world =>
        {
            prop = world.CreateObject("prop").AddComponent<PropsFunction>();
            prop.propType = PropsFunction.PropType.rotation;
            prop.axis = PropsFunction.Axis.y;
            prop.type = EaseType.linear;
            // For a rotation the amount counts whole turns, so 0.25 is 90 degrees, or 1.5 degrees
            // a frame over the one-second sweep.
            prop.axisValue = 0.25f;
            prop.timeValue = 1f;
        });
        Transform t = prop!.Transform;

        w.Frames(61);
        // Angle has no sign, so the dot product with +x is what proves the direction: a positive
        // turn about y carries forward from +z to +x.
        Assert.True(Angle(Vector3.UnitZ, t.Forward) > 87f && Vector3.Dot(t.Forward, Vector3.UnitX) > 0.99f, $"a quarter turn, forward is {t.Forward}");
        w.Frames(30);
        // Half of the way back at a linear pace is 45 degrees, with 5 degrees allowed each side.
        Assert.InRange(Angle(Vector3.UnitZ, t.Forward), 40f, 50f);
        w.Frames(30);
        Assert.True(Angle(Vector3.UnitZ, t.Forward) < 3f, $"back where it started, forward is {t.Forward}");
    }

    [Fact]
    public void Props_DefaultEase_IsEaseOutBack_NoneDoesNothing_AndEachEnablingAddsAMotion()
    {
        PropsFunction? idle = null, bob = null;
        using var w = new PropWorld(world =>
        {
            // Nothing is set on this one, so it pins down the defaults: the easeOutBack ease and a
            // kind that starts no tween.
            idle = world.CreateObject("idle").AddComponent<PropsFunction>();
            bob = world.CreateObject("bob").AddComponent<PropsFunction>();
            bob.propType = PropsFunction.PropType.scale;
            bob.axis = PropsFunction.Axis.y;
            bob.axisValue = 0.5f;
            bob.timeValue = 1f;
        });
        Assert.Equal(EaseType.easeOutBack, idle!.type);

        w.Frames(90);
        Assert.Equal(0, Tween.Count(idle.SceneObject));
        Assert.Equal(Vector3.Zero, idle.Transform.Position);
        Assert.Equal(1, Tween.Count(bob!.SceneObject));

        // Switching the object off does not end its running tween, and switching it on starts
        // another, so the count goes from 1 to 2. Code that toggles such props stacks their
        // motions.
        bob.SceneObject.SetActive(false);
        bob.SceneObject.SetActive(true);
        w.Frames(2);
        Assert.Equal(2, Tween.Count(bob.SceneObject));
    }

    // ---- RotateObject -------------------------------------------------------------------------------------------

    static float AngleAbout(Vector3 euler, int axis) => Mathf.DeltaAngle(0f, axis == 0 ? euler.X : axis == 1 ? euler.Y : euler.Z);

    /// <summary>
    /// An axis of -1 leaves the component untouched, so that row's distance and time must equal the
    /// defaults: the expected angles and frame counts are computed from them.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f, 1f)]   // the defaults: about z, 1° each side, a second per swing
    [InlineData(0, 10f, 1.5f)]
    [InlineData(1, 5f, 0.5f)]
    public void Pendulum_SwingsAboutItsAxis_BetweenMinusAndPlusItsDistance(int axis, float dist, float swing)
    {
        RotateObject? p = null;
        using var w = new PropWorld(world =>
        {
            p = world.CreateObject("pendulum").AddComponent<RotateObject>();
            p.r_type = RotateObject.Typee.Pendulum;
            if (axis >= 0)
            {
                p.axis = (RotateObject.RotationAxis)axis;
                p.pendulum_dist = dist;
                p.pendumum_time = swing;
            }
        });
        // Built outside any world, just to read the field's initial value.
        Assert.Equal(RotateObject.RotationAxis.Z, new RotateObject().axis);
        int a = axis < 0 ? 2 : axis;
        // Frames in one swing from end to end: 1.5 s gives 90, and a full cycle takes twice that.
        int frames = (int)MathF.Round(swing * 60f);
        float min = float.MaxValue, max = float.MinValue;

        // Frames sample the swing, so the turning points are met to within a frame's motion there.
        float tol = 0.01f * dist;
        w.Frames(1);
        // The swing begins at its negative end, not at the rest angle, so the very first frame
        // already shows about -dist.
        Assert.InRange(AngleAbout(p!.Transform.LocalEulerAngles, a), -dist - 1e-3f, -dist + tol);
        // Three swings are one and a half cycles, enough to see both ends and a second pass
        // towards the positive one.
        for (int i = 0; i < 3 * frames; i++)
        {
            w.Frames(1);
            float angle = AngleAbout(p.Transform.LocalEulerAngles, a);
            min = MathF.Min(min, angle);
            max = MathF.Max(max, angle);
            if (i == frames - 1) Assert.InRange(angle, dist - tol, dist + 1e-3f);    // one swing across
            if (i == 2 * frames - 1) Assert.InRange(angle, -dist - 1e-3f, -dist + tol); // and back
        }
        Assert.InRange(min, -dist - 1e-3f, -dist + tol);
        Assert.InRange(max, dist - tol, dist + 1e-3f);
        // The two remaining axes must stay at zero, to three decimals.
        for (int other = 0; other < 3; other++)
            if (other != a) Assert.Equal(0f, AngleAbout(p.Transform.LocalEulerAngles, other), 3);
    }

    /// <summary>
    /// Speed is in degrees per frame, not per second: 2 over 60 frames gives 120 degrees, and over
    /// 30 longer frames only 60. Angle has no sign and stops at 180, so a new row must keep speed
    /// times frames within that, and the direction of the turn is not tested.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f / 60f, 60)]
    [InlineData(2f, 1f / 30f, 30)]
    [InlineData(-1.5f, 1f / 60f, 40)]
    public void Spinner_TurnsItsSpeedEveryFrame_WhateverTheFrameRate(float speed, float dt, int frames)
    {
        RotateObject? s = null;
        using var w = new PropWorld(world =>
        {
            SceneObject o = world.CreateObject("spinner");
            o.Transform.EulerAngles = new Vector3(30f, 0f, 20f); // tilted: its own y is not the world's
            s = o.AddComponent<RotateObject>();
            s.axis = RotateObject.RotationAxis.Y;
            s.speed = speed;
        });
        w.Frames(1, dt); // first frame: the spin starts with it
        Vector3 before = s!.Transform.Forward, up = s.Transform.Up;

        w.Frames(frames, dt);

        // Forward is perpendicular to the object's own y axis, so the angle it sweeps equals the
        // spin itself.
        Assert.Equal(MathF.Abs(speed) * frames, Angle(before, s.Transform.Forward), 1);
        Assert.True(Vector3.Dot(s.Transform.Up, up) > 0.9999f, $"spins about its own y only: up was {up}, is {s.Transform.Up}");
    }

    [Fact]
    public void Spinner_SpeedZero_StandsStill()
    {
        RotateObject? s = null;
        // No field is set, so this covers the component's default speed; the rotation must stay
        // exactly at identity.
        using var w = new PropWorld(world => s = world.CreateObject("spinner").AddComponent<RotateObject>());
        w.Frames(30);
        Assert.Equal(Quaternion.Identity, s!.Transform.Rotation);
    }

    // ---- MaterialOffSet -----------------------------------------------------------------------------------------

    [Fact]
    public void ScrollingSurface_OffsetsItsOwnCopyOfTheMaterial_PerSecond()
    {
        var shared = new Material("water", Color.White);
        MaterialOffSet? scroll = null, off = null;
        MeshRenderer? neighbour = null;
        using var w = new PropWorld(world =>
        {
            SceneObject a = world.CreateObject("a");
            a.AddComponent<MeshRenderer>().Material = shared;
            scroll = a.AddComponent<MaterialOffSet>();
            scroll.Xoffset = 0.5f;
            scroll.Yoffset = -0.25f;
            scroll.playAnimation = true;
            SceneObject b = world.CreateObject("b");
            b.AddComponent<MeshRenderer>().Material = shared;
            // This one gets an offset speed but playAnimation is left alone, so it must have its
            // own material yet not scroll.
            off = b.AddComponent<MaterialOffSet>();
            off.Xoffset = 1f;
            SceneObject c = world.CreateObject("c");
            neighbour = c.AddComponent<MeshRenderer>();
            neighbour.Material = shared;
        });
        // Read before any frame has run: the private copy already exists once the scene is loaded,
        // and the renderer draws with it.
        Material own = scroll!.mat!;
        Assert.NotSame(shared, own);
        Assert.Same(own, scroll.GetComponent<MeshRenderer>()!.Material);

        w.Frames(120);

        // The copy is made once; 120 frames later it is still the same object.
        Assert.Same(own, scroll.mat);
        // 120 frames are 2 s, so 0.5 a second gives 1 and -0.25 gives -0.5. The offset is not
        // wrapped, or the 1 would read as 0.
        Assert.Equal(1f, own.TextureOffset.X, 2);
        Assert.Equal(-0.5f, own.TextureOffset.Y, 2);
        Assert.Equal(Vector2.Zero, off!.mat!.TextureOffset);       // scrolling off
        Assert.Equal(Vector2.Zero, shared.TextureOffset);          // the shared material never moves
        Assert.Same(shared, neighbour!.Material);
    }

    // ---- MathParabola -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 1f, 0.5f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 2f, 0f, 1f, 0.5f, 0f, 2f, 0f)]
    [InlineData(1f, 2f, 3f, 5f, 4f, 7f, 2f, 0f, 1f, 2f, 3f)]
    [InlineData(1f, 2f, 3f, 5f, 4f, 7f, 2f, 1f, 5f, 4f, 7f)]
    [InlineData(0f, 0f, 0f, 4f, 0f, 0f, 1f, 0.25f, 1f, 0.75f, 0f)]
    [InlineData(0f, 0f, 0f, 2f, 1f, 0f, 1f, 1.5f, 2f, -2f, 0f)]  // past the end: straight part held, arc sinks
    [InlineData(0f, 0f, 0f, 2f, 1f, 0f, 1f, -0.5f, 0f, -3f, 0f)]
    public void Parabola_ArcBetweenTwoPoints(float sx, float sy, float sz, float ex, float ey, float ez, float h, float t,
        float x, float y, float z)
    {
        // The expected points are a straight line plus a height of 4·h·t·(1 − t). At t 0.25 and h
        // 1 that adds 0.75; at t 1.5 it adds -3 to the end height 1, giving -2, because the line
        // is clamped to its ends but the arc is not.
        Vector3 p = MathParabola.Parabola(new(sx, sy, sz), new(ex, ey, ez), h, t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }
}

public class PropsAllocationTests
{
    [Fact]
    public void RunningProps_AllocateNothingPerFrame()
    {
        using var w = new PropWorld(world =>
        {
            SceneObject a = world.CreateObject("spinner");
            RotateObject spin = a.AddComponent<RotateObject>();
            spin.speed = 2f;
            SceneObject b = world.CreateObject("pendulum");
            b.AddComponent<RotateObject>().r_type = RotateObject.Typee.Pendulum;
            SceneObject c = world.CreateObject("water");
            c.AddComponent<MeshRenderer>().Material = new Material("water", Color.White);
            MaterialOffSet scroll = c.AddComponent<MaterialOffSet>();
            scroll.Xoffset = 0.1f;
            scroll.playAnimation = true;
            PropsFunction bob = world.CreateObject("bob").AddComponent<PropsFunction>();
            bob.propType = PropsFunction.PropType.scale;
            bob.axis = PropsFunction.Axis.y;
            bob.axisValue = 0.5f;
            bob.timeValue = 1f;
            PropsFunction rock = world.CreateObject("rock").AddComponent<PropsFunction>();
            rock.propType = PropsFunction.PropType.rotation;
            rock.axis = PropsFunction.Axis.z;
            rock.axisValue = 0.02f;
            rock.timeValue = 0.7f;
            // Parented to another object, so a spinning child is measured as well as free-standing
            // props.
            SceneObject sails = world.CreateObject("sails", world.CreateObject("mill").Transform);
            sails.AddComponent<RotateObject>().speed = 1.2f;
        });
        w.Frames(120); // every motion started and past its first loop

        // The counter covers the current thread only, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five seconds take the one-second and 0.7 s motions through several turnarounds, so an
        // allocation made only when a loop restarts would be caught too.
        w.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames of props");
    }
}

public class PropsSceneTests
{
    [Fact]
    public void ShippedLevel_DecorationsAllMove()
    {
        using TestGame g = TestGame.Start(1);
        g.Step(2); // the level is assembled
        var spinners = new List<RotateObject>();
        var props = new List<PropsFunction>();
        var surfaces = new List<MaterialOffSet>();
        g.World.FindObjectsOfType(spinners);
        g.World.FindObjectsOfType(props);
        g.World.FindObjectsOfType(surfaces);
        // These three checks keep the loops below from passing on empty lists.
        Assert.Contains(spinners, s => s.r_type == RotateObject.Typee.Rotation);
        Assert.NotEmpty(props);
        Assert.NotEmpty(surfaces);
        // ToArray copies the poses now; a lazy query would read them after the run and compare
        // each with itself. Entries are matched by index, so the lists must not be refilled in
        // between.
        Quaternion[] placed = spinners.Select(s => s.Transform.LocalRotation).ToArray();
        Vector3[] at = props.Select(p => p.Transform.LocalPosition).ToArray();
        Quaternion[] facing = props.Select(p => p.Transform.LocalRotation).ToArray();

        g.RunFor(2f);

        for (int i = 0; i < spinners.Count; i++)
            Assert.True(Rot.Angle(placed[i], spinners[i].Transform.LocalRotation) > 0.5f, $"{spinners[i].Name} ({spinners[i].r_type}) should turn");
        // Either a shift or a turn is enough, since the kind of prop decides which one happens.
        // Local values are compared, so being carried by a moving parent doesn't count.
        for (int i = 0; i < props.Count; i++)
            Assert.True(Vector3.Distance(at[i], props[i].Transform.LocalPosition) > 1e-3f || Rot.Angle(facing[i], props[i].Transform.LocalRotation) > 0.1f,
                $"{props[i].Name} ({props[i].propType}) should move");
        Assert.All(surfaces, s => Assert.True(s.mat!.TextureOffset.Length() > 0f, $"{s.Name} should scroll"));
    }
}
