using System.Numerics;

namespace Hauler.Engine.Tests.Physics;

/// <summary>Static colliders laid edge to edge and level with each other make one surface: a sphere slid across
/// the seam is not thrown up by the next collider's edge. A real step is still a step.</summary>
public sealed class SeamTests : IDisposable
{
    readonly TempFolder _data = new();
    public void Dispose() => _data.Dispose();

    /// <summary>Gives its body the same speed along +z every step, as a wheel driven along a road; tracks how fast
    /// it rises while it is near the seam at z = 0.</summary>
    sealed class Slide : SceneScript
    {
        public RigidBody? Body;
        public float Speed;
        public float MaxRise;
        protected internal override void OnStep()
        {
            Vector3 v = Body!.Velocity;
            if (MathF.Abs(Body.Transform.Position.Z) < 1f) MaxRise = MathF.Max(MaxRise, v.Y);
            Body.Velocity = new Vector3(0f, v.Y, Speed);
        }
    }

    static void Slab(World w, float z0, float z1, float top, bool mesh)
    {
        SceneObject o = w.CreateObject("Slab");
        if (mesh)
        {
            o.Transform.Position = new Vector3(0f, top, (z0 + z1) * 0.5f);
            o.Transform.LocalScale = new Vector3(20f, 1f, z1 - z0);
            o.Attach(new MeshCollider { Mesh = Mesh.Plane });
            return;
        }
        o.Transform.Position = new Vector3(0f, top - 0.5f, (z0 + z1) * 0.5f);
        o.Attach(new BoxCollider { Size = new Vector3(20f, 1f, z1 - z0) });
    }

    /// <summary>The fastest rise over five crossings, each meeting the seam at another point of a step.</summary>
    static float Cross(TempFolder data, float speed, float step, bool nextIsMesh, bool firstIsMesh = false)
    {
        float rise = 0f;
        for (int k = 0; k < 5; k++) rise = MathF.Max(rise, CrossOnce(data, speed, step, nextIsMesh, firstIsMesh, k * speed * TestWorld.StepFrame / 5f));
        return rise;
    }

    static float CrossOnce(TempFolder data, float speed, float step, bool nextIsMesh, bool firstIsMesh, float shift)
    {
        using World w = PhysicsScene.NewWorld(data);
        Slab(w, -20f, 0f, 0f, firstIsMesh);
        Slab(w, 0f, 20f, step, nextIsMesh);
        SceneObject wheel = w.CreateObject("Wheel");
        wheel.Transform.Position = new Vector3(0f, 0.38f, -6f + shift);
        wheel.Attach(new SphereCollider { Radius = 0.38f, Friction = new PhysicMaterialInfo(0f, 0f) });
        RigidBody body = wheel.Attach(new RigidBody { Mass = 250f, Constraints = RigidbodyConstraints.FreezeRotation });
        Slide slide = wheel.Attach(new Slide { Body = body, Speed = 0f });
        w.Run(1f); // settle on the first slab
        slide.Speed = speed;
        w.Run(12f / speed);
        Assert.True(wheel.Transform.Position.Z > 2f, $"the sphere stopped at z {wheel.Transform.Position.Z}");
        return slide.MaxRise;
    }

    [Theory]
    [InlineData(3.4f, false, false)]
    [InlineData(8.5f, false, false)]
    [InlineData(12f, false, false)]
    [InlineData(8.5f, true, false)]  // box onto a mesh
    [InlineData(8.5f, false, true)]  // mesh onto a box
    public void SphereSlidAcrossAFlushSeam_IsNotThrownUp(float speed, bool nextIsMesh, bool firstIsMesh)
    {
        float rise = Cross(_data, speed, 0f, nextIsMesh, firstIsMesh);
        Assert.True(rise < 0.05f, $"rose at {rise:F2} m/s");
    }

    [Fact]
    public void SphereSlidIntoAStep_StillClimbsIt()
    {
        float rise = Cross(_data, 4f, 0.05f, nextIsMesh: false);
        Assert.True(rise > 0.3f, $"rose at only {rise:F2} m/s onto a 5 cm step");
    }
}
