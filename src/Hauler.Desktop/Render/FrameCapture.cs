using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Hauler.Desktop.Render;

/// <summary>The per-draw shader state of the scene shader (the rest of its uniforms are set once per frame).</summary>
internal struct ShadeState
{
    public int Pattern;
    public Vector4 PatternColor, Uv;
    public float Unlit, Gloss, VertexGloss;
    public RlColor Color;
    /// <summary>Front faces culled (a mirrored renderer), no culling (blob quads), no depth writes (blended surfaces).</summary>
    public bool FrontCull, NoCull, NoDepthWrite;
}

/// <summary>Sees one frame as the renderer submits it: each pass as it begins, then its meshes.</summary>
internal interface IFrameCapture
{
    /// <summary>The screen cleared to the horizon colour and a gradient down to the horizon line.</summary>
    void Sky(int width, int horizon, RlColor top, RlColor horizonColor);
    /// <summary>A depth pass into <paramref name="target"/>: cleared first, or started from a copy of the depth of
    /// framebuffer <paramref name="copyFrom"/> (0: none).</summary>
    void ShadowPass(Camera3D camera, RenderTexture2D target, double near, double far, bool clear, uint copyFrom);
    /// <summary><paramref name="shadowDepth"/>: the shadow map's depth texture bound for this pass, 0 when none.</summary>
    void MainPass(Camera3D camera, double near, double far, uint shadowDepth);
    void Draw(RlMesh mesh, bool depthPass, Matrix4x4 model, in ShadeState shade);
}
