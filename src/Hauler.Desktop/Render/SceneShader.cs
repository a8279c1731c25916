using System.Numerics;
using Raylib_cs;
using EColor = Hauler.Engine.Color;
using EMaterial = Hauler.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Hauler.Desktop.Render;

/// <summary>
/// The lit pattern shader with fog and the sun's shadow map: its uniform locations, the frame's lighting, and the
/// per-draw state a material or a merged batch binds. Every setter writes the uniform and the <see cref="Shade"/>
/// a frame capture records in the same call, so the two cannot drift apart.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    const int ShadowSlot = 5;
    readonly Shader _shader;
    RlMaterial _material;
    readonly int _locPatternColor, _locPattern, _locUv, _locUnlit, _locGloss, _locSunDir, _locSunColor, _locAmbient,
        _locSky, _locViewPos, _locFogColor, _locFog, _locLightVP, _locShadowMap, _locShadowOn, _locShadowTexel, _locVertexGloss;
    ShadeState _shade;

    public Shader Program => _shader;
    /// <summary>The material every scene draw goes through (its colour is the draw's tint).</summary>
    public RlMaterial Material => _material;
    /// <summary>What the shader is set to now, for a frame capture.</summary>
    public ref readonly ShadeState Shade => ref _shade;
    public bool Ready => _shader.Id != 0 && Raylib.IsShaderValid(_shader);

    /// <param name="comparingShadowMap">The shadow map is read with GL's filtered depth comparison.</param>
    public SceneShader(bool comparingShadowMap)
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.Fragment(comparingShadowMap));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locPatternColor = Loc("patternColor"); _locPattern = Loc("pattern"); _locUv = Loc("uvTransform");
        _locUnlit = Loc("unlit"); _locGloss = Loc("gloss"); _locSunDir = Loc("sunDir"); _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambient"); _locSky = Loc("skyColor"); _locViewPos = Loc("viewPos"); _locFogColor = Loc("fogColor");
        _locFog = Loc("fogParams"); _locLightVP = Loc("lightVP"); _locShadowMap = Loc("shadowMap");
        _locShadowOn = Loc("shadowOn"); _locShadowTexel = Loc("shadowTexel");
        _locVertexGloss = Loc("vertexGloss");
    }

    int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    // ---- once a frame ----------------------------------------------------------------------------------------------

    /// <summary>The sun, the sky and the fog, all in GL's mirrored axes.</summary>
    public void SetLighting(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 viewPos, Vector3 fogColor, Vector3 fog)
    {
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sunColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locSky, sky);
        SetVec3(_locViewPos, viewPos);
        SetVec3(_locFogColor, fogColor);
        SetVec3(_locFog, fog);
    }

    public void SetShadowMap(Matrix4x4 lightVP, bool on, int mapSize)
    {
        Raylib.SetShaderValueMatrix(_shader, _locLightVP, lightVP);
        Raylib.SetShaderValue(_shader, _locShadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / mapSize, ShaderUniformDataType.Float);
    }

    /// <summary>Binds the shadow map's depth texture to the shader's slot for the main pass.</summary>
    public void BindShadowMap(uint depth)
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(depth);
        int slot = ShadowSlot;
        Raylib.SetShaderValue(_shader, _locShadowMap, slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // ---- per draw ------------------------------------------------------------------------------------------------

    /// <summary>Shader state of a batch or stream: plain surfaces carry colour and gloss per vertex.</summary>
    public void Bind(ShadeKey key)
    {
        if (key.Patterned is EMaterial mat) { Bind(mat); return; }
        SetPattern(0);
        SetUnlit(key.Unlit);
        SetVertexGloss(1f);
        Tint(RlColor.White);
    }

    public void Bind(EMaterial mat)
    {
        SetPattern((int)mat.Pattern);
        SetPatternColor(mat.PatternColor.ToVector4());
        Vector2 s = mat.TextureScale, o = mat.TextureOffset;
        SetUv(new Vector4(s.X, s.Y, o.X, o.Y));
        SetUnlit(mat.Unlit);
        SetGloss(Math.Clamp(mat.Gloss, 0f, 1f));
        SetVertexGloss(0f);
        Tint(SceneRenderer.ToRl(mat.Color));
    }

    /// <summary>The blob shadows' soft dark disc, fainter over a shadow map.</summary>
    public void BindBlob(bool withShadowMap)
    {
        SetPattern(Shaders.PatternBlob);
        SetUv(new Vector4(1, 1, 0, 0));
        SetVertexGloss(0f);
        Tint(new RlColor(20, 28, 40, withShadowMap ? 90 : 150));
    }

    /// <summary>The colour the next draws are multiplied by.</summary>
    public void Tint(RlColor color) => _material.Maps[0].Color = color;

    /// <summary>Front faces culled instead of back faces: a negative scale flips the winding once more.</summary>
    public void SetMirrored(bool mirrored)
    {
        _shade.FrontCull = mirrored;
        Rlgl.SetCullFace(mirrored ? 0 : 1);
    }

    /// <summary>Both faces drawn (the blob quads).</summary>
    public void SetCulling(bool on)
    {
        _shade.NoCull = !on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Depth written or not (blended surfaces test depth without writing it).</summary>
    public void SetDepthWrite(bool on)
    {
        _shade.NoDepthWrite = !on;
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    void SetPattern(int pattern)
    {
        _shade.Pattern = pattern;
        Raylib.SetShaderValue(_shader, _locPattern, pattern, ShaderUniformDataType.Int);
    }

    void SetPatternColor(Vector4 color)
    {
        _shade.PatternColor = color;
        Raylib.SetShaderValue(_shader, _locPatternColor, color, ShaderUniformDataType.Vec4);
    }

    void SetUv(Vector4 scaleOffset)
    {
        _shade.Uv = scaleOffset;
        Raylib.SetShaderValue(_shader, _locUv, scaleOffset, ShaderUniformDataType.Vec4);
    }

    void SetUnlit(bool unlit)
    {
        _shade.Unlit = unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locUnlit, _shade.Unlit, ShaderUniformDataType.Float);
    }

    void SetGloss(float gloss)
    {
        _shade.Gloss = gloss;
        Raylib.SetShaderValue(_shader, _locGloss, gloss, ShaderUniformDataType.Float);
    }

    void SetVertexGloss(float vertexGloss)
    {
        _shade.VertexGloss = vertexGloss;
        Raylib.SetShaderValue(_shader, _locVertexGloss, vertexGloss, ShaderUniformDataType.Float);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
