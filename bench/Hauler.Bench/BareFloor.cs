/*
 * Measures the cheapest possible redraw of one game frame by recording it and playing the
 * recording back. Run opens the window, brings a game world to its ready pose and attaches a Floor
 * to the renderer for a single Draw; the renderer's callbacks append Steps to a list in call
 * order. Floor.Play then walks that list once per timed frame, with no game logic in between.
 * Steps keep GPU handles, so the renderer has to outlive the timing loop, and everything here
 * needs the open window's GL context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
/// <c>floor WxH SECONDS [SCALE]</c>: the floor a window of the game is measured against. The game's renderer draws one frame of
/// level 10 at the ready pose (the animals in the trunk) at that size and the frame is recorded; then, for SECONDS, a
/// window of the same size and flags redraws exactly those triangles and passes with bare raylib and the plainest
/// shading that still shows the picture: a depth pass into the same shadow map, then the main pass with Lambert light,
/// the vertex colours and one hardware-compared shadow tap. The whole frame (swap included) is timed, as the game's
/// report times <c>frameMs.mean</c>. With SCALE below 1 both the recorded frame and the floor draw the 3D scene at that
/// scale into an offscreen target stretched over the window, as the game does on a software renderer (the game's
/// <c>render.sceneWidth</c> over its window width). Needs a display: run under <c>xvfb-run -a</c>.
/// </summary>
public static class BareFloor
{
    public static void Run(string[] args)
    {
        // args[0] is the command word itself, so the size is args[1]. The list pattern demands
        // exactly two parts around a lower-case x: "540x960" passes, "540" and "540x960x2" print
        // the usage.
        if (args.Length < 3 || args[1].Split('x') is not [string ws, string hs]
            || !int.TryParse(ws, out int width) || !int.TryParse(hs, out int height)
            || !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine("usage: floor WxH SECONDS [SCALE]");
            return;
        }
        // A missing or unreadable scale means 1, and the rest is clamped: "0.1" becomes 0.25 and
        // "2" becomes 1.
        float scale = args.Length > 3 && float.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float sc) ? Math.Clamp(sc, 0.25f, 1f) : 1f;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game window's own flags on a software renderer (no MSAA there).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, "Hauler floor");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("floor needs a display (run under xvfb-run -a).");
        string data = Path.Combine(Path.GetTempPath(), "hauler-bench-floor-" + Guid.NewGuid().ToString("N"));
        GameStatics.Reset();
        // Static state that outlives this method: it is set before the world is created and put
        // back to null at the end.
        GameBridge.ForcedLevel = 10;
        var host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = data, Seed = 7 }));
        StepMotion.Install(host.World);
        host.Load(0);
        if (!host.RunUntil(() => GameBridge.PlayOffered(host.World), 40f)) throw new InvalidOperationException("level 10 never offered play");
        var renderer = new SceneRenderer(SceneRenderer.ShadowSizeLow) { RenderScale = scale };
        // The world is not ticked here, so these draws repeat one pose. They let the renderer get
        // past its first-frame work, so that the recording holds a repeat frame.
        for (int i = 0; i < 30; i++) { Raylib.BeginDrawing(); renderer.Draw(host.World, width, height); Raylib.EndDrawing(); }
        var floor = new Floor();
        // Attached for exactly one Draw. Left on longer, it would append further frames to the
        // same list, and both the playback and the triangle counts would grow.
        renderer.Capture = floor;
        Raylib.BeginDrawing();
        renderer.Draw(host.World, width, height);
        Raylib.EndDrawing();
        renderer.Capture = null;

        using var target = new SceneTarget();
        (int sceneWidth, int sceneHeight) = SceneTarget.SizeFor(width, height, scale);
        // At full scale Target stays null, which makes both Frame and Play draw straight into the
        // window without the stretch.
        if (scale < 0.999f) floor.Target = target;
        void Frame()
        {
            Raylib.BeginDrawing();
            if (floor.Target is not null) target.Begin(sceneWidth, sceneHeight);
            floor.Play();
            if (floor.Target is not null) target.End(width, height);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 30; i++) Frame(); // warm-up
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        // Each sample runs from the end of one frame to the end of the next, so the samples join
        // without gaps and include the buffer swap in EndDrawing.
        long last = Stopwatch.GetTimestamp();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            long now = Stopwatch.GetTimestamp();
            frames.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        // The percentiles are read by index, so the list must be in order: with 200 frames, p50 is
        // element 100 and p99 element 198.
        frames.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor {width}x{height} (3D at {sceneWidth}x{sceneHeight}): mean {frames.Average():0.00} ms  p50 {frames[frames.Count / 2]:0.00}  p99 {frames[(int)(frames.Count * 0.99)]:0.00}  frames {frames.Count}  "
            + $"shadow pass {floor.DepthTriangles} triangles in {floor.DepthDraws} calls, main pass {floor.MainTriangles} triangles in {floor.MainDraws} calls"));
        // Both hold GL objects, so they are disposed before CloseWindow takes the context away.
        floor.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The recorded frame, drawn again with bare raylib and the floor's own shader.</summary>
    sealed class Floor : IFrameCapture, IDisposable
    {
        /// <summary>
        /// raylib finds the attributes, mvp, matModel and matNormal by these exact names and fills
        /// them in DrawMesh; a renamed one would silently stay unset. Only lightVP is set by Play.
        /// </summary>
        const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            uniform mat4 lightVP;
            out vec4 fragColor;
            out vec3 fragNormal;
            out vec4 fragLightPos;
            void main()
            {
                fragColor = vertexColor;
                fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                fragLightPos = lightVP * (matModel * vec4(vertexPosition, 1.0));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// The light-space position goes from -1..1 to 0..1 to address the map, and the 0.002
        /// subtracted from its depth keeps surfaces from shadowing themselves. Brightness is 0.45
        /// in shadow or facing away and 1.0 in full light; at ndl 0.5 and unshadowed it is 0.45 +
        /// 0.55 * 0.5 = 0.725.
        /// </summary>
        const string Fragment = """
            #version 330
            in vec4 fragColor;
            in vec3 fragNormal;
            in vec4 fragLightPos;
            uniform vec4 colDiffuse;
            uniform vec3 sunDir;
            uniform sampler2DShadow shadowMap;
            out vec4 finalColor;
            void main()
            {
                vec4 base = colDiffuse * fragColor;
                vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
                float lit = texture(shadowMap, vec3(p.xy, p.z - 0.002));
                float ndl = max(dot(normalize(fragNormal), -sunDir), 0.0);
                finalColor = vec4(base.rgb * (0.45 + 0.55 * ndl * lit), base.a);
            }
            """;

        enum Kind { Sky, Shadow, Main, Draw }

        /// <summary>
        /// One flat record for all kinds of step: each recording method fills only the fields its
        /// Kind uses and leaves the others at their defaults, so read Kind first.
        /// </summary>
        struct Step
        {
            public Kind Kind;
            public Camera3D Camera;
            public RenderTexture2D Target;
            public double Near, Far;
            /// <summary>
            /// GL ids, where 0 means none: ShadowDepth is a texture to sample, CopyFrom a
            /// framebuffer to copy depth from.
            /// </summary>
            public uint ShadowDepth, CopyFrom;
            public bool Clear;
            public int Width, Horizon;
            public RlColor Top, HorizonColor;
            public RlMesh Mesh;
            public bool DepthPass;
            public Matrix4x4 Model;
            public RlColor Color;
        }

        /// <summary>
        /// Order matters: a Draw step belongs to whichever pass step came before it. Meshes and
        /// targets are stored as raylib structs of handles and pointers, not as copies of their
        /// data.
        /// </summary>
        readonly List<Step> _steps = new();
        /// <summary>
        /// Loaded in a field initializer, so a Floor can only be constructed once the window is
        /// open.
        /// </summary>
        readonly Shader _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        readonly Shader _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        readonly int _lightVP, _shadowMap;
        RlMaterial _material, _depthMaterial;

        public Floor()
        {
            _lightVP = Raylib.GetShaderLocation(_shader, "lightVP");
            _shadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
            // A uniform keeps its value in its shader program, so this fixed direction is set
            // once. It points the way the light travels, which is why the shader negates it.
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "sunDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), ShaderUniformDataType.Vec3);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
        }

        /// <summary>
        /// These totals grow while recording, not in Play, so they describe one frame however often
        /// it is replayed.
        /// </summary>
        public int DepthTriangles { get; private set; }
        public int MainTriangles { get; private set; }
        public int DepthDraws { get; private set; }
        public int MainDraws { get; private set; }

        public void Sky(int width, int horizon, RlColor top, RlColor horizonColor) =>
            _steps.Add(new Step { Kind = Kind.Sky, Width = width, Horizon = horizon, Top = top, HorizonColor = horizonColor });

        // The scenery's kept depth is copied in as the game does; redrawn only if the recorded frame redrew it.
        public void ShadowPass(Camera3D camera, RenderTexture2D target, double near, double far, bool clear, uint copyFrom) =>
            _steps.Add(new Step { Kind = Kind.Shadow, Camera = camera, Target = target, Near = near, Far = far, Clear = clear, CopyFrom = copyFrom });

        public void MainPass(Camera3D camera, double near, double far, uint shadowDepth) =>
            _steps.Add(new Step { Kind = Kind.Main, Camera = camera, Near = near, Far = far, ShadowDepth = shadowDepth });

        /// <summary>
        /// Of the shading state only the colour is kept; everything else the game would shade with
        /// is dropped from the floor.
        /// </summary>
        public void Draw(RlMesh mesh, bool depthPass, Matrix4x4 model, in ShadeState shade)
        {
            _steps.Add(new Step { Kind = Kind.Draw, Mesh = mesh, DepthPass = depthPass, Model = model, Color = shade.Color });
            if (depthPass) { DepthTriangles += mesh.TriangleCount; DepthDraws++; }
            else { MainTriangles += mesh.TriangleCount; MainDraws++; }
        }

        /// <summary>Where the 3D scene goes when drawn at a reduced scale (null: the window).</summary>
        public SceneTarget? Target;

        /// <summary>
        /// Replays the list as a small state machine. A shadow pass stays open over its Draw steps
        /// until the next Shadow or Main step closes it, so a recording needs a Main step after its
        /// last Shadow step, and only one Main step. In the sequence Shadow, Draw, Shadow, Draw,
        /// Main, Draw, the main pass uses the light matrix of the second Shadow.
        /// </summary>
        public void Play()
        {
            bool inShadow = false, in3D = false;
            uint boundDepth = 0;
            Matrix4x4 lightVP = Matrix4x4.Identity;
            for (int i = 0; i < _steps.Count; i++)
            {
                Step s = _steps[i];
                switch (s.Kind)
                {
                    case Kind.Sky:
                        // Clearing to the horizon colour fills everything below the gradient,
                        // which ends in that same colour, so no seam shows.
                        Raylib.ClearBackground(s.HorizonColor);
                        Raylib.DrawRectangleGradientV(0, 0, s.Width, s.Horizon, s.Top, s.HorizonColor);
                        break;
                    case Kind.Shadow:
                        if (inShadow) EndShadow();
                        if (s.CopyFrom != 0)
                        {
                            // raylib batches 2D drawing such as the sky rectangle; it must be
                            // flushed before the framebuffer changes or it would land in the wrong
                            // one.
                            Rlgl.DrawRenderBatchActive();
                            Rlgl.BindFramebuffer(0x8CA8, s.CopyFrom);
                            Rlgl.BindFramebuffer(0x8CA9, s.Target.Id);
                            GlInfo.BlitDepth(s.Target.Depth.Width);
                            Rlgl.BindFramebuffer(0x8D40, 0);
                        }
                        Raylib.BeginTextureMode(s.Target);
                        // Skipped when Clear is false, so that depth just copied into the target
                        // survives and the following draws add to it.
                        if (s.Clear) Rlgl.ClearScreenBuffers();
                        // The planes must be set before BeginMode3D, which builds its projection
                        // from them.
                        Rlgl.SetClipPlanes(s.Near, s.Far);
                        Raylib.BeginMode3D(s.Camera);
                        // Read while the light's camera is current. raymath applies the left
                        // matrix first, so this is view, then projection.
                        lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                        Rlgl.DisableBackfaceCulling();
                        inShadow = true;
                        break;
                    case Kind.Main:
                        if (inShadow) EndShadow();
                        inShadow = false;
                        Target?.Resume(); // the depth pass ended in the window's framebuffer
                        Rlgl.SetClipPlanes(s.Near, s.Far);
                        Raylib.BeginMode3D(s.Camera);
                        in3D = true;
                        boundDepth = s.ShadowDepth;
                        Raylib.SetShaderValueMatrix(_shader, _lightVP, lightVP);
                        if (boundDepth != 0)
                        {
                            // The sampler uniform takes the slot number, not the texture id. Slot
                            // 5 is clear of the default material's texture in slot 0, so the
                            // binding lasts through all main draws; slot 0 is made active again
                            // because raylib expects it.
                            Rlgl.ActiveTextureSlot(5);
                            Rlgl.EnableTexture(boundDepth);
                            Raylib.SetShaderValue(_shader, _shadowMap, 5, ShaderUniformDataType.Int);
                            Rlgl.ActiveTextureSlot(0);
                        }
                        break;
                    case Kind.Draw:
                        if (s.DepthPass)
                        {
                            Raylib.DrawMesh(s.Mesh, _depthMaterial, s.Model);
                            break;
                        }
                        // One material serves every main draw, so its colour is rewritten before
                        // each. Maps is a native pointer, hence unsafe, and DrawMesh passes map
                        // 0's colour to the shader as colDiffuse.
                        unsafe { _material.Maps[0].Color = s.Color; }
                        Raylib.DrawMesh(s.Mesh, _material, s.Model);
                        break;
                }
            }
            if (in3D) Raylib.EndMode3D();
            // Leaves slot 5 empty and slot 0 active, so that the next Play starts without the
            // shadow map still bound for sampling.
            if (boundDepth != 0)
            {
                Rlgl.ActiveTextureSlot(5);
                Rlgl.DisableTexture();
                Rlgl.ActiveTextureSlot(0);
            }
        }

        /// <summary>
        /// Undoes the Shadow step in reverse order of nesting. It ends with the window's
        /// framebuffer bound and does not touch Play's inShadow flag, which the caller must keep
        /// right.
        /// </summary>
        static void EndShadow()
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        /// <summary>
        /// Frees the two shaders this class loaded; the recorded meshes and render targets belong
        /// to others and are left alone.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadShader(_shader);
            Raylib.UnloadShader(_depth);
        }
    }
}
