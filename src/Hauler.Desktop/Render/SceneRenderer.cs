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
/// Draw calls are kept few: unmoving scenery is merged per shading key and stretch of road (<see cref="StaticScenery"/>),
/// the small moving parts are merged every frame into one stream per shading key (<see cref="MeshStream"/>), and the
/// shadow pass draws one merged caster mesh per stretch plus one stream of the moving casters in the light's view.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Shadow map side on software GL (and in low quality).</summary>
    public const int ShadowSizeLow = 1024;
    public const int ShadowSizeHigh = 2048;
    const float ShadowExtent = 56f;       // metres covered by the shadow map around the view's focus
    const float ShadowFocusAhead = 16f;   // the focus sits this far in front of the camera
    const float ShadowBack = 80f;         // the light's eye sits this far behind the focus
    /// <summary>Moving meshes up to this many vertices join the per-frame streams; bigger ones are drawn on their own.</summary>
    const int StreamVertexLimit = 4096;
    readonly int _shadowSize;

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
        _locSky, _locViewPos, _locFogColor, _locFog, _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel, _locVertexGloss;
    readonly uint _shadowFbo, _shadowDepth, _staticFbo, _staticDepth;
    // The kept depth of the scenery's casters and the light's view it was drawn from.
    bool _staticValid;
    Vector3 _staticFocus, _staticSun;
    int _staticVersion;
    const int ShadowStepTexels = 48; // about 2.7 m at 1024²: the scenery's depth is drawn again every few metres driven
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    readonly bool _shadowsAvailable;
    readonly DrawList _opaque = new(), _transparent = new(), _blobs = new();
    ShadeState _shade; // what the shader was last set to, for a recorder
    readonly StaticScenery _scenery = new();
    readonly Dictionary<ShadeKey, MeshStream> _streamByKey = new();
    readonly List<ShadeKey> _streamKeys = new();
    readonly MeshStream _casterStream = new() { PositionsOnly = true };
    readonly MeshStream _blobStream = new();
    readonly CountMedian _drawCallsMedian = new(), _shadowCallsMedian = new();
    const long SweepEvery = 600; // frames (about 10 s)
    const long ReclaimEvery = 30;
    readonly RendererStates _states = new();
    long _frame;
    int _sceneLoads = -1;
    readonly List<MeshRenderer> _allRenderers = new();
    Camera? _camera;
    PoseTrack _cameraPose;

    public EffectsPainter Effects => _effects;
    public int MeshCount => _meshes.Count;
    /// <summary>Renderers in the registry and drawn (inside the view) in the last frame.</summary>
    public int RendererCount { get; private set; }
    public int DrawnCount { get; private set; }
    public bool ShadowMapUsed { get; private set; }
    /// <summary>Draw calls issued in the last frame: sky, meshes, batches, streams, effects, blobs and the shadow pass.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Of <see cref="DrawCalls"/>, those of the shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }
    /// <summary>Median of <see cref="DrawCalls"/> and <see cref="ShadowDrawCalls"/> over the frames counted so far.</summary>
    public int DrawCallsMedian => _drawCallsMedian.Median;
    public int ShadowDrawCallsMedian => _shadowCallsMedian.Median;
    /// <summary>Frames before this one are not counted in the medians (shader compiling, first merges).</summary>
    public long CountFromFrame { get; set; } = 30;
    public int ShadowSize => _shadowSize;
    /// <summary>Times the scenery's casters were drawn into the kept depth map.</summary>
    public int StaticShadowRedraws { get; private set; }
    /// <summary>The shadow map is read with GL's filtered depth comparison (else by the shader's 3×3 filter).</summary>
    public bool HardwareShadowFilter { get; }
    public StaticScenery Scenery => _scenery;

    public SceneRenderer(int shadowSize = ShadowSizeLow)
    {
        _shadowSize = shadowSize;
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        if (_shadowFbo != 0 && _shadowDepth != 0)
        {
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo);
        }
        if (!_shadowsAvailable) Console.Error.WriteLine("Hauler: no depth framebuffer for shadows; drawing blob shadows only.");
        else
        {
            _staticFbo = Rlgl.LoadFramebuffer();
            _staticDepth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
            bool ok = _staticFbo != 0 && _staticDepth != 0;
            if (ok)
            {
                Rlgl.FramebufferAttach(_staticFbo, _staticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                ok = Rlgl.FramebufferComplete(_staticFbo);
            }
            ok = ok && GlInfo.CanBlit;
            if (!ok) // no room (or no copy) to keep the scenery's depth: every frame draws all casters
            {
                if (_staticDepth != 0) Rlgl.UnloadTexture(_staticDepth);
                if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
                _staticFbo = _staticDepth = 0;
            }
        }
        // Filtered comparisons take four lookups where the shader's own filter takes nine; the map shown for
        // debugging must stay a plain texture.
        HardwareShadowFilter = _shadowsAvailable && !DebugShadow && GlInfo.SetDepthCompare(_shadowDepth);
        _shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.Fragment(HardwareShadowFilter));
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
        _locVertexGloss = Loc("vertexGloss");

    }

    int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public bool ShaderReady => _shader.Id != 0 && Raylib.IsShaderValid(_shader);

    // ---- the frame ---------------------------------------------------------------------------------------------

    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        _frame++;
        if (world.SceneLoadCount != _sceneLoads || _frame % SweepEvery == 0)
        {
            _sceneLoads = world.SceneLoadCount;
            TouchAllMeshes(world);
            _meshes.Sweep(_frame, SweepEvery);
        }
        _scenery.Update(world);
        if (_frame % ReclaimEvery == 0) _states.Reclaim();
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

        Light? sun = reg.Sun;
        Vector3 sunDir = sun is not null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        EColor sunColor = sun is not null ? sun.Color.Scaled(sun.Intensity) : new EColor(1f, 0.96f, 0.9f);
        bool shadows = _shadowsAvailable && sun is { Shadows: true } && !ShadowsOff;
        var light = new LightView(view, sunDir, ShadowExtent, _shadowSize, _staticFbo != 0 ? ShadowStepTexels : 1);

        // The sky is 2D, drawn in window units (which differ from framebuffer pixels on high-DPI screens).
        DrawSky(look, view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Past the fog's end a surface is drawn in the fog colour alone, which the sky behind it all but matches:
        // what lies wholly beyond is left out (on software GL the far scenery is much of the vertex work).
        _fogCull = look.FogEnabled && look.FogEnd > 0f ? look.FogEnd : float.PositiveInfinity;
        Collect(reg, view, motion, shadows, light);
        _effects.Collect(world);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows) lightVP = DrawShadowMap(light, sunDir);
        ShadowMapUsed = shadows;
        RendererCount = reg.Renderers.Count;

        SetVec3(_locSunDir, Flip(sunDir));
        SetVec3(_locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B));
        SetVec3(_locAmbient, Rgb(look.Ambient));
        SetVec3(_locSky, Rgb(look.SkyTop));
        SetVec3(_locViewPos, Flip(view.Position));
        SetVec3(_locFogColor, Rgb(look.FogColor));
        SetVec3(_locFog, new Vector3(look.FogStart, look.FogEnd, look.FogEnabled ? 1f : 0f));
        Raylib.SetShaderValueMatrix(_shader, _locLightVP, lightVP);
        Raylib.SetShaderValue(_shader, _locShadowOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Camera);
        Recorder?.MainPass(view.Camera, view.Near, view.Far, shadows ? _shadowDepth : 0);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(5);
            Rlgl.EnableTexture(_shadowDepth);
            int slot = 5;
            Raylib.SetShaderValue(_shader, _locShadowMap, slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        // The moving parts first: the truck and its cargo fill much of the picture close up, and scenery drawn
        // after them is rejected behind them by the depth test before it is shaded (software GL shades nothing twice).
        for (int k = 0; k < _streamKeys.Count; k++)
        {
            MeshStream stream = _streamByKey[_streamKeys[k]];
            if (stream.ChunkCount == 0) continue;
            Bind(_streamKeys[k]);
            for (int c = 0; c < stream.ChunkCount; c++) Submit(StreamUploader.Upload(stream[c], false), _material, Matrix4x4.Transpose(Mirror));
        }
        int drawn = 0;
        IReadOnlyList<StaticScenery.Batch> batches = _scenery.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            StaticScenery.Batch b = batches[i];
            GpuMesh gpu = GpuOf(b);
            if (b.Casters || !view.SeesBox(b.Min, b.Max) || BeyondFog(view.Position, b.Min, b.Max)) continue;
            Bind(b.Key);
            DrawChunks(gpu, _material, Matrix4x4.Transpose(Mirror));
            drawn += b.Members;
        }
        _opaque.SortByMaterial();
        for (int i = 0; i < _opaque.Count; i++) DrawItem(in _opaque.Items[i]);

        _effects.Draw(view);
        if (_effects.SkidQuadsDrawn + _effects.ParticlesDrawn > 0) DrawCalls++;
        Rlgl.DisableDepthMask();
        _shade.NoDepthWrite = true;
        _transparent.SortBackToFront();
        for (int i = 0; i < _transparent.Count; i++) DrawItem(in _transparent.Items[i]);
        DrawBlobs(view, shadows);
        Rlgl.EnableDepthMask();
        _shade.NoDepthWrite = false;

        Raylib.EndMode3D();
        DrawnCount = drawn + _streamedCount + _opaque.Count + _transparent.Count;
        if (shadows && DebugShadow)
            Raylib.DrawTexturePro(new Texture2D { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
                new Rectangle(0, 0, _shadowSize, _shadowSize), new Rectangle(0, 0, 256, 256), Vector2.Zero, 0f, RlColor.White);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(5);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (_frame >= CountFromFrame)
        {
            _drawCallsMedian.Add(DrawCalls);
            _shadowCallsMedian.Add(ShadowDrawCalls);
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

    /// <summary>The batch's GPU mesh, kept in use while the batch exists (a stretch out of view is not swept).</summary>
    GpuMesh GpuOf(StaticScenery.Batch b)
    {
        if (b.Gpu is not GpuMesh g || g.Unloaded) b.Gpu = g = _meshes.Get(b.Mesh);
        g.LastUsedFrame = _frame;
        return g;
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
        Recorder?.Sky(width, h, ToRl(look.SkyTop), ToRl(look.SkyHorizon));
        DrawCalls++; // flushed as one call when the 3D pass begins
    }

    int _streamedCount;
    float _fogCull = float.PositiveInfinity;

    bool BeyondFog(Vector3 eye, Vector3 min, Vector3 max) =>
        Vector3.Distance(Vector3.Clamp(eye, min, max), eye) > _fogCull;

    void Collect(RenderRegistry reg, in ViewSetup view, in FrameMotion motion, bool shadows, in LightView light)
    {
        _opaque.Clear(); _transparent.Clear(); _blobs.Clear(); _casters.Clear();
        for (int k = 0; k < _streamKeys.Count; k++) _streamByKey[_streamKeys[k]].Clear();
        _casterStream.Clear();
        _streamedCount = 0;
        IReadOnlyList<MeshRenderer> list = reg.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            EMesh? mesh = r.Mesh;
            EMaterial? mat = r.Material;
            if (mesh is null || mat is null || mesh.TriangleCount == 0) continue;
            RendererState state = r.FrontEndCache as RendererState ?? _states.Attach(r);
            if (state.Merged) continue;
            if (!ReferenceEquals(state.Source, mesh) || state.Gpu is null || state.Gpu.Unloaded)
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
            bool streamed = mesh.VertexCount <= StreamVertexLimit;
            var item = new DrawEntry
            {
                Renderer = r, Gpu = gpu, Material = mat, World = world, Center = center, Radius = radius,
                Mirrored = scale.X * scale.Y * scale.Z < 0f,
                Fade = Math.Clamp(r.Fade, 0f, 1f),
                Distance = Vector3.DistanceSquared(center, view.Position),
                MaterialKey = RuntimeHelpersHash(mat),
            };
            if (shadows && r.CastShadows && !mat.Transparent && !mat.Unlit && light.Sees(center, radius))
            {
                if (!streamed || !_casterStream.Append(mesh, world, EColor.White)) _casters.Add(item);
            }
            if (r.BlobShadow) _blobs.Add(item);
            if (!view.Sees(center, radius) || Vector3.Distance(center, view.Position) - radius > _fogCull) continue;
            // A fading renderer (scenery between the camera and the truck) blends like a transparent one. It is always
            // an object of its own: static batching leaves renderers with Fade below 1 out of its merges.
            if (mat.Transparent || item.Fade < 0.999f) _transparent.Add(item);
            else if (streamed && StreamFor(mat).Append(mesh, world, ShadeKey.Tint(mat))) _streamedCount++;
            else _opaque.Add(item);
        }
    }

    MeshStream StreamFor(EMaterial mat)
    {
        ShadeKey key = ShadeKey.Of(mat);
        if (!_streamByKey.TryGetValue(key, out MeshStream? s))
        {
            _streamByKey[key] = s = new MeshStream();
            _streamKeys.Add(key);
        }
        return s;
    }

    readonly DrawList _casters = new();

    static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    // ---- shadows ------------------------------------------------------------------------------------------------

    Matrix4x4 DrawShadowMap(in LightView light, Vector3 sunDir)
    {
        var cam = new Camera3D
        {
            Position = Flip(light.Focus - light.L * ShadowBack),
            Target = Flip(light.Focus),
            Up = Flip(light.Up),
            FovY = light.Extent,
            Projection = CameraProjection.Orthographic,
        };
        int before = DrawCalls;
        Matrix4x4 identity = Matrix4x4.Transpose(Mirror);
        IReadOnlyList<StaticScenery.Batch> batches = _scenery.Batches;
        // The scenery's depth is kept between frames while the light's view stays on its step; each frame starts
        // from a copy of it and adds the casters that move.
        bool cached = _staticFbo != 0;
        if (cached && (!_staticValid || light.Focus != _staticFocus || sunDir != _staticSun || _scenery.Version != _staticVersion))
        {
            BeginShadowPass(_staticFbo, _staticDepth, cam, clear: true, copyFrom: 0);
            for (int i = 0; i < batches.Count; i++)
            {
                StaticScenery.Batch b = batches[i];
                if (b.Casters && light.SeesBox(b.Min, b.Max)) DrawChunks(GpuOf(b), _depthMaterial, identity);
            }
            EndShadowPass();
            _staticValid = true;
            _staticFocus = light.Focus;
            _staticSun = sunDir;
            _staticVersion = _scenery.Version;
            StaticShadowRedraws++;
        }
        else if (cached)
        {
            for (int i = 0; i < batches.Count; i++) if (batches[i].Casters) GpuOf(batches[i]); // kept in use
        }
        BeginShadowPass(_shadowFbo, _shadowDepth, cam, clear: !cached, copyFrom: cached ? _staticFbo : 0);
        Matrix4x4 lightView = Rlgl.GetMatrixModelview();
        Matrix4x4 lightProj = Rlgl.GetMatrixProjection();
        if (!cached)
        {
            for (int i = 0; i < batches.Count; i++)
            {
                StaticScenery.Batch b = batches[i];
                if (b.Casters && light.SeesBox(b.Min, b.Max)) DrawChunks(GpuOf(b), _depthMaterial, identity);
            }
        }
        for (int c = 0; c < _casterStream.ChunkCount; c++) Submit(StreamUploader.Upload(_casterStream[c], true), _depthMaterial, identity);
        for (int i = 0; i < _casters.Count; i++)
        {
            ref DrawEntry e = ref _casters.Items[i];
            DrawChunks(e.Gpu, _depthMaterial, Matrix4x4.Transpose(e.World * Mirror));
        }
        EndShadowPass();
        _casters.Clear();
        ShadowDrawCalls = DrawCalls - before;
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    void BeginShadowPass(uint fbo, uint depth, Camera3D cam, bool clear, uint copyFrom)
    {
        if (copyFrom != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, copyFrom);
            Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
            GlInfo.BlitDepth(_shadowSize);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1.0, ShadowBack * 2.5);
        Raylib.BeginMode3D(cam);
        Recorder?.ShadowPass(cam, target, 1.0, ShadowBack * 2.5, clear, copyFrom);
        Rlgl.DisableBackfaceCulling(); // thin props and single-sided planes still cast
    }

    static void EndShadowPass()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    // ---- drawing ------------------------------------------------------------------------------------------------

    void DrawChunks(GpuMesh gpu, RlMaterial material, Matrix4x4 model)
    {
        for (int c = 0; c < gpu.Chunks.Length; c++) Submit(gpu.Chunks[c], material, model);
    }

    void Submit(RlMesh mesh, RlMaterial material, Matrix4x4 model)
    {
        Raylib.DrawMesh(mesh, material, model);
        DrawCalls++;
        if (Recorder is IFrameRecorder rec)
        {
            _shade.Color = material.Maps[0].Color;
            rec.Draw(mesh, material.Shader.Id == _depthShader.Id, model, _shade);
        }
    }

    /// <summary>Told every pass and mesh submitted, with the shader state of each; a benchmark records a frame with it.</summary>
    public IFrameRecorder? Recorder { get; set; }
    /// <summary>The scene shader and the depth shader (their uniforms stay set between frames).</summary>
    public Shader SceneShader => _shader;
    public Shader DepthShader => _depthShader;

    void DrawItem(in DrawEntry e)
    {
        EMaterial mat = e.Material;
        BindMaterial(mat);
        EColor tint = mat.Color;
        if (e.Fade < 1f) _material.Maps[0].Color = ToRl(tint.WithAlpha(tint.A * e.Fade));
        Matrix4x4 m = Matrix4x4.Transpose(e.World * Mirror);
        _shade.FrontCull = e.Mirrored;
        if (e.Mirrored) Rlgl.SetCullFace(0); // a negative scale flips the winding once more
        DrawChunks(e.Gpu, _material, m);
        if (e.Mirrored) Rlgl.SetCullFace(1);
        _shade.FrontCull = false;
    }

    /// <summary>Shader state of a batch or stream: plain surfaces carry colour and gloss per vertex.</summary>
    void Bind(ShadeKey key)
    {
        if (key.Patterned is EMaterial mat) { BindMaterial(mat); return; }
        Raylib.SetShaderValue(_shader, _locPattern, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locUnlit, key.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locVertexGloss, 1f, ShaderUniformDataType.Float);
        _material.Maps[0].Color = RlColor.White;
        _shade.Pattern = 0; _shade.Unlit = key.Unlit ? 1f : 0f; _shade.VertexGloss = 1f;
    }

    void BindMaterial(EMaterial mat)
    {
        Raylib.SetShaderValue(_shader, _locPattern, (int)mat.Pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locPatternColor, mat.PatternColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetUvTransform(mat);
        Raylib.SetShaderValue(_shader, _locUnlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locGloss, Math.Clamp(mat.Gloss, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locVertexGloss, 0f, ShaderUniformDataType.Float);
        _material.Maps[0].Color = ToRl(mat.Color);
        _shade.Pattern = (int)mat.Pattern; _shade.PatternColor = mat.PatternColor.ToVector4();
        _shade.Unlit = mat.Unlit ? 1f : 0f; _shade.Gloss = Math.Clamp(mat.Gloss, 0f, 1f); _shade.VertexGloss = 0f;
    }

    void SetUvTransform(EMaterial mat)
    {
        Vector2 s = mat.TextureScale, o = mat.TextureOffset;
        _shade.Uv = new Vector4(s.X, s.Y, o.X, o.Y);
        Raylib.SetShaderValue(_shader, _locUv, _shade.Uv, ShaderUniformDataType.Vec4);
    }

    /// <summary>Every blob shadow as a quad of one stream: one draw call.</summary>
    void DrawBlobs(in ViewSetup view, bool withShadowMap)
    {
        _blobStream.Clear();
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
            _blobStream.AppendGroundQuad(pos, radius, EColor.White);
        }
        if (_blobStream.ChunkCount == 0) return;
        Raylib.SetShaderValue(_shader, _locPattern, Shaders.PatternBlob, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locVertexGloss, 0f, ShaderUniformDataType.Float);
        _material.Maps[0].Color = new RlColor(20, 28, 40, withShadowMap ? 90 : 150);
        _shade.Pattern = Shaders.PatternBlob; _shade.Uv = new Vector4(1, 1, 0, 0); _shade.VertexGloss = 0f; _shade.NoCull = true;
        Rlgl.DisableBackfaceCulling();
        for (int c = 0; c < _blobStream.ChunkCount; c++) Submit(StreamUploader.Upload(_blobStream[c], false), _material, Matrix4x4.Transpose(Mirror));
        Rlgl.EnableBackfaceCulling();
        _shade.NoCull = false;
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
        foreach (MeshStream stream in _streamByKey.Values) StreamUploader.Release(stream);
        StreamUploader.Release(_casterStream);
        StreamUploader.Release(_blobStream);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_staticDepth != 0) Rlgl.UnloadTexture(_staticDepth);
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_depthShader);
    }
}

/// <summary>What the renderer remembers per mesh renderer (kept in its front-end slot).</summary>
internal sealed class RendererState
{
    /// <summary>The renderer this cache belongs to while it lives (null once taken back).</summary>
    public MeshRenderer? Owner;
    /// <summary>Part of a merged scenery batch: not drawn on its own.</summary>
    public bool Merged;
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
internal interface IFrameRecorder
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

/// <summary>
/// The renderers' caches, taken back from destroyed renderers and handed to new ones: walkers and cars come and go
/// all level long, and each would otherwise leave its cache as garbage.
/// </summary>
internal sealed class RendererStates
{
    readonly List<RendererState> _live = new();
    readonly Stack<RendererState> _free = new();

    public RendererState Attach(MeshRenderer r)
    {
        RendererState s = _free.Count > 0 ? _free.Pop() : new RendererState();
        s.Owner = r;
        r.FrontEndCache = s;
        _live.Add(s);
        return s;
    }

    /// <summary>Detaches the caches of destroyed renderers and keeps them for the next new ones.</summary>
    public void Reclaim()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            RendererState s = _live[i];
            if (s.Owner is { } r && !r.SceneObject.IsDestroyed && ReferenceEquals(r.FrontEndCache, s)) continue;
            if (s.Owner is { } gone && ReferenceEquals(gone.FrontEndCache, s)) gone.FrontEndCache = null;
            s.Owner = null; s.Merged = false; s.Source = null; s.Gpu = null; s.Pose = default;
            _free.Push(s);
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
        }
    }
}
