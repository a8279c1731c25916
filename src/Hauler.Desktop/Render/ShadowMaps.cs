using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Hauler.Desktop.Render;

/// <summary>
/// The sun's depth maps: the one the scene shader reads each frame and, where the driver can copy depth, a kept map
/// of the unmoving scenery's casters. The kept map is drawn again only when the light's view steps on or the
/// scenery changes; each frame starts from a copy of it and adds the casters that move. Owns the framebuffers, the
/// depth shader the passes draw with, and the passes' GL state.
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    /// <summary>The light's eye sits this far behind the focus.</summary>
    public const float Back = 80f;
    const double Near = 1.0, Far = Back * 2.5;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    readonly uint _frameFbo, _frameDepth, _keptFbo, _keptDepth;
    // The light's view the kept depth was drawn from.
    bool _keptValid;
    Vector3 _keptFocus, _keptSun;
    int _keptVersion;
    readonly Shader _depthShader;
    RlMaterial _depthMaterial;

    public int Size { get; }
    /// <summary>A depth framebuffer could be made: without one, only blob shadows are drawn.</summary>
    public bool Available { get; }
    /// <summary>The scenery's depth is kept between frames (else every frame draws all casters).</summary>
    public bool KeepsScenery => _keptFbo != 0;
    /// <summary>The depth texture the scene shader samples.</summary>
    public uint Depth => _frameDepth;
    /// <summary>Times the scenery's casters were drawn into the kept depth map.</summary>
    public int SceneryRedraws { get; private set; }
    public Shader DepthShader => _depthShader;
    public RlMaterial DepthMaterial => _depthMaterial;

    public ShadowMaps(int size)
    {
        Size = size;
        _frameFbo = Rlgl.LoadFramebuffer();
        _frameDepth = Rlgl.LoadTextureDepth(size, size, false);
        if (_frameFbo != 0 && _frameDepth != 0)
        {
            Rlgl.FramebufferAttach(_frameFbo, _frameDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Available = Rlgl.FramebufferComplete(_frameFbo);
        }
        if (!Available) Console.Error.WriteLine("Hauler: no depth framebuffer for shadows; drawing blob shadows only.");
        else
        {
            _keptFbo = Rlgl.LoadFramebuffer();
            _keptDepth = Rlgl.LoadTextureDepth(size, size, false);
            bool ok = _keptFbo != 0 && _keptDepth != 0;
            if (ok)
            {
                Rlgl.FramebufferAttach(_keptFbo, _keptDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                ok = Rlgl.FramebufferComplete(_keptFbo);
            }
            ok = ok && GlInfo.CanBlit;
            if (!ok) // no room (or no copy) to keep the scenery's depth: every frame draws all casters
            {
                if (_keptDepth != 0) Rlgl.UnloadTexture(_keptDepth);
                if (_keptFbo != 0) Rlgl.UnloadFramebuffer(_keptFbo);
                _keptFbo = _keptDepth = 0;
            }
        }
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>The orthographic camera of the light's view (in GL's mirrored axes).</summary>
    public static Camera3D LightCamera(in LightView light) => new()
    {
        Position = SceneRenderer.Flip(light.Focus - light.L * Back),
        Target = SceneRenderer.Flip(light.Focus),
        Up = SceneRenderer.Flip(light.Up),
        FovY = light.Extent,
        Projection = CameraProjection.Orthographic,
    };

    /// <summary>The kept scenery depth was drawn from another light's view or another scenery.</summary>
    public bool KeptSceneryStale(Vector3 focus, Vector3 sunDir, int sceneryVersion)
        => !_keptValid || focus != _keptFocus || sunDir != _keptSun || sceneryVersion != _keptVersion;

    /// <summary>Begins drawing the scenery's casters into the kept map, cleared.</summary>
    public void BeginKeptScenery(Camera3D cam, IFrameCapture? capture) => BeginPass(_keptFbo, _keptDepth, cam, clear: true, copyFrom: 0, capture);

    /// <summary>The kept map now holds the scenery seen from this light's view.</summary>
    public void KeptSceneryDrawn(Vector3 focus, Vector3 sunDir, int sceneryVersion)
    {
        _keptValid = true;
        _keptFocus = focus;
        _keptSun = sunDir;
        _keptVersion = sceneryVersion;
        SceneryRedraws++;
    }

    /// <summary>Begins this frame's map: a copy of the kept scenery depth when there is one, else cleared.</summary>
    public void BeginFrame(Camera3D cam, IFrameCapture? capture)
        => BeginPass(_frameFbo, _frameDepth, cam, clear: !KeepsScenery, copyFrom: KeepsScenery ? _keptFbo : 0, capture);

    void BeginPass(uint fbo, uint depth, Camera3D cam, bool clear, uint copyFrom, IFrameCapture? capture)
    {
        if (copyFrom != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, copyFrom);
            Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
            GlInfo.BlitDepth(Size);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(cam);
        capture?.ShadowPass(cam, target, Near, Far, clear, copyFrom);
        Rlgl.DisableBackfaceCulling(); // thin props and single-sided planes still cast
    }

    public static void EndPass()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_frameDepth != 0) Rlgl.UnloadTexture(_frameDepth);
        if (_keptDepth != 0) Rlgl.UnloadTexture(_keptDepth);
        if (_keptFbo != 0) Rlgl.UnloadFramebuffer(_keptFbo);
        if (_frameFbo != 0) Rlgl.UnloadFramebuffer(_frameFbo);
        Raylib.UnloadShader(_depthShader);
    }
}
