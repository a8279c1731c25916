using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The look of one animal kind, made of primitives: a body, a head that nods about its neck, a tail that sways
/// and legs that swing about their hips. Feet stand at y = 0 and the animal faces +z. Geometry of the head,
/// tail and legs is relative to their pivots. Built once per process and shared by every template and clone.
/// </summary>
internal sealed class AnimalModel
{
    public AnimalModel(Animal kind) => Kind = kind;

    public Animal Kind { get; }
    public PartMesh Body { get; } = new();
    public PartMesh Head { get; } = new();
    public PartMesh Tail { get; } = new();
    public Vector3 HeadPivot { get; set; }
    public Vector3 TailPivot { get; set; }
    public List<(Vector3 Hip, PartMesh Mesh)> Legs { get; } = new();

    /// <summary>Full extents of the collider box (width, height from the feet, length).</summary>
    public Vector3 Size { get; set; }
    /// <summary>Centre of the collider box along z (heads stick out in front).</summary>
    public float CenterZ { get; set; }
    public float Mass { get; set; } = 1f;
    public float WalkSpeed { get; set; } = 1.5f;
    /// <summary>Leg swing amplitude in degrees while walking.</summary>
    public float LegSwing { get; set; } = 28f;

    /// <summary>Stride cycles per second that make the feet keep pace with the walking speed.</summary>
    public float StrideRate
    {
        get
        {
            float leg = Legs.Count > 0 ? Legs[0].Hip.Y : 0.3f;
            float cycle = 4f * leg * MathF.Sin(LegSwing * Mathf.Deg2Rad); // ground covered by one swing forth and back
            return WalkSpeed / MathF.Max(cycle, 0.05f);
        }
    }

    /// <summary>A straight leg hanging from <paramref name="hip"/>, with a foot of another colour.</summary>
    public AnimalModel Leg(Vector3 hip, float length, float thickness, Color color, Color foot, float footHeight = 0.05f)
    {
        var leg = new PartMesh();
        float upper = length - footHeight;
        leg.Box(new Vector3(0, -upper / 2f, 0), new Vector3(thickness, upper, thickness), color);
        leg.Box(new Vector3(0, -length + footHeight / 2f, 0), new Vector3(thickness * 1.08f, footHeight, thickness * 1.08f), foot);
        Legs.Add((hip, leg));
        return this;
    }

    /// <summary>Four legs at the corners of a body: hips <paramref name="halfX"/> to the sides and
    /// <paramref name="halfZ"/> fore and aft, at height <paramref name="length"/>.</summary>
    public AnimalModel FourLegs(float halfX, float halfZ, float length, float thickness, Color color, Color foot)
    {
        // Order: front left, front right, back left, back right (diagonal pairs step together).
        Leg(new Vector3(-halfX, length, halfZ), length, thickness, color, foot);
        Leg(new Vector3(halfX, length, halfZ), length, thickness, color, foot);
        Leg(new Vector3(-halfX, length, -halfZ), length, thickness, color, foot);
        Leg(new Vector3(halfX, length, -halfZ), length, thickness, color, foot);
        return this;
    }

    /// <summary>Two thin bird legs, hips <paramref name="halfX"/> to the sides at height <paramref name="length"/>,
    /// each ending in a flat foot (centre <paramref name="footAt"/> below the hip, size <paramref name="footSize"/>).</summary>
    public AnimalModel BirdLegs(float halfX, float length, float thickness, Color color, Vector3 footAt, Vector3 footSize)
    {
        Leg(new Vector3(halfX, length, 0), length, thickness, color, color, 0.02f);
        Leg(new Vector3(-halfX, length, 0), length, thickness, color, color, 0.02f);
        Legs[^2].Mesh.Box(footAt, footSize, color);
        Legs[^1].Mesh.Box(footAt, footSize, color);
        return this;
    }

    /// <summary>A pair of eyes on the sides of the head, dark pupils on light whites.</summary>
    public AnimalModel Eyes(PartMesh part, Vector3 rightEye, float size, Color white, Color pupil)
    {
        var left = new Vector3(-rightEye.X, rightEye.Y, rightEye.Z);
        part.Ball(rightEye, size, white).Ball(left, size, white);
        Vector3 out1 = new(size * 0.22f, 0, size * 0.28f);
        part.Ball(rightEye + out1, size * 0.6f, pupil).Ball(left + new Vector3(-out1.X, 0, out1.Z), size * 0.6f, pupil);
        return this;
    }

    // ---- built meshes -------------------------------------------------------------------------------------------

    Mesh? _body, _head, _tail, _shadow;
    Mesh[]? _legs;

    public Mesh BodyMesh => _body ??= Body.Build(Kind + "Body");
    public Mesh? HeadMesh => Head.IsEmpty ? null : _head ??= Head.Build(Kind + "Head");
    public Mesh? TailMesh => Tail.IsEmpty ? null : _tail ??= Tail.Build(Kind + "Tail");

    /// <summary>The figure's stand-in for the shadow map: a faceted egg filling the collider box, in the body's space.</summary>
    public Mesh ShadowMesh => _shadow ??= BuildShadow();

    Mesh BuildShadow()
    {
        var b = new MeshBuilder();
        b.Append(LowPoly.Sphere, Matrix4x4.CreateScale(Size * new Vector3(0.9f, 0.85f, 0.95f))
            * Matrix4x4.CreateTranslation(0f, Size.Y * 0.5f, CenterZ), Color.White);
        return b.Build(Kind + "Shadow");
    }

    public Mesh[] LegMeshes
    {
        get
        {
            if (_legs is not null) return _legs;
            var legs = new Mesh[Legs.Count];
            for (int i = 0; i < legs.Length; i++) legs[i] = Legs[i].Mesh.Build(Kind + "Leg" + i);
            return _legs = legs;
        }
    }
}
