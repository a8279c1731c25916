using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Coloured primitives merged into one mesh (vertex colours), so a whole body part costs one draw call.
/// Sizes are full extents; rotations are Euler degrees. Round shapes take few facets with smooth normals: a figure
/// is a few dozen pixels tall from the chase camera, and nine of them ride in the trunk.
/// </summary>
internal sealed class PartMesh
{
    readonly MeshBuilder _builder = new();

    public bool IsEmpty => _builder.VertexCount == 0;

    public PartMesh Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
        => Add(Mesh.Box, center, size, color, euler);

    public PartMesh Ball(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
        => Add(BallFor(size), center, size, color, euler);

    public PartMesh Ball(Vector3 center, float diameter, Color color) => Add(BallFor(new Vector3(diameter)), center, new Vector3(diameter), color, default);

    /// <summary>Parts under this size (eyes, nostrils) are a handful of pixels on screen: the coarser ball.</summary>
    const float SmallPart = 0.06f;

    static Mesh BallFor(Vector3 size) => MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < SmallPart ? LowPoly.RoundSphereSmall : LowPoly.RoundSphere;

    /// <summary>Cylinder along its local y.</summary>
    public PartMesh Cylinder(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
        => Add(LowPoly.RoundCylinder10, center, size, color, euler);

    /// <summary>Cone along its local y, apex up.</summary>
    public PartMesh Cone(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
        => Add(LowPoly.RoundCone, center, size, color, euler);

    PartMesh Add(Mesh primitive, Vector3 center, Vector3 size, Color color, Vector3 euler)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Rot.Euler(euler))
                      * Matrix4x4.CreateTranslation(center);
        _builder.Append(primitive, m, color);
        return this;
    }

    public Mesh Build(string name) => _builder.Build(name);
}
