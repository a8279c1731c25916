/*
 * Times one frozen game frame drawn two ways: by the scene renderer, and by a list of recorded
 * raylib calls. Setup opens a hidden window, runs the game until play is offered, warms the
 * renderer up, then attaches a Replay as its capture for a single frame. During that frame the
 * renderer reports its passes and draws to the Replay, which stores them in order; Play later
 * walks the list and issues them again. The stored steps hold handles to the renderer's meshes,
 * textures and shaders, so the window and the renderer must stay alive for as long as the replay
 * is played.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Render;
using Hauler.Engine;
using Hauler.Game;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Hauler.Bench;

/// <summary>
/// One drawn frame of the real game scene at level 10, held still at the ready pose (the world is not ticked, so
/// both sides draw the same picture), through the game's renderer against bare raylib replaying what that renderer
/// submitted in one recorded frame: the same sky, shadow pass into the same depth map, main pass with the same
/// camera, meshes (merged scenery, the moving parts' streams as last filled), model matrices, shader, per-draw
/// uniforms, culling and depth writes. The ratio is the renderer's own cost: culling, merging checks, refilling and
/// uploading the streams, and its bookkeeping. Needs a display: run under <c>xvfb-run -a</c> (software GL there).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    const int Width = 540, Height = 960;
    GameHost _host = null!;
    SceneRenderer _renderer = null!;
    Replay _replay = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so this has to come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow); // no vsync: measure the work, not the refresh rate
        Raylib.InitWindow(Width, Height, "Hauler bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("RenderBench needs a display (run under xvfb-run -a).");
        _data = Path.Combine(Path.GetTempPath(), "hauler-bench-render-" + Guid.NewGuid().ToString("N"));
        GameStatics.Reset();
        // Set before the world is created and loaded, and put back to null in Cleanup, because it
        // is static and would otherwise carry over to later worlds in the same process.
        GameBridge.ForcedLevel = 10;
        _host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = _data, Seed = 7 }));
        StepMotion.Install(_host.World);
        _host.Load(0);
        if (!_host.RunUntil(() => GameBridge.PlayOffered(_host.World), 40f)) throw new InvalidOperationException("level 10 never offered play");
        _renderer = new SceneRenderer(SceneRenderer.ShadowSizeLow);
        for (int i = 0; i < 30; i++) Frame(); // meshes uploaded, scenery merged, lists and streams at size
        // Takes the renderer's own two shader programs, so the replay sets uniforms on the same
        // programs that the recorded draws used.
        _replay = new Replay(_renderer.SceneProgram, _renderer.DepthProgram);
        // The capture is attached for exactly one frame. Left attached, every measured frame would
        // append more steps, lengthening the replay and charging the recording to the renderer.
        _renderer.Capture = _replay;
        Frame();
        _renderer.Capture = null;
        if (_replay.DrawCount == 0) throw new InvalidOperationException("nothing was recorded");
        Console.WriteLine($"// RenderBench: {_renderer.DrawCalls} draw calls ({_renderer.ShadowDrawCalls} shadow), {_replay.DrawCount} replayed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Everything that owns GPU objects goes before CloseWindow, which destroys the GL context
        // they live in. A data folder that can't be deleted for an I/O reason is left behind
        // rather than failing the run.
        _host.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>The game's renderer drawing the level-10 scene.</summary>
    [Benchmark]
    public void Frame()
    {
        // Both benchmarks wrap their work in the same begin and end calls, so the buffer swap
        // weighs on each side alike. Setup also calls this method for warm-up and for the recorded
        // frame.
        Raylib.BeginDrawing();
        _renderer.Draw(_host.World, Width, Height);
        Raylib.EndDrawing();
    }

    /// <summary>Bare raylib issuing the very passes and draws the renderer issued in the recorded frame.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        _replay.Play();
        Raylib.EndDrawing();
    }

    /// <summary>A frame as submitted, kept to be drawn again with nothing but raylib calls.</summary>
    sealed unsafe class Replay(Shader scene, Shader depth) : IFrameCapture
    {
        enum Kind { Sky, Shadow, Main, Draw }

        /// <summary>
        /// One flat record serves all four kinds: each recording method fills the fields its kind
        /// needs and leaves the rest at default, and Play reads them according to Kind.
        /// </summary>
        struct Step
        {
            public Kind Kind;
            public Camera3D Camera;
            public RenderTexture2D Target;
            public double Near, Far;
            public uint ShadowDepth, CopyFrom;
            public bool Clear;
            public int Width, Horizon;
            public RlColor Top, HorizonColor;
            /// <summary>
            /// A raylib mesh is a small struct of counts, pointers and buffer ids, so this copy
            /// keeps references to the vertex data, not the vertices themselves.
            /// </summary>
            public RlMesh Mesh;
            public bool DepthPass;
            public Matrix4x4 Model;
            public ShadeState Shade;
        }

        readonly List<Step> _steps = new();
        /// <summary>
        /// Counts shadow and main draws together by scanning the list on each call, so keep it out
        /// of the measured path.
        /// </summary>
        public int DrawCount => _steps.Count(static s => s.Kind == Kind.Draw);
        readonly int _pattern = Raylib.GetShaderLocation(scene, "pattern"), _patternColor = Raylib.GetShaderLocation(scene, "patternColor"),
            _uv = Raylib.GetShaderLocation(scene, "uvTransform"), _unlit = Raylib.GetShaderLocation(scene, "unlit"),
            _gloss = Raylib.GetShaderLocation(scene, "gloss"), _vertexGloss = Raylib.GetShaderLocation(scene, "vertexGloss"),
            _shadowMap = Raylib.GetShaderLocation(scene, "shadowMap");
        RlMaterial _sceneMaterial = WithShader(scene), _depthMaterial = WithShader(depth);

        /// <summary>
        /// Each call loads a separate default material with its own map array, so the colour Play
        /// writes into the scene material does not reach the depth one.
        /// </summary>
        static RlMaterial WithShader(Shader s)
        {
            RlMaterial m = Raylib.LoadMaterialDefault();
            m.Shader = s;
            return m;
        }

        public void Sky(int width, int horizon, RlColor top, RlColor horizonColor) =>
            _steps.Add(new Step { Kind = Kind.Sky, Width = width, Horizon = horizon, Top = top, HorizonColor = horizonColor });

        public void ShadowPass(Camera3D camera, RenderTexture2D target, double near, double far, bool clear, uint copyFrom) =>
            _steps.Add(new Step { Kind = Kind.Shadow, Camera = camera, Target = target, Near = near, Far = far, Clear = clear, CopyFrom = copyFrom });

        public void MainPass(Camera3D camera, double near, double far, uint shadowDepth) =>
            _steps.Add(new Step { Kind = Kind.Main, Camera = camera, Near = near, Far = far, ShadowDepth = shadowDepth });

        public void Draw(RlMesh mesh, bool depthPass, Matrix4x4 model, in ShadeState shade) =>
            _steps.Add(new Step { Kind = Kind.Draw, Mesh = mesh, DepthPass = depthPass, Model = model, Shade = shade });

        /// <summary>
        /// Passes have no end step in the list, so a pass is closed when the next one opens. For
        /// Shadow, Draw, Shadow, Draw, Main, Draw, EndShadow runs at the second Shadow and again at
        /// Main, and the main pass is closed after the loop.
        /// </summary>
        public void Play()
        {
            bool inShadow = false, in3D = false;
            uint boundDepth = 0;
            ShadeState last = default;
            bool first = true;
            for (int i = 0; i < _steps.Count; i++)
            {
                Step s = _steps[i];
                switch (s.Kind)
                {
                    case Kind.Sky:
                        Raylib.ClearBackground(s.HorizonColor);
                        Raylib.DrawRectangleGradientV(0, 0, s.Width, s.Horizon, s.Top, s.HorizonColor);
                        break;
                    case Kind.Shadow:
                        if (inShadow) EndShadow();
                        // A nonzero CopyFrom fills the target's depth from another framebuffer
                        // before the pass draws. The batch is flushed first, because raylib queues
                        // shapes such as the sky gradient and they must land in the framebuffer
                        // they were meant for.
                        if (s.CopyFrom != 0)
                        {
                            Rlgl.DrawRenderBatchActive();
                            Rlgl.BindFramebuffer(0x8CA8, s.CopyFrom);
                            Rlgl.BindFramebuffer(0x8CA9, s.Target.Id);
                            GlInfo.BlitDepth(s.Target.Depth.Width);
                            Rlgl.BindFramebuffer(0x8D40, 0);
                        }
                        Raylib.BeginTextureMode(s.Target);
                        if (s.Clear) Rlgl.ClearScreenBuffers();
                        // BeginMode3D builds its projection from the current clip planes, so they
                        // must be set before it.
                        Rlgl.SetClipPlanes(s.Near, s.Far);
                        Raylib.BeginMode3D(s.Camera);
                        Rlgl.DisableBackfaceCulling();
                        inShadow = true;
                        break;
                    case Kind.Main:
                        if (inShadow) EndShadow();
                        inShadow = false;
                        Rlgl.SetClipPlanes(s.Near, s.Far);
                        Raylib.BeginMode3D(s.Camera);
                        in3D = true;
                        boundDepth = s.ShadowDepth;
                        if (boundDepth != 0)
                        {
                            // The shadow depth stays bound on slot 5 for the whole pass and the
                            // sampler uniform is pointed there. Slot 0 is made active again for
                            // the texture binds that follow.
                            Rlgl.ActiveTextureSlot(5);
                            Rlgl.EnableTexture(boundDepth);
                            Raylib.SetShaderValue(scene, _shadowMap, 5, ShaderUniformDataType.Int);
                            Rlgl.ActiveTextureSlot(0);
                        }
                        break;
                    case Kind.Draw:
                        // Depth draws carry no shading to apply, so they leave last and first
                        // untouched; the first main draw still uploads every uniform.
                        if (s.DepthPass)
                        {
                            Raylib.DrawMesh(s.Mesh, _depthMaterial, s.Model);
                            break;
                        }
                        Apply(s.Shade, last, first);
                        first = false;
                        last = s.Shade;
                        // Colour is missing from Apply because DrawMesh itself uploads the colour
                        // of map 0 with each draw.
                        _sceneMaterial.Maps[0].Color = s.Shade.Color;
                        Raylib.DrawMesh(s.Mesh, _sceneMaterial, s.Model);
                        break;
                }
            }
            // Returns uniforms, culling and depth writes to their default values. The next Play
            // starts by assuming default state, so a final draw with NoCull set would otherwise
            // leave culling off while last claimed it was on.
            Apply(default, last, false);
            if (in3D) Raylib.EndMode3D();
            if (boundDepth != 0)
            {
                Rlgl.ActiveTextureSlot(5);
                Rlgl.DisableTexture();
                Rlgl.ActiveTextureSlot(0);
            }
        }

        /// <summary>
        /// Closes in the reverse order of opening, and turns culling back on because the main pass
        /// compares its first draw against a state with culling enabled.
        /// </summary>
        static void EndShadow()
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        /// <summary>
        /// Sends just what differs from the previous draw, since uniforms and GL state persist
        /// between draws. The all flag forces the uniforms alone; the three state switches below
        /// are still compared with was, so on the first draw was must match the real GL state.
        /// </summary>
        void Apply(in ShadeState s, in ShadeState was, bool all)
        {
            if (all || s.Pattern != was.Pattern) Raylib.SetShaderValue(scene, _pattern, s.Pattern, ShaderUniformDataType.Int);
            if (all || s.PatternColor != was.PatternColor) Raylib.SetShaderValue(scene, _patternColor, s.PatternColor, ShaderUniformDataType.Vec4);
            if (all || s.Uv != was.Uv) Raylib.SetShaderValue(scene, _uv, s.Uv, ShaderUniformDataType.Vec4);
            if (all || s.Unlit != was.Unlit) Raylib.SetShaderValue(scene, _unlit, s.Unlit, ShaderUniformDataType.Float);
            if (all || s.Gloss != was.Gloss) Raylib.SetShaderValue(scene, _gloss, s.Gloss, ShaderUniformDataType.Float);
            if (all || s.VertexGloss != was.VertexGloss) Raylib.SetShaderValue(scene, _vertexGloss, s.VertexGloss, ShaderUniformDataType.Float);
            if (s.FrontCull != was.FrontCull) Rlgl.SetCullFace(s.FrontCull ? 0 : 1);
            if (s.NoCull != was.NoCull) { if (s.NoCull) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling(); }
            if (s.NoDepthWrite != was.NoDepthWrite) { if (s.NoDepthWrite) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask(); }
        }
    }
}
