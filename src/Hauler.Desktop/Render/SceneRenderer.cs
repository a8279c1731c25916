using System.Numerics;
using Hauler.Engine;
using Raylib_cs;
using EColor = Hauler.Engine.Color;
using EMaterial = Hauler.Engine.Material;
using EMesh = Hauler.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Camera = Hauler.Engine.Camera;
using Transform = Hauler.Engine.Transform;

namespace Hauler.Desktop.Render;

/// <summary>
/// Draws a world's enabled mesh renderers through its main camera: sky gradient, a sun shadow map, the lit
/// pattern shader with fog, transparent surfaces back to front, then blob shadows. The game's world is
/// left-handed (x right, y up, z forward); OpenGL is right-handed, so every matrix here ends with a z mirror
/// and the uploaded face winding is reversed. Nothing is allocated per frame once meshes are uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int ShadowSize = 2048;
    const float ShadowExtent = 56f;       // metres covered by the shadow map around the view's focus
    const float ShadowFocusAhead = 16f;   // the focus sits this far in front of the camera

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    // HAULER_SHADOWS=0 leaves the shadow map out (blob shadows only) on slow software GL.
    static readonly bool ShadowsOff = Environment.GetEnvironmentVariable("HAULER_SHADOWS") == "0";
    // HAULER_DEBUG_SHADOW=1 shows the shadow map in the corner.
    static readonly bool DebugShadow = Environment.GetEnvironmentVariable("HAULER_DEBUG_SHADOW") == "1";
    readonly GpuMeshes _meshes = new();
    readonly EffectsPainter _effects = new();
    readonly Shader _shader, _depthShader;
    RlMaterial _material, _depthMaterial;
    readonly int _locPatternColor, _locPattern, _locUv, _locUnlit, _locGloss, _locSunDir, _locSunColor, _locAmbient,
        _locSky, _locViewPos, _locFogColor, _locFog, _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel;
    readonly uint _shadowFbo, _shadowDepth;
    readonly bool _shadowsAvailable;
    readonly DrawList _opaque = new(), _transparent = new(), _blobs = new();
    readonly GpuMesh _blobQuad;
    const long SweepEvery = 600; // frames (about 10 s)
    long _frame;
    int _sceneLoads = -1;
    readonly List<MeshRenderer> _allRenderers = new();
    Camera? _camera;
    PoseTrack _cameraPose;
    EMaterial? _boundMaterial;
    bool _boundBlob;

    public EffectsPainter Effects => _effects;
    public int MeshCount => _meshes.Count;
    /// <summary>Renderers in the registry and drawn (inside the view) in the last frame.</summary>
    public int RendererCount { get; private set; }
    public int DrawnCount { get; private set; }
    public bool ShadowMapUsed { get; private set; }
    /// <summary>Draw calls issued in the last frame (meshes, shadow casters and blobs).</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _locPatternColor = Loc("patternColor"); _locPattern = Loc("pattern"); _locUv = Loc("uvTransform");
        _locUnlit = Loc("unlit"); _locGloss = Loc("gloss"); _locSunDir = Loc("sunDir"); _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambient"); _locSky = Loc("skyColor"); _locViewPos = Loc("viewPos"); _locFogColor = Loc("fogColor");
        _locFog = Loc("fogParams"); _locLightVP = Loc("lightVP"); _locShadowMap = Loc("shadowMap");
        _locShadowOn = Loc("shadowOn"); _locShadowTexel = Loc("shadowTexel");

        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        if (_shadowFbo != 0 && _shadowDepth != 0)
        {
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo);
        }
        if (!_shadowsAvailable) Console.Error.WriteLine("Hauler: no depth framebuffer for shadows; drawing blob shadows only.");
        _blobQuad = _meshes.Get(EMesh.Plane);
        _blobQuad.Pinned = true;
    }

    int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public bool ShaderReady => _shader.Id != 0 && Raylib.IsShaderValid(_shader);

    // ---- the frame ---------------------------------------------------------------------------------------------

    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        _frame++;
        if (world.SceneLoadCount != _sceneLoads || _frame % SweepEvery == 0)
        {
            _sceneLoads = world.SceneLoadCount;
            TouchAllMeshes(world);
            _meshes.Sweep(_frame, SweepEvery);
        }
        RenderRegistry reg = RenderRegistry.Of(world);
        RenderSettings look = reg.Settings;
        FrameMotion motion = world.GetSystem<StepMotion>()?.Current ?? default;
        Camera? cam = reg.MainCamera;
        ViewSetup view;
        if (cam is null) view = ViewSetup.From(null, width, height);
        else
        {
            if (!ReferenceEquals(cam, _camera)) { _camera = cam; _cameraPose = default; }
            _cameraPose.Resolve(cam.Transform, motion, out Vector3 cp, out Quaternion cr);
            view = ViewSetup.From(cam, cp, cr, width, height);
        }

        // The sky is 2D, drawn in window units (which differ from framebuffer pixels on high-DPI screens).
        DrawSky(look, view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Collect(reg, view, motion);
        _effects.Collect(world);

        Light? sun = reg.Sun;
        Vector3 sunDir = sun is not null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        EColor sunColor = sun is not null ? sun.Color.Scaled(sun.Intensity) : new EColor(1f, 0.96f, 0.9f);
        bool shadows = _shadowsAvailable && sun is { Shadows: true } && !ShadowsOff;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows) lightVP = DrawShadowMap(view, sunDir);
        ShadowMapUsed = shadows;
        RendererCount = reg.Renderers.Count;
        DrawnCount = _opaque.Count + _transparent.Count;

        SetVec3(_locSunDir, Flip(sunDir));
        SetVec3(_locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B));
        SetVec3(_locAmbient, Rgb(look.Ambient));
        SetVec3(_locSky, Rgb(look.SkyTop));
        SetVec3(_locViewPos, Flip(view.Position));
        SetVec3(_locFogColor, Rgb(look.FogColor));
        SetVec3(_locFog, new Vector3(look.FogStart, look.FogEnd, look.FogEnabled ? 1f : 0f));
        Raylib.SetShaderValueMatrix(_shader, _locLightVP, lightVP);
        Raylib.SetShaderValue(_shader, _locShadowOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Camera);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(5);
            Rlgl.EnableTexture(_shadowDepth);
            int slot = 5;
            Raylib.SetShaderValue(_shader, _locShadowMap, slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }
        _boundMaterial = null;
        _boundBlob = false;

        _opaque.SortByMaterial();
        for (int i = 0; i < _opaque.Count; i++) DrawItem(in _opaque.Items[i]);

        _effects.Draw(view);
        Rlgl.DisableDepthMask();
        _transparent.SortBackToFront();
        for (int i = 0; i < _transparent.Count; i++) DrawItem(in _transparent.Items[i]);
        DrawBlobs(view, shadows);
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
        if (shadows && DebugShadow)
            Raylib.DrawTexturePro(new Texture2D { Id = _shadowDepth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
                new Rectangle(0, 0, ShadowSize, ShadowSize), new Rectangle(0, 0, 256, 256), Vector2.Zero, 0f, RlColor.White);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(5);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// Uploads the mesh of every renderer in the world, inactive templates included, and marks it in use: a scene's
    /// coins, crates and effects then appear without an upload hitch, and only meshes nothing refers to any more
    /// are freed by the sweep.
    /// </summary>
    void TouchAllMeshes(World world)
    {
        _allRenderers.Clear();
        world.FindObjectsOfType(_allRenderers, includeInactive: true);
        for (int i = 0; i < _allRenderers.Count; i++)
            if (_allRenderers[i].Mesh is EMesh m && m.TriangleCount > 0) _meshes.Get(m).LastUsedFrame = _frame;
        _allRenderers.Clear();
    }

    void DrawSky(RenderSettings look, in ViewSetup view, int width, int height)
    {
        Raylib.ClearBackground(ToRl(look.SkyHorizon));
        // Where the horizon crosses the screen, from the camera's pitch.
        float pitch = MathF.Asin(Math.Clamp(view.Forward.Y, -1f, 1f));
        float halfFov = view.FovY * 0.5f * MathF.PI / 180f;
        float horizon = height * 0.5f - height * 0.5f * MathF.Tan(-pitch) / MathF.Tan(halfFov);
        int h = Math.Clamp((int)horizon, 1, height);
        Raylib.DrawRectangleGradientV(0, 0, width, h, ToRl(look.SkyTop), ToRl(look.SkyHorizon));
    }

    void Collect(RenderRegistry reg, in ViewSetup view, in FrameMotion motion)
    {
        _opaque.Clear(); _transparent.Clear(); _blobs.Clear(); _casters.Clear();
        IReadOnlyList<MeshRenderer> list = reg.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            EMesh? mesh = r.Mesh;
            EMaterial? mat = r.Material;
            if (mesh is null || mat is null || mesh.TriangleCount == 0) continue;
            if (r.FrontEndCache is not RendererState state)
                r.FrontEndCache = state = new RendererState();
            if (!ReferenceEquals(state.Source, mesh) || state.Gpu!.Unloaded)
            {
                state.Source = mesh;
                state.Gpu = _meshes.Get(mesh);
            }
            GpuMesh gpu = state.Gpu!;
            gpu.LastUsedFrame = _frame;
            Transform t = r.Transform;
            state.Pose.Resolve(t, motion, out Vector3 pos, out Quaternion rot);
            Vector3 scale = t.LossyScale;
            Matrix4x4 world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            Vector3 center = Vector3.Transform(gpu.LocalCenter, world);
            float radius = gpu.LocalRadius * maxScale;
            var item = new DrawEntry
            {
                Renderer = r, Gpu = gpu, Material = mat, World = world, Center = center, Radius = radius,
                Mirrored = scale.X * scale.Y * scale.Z < 0f,
                Fade = Math.Clamp(r.Fade, 0f, 1f),
                Distance = Vector3.DistanceSquared(center, view.Position),
                MaterialKey = RuntimeHelpersHash(mat),
            };
            if (r.CastShadows && !mat.Transparent && !mat.Unlit) _casters.Add(item);
            if (r.BlobShadow) _blobs.Add(item);
            if (!view.Sees(center, radius)) continue;
            // A fading renderer (scenery between the camera and the truck) blends like a transparent one. It is always
            // an object of its own: static batching must leave renderers with Fade below 1 out of its merges.
            if (mat.Transparent || item.Fade < 0.999f) _transparent.Add(item);
            else _opaque.Add(item);
        }
    }

    readonly DrawList _casters = new();

    static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    // ---- shadows ------------------------------------------------------------------------------------------------

    Matrix4x4 DrawShadowMap(in ViewSetup view, Vector3 sunDir)
    {
        Vector3 focus = view.Position + view.Forward * ShadowFocusAhead;
        // Snap the focus to whole shadow texels across the light so the edges do not crawl as the camera moves.
        Vector3 l = Vector3.Normalize(sunDir);
        Vector3 right = Vector3.Normalize(Vector3.Cross(MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY, l));
        Vector3 up = Vector3.Cross(l, right);
        float texel = ShadowExtent / ShadowSize;
        float fr = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float fu = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        float fl = Vector3.Dot(focus, l);
        focus = right * fr + up * fu + l * fl;

        const float back = 80f;
        var cam = new Camera3D
        {
            Position = Flip(focus - l * back),
            Target = Flip(focus),
            Up = Flip(up),
            FovY = ShadowExtent,
            Projection = CameraProjection.Orthographic,
        };
        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 },
            Depth = new Texture2D { Id = _shadowDepth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1.0, back * 2.5);
        Raylib.BeginMode3D(cam);
        Matrix4x4 lightView = Rlgl.GetMatrixModelview();
        Matrix4x4 lightProj = Rlgl.GetMatrixProjection();
        float reach = ShadowExtent * 0.75f;
        Rlgl.DisableBackfaceCulling(); // thin props and single-sided planes still cast
        for (int i = 0; i < _casters.Count; i++)
        {
            ref DrawEntry e = ref _casters.Items[i];
            Vector3 d = e.Center - focus;
            Vector3 across = d - l * Vector3.Dot(d, l);
            if (across.Length() > reach + e.Radius) continue;
            Matrix4x4 m = Matrix4x4.Transpose(e.World * Mirror);
            for (int c = 0; c < e.Gpu.Chunks.Length; c++) { Raylib.DrawMesh(e.Gpu.Chunks[c], _depthMaterial, m); DrawCalls++; }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _casters.Clear();
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    // ---- drawing ------------------------------------------------------------------------------------------------

    void DrawItem(in DrawEntry e)
    {
        EMaterial mat = e.Material;
        if (!ReferenceEquals(mat, _boundMaterial) || _boundBlob)
        {
            _boundMaterial = mat;
            _boundBlob = false;
            BindMaterial(mat);
        }
        else SetUvTransform(mat); // offsets may scroll between two renderers sharing the material
        EColor tint = mat.Color;
        _material.Maps[0].Color = ToRl(e.Fade < 1f ? tint.WithAlpha(tint.A * e.Fade) : tint);
        Matrix4x4 m = Matrix4x4.Transpose(e.World * Mirror);
        if (e.Mirrored) Rlgl.SetCullFace(0); // a negative scale flips the winding once more
        for (int c = 0; c < e.Gpu.Chunks.Length; c++) { Raylib.DrawMesh(e.Gpu.Chunks[c], _material, m); DrawCalls++; }
        if (e.Mirrored) Rlgl.SetCullFace(1);
    }

    void BindMaterial(EMaterial mat)
    {
        Raylib.SetShaderValue(_shader, _locPattern, (int)mat.Pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locPatternColor, mat.PatternColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetUvTransform(mat);
        Raylib.SetShaderValue(_shader, _locUnlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locGloss, Math.Clamp(mat.Gloss, 0f, 1f), ShaderUniformDataType.Float);
    }

    void SetUvTransform(EMaterial mat)
    {
        Vector2 s = mat.TextureScale, o = mat.TextureOffset;
        Raylib.SetShaderValue(_shader, _locUv, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
    }

    void DrawBlobs(in ViewSetup view, bool withShadowMap)
    {
        if (_blobs.Count == 0) return;
        Raylib.SetShaderValue(_shader, _locPattern, Shaders.PatternBlob, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        _boundBlob = true;
        _material.Maps[0].Color = new RlColor(20, 28, 40, withShadowMap ? 90 : 150);
        for (int i = 0; i < _blobs.Count; i++)
        {
            ref DrawEntry e = ref _blobs.Items[i];
            Vector3 scale = e.Renderer.Transform.LossyScale;
            float radius = e.Renderer.BlobShadowRadius > 0f
                ? e.Renderer.BlobShadowRadius
                : MathF.Max(e.Gpu.HalfExtentXZ.X * MathF.Abs(scale.X), e.Gpu.HalfExtentXZ.Y * MathF.Abs(scale.Z)) * 1.25f;
            Vector3 at = e.Center;
            float groundY = GroundUnder(e);
            var pos = new Vector3(at.X, groundY + 0.035f, at.Z);
            if (!view.Sees(pos, radius)) continue;
            Matrix4x4 w = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(pos);
            Raylib.DrawMesh(_blobQuad.Chunks[0], _material, Matrix4x4.Transpose(w * Mirror));
            DrawCalls++;
        }
    }

    /// <summary>Height of the ground under a renderer: the lowest point of its bounds, which for a body resting on
    /// the road is the road surface.</summary>
    static float GroundUnder(in DrawEntry e)
    {
        float bottom = e.Center.Y - e.Radius;
        Vector3 p = Vector3.Transform(new Vector3(e.Gpu.LocalCenter.X, e.Gpu.BottomY, e.Gpu.LocalCenter.Z), e.World);
        return MathF.Max(bottom, MathF.Min(p.Y, e.Center.Y));
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(EColor c) => new(MeshChunker.ToByte(c.R), MeshChunker.ToByte(c.G), MeshChunker.ToByte(c.B), MeshChunker.ToByte(c.A));

    public void Dispose()
    {
        _meshes.Dispose();
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_depthShader);
    }
}

/// <summary>What the renderer remembers per mesh renderer (kept in its front-end slot).</summary>
internal sealed class RendererState
{
    public EMesh? Source;
    public GpuMesh? Gpu;
    public PoseTrack Pose;
}

internal struct DrawEntry
{
    public MeshRenderer Renderer;
    public GpuMesh Gpu;
    public EMaterial Material;
    public Matrix4x4 World;
    public Vector3 Center;
    public float Radius;
    public float Distance;
    public int MaterialKey;
    public bool Mirrored;
    public float Fade;
}

/// <summary>A growable array of draw entries that is reused frame after frame.</summary>
internal sealed class DrawList
{
    public DrawEntry[] Items = new DrawEntry[256];
    public int Count;

    // Cached delegates: sorting a span with a Comparison allocates nothing, unlike an IComparer over an array.
    static readonly Comparison<DrawEntry> s_byMaterial = static (a, b) => a.MaterialKey.CompareTo(b.MaterialKey);
    static readonly Comparison<DrawEntry> s_backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    public void Clear()
    {
        Array.Clear(Items, 0, Count); // drop references to destroyed renderers
        Count = 0;
    }

    public void Add(in DrawEntry e)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = e;
    }

    public void SortByMaterial() => Items.AsSpan(0, Count).Sort(s_byMaterial);
    public void SortBackToFront() => Items.AsSpan(0, Count).Sort(s_backToFront);
}
