/*
 * Checks how rigid bodies behave in a running world: coming to rest, taking forces, obeying
 * constraints, joining colliders into one shape, following moved scenery and leaving the
 * simulation. A test builds its scene through PhysicsScene in a fresh World, advances game time
 * with Run or Frames, then compares poses and velocities with figures worked out from the scene.
 * Tests about moving scenery first let the bodies settle, and only then set Running on a Mover,
 * Lift or Turner, so the start of the motion is not mixed up with the landing. Those three scripts
 * move plain transforms, which leaves the physics to work out how fast the surface under a body is
 * going. Tolerances leave room for contact sink and stepping error, so changing a size, speed or
 * duration means working the expected numbers out again.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Physics;

public sealed class RigidBodyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder is not shared
    /// between cases. The world is declared with using inside the test and so is disposed before
    /// Dispose releases the folder it was given.
    /// </summary>
    readonly TempFolder _data = new();
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The expected rest height is the shape's half extent along y, because the ground's top is at
    /// y = 0: 0.6 / 2 = 0.3 for the box, and the radius for the sphere and the capsule.
    /// </summary>
    [Theory]
    [InlineData("box", false)]
    [InlineData("box", true)]
    [InlineData("sphere", false)]
    [InlineData("capsule", true)]
    public void DroppedBody_ComesToRestOnStaticGround(string shape, bool meshGround)
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w, meshGround);
        SceneObject o = w.CreateObject("Body");
        o.Transform.Position = new Vector3(0.3f, 3f, -0.2f);
        float restHeight;
        switch (shape)
        {
            case "box": o.Attach(new BoxCollider { Size = new Vector3(1f, 0.6f, 1.4f) }); restHeight = 0.3f; break;
            case "sphere": o.Attach(new SphereCollider { Radius = 0.4f }); restHeight = 0.4f; break;
            // Direction 0 lays the capsule along x, so it rests on its side at its radius, 0.3.
            // Standing upright, its centre would be at half its height, 0.8.
            default: o.Attach(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Direction = 0 }); restHeight = 0.3f; break;
        }
        var rb = o.Attach(new RigidBody { Mass = 5f });

        // The longest fall, 2.7 m, takes about 0.74 s, which leaves more than 3 s to bounce, tip
        // and settle.
        w.Run(4f);

        Assert.True(MathF.Abs(o.Transform.Position.Y - restHeight) < 0.03f, $"{shape} should rest with its centre at {restHeight}, is at {o.Transform.Position.Y}");
        // Round shapes may still roll; resting on the ground means no vertical motion.
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.02f, $"{shape} should have settled, moves at {rb.Velocity}");
        if (shape == "box") Assert.True(rb.Velocity.Length() < 0.02f, $"a box should be still, moves at {rb.Velocity}");
    }

    [Fact]
    public void StackOfBoxes_StaysStanding()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var boxes = new RigidBody[6];
        // The boxes are 1 m high but spaced 1.001 m apart, so they start with a 1 mm gap instead
        // of overlapping and pushing one another out. The top box starts at 5.505 and is expected
        // at 5.5.
        for (int i = 0; i < boxes.Length; i++) boxes[i] = PhysicsScene.Box(w, "Box" + i, new Vector3(0f, 0.5f + i * 1.001f, 0f), mass: 10f);

        w.Run(6f);

        // Each contact may sink by a centimetre or so; nothing may slide or topple.
        for (int i = 0; i < boxes.Length; i++)
        {
            Vector3 p = boxes[i].Position;
            Assert.True(MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z) < 0.01f, $"box {i} should not slide, is at {p}");
            // Sinking adds up through the contacts below, so the allowance grows with height: 1.5
            // cm for the bottom box, 9 cm for the sixth.
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.015f * (i + 1), $"box {i} should stand at {0.5f + i}, is at {p.Y}");
            // A dot product of 0.999 between the box's up and the world's up is a tilt of about
            // 2.6°.
            Assert.True(Vector3.Dot(boxes[i].Transform.Up, Vector3.UnitY) > 0.999f, $"box {i} should stay upright");
        }
    }

    /// <summary>
    /// The three pushes use separate axes, so one velocity reading tells the modes apart.
    /// VelocityChange ignores mass, Impulse is divided by mass, and Force is multiplied by the step
    /// length and divided by mass. At 7.5 kg the 30 N·s impulse gives 4 m/s along z, while x still
    /// gains the full 2 m/s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(7.5f)]
    [InlineData(400f)]
    public void ForceModes_ChangeVelocityByTheirDefinition(float mass)
    {
        using World w = PhysicsScene.NewWorld(_data);
        var rb = PhysicsScene.Box(w, "Body", new Vector3(0f, 10f, 0f), mass: mass);
        // Gravity would add to the y axis, which has to show the Force push alone.
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        w.Frames(1);
        float dt = w.Time.FixedDeltaTime;

        Vector3 v0 = rb.Velocity;
        rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(0f, 0f, 30f), ForceMode.Impulse);
        rb.AddForce(new Vector3(0f, 50f, 0f), ForceMode.Force);
        // Exactly one step: the expected y speed holds a single dt, and a second step would show
        // whether a force lingers, which is not what is measured here.
        w.Frames(1);

        TestWorld.AssertClose(v0 + new Vector3(2f, 50f * dt / mass, 30f / mass), rb.Velocity, 1e-3f);
    }

    // A 12 N·s blast at (0, 10, 0) on a body at (distance, 10, 0); expected velocities worked out by hand:
    // falloff 1 − d/r over the distance from the (lowered) centre, impulse / mass along the line from it.
    [Theory]
    [InlineData(2f, 1f, 4f, 0f, 4.5f, 0f)]            // 12 × 0.75 / 2
    [InlineData(10f, 3f, 4f, 0f, 0.3f, 0f)]           // 12 × 0.25 / 10
    [InlineData(2f, 5f, 4f, 0f, 0f, 0f)]              // beyond the radius: nothing
    [InlineData(2f, 4f, 4f, 0f, 0f, 0f)]              // exactly at the radius: nothing
    [InlineData(2f, 1f, 4f, 1f, 2.742641f, 2.742641f)] // centre 1 m lower: √2 m away at 45°, 12 × (1 − √2/4) / 2 / √2 each way
    [InlineData(2f, 1f, 0f, 0f, 6f, 0f)]              // no radius: full force wherever the body is
    public void ExplosionForce_GivesFalloffVelocityChange(float mass, float distance, float radius, float upwards, float vx, float vy)
    {
        using World w = PhysicsScene.NewWorld(_data);
        // The distance counts to the body's centre, not its surface. With the body at 4 m its near
        // face is at 3.5 m, inside the radius, yet the expected push is zero.
        var rb = PhysicsScene.Box(w, "Body", new Vector3(distance, 10f, 0f), mass: mass);
        rb.UseGravity = false;
        w.Frames(1);

        rb.AddExplosionForce(12f, new Vector3(0f, 10f, 0f), radius, upwards, ForceMode.Impulse);
        w.Frames(1);

        TestWorld.AssertClose(new Vector3(vx, vy, 0f), rb.Velocity, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FrozenRotation_KeepsRotationUnderOffCentreHit(bool frozen)
    {
        using World w = PhysicsScene.NewWorld(_data);
        // The target is 3 m long in z and the ball comes in at z = 1.2, level with the centre in
        // y, so the hit has a 1.2 m lever arm about the vertical axis. The ball covers the 2.2 m
        // to first contact in 0.22 s, well inside the 0.6 s run.
        var target = PhysicsScene.Box(w, "Target", new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 3f), mass: 2f);
        target.UseGravity = false;
        if (frozen) target.Constraints = RigidbodyConstraints.FreezeRotation;
        // A heavy ball flying along x strikes the target near its +z end.
        var ball = w.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-3f, 5f, 1.2f);
        ball.Attach(new SphereCollider { Radius = 0.3f });
        var ballBody = ball.Attach(new RigidBody { Mass = 5f, UseGravity = false });
        ballBody.Velocity = new Vector3(10f, 0f, 0f);
        Quaternion before = target.Transform.Rotation;

        w.Run(0.6f);

        Assert.True(target.Velocity.X > 0.5f, "the hit should push the target");
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Abs is needed because q and −q are the same rotation, and Clamp because rounding just
        // above 1 would make Acos return NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, target.Transform.Rotation)), 0f, 1f));
        // The limit can't be much tighter: near 1 a single float rounding step in the dot product
        // already reads as about 0.0007 rad.
        if (frozen) Assert.True(turned < 1e-3f, $"frozen rotation should not turn, turned {turned} rad");
        else Assert.True(turned > 0.05f, $"an off-centre hit should turn a free body, turned {turned} rad");
    }

    // A free-falling body kicked along and about every axis at once: frozen axes keep still, free ones move.
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY)]                                       // hangs in the air
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ)] // falls straight down
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)] // only turns about y
    [InlineData(RigidbodyConstraints.FreezeRotationY)]
    [InlineData(RigidbodyConstraints.None)]
    public void Constraints_FreezeEachAxisOnItsOwn(RigidbodyConstraints frozen)
    {
        using World w = PhysicsScene.NewWorld(_data);
        // There is no ground, and 50 m of height leaves nothing to touch, so only gravity, the
        // kicks and the constraints act on the body.
        var rb = PhysicsScene.Box(w, "Body", new Vector3(0f, 50f, 0f), mass: 3f);
        rb.AngularDrag = 0f;
        rb.Constraints = frozen;
        w.Frames(1);
        Vector3 start = rb.Position;

        rb.AddForce(new Vector3(1f, 2f, 3f), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(1f, 2f, 3f), ForceMode.VelocityChange);
        w.Run(0.5f);

        // Tests one flag at a time, so combined values such as X | Z work, and None reports each
        // axis as free.
        bool Frozen(RigidbodyConstraints axis) => (frozen & axis) != 0;
        // Free linear axes: the kick times 0.5 s, y also falls 0.5 g t².
        var expected = new Vector3(
            Frozen(RigidbodyConstraints.FreezePositionX) ? 0f : 0.5f,
            Frozen(RigidbodyConstraints.FreezePositionY) ? 0f : 1f - 0.5f * 9.81f * 0.25f,
            Frozen(RigidbodyConstraints.FreezePositionZ) ? 0f : 1.5f);
        TestWorld.AssertClose(expected, rb.Position - start, 0.06f); // a frozen axis would be off by 0.5 m or more
        Vector3 spin = rb.AngularVelocity;
        // A free axis has to keep only a tenth of its kick, 0.1, 0.2 or 0.3 rad/s, whereas a
        // frozen one must stay below 0.001.
        foreach (var (axis, value, kick) in new[] { (RigidbodyConstraints.FreezeRotationX, spin.X, 1f),
                     (RigidbodyConstraints.FreezeRotationY, spin.Y, 2f), (RigidbodyConstraints.FreezeRotationZ, spin.Z, 3f) })
        {
            if (Frozen(axis)) Assert.True(MathF.Abs(value) < 1e-3f, $"{axis}: no spin about that axis, spins {spin}");
            else Assert.True(MathF.Abs(value) > 0.1f * kick, $"{axis} not set: the body should spin about that axis, spins {spin}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the legs hang one level deeper, under an empty child
    public void CollidersBelowABody_JoinItAsOneShape(bool deeper)
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        SceneObject table = w.CreateObject("Table");
        table.Transform.Position = new Vector3(0f, 3f, 0f);
        table.Attach(new BoxCollider { Size = new Vector3(4f, 0.2f, 1f) });
        // The empty child has no offset of its own, so the legs' local positions put them in the
        // same place at either depth.
        Transform holder = deeper ? w.CreateObject("Frame", table.Transform).Transform : table.Transform;
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            SceneObject leg = w.CreateObject("Leg", holder);
            leg.Transform.LocalPosition = new Vector3(x, -0.5f, 0f);
            leg.Attach(new BoxCollider { Size = new Vector3(0.2f, 1f, 1f) });
        }
        var rb = table.Attach(new RigidBody { Mass = 4f });

        w.Run(3f);

        // The legs reach 1 m below the top: the table stands on them, not on its top, and they came down with it.
        Assert.True(MathF.Abs(rb.Position.Y - 1f) < 0.03f, $"the table should stand on its legs with its top at 1 m, is at {rb.Position.Y}");
        Assert.True(Vector3.Dot(table.Transform.Up, Vector3.UnitY) > 0.999f, "the table should stand level");
        // When deeper, the holder contains just the two legs, and index 0 is the one at x = −1.5.
        // Otherwise the legs are the table's own children, and index 1 is the one at x = 1.5. Both
        // hang 0.5 m below the top, so either should end up centred at 0.5.
        Transform leg0 = holder.GetChild(deeper ? 0 : 1);
        Assert.True(MathF.Abs(leg0.Position.Y - 0.5f) < 0.03f, $"a leg should stand on the ground, its centre at {leg0.Position.Y}");
    }

    /// <summary>
    /// Two unit boxes of equal volume sit at (1, 0, 0) and (−1, 2, 0) relative to the body, so
    /// their shared centre is (0, 1, 0). The trigger sphere is over a hundred times larger and, if
    /// counted, would drag the result almost to (−1, 2, 0).
    /// </summary>
    [Fact]
    public void CenterOfMass_DefaultsToTheSolidCollidersCentre()
    {
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject o = w.CreateObject("Body");
        o.Transform.Position = new Vector3(5f, 5f, 5f);
        o.Attach(new BoxCollider { Center = new Vector3(1f, 0f, 0f) });
        SceneObject part = w.CreateObject("Part", o.Transform);
        part.Transform.LocalPosition = new Vector3(-1f, 2f, 0f);
        part.Attach(new BoxCollider());
        part.Attach(new SphereCollider { Radius = 3f, IsTrigger = true }); // triggers weigh nothing
        var rb = o.Attach(new RigidBody());

        // The value is in the body's own space: the object stands at (5, 5, 5) and that offset
        // doesn't appear. It is read without running a frame, so it has to be available before the
        // first step.
        TestWorld.AssertClose(new Vector3(0f, 1f, 0f), rb.CenterOfMass, 1e-3f);
        // A value set by hand replaces the one worked out from the colliders.
        rb.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        TestWorld.AssertClose(new Vector3(0f, -0.5f, 0f), rb.CenterOfMass, 1e-6f);
    }

    /// <summary>
    /// Freezing rotation stops the simulation from turning the body, not code that writes the
    /// transform. The five frames afterwards would reveal a step that writes the old rotation back.
    /// </summary>
    [Fact]
    public void FrozenRotation_HonoursRotationSetOnTransform()
    {
        using World w = PhysicsScene.NewWorld(_data);
        var rb = PhysicsScene.Box(w, "Body", new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        w.Frames(2);

        Quaternion set = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        rb.Transform.Rotation = set;
        w.Frames(5);

        TestWorld.AssertSameRotation(set, rb.Transform.Rotation, 1e-4f);
    }

    [Fact]
    public void BoxOnRaisedStaticSlab_RisesWithIt()
    {
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject slab = w.CreateObject("Slab");
        slab.Attach(new BoxCollider { Size = new Vector3(4f, 0.5f, 4f) });
        slab.Attach(new Lift { Speed = 3f });
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.75f, 0f), mass: 50f);
        w.Run(1f); // settles on the slab before the lift starts
        // Measured after settling, so the small contact sink is already in the gap and only a
        // change during the ride counts.
        float gap = box.Transform.Position.Y - slab.Transform.Position.Y;

        slab.GetComponent<Lift>()!.Running = true;
        w.Run(2f);

        Assert.True(slab.Transform.Position.Y > 5.9f, "the lift should have risen 6 m");
        float gapAfter = box.Transform.Position.Y - slab.Transform.Position.Y;
        Assert.True(MathF.Abs(gapAfter - gap) < 0.05f, $"the box should ride the slab: gap {gap} became {gapAfter}");
        // Position alone could be kept by pushing the box out of the slab step after step.
        // Matching the slab's 3 m/s shows that the box has really taken on its speed.
        Assert.True(MathF.Abs(box.Velocity.Y - 3f) < 0.2f, $"the box should rise at 3 m/s, rises at {box.Velocity.Y}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the deck is a child of the turning object, as a drawbridge's is
    public void BoxOnTurningStaticSlab_GoesRoundWithIt(bool deckOnChild)
    {
        // Heading in degrees, measured from +z towards +x, so a forward of +z gives 0 and +x gives
        // 90.
        static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject table = w.CreateObject("Turntable");
        // The Turner sits on the table in both cases. With a child deck, the collider's own local
        // transform never changes and it moves only through its parent.
        SceneObject deck = deckOnChild ? w.CreateObject("Deck", table.Transform) : table;
        deck.Attach(new BoxCollider { Size = new Vector3(5f, 0.5f, 5f) });
        var turn = table.Attach(new Turner { DegreesPerSecond = 45f });
        var box = PhysicsScene.Box(w, "Box", new Vector3(1.5f, 0.75f, 0f), mass: 20f);
        w.Run(1f); // settles on the deck before it turns

        turn.Running = true;
        // Started at full speed, the table slips under the box for the first tenths of a second (friction 0.6
        // needs 0.2 s to bring it to 1.2 m/s); from then on the box rides at a fixed place on the deck.
        w.Run(0.5f);
        // Taken in the table's space, where a box that rides without slipping keeps constant
        // coordinates while its world position circles.
        Vector3 onDeck = table.Transform.InverseTransformPoint(box.Transform.Position);
        w.Run(1.5f); // to a quarter turn in all

        Assert.True(MathF.Abs(Yaw(table.Transform.Forward) - 90f) < 0.5f, "the table should have turned 90°");
        Vector3 p = box.Transform.Position;
        Vector3 drift = table.Transform.InverseTransformPoint(p) - onDeck;
        Assert.True(drift.Length() < 0.03f, $"the box should ride the turning deck without slipping, slid {drift} on it");
        // A quarter turn carries +x to −z, so the box goes from (1.5, 0) to about (0, −1.5) in x
        // and z.
        Assert.True(MathF.Abs(new Vector2(p.X, p.Z).Length() - 1.5f) < 0.1f && p.Z < -1.4f,
            $"the box should have gone round to the −z side 1.5 m from the centre, is at {p}");
        float boxYaw = Yaw(box.Transform.Forward);
        // Looser than the table's own 0.5°, because the slip at the start can leave the box's
        // heading a little behind.
        Assert.True(MathF.Abs(boxYaw - 90f) < 6f, $"the box should have turned with the table, heading {boxYaw}°");
    }

    [Fact]
    public void BodyUnderReparentedMovingParent_Follows()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        var truck = PhysicsScene.Box(w, "Truck", new Vector3(0f, 0.5f, 0f), mass: 100f);
        // The platform has no collider, so nothing but the parent link can move the truck.
        SceneObject platform = w.CreateObject("Platform");
        platform.Transform.Position = new Vector3(0f, 2f, 0f);
        w.Run(1f);

        truck.Transform.SetParent(platform.Transform, true);
        truck.UseGravity = false; // it rides without support, so only the parent's motion moves it
        truck.Velocity = Vector3.Zero;
        Vector3 start = truck.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            // Fifty moves add up to 5 m in x and 2 m in y, the offset expected below.
            platform.Transform.Position += new Vector3(0.1f, 0.04f, 0f);
            w.Frames(1);
        }

        TestWorld.AssertClose(start + new Vector3(5f, 2f, 0f), truck.Transform.Position, 0.05f);
    }

    /// <summary>
    /// Here the truck could be carried in two ways, by its parent and by contact with the
    /// platform's collider. Its local position must stay the same, so being left behind and being
    /// moved twice would both show up.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]   // a platform carrying the truck forward
    [InlineData(0f, 6f)]   // a lift raising it
    public void BodyReparentedOntoMovingPlatform_RidesWithoutSlipping(float forward, float up)
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        SceneObject platform = w.CreateObject("Platform");
        platform.Transform.Position = new Vector3(0f, 0.25f, 0f);
        platform.Attach(new BoxCollider { Size = new Vector3(6f, 0.5f, 6f) });
        var mover = platform.Attach(new Mover { Velocity = new Vector3(forward, up, 0f) });
        var truck = PhysicsScene.Box(w, "Truck", new Vector3(0f, 1f, 0f), new Vector3(1.5f, 1f, 2.5f), mass: 800f);
        w.Run(1f);

        truck.Transform.SetParent(platform.Transform, true);
        Vector3 onPlatform = truck.Transform.LocalPosition;
        mover.Running = true;
        w.Run(2f);

        // At 3 m/s forward the platform ends at (6, 0.25, 0), and at 6 m/s up at (0, 12.25, 0).
        Assert.True(Vector3.Distance(platform.Transform.Position, new Vector3(2f * forward, 0.25f + 2f * up, 0f)) < 0.05f, $"the platform should have moved, is at {platform.Transform.Position}");
        TestWorld.AssertClose(onPlatform, truck.Transform.LocalPosition, 0.05f);
        mover.Running = false;
        w.Run(0.5f);
        // Carried speed must not remain as a throw. A truck that kept the lift's 6 m/s would still
        // be rising at about 1.1 m/s after half a second of gravity.
        Assert.True(truck.Velocity.Length() < 0.1f, $"once the platform stops the truck is still, moves at {truck.Velocity}");
    }

    /// <summary>
    /// A parent moved by its own rigid body doesn't drag a child body along, unlike a parent whose
    /// transform is moved by code. The child has no gravity and hangs 3 m to the side, so any
    /// motion could only come from the parent.
    /// </summary>
    [Fact]
    public void BodyUnderFallingBody_KeepsItsOwnPose()
    {
        using World w = PhysicsScene.NewWorld(_data);
        var parent = PhysicsScene.Box(w, "Parent", new Vector3(0f, 10f, 0f));
        var child = PhysicsScene.Box(w, "Child", new Vector3(3f, 10f, 0f), parent: parent.Transform);
        child.UseGravity = false;

        w.Run(1f);

        Assert.True(parent.Position.Y < 6f, "the parent falls");
        TestWorld.AssertClose(new Vector3(3f, 10f, 0f), child.Position, 1e-3f);
    }

    [Fact]
    public void KinematicMovePosition_SweepsAndCarries()
    {
        using World w = PhysicsScene.NewWorld(_data);
        var lift = PhysicsScene.Box(w, "Lift", Vector3.Zero, new Vector3(4f, 0.5f, 4f));
        lift.IsKinematic = true;
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.75f, 0f));
        w.Run(0.5f);

        for (int i = 0; i < 50; i++)
        {
            // Each target builds on the position reached so far, so the 2 m total comes out only
            // if each frame completes its 0.04 m move.
            lift.MovePosition(lift.Position + new Vector3(0f, 0.04f, 0f));
            w.Frames(1);
        }

        Assert.True(MathF.Abs(lift.Position.Y - 2f) < 1e-3f, $"the lift should be at 2 m, is at {lift.Position.Y}");
        // Riding on top, the box would be centred at 2.75: 2 m of lift, 0.25 to the lift's upper
        // face and 0.5 of its own half height.
        Assert.True(box.Position.Y > 2.6f, $"the box should have been carried up, is at {box.Position.Y}");
    }

    [Fact]
    public void StaticColliderJumpedFarAway_IsPlacedWithoutFlingingWhatRestedOnIt()
    {
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject slab = w.CreateObject("Slab");
        slab.Attach(new BoxCollider { Size = new Vector3(4f, 0.5f, 4f) });
        var box = PhysicsScene.Box(w, "Box", new Vector3(0f, 0.75f, 0f));
        w.Run(0.5f);

        // Read as motion, 60 m in one step would be an enormous surface speed, and friction would
        // hurl the box sideways. A jump like this has to count as a placement that leaves the box
        // unsupported.
        slab.Transform.Position = new Vector3(60f, 0f, 0f); // re-placed, as a recycled road piece is
        w.Run(0.5f);

        Assert.True(MathF.Abs(box.Position.X) < 0.01f && box.Velocity.Y < -1f, $"the box should drop where it was, is at {box.Position} moving {box.Velocity}");
        // Inside this namespace the bare name Physics means the tests' own namespace, so the
        // engine's class is written out in full.
        Assert.True(global::Hauler.Engine.Physics.Raycast(w, new Vector3(60f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit) && hit.Transform == slab.Transform,
            "the slab should be found at its new place");
    }

    [Fact]
    public void ClonedTemplate_SimulatesOnItsOwnAndTemplateStaysStill()
    {
        using World w = PhysicsScene.NewWorld(_data);
        PhysicsScene.Ground(w);
        SceneObject template = w.CreateObject("Crate");
        // Switched off before the colliders and the body are attached, so the template isn't
        // active at any point while it is being built.
        template.SetActive(false);
        template.Transform.Position = new Vector3(0f, 5f, 0f);
        SceneObject lid = w.CreateObject("Lid", template.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        lid.Attach(new BoxCollider { Size = new Vector3(1f, 0.2f, 1f) });
        template.Attach(new BoxCollider());
        template.Attach(new RigidBody { Mass = 3f });

        // The clones stand 4 m apart, so each lands by itself and neither can prop up the other.
        SceneObject a = w.Instantiate(template, new Vector3(-2f, 3f, 0f), Quaternion.Identity);
        a.SetActive(true);
        SceneObject b = w.Instantiate(template, new Vector3(2f, 3f, 0f), Quaternion.Identity);
        b.SetActive(true);
        w.Run(3f);

        // Compared without a tolerance, since nothing may write to the template's transform at
        // all.
        Assert.Equal(5f, template.Transform.Position.Y);
        foreach (SceneObject c in new[] { a, b })
        {
            // Resting on its main box (0.5 m half height); the lid is part of the same body.
            Assert.True(MathF.Abs(c.Transform.Position.Y - 0.5f) < 0.03f, $"{c.Name} should rest on the ground, is at {c.Transform.Position}");
            // The lid must belong to its own clone's body. A reference still pointing at the
            // template's body would fail here, even if the clone came to rest correctly.
            Assert.Same(c.GetComponent<RigidBody>(), c.Transform.Find("Lid")!.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        }
    }

    [Fact]
    public void FlatConvexMesh_LogsAClearErrorAndTheRestSimulates()
    {
        using World w = PhysicsScene.NewWorld(_data);
        SceneObject bad = w.CreateObject("FlatHull");
        // The points of a plane enclose no volume, so no convex hull can be made from them.
        bad.Attach(new MeshCollider { Mesh = Mesh.Plane, Convex = true });
        bad.Attach(new RigidBody());
        SceneObject empty = w.CreateObject("NoMesh");
        // A collider with no mesh at all must not stop the stepping either.
        empty.Attach(new MeshCollider());
        var box = PhysicsScene.Box(w, "Box", new Vector3(5f, 5f, 0f));

        w.Run(0.5f);

        Assert.True(TestWorld.Logged("FlatHull"), "the broken collider should be named in the error log");
        // Half a second of free fall is about 1.2 m, from 5 to roughly 3.8.
        Assert.True(box.Position.Y < 4f, "other bodies keep simulating");
    }

    [Fact]
    public void DeactivatedAndDestroyedBodies_LeaveTheSimulation()
    {
        using World w = PhysicsScene.NewWorld(_data);
        var rb = PhysicsScene.Box(w, "Body", new Vector3(0f, 10f, 0f));
        w.Frames(5);
        float y = rb.Transform.Position.Y;
        Assert.True(y < 10f, "an active body falls");

        rb.SceneObject.SetActive(false);
        w.Frames(10);
        // Exact equality: ten frames must leave an inactive body's transform untouched.
        Assert.Equal(y, rb.Transform.Position.Y);
        // The scene has no ground, so the ray down from y = 20 can hit nothing but this body.
        Assert.False(global::Hauler.Engine.Physics.Raycast(w, new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _), "an inactive body is not hit");

        rb.SceneObject.SetActive(true);
        w.Frames(5);
        // The body goes on from the height where it was switched off, so any further fall puts it
        // below y.
        Assert.True(rb.Transform.Position.Y < y, "a reactivated body falls again");
        Assert.True(global::Hauler.Engine.Physics.Raycast(w, new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _), "a reactivated body is hit");

        w.Destroy(rb.SceneObject);
        w.Frames(1);
        Assert.False(global::Hauler.Engine.Physics.Raycast(w, new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _), "a destroyed body is not hit");
    }
}

/// <summary>Moves its object at <see cref="Velocity"/> by setting the transform each step while running.</summary>
public sealed class Mover : SceneScript
{
    public Vector3 Velocity;
    public bool Running;

    protected internal override void OnStep()
    {
        // Adds speed times step length, so the distance follows game time: 3 m/s for 2 s gives 6
        // m. Clearing Running leaves the object where it is.
        if (Running) Transform.Position += Velocity * Time.DeltaTime;
    }
}

/// <summary>Raises its object at <see cref="Speed"/> m/s by setting the transform each step once running.</summary>
public sealed class Lift : SceneScript
{
    public float Speed;
    public bool Running;

    protected internal override void OnStep()
    {
        if (Running) Transform.Position += new Vector3(0f, Speed * Time.DeltaTime, 0f);
    }
}

/// <summary>
/// Turns its object about y while running, by writing the rotation directly. The rotation is set
/// outright rather than added to, so a starting rotation is lost on the first running step.
/// </summary>
public sealed class Turner : SceneScript
{
    public float DegreesPerSecond;
    public bool Running;
    /// <summary>
    /// Degrees turned so far. It is kept through a pause, so setting Running again continues from
    /// the same angle, and it isn't wrapped at 360.
    /// </summary>
    float _angle;

    protected internal override void OnStep()
    {
        if (!Running) return;
        _angle += DegreesPerSecond * Time.DeltaTime;
        Transform.Rotation = Rot.Euler(0f, _angle, 0f);
    }
}
