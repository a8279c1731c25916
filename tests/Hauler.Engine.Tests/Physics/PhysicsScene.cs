using System.Numerics;

namespace Hauler.Engine.Tests.Physics;

/// <summary>Builders for physics tests: ground, bodies and a script that writes down its contact calls.</summary>
internal static class PhysicsScene
{
    /// <summary>A static ground whose top face is at y = 0: a 40 × 1 × 40 box or a 40 × 40 triangle mesh.</summary>
    public static SceneObject Ground(World w, bool mesh = false, string tag = "Ground")
    {
        SceneObject g = w.CreateObject("Ground");
        g.Tag = tag;
        if (mesh)
        {
            g.Transform.LocalScale = new Vector3(40f, 1f, 40f);
            g.Attach(new MeshCollider { Mesh = Mesh.Plane });
        }
        else
        {
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.Attach(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
        }
        return g;
    }

    public static RigidBody Box(World w, string name, Vector3 position, Vector3? size = null, float mass = 1f, Transform? parent = null)
    {
        SceneObject o = w.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Attach(new BoxCollider { Size = size ?? Vector3.One });
        return o.Attach(new RigidBody { Mass = mass });
    }

    /// <summary>Adds a configured component and hands it back typed.</summary>
    public static T Attach<T>(this SceneObject o, T component) where T : Component => (T)o.AddComponent(component);

    public static World NewWorld(TempFolder data) => TestWorld.New(data);

    /// <summary>Runs <paramref name="seconds"/> of game time in one-step frames.</summary>
    public static void Run(this World w, float seconds) => w.Frames((int)MathF.Round(seconds / TestWorld.StepFrame));
}

/// <summary>Writes down each contact call as "Enter:tag", "Exit:tag" or "Hit:tag", with the collision detail.</summary>
public sealed class ContactLog : SceneScript
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Hits = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.Tag);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.Tag);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("Hit:" + collision.Collider.Tag);
        Hits.Add(collision);
    }

    public int Count(string call) => Calls.FindAll(c => c == call).Count;
}
