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

    readonly uint _frameFbo, _frameDepth;
    uint _keptFbo, _keptDepth, _nextFbo, _nextDepth;
    // The light's view the kept depth was drawn from.
    bool _keptValid;
    Vector3 _keptFocus, _keptSun;
    int _keptVersion;
    // The next kept map, drawn a part per frame for the step ahead while the kept one is still in use.
    Vector3 _nextFocus, _nextSun;
    int _nextVersion = -1, _nextParts;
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
            else
            {
                _nextFbo = Rlgl.LoadFramebuffer();
                _nextDepth = Rlgl.LoadTextureDepth(size, size, false);
                if (_nextFbo != 0 && _nextDepth != 0)
                    Rlgl.FramebufferAttach(_nextFbo, _nextDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                if (_nextFbo == 0 || _nextDepth == 0 || !Rlgl.FramebufferComplete(_nextFbo)) // then redrawn at once, as a whole
                {
                    if (_nextDepth != 0) Rlgl.UnloadTexture(_nextDepth);
                    if (_nextFbo != 0) Rlgl.UnloadFramebuffer(_nextFbo);
                    _nextFbo = _nextDepth = 0;
                }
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

    /// <summary>The light focus the kept scenery depth was drawn from, if it is for this sun; null when none is.</summary>
    public Vector3? KeptFocus(Vector3 sunDir) => _keptValid && sunDir == _keptSun ? _keptFocus : null;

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

    /// <summary>Parts of next kept maps drawn ahead.</summary>
    public int AheadParts { get; private set; }
    /// <summary>The next kept map can be drawn ahead, a part per frame.</summary>
    public bool DrawsAhead => _nextFbo != 0;

    /// <summary>Parts of the next kept map drawn for this view and scenery (0: none, or drawn for another).</summary>
    public int NextPartsDrawn(Vector3 focus, Vector3 sunDir, int sceneryVersion)
        => focus == _nextFocus && sunDir == _nextSun && sceneryVersion == _nextVersion ? _nextParts : 0;

    /// <summary>Begins drawing part <paramref name="part"/> of the next kept map for this view (the first clears it).</summary>
    public void BeginNextPart(int part, Camera3D cam, Vector3 focus, Vector3 sunDir, int sceneryVersion, IFrameCapture? capture)
    {
        _nextFocus = focus;
        _nextSun = sunDir;
        _nextVersion = sceneryVersion;
        _nextParts = part + 1;
        AheadParts++;
        BeginPass(_nextFbo, _nextDepth, cam, clear: part == 0, copyFrom: 0, capture);
    }

    /// <summary>The next kept map, all its parts drawn, becomes the kept one (the old one is the next to draw).</summary>
    public void UseNext()
    {
        (_keptFbo, _nextFbo) = (_nextFbo, _keptFbo);
        (_keptDepth, _nextDepth) = (_nextDepth, _keptDepth);
        KeptSceneryDrawn(_nextFocus, _nextSun, _nextVersion);
        _nextVersion = -1;
        _nextParts = 0;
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
        if (_nextDepth != 0) Rlgl.UnloadTexture(_nextDepth);
        if (_nextFbo != 0) Rlgl.UnloadFramebuffer(_nextFbo);
        if (_frameFbo != 0) Rlgl.UnloadFramebuffer(_frameFbo);
        Raylib.UnloadShader(_depthShader);
    }
}
