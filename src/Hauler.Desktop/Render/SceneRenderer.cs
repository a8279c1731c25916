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
/// The depth maps and their passes are <see cref="ShadowMaps"/>; the scene shader's uniforms are <see cref="SceneShader"/>;
/// a <see cref="IFrameCapture"/> sees every pass and draw as submitted.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Shadow map side on software GL (and in low quality).</summary>
    public const int ShadowSizeLow = 1024;
    public const int ShadowSizeHigh = 2048;
    const float ShadowExtent = 56f;       // metres covered by the shadow map around the view's focus
    const float ShadowFocusAhead = 16f;   // the focus sits this far in front of the camera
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
    readonly ShadowMaps _shadows;
    readonly SceneShader _scene;
    const int ShadowStepTexels = 48; // about 2.7 m at 1024²: the scenery's depth is drawn again every few metres driven
    readonly DrawList _opaque = new(), _transparent = new(), _blobs = new();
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
    public int StaticShadowRedraws => _shadows.SceneryRedraws;
    /// <summary>Parts of the kept scenery shadow drawn ahead of the step (a frame of scenery depth work each).</summary>
    public int StaticShadowPartsAhead => _shadows.AheadParts;
    /// <summary>The shadow map is read with GL's filtered depth comparison (else by the shader's 3×3 filter).</summary>
    public bool HardwareShadowFilter { get; }
    public StaticScenery Scenery => _scenery;

    public SceneRenderer(int shadowSize = ShadowSizeLow)
    {
        _shadowSize = shadowSize;
        _shadows = new ShadowMaps(shadowSize);
        // Filtered comparisons take four lookups where the shader's own filter takes nine; the map shown for
        // debugging must stay a plain texture.
        HardwareShadowFilter = _shadows.Available && !DebugShadow && GlInfo.SetDepthCompare(_shadows.Depth);
        _scene = new SceneShader(HardwareShadowFilter);
    }

    public bool ShaderReady => _scene.Ready;

    // ---- the frame ---------------------------------------------------------------------------------------------

    /// <summary>Off: the kept shadow follows the camera's step at once and is redrawn whole, as it used to (a benchmark
    /// compares the two).</summary>
    internal static bool HoldKeptShadow = true;
    /// <summary>Frames the next step's kept shadow is drawn over.</summary>
    const int AheadParts = 2;

    static readonly bool ProbeOn = Environment.GetEnvironmentVariable("HAULER_ALLOC_TRACE") == "2";
    long _probeBytes;
    void Probe(string what)
    {
        if (!ProbeOn) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _probeBytes && _frame > 30) Console.Error.WriteLine($"render frame {_frame}: {what} {now - _probeBytes} B");
        _probeBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The 3D scene's size against the window's (0.25 to 1; default 1): below 1 it is drawn into a smaller
    /// target stretched over the window (<see cref="SceneTarget"/>).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.25f, 1f);
    }
    float _renderScale = 1f;
    readonly SceneTarget _target = new();
    bool _scaled;
    /// <summary>Width and height the 3D scene was drawn at in the last frame.</summary>
    public int SceneWidth { get; private set; }
    public int SceneHeight { get; private set; }

    public void Draw(World world, int width, int height)
    {
        Probe("before");
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        _scaled = _renderScale < 0.999f;
        if (_scaled)
        {
            (width, height) = SceneTarget.SizeFor(width, height, _renderScale);
            _target.Begin(width, height);
        }
        SceneWidth = width;
        SceneHeight = height;
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        _frame++;
        if (world.SceneLoadCount != _sceneLoads || _frame % SweepEvery == 0)
        {
            bool loaded = world.SceneLoadCount != _sceneLoads;
            _sceneLoads = world.SceneLoadCount;
            TouchAllMeshes(world, loaded);
            _meshes.Sweep(_frame, SweepEvery);
        }
        Probe("sweep");
        _scenery.Update(world);
        Probe("scenery");
        if (_frame % ReclaimEvery == 0) _states.Reclaim();
        Probe("reclaim");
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
        bool shadows = _shadows.Available && sun is { Shadows: true } && !ShadowsOff;
        // The kept scenery depth is for one step of the light's view. The view stays at the kept step until the camera
        // is a whole step past it (the map's margin still covers the view then), and from half a step on the next
        // step's map is drawn a part per frame: the change is a swap, not a redraw of every caster in one frame.
        var light = _shadows.KeepsScenery
            ? new LightView(view, sunDir, ShadowExtent, _shadowSize, ShadowStepTexels, held: HoldKeptShadow ? _shadows.KeptFocus(sunDir) : null, holdSteps: 1f)
            : new LightView(view, sunDir, ShadowExtent, _shadowSize, 1);
        if (light.Snapped != light.Focus && _shadows.NextPartsDrawn(light.Snapped, sunDir, _scenery.Version) == AheadParts)
            light = light.At(light.Snapped); // the camera's own step is drawn ahead: swap to it now

        // The sky is 2D, drawn in window units (which differ from framebuffer pixels on high-DPI screens), or in the
        // scaled target's own pixels.
        if (_scaled) DrawSky(look, view, width, height);
        else DrawSky(look, view, windowWidth, windowHeight);
        // Past the fog's end a surface is drawn in the fog colour alone, which the sky behind it all but matches:
        // what lies wholly beyond is left out (on software GL the far scenery is much of the vertex work).
        _fogCull = look.FogEnabled && look.FogEnd > 0f ? look.FogEnd : float.PositiveInfinity;
        Probe("sky");
        Collect(reg, view, motion, shadows, light);
        Probe("collect");
        _effects.Collect(world);
        Probe("effects");

        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows) lightVP = DrawShadowMap(light, sunDir);
        Probe("shadow");
        ShadowMapUsed = shadows;
        RendererCount = reg.Renderers.Count;

        _scene.SetLighting(Flip(sunDir), new Vector3(sunColor.R, sunColor.G, sunColor.B), Rgb(look.Ambient), Rgb(look.SkyTop),
            Flip(view.Position), Rgb(look.FogColor), new Vector3(look.FogStart, look.FogEnd, look.FogEnabled ? 1f : 0f));
        _scene.SetShadowMap(lightVP, shadows, _shadowSize);

        if (_scaled) _target.Resume(); // the shadow pass ended in the window's framebuffer
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Camera);
        Capture?.MainPass(view.Camera, view.Near, view.Far, shadows ? _shadows.Depth : 0);
        if (shadows) _scene.BindShadowMap(_shadows.Depth);

        // The moving parts first: the truck and its cargo fill much of the picture close up, and scenery drawn
        // after them is rejected behind them by the depth test before it is shaded (software GL shades nothing twice).
        for (int k = 0; k < _streamKeys.Count; k++)
        {
            MeshStream stream = _streamByKey[_streamKeys[k]];
            if (stream.ChunkCount == 0) continue;
            _scene.Bind(_streamKeys[k]);
            for (int c = 0; c < stream.ChunkCount; c++) Submit(StreamUploader.Upload(stream[c], false), _scene.Material, Matrix4x4.Transpose(Mirror));
        }
        int drawn = 0;
        IReadOnlyList<StaticScenery.Batch> batches = _scenery.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            StaticScenery.Batch b = batches[i];
            GpuMesh gpu = GpuOf(b);
            if (b.Casters || !view.SeesBox(b.Min, b.Max) || BeyondFog(view.Position, b.Min, b.Max)) continue;
            _scene.Bind(b.Key);
            DrawChunks(gpu, _scene.Material, Matrix4x4.Transpose(Mirror));
            drawn += b.Members;
        }
        Probe("main1");
        _opaque.SortByMaterial();
        for (int i = 0; i < _opaque.Count; i++) DrawItem(in _opaque.Items[i]);

        _effects.Draw(view);
        if (_effects.SkidQuadsDrawn + _effects.ParticlesDrawn > 0) DrawCalls++;
        _scene.SetDepthWrite(false);
        _transparent.SortBackToFront();
        for (int i = 0; i < _transparent.Count; i++) DrawItem(in _transparent.Items[i]);
        Probe("main2");
        DrawBlobs(view, shadows);
        Probe("blobs");
        _scene.SetDepthWrite(true);

        Raylib.EndMode3D();
        DrawnCount = drawn + _streamedCount + _opaque.Count + _transparent.Count;
        if (shadows && DebugShadow)
            Raylib.DrawTexturePro(new Texture2D { Id = _shadows.Depth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
                new Rectangle(0, 0, _shadowSize, _shadowSize), new Rectangle(0, 0, 256, 256), Vector2.Zero, 0f, RlColor.White);
        if (shadows) SceneShader.UnbindShadowMap();
        if (_scaled)
        {
            _target.End(windowWidth, windowHeight);
            DrawCalls++;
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
    void TouchAllMeshes(World world, bool loaded)
    {
        _allRenderers.Clear();
        world.FindObjectsOfType(_allRenderers, includeInactive: true);
        for (int i = 0; i < _allRenderers.Count; i++)
            if (_allRenderers[i].Mesh is EMesh m && m.TriangleCount > 0) _meshes.Get(m).LastUsedFrame = _frame;
        if (loaded) ReserveStreams();
        _allRenderers.Clear();
    }

    readonly Dictionary<ShadeKey, int> _streamVertices = new();

    /// <summary>
    /// Sizes the per-frame streams for the scene just loaded: every moving renderer it holds (templates and pooled
    /// copies included) counted once in its stream. Far from all of them are in view at once, so that also covers the
    /// clones a level places while it is played (walkers, cargo, effects); and a cache is ready for each inactive
    /// renderer, twice over. Growing these mid-play was most of what a driving frame allocated.
    /// </summary>
    void ReserveStreams()
    {
        _streamVertices.Clear();
        int casters = 0, blobs = 0, inactive = 0;
        for (int i = 0; i < _allRenderers.Count; i++)
        {
            MeshRenderer r = _allRenderers[i];
            if (!r.SceneObject.ActiveInHierarchy) inactive++;
            if (r.Mesh is not EMesh mesh || r.Material is not EMaterial mat || mesh.TriangleCount == 0 || r.Static) continue;
            if (r.BlobShadow) blobs += 4;
            if (r.CastShadows && !mat.Transparent && !mat.Unlit)
            {
                EMesh caster = r.ShadowProxy is { TriangleCount: > 0 } proxy ? proxy : mesh;
                if (caster.VertexCount <= StreamVertexLimit) casters += caster.VertexCount;
            }
            if (mat.Transparent || mesh.VertexCount > StreamVertexLimit) continue;
            ShadeKey key = ShadeKey.Of(mat);
            _streamVertices[key] = _streamVertices.GetValueOrDefault(key) + mesh.VertexCount;
        }
        foreach (KeyValuePair<ShadeKey, int> kv in _streamVertices) StreamFor(kv.Key).Reserve(kv.Value);
        _casterStream.Reserve(casters);
        _blobStream.Reserve(2 * blobs);
        // Each stream's first chunk is in use nearly every frame: its GPU mesh is made now rather than on first sight.
        foreach (MeshStream m in _streamByKey.Values) if (m.AllocatedChunks > 0) StreamUploader.Prepare(m.ChunkAt(0));
        if (_casterStream.AllocatedChunks > 0) StreamUploader.Prepare(_casterStream.ChunkAt(0));
        if (_blobStream.AllocatedChunks > 0) StreamUploader.Prepare(_blobStream.ChunkAt(0));
        _states.Reserve(2 * inactive);
        if (ProbeOn)
        {
            long bytes = 0;
            foreach (MeshStream m in _streamByKey.Values) bytes += m.ReservedBytes;
            Console.Error.WriteLine($"streams reserved: {_streamByKey.Count} keys, {bytes + _casterStream.ReservedBytes + _blobStream.ReservedBytes} B, {inactive} inactive renderers, casters {casters}, blobs {blobs}");
            foreach (KeyValuePair<ShadeKey, int> kv in _streamVertices) Console.Error.WriteLine($"  {kv.Key.Patterned?.Name ?? "plain"} unlit {kv.Key.Unlit}: {kv.Value} vertices");
        }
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
        Capture?.Sky(width, h, ToRl(look.SkyTop), ToRl(look.SkyHorizon));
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
            // Scenery faded out of the picture (the start arch near the camera, a walker behind GO) leaves no shadow
            // of nothing behind: below half opacity it casts none.
            bool casts = item.Fade >= 0.5f;
            if (shadows && casts && r.CastShadows && !mat.Transparent && !mat.Unlit && light.Sees(center, radius))
            {
                EMesh caster = r.ShadowProxy is { TriangleCount: > 0 } proxy ? proxy : mesh;
                if (caster.VertexCount > StreamVertexLimit || !_casterStream.Append(caster, world, EColor.White))
                    _casters.Add(ReferenceEquals(caster, mesh) ? item : item with { Gpu = _meshes.Get(caster) });
            }
            if (r.BlobShadow && casts) _blobs.Add(item);
            if (!view.Sees(center, radius) || Vector3.Distance(center, view.Position) - radius > _fogCull) continue;
            // A fading renderer (scenery between the camera and the truck) blends like a transparent one. It is always
            // an object of its own: static batching leaves renderers with Fade below 1 out of its merges.
            if (mat.Transparent || item.Fade < 0.999f) _transparent.Add(item);
            else if (streamed && StreamFor(mat).Append(mesh, world, ShadeKey.Tint(mat))) _streamedCount++;
            else _opaque.Add(item);
        }
    }

    MeshStream StreamFor(EMaterial mat) => StreamFor(ShadeKey.Of(mat));

    MeshStream StreamFor(ShadeKey key)
    {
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
        Camera3D cam = ShadowMaps.LightCamera(light);
        int before = DrawCalls;
        Matrix4x4 identity = Matrix4x4.Transpose(Mirror);
        RlMaterial depth = _shadows.DepthMaterial;
        bool kept = _shadows.KeepsScenery;
        if (kept && _shadows.KeptSceneryStale(light.Focus, sunDir, _scenery.Version)
            && _shadows.NextPartsDrawn(light.Focus, sunDir, _scenery.Version) == AheadParts)
            _shadows.UseNext();
        if (kept && _shadows.KeptSceneryStale(light.Focus, sunDir, _scenery.Version))
        {
            _shadows.BeginKeptScenery(cam, Capture);
            DrawSceneryCasters(light, identity);
            ShadowMaps.EndPass();
            _shadows.KeptSceneryDrawn(light.Focus, sunDir, _scenery.Version);
        }
        else if (kept)
        {
            IReadOnlyList<StaticScenery.Batch> batches = _scenery.Batches;
            for (int i = 0; i < batches.Count; i++) if (batches[i].Casters) GpuOf(batches[i]); // kept in use
            if (HoldKeptShadow && _shadows.DrawsAhead && light.Snapped != light.Focus)
            {
                int part = _shadows.NextPartsDrawn(light.Snapped, sunDir, _scenery.Version);
                if (part < AheadParts)
                {
                    LightView ahead = light.At(light.Snapped);
                    _shadows.BeginNextPart(part, ShadowMaps.LightCamera(ahead), light.Snapped, sunDir, _scenery.Version, Capture);
                    DrawSceneryCasters(ahead, identity, part, AheadParts);
                    ShadowMaps.EndPass();
                }
            }
        }
        _shadows.BeginFrame(cam, Capture);
        Matrix4x4 lightView = Rlgl.GetMatrixModelview();
        Matrix4x4 lightProj = Rlgl.GetMatrixProjection();
        if (!kept) DrawSceneryCasters(light, identity);
        for (int c = 0; c < _casterStream.ChunkCount; c++) Submit(StreamUploader.Upload(_casterStream[c], true), depth, identity);
        for (int i = 0; i < _casters.Count; i++)
        {
            ref DrawEntry e = ref _casters.Items[i];
            DrawChunks(e.Gpu, depth, Matrix4x4.Transpose(e.World * Mirror));
        }
        ShadowMaps.EndPass();
        _casters.Clear();
        ShadowDrawCalls = DrawCalls - before;
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    /// <summary>The merged scenery's casters in the light's view (every <paramref name="parts"/>-th from
    /// <paramref name="part"/>), into the depth pass begun.</summary>
    void DrawSceneryCasters(in LightView light, Matrix4x4 identity, int part = 0, int parts = 1)
    {
        IReadOnlyList<StaticScenery.Batch> batches = _scenery.Batches;
        for (int i = 0, n = 0; i < batches.Count; i++)
        {
            StaticScenery.Batch b = batches[i];
            if (!b.Casters || !light.SeesBox(b.Min, b.Max)) continue;
            if (n++ % parts == part) DrawChunks(GpuOf(b), _shadows.DepthMaterial, identity);
        }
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
        if (Capture is IFrameCapture capture)
        {
            ShadeState shade = _scene.Shade;
            shade.Color = material.Maps[0].Color;
            capture.Draw(mesh, material.Shader.Id == _shadows.DepthShader.Id, model, shade);
        }
    }

    /// <summary>Told every pass and mesh submitted, with the shader state of each; a benchmark records a frame with it.</summary>
    public IFrameCapture? Capture { get; set; }
    /// <summary>The scene shader and the depth shader (their uniforms stay set between frames).</summary>
    public Shader SceneProgram => _scene.Program;
    public Shader DepthProgram => _shadows.DepthShader;

    void DrawItem(in DrawEntry e)
    {
        EMaterial mat = e.Material;
        _scene.Bind(mat);
        EColor tint = mat.Color;
        if (e.Fade < 1f) _scene.Tint(ToRl(tint.WithAlpha(tint.A * e.Fade)));
        Matrix4x4 m = Matrix4x4.Transpose(e.World * Mirror);
        if (e.Mirrored) _scene.SetMirrored(true);
        DrawChunks(e.Gpu, _scene.Material, m);
        if (e.Mirrored) _scene.SetMirrored(false);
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
        _scene.BindBlob(withShadowMap);
        _scene.SetCulling(false);
        for (int c = 0; c < _blobStream.ChunkCount; c++) Submit(StreamUploader.Upload(_blobStream[c], false), _scene.Material, Matrix4x4.Transpose(Mirror));
        _scene.SetCulling(true);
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

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(EColor c) => new(MeshChunker.ToByte(c.R), MeshChunker.ToByte(c.G), MeshChunker.ToByte(c.B), MeshChunker.ToByte(c.A));

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (MeshStream stream in _streamByKey.Values) StreamUploader.Release(stream);
        StreamUploader.Release(_casterStream);
        StreamUploader.Release(_blobStream);
        _shadows.Dispose();
        _scene.Dispose();
        _target.Dispose();
    }
}
