/*
 * Holds the GLSL for two passes that depend on each other: the depth pair draws the shadow casters
 * from the light, and the scene pair then shades surfaces by comparing their own light-space depth
 * with that result. The shadow map therefore has to be filled before the scene is drawn, with the
 * same light matrix the scene shader gets as lightVP. Fragment picks between two ways of reading
 * the map, and its argument has to agree with how the depth texture is set up, because GLSL leaves
 * the result undefined when sampler type and compare mode disagree. Everything else that varies
 * between draws arrives as uniforms or vertex colour.
 */
namespace Hauler.Desktop.Render;

/// <summary>GLSL 330 sources of the scene shader: sun, sky-tinted ambient, procedural patterns, shadow map and fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// The value of the pattern uniform that turns a quad into a round blob shadow. SceneFragment
    /// spells the same number out as a literal, so the two must change together. That branch
    /// returns before patterns, light and fog, and uses the raw texture coordinates, so uvTransform
    /// has no effect on it. Distance from the centre is scaled to reach 1 at the middle of each
    /// side: alpha is full up to 0.35, then falls smoothly to zero at 1, which leaves the corners
    /// (about 1.41) clear.
    /// </summary>
    public const int PatternBlob = 99;

    /// <summary>
    /// The position is transformed twice: matModel gives the world position used for view
    /// direction, fog and shadow lookup, while gl_Position takes the untouched vertex through mvp,
    /// so mvp must already contain the model matrix. The normal goes in with w = 0 so that a
    /// translation in matNormal cannot shift it. The out names and types are matched by the in
    /// declarations of SceneFragment; renaming one side alone breaks linking.
    /// </summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The scene fragment shader; <paramref name="comparingShadowMap"/>: the shadow map is a depth texture
    /// set to compare with linear filtering (read through a sampler2DShadow).</summary>
    public static string Fragment(bool comparingShadowMap) =>
        SceneFragment.Replace("#version 330\n", comparingShadowMap ? "#version 330\n#define COMPARE_SHADOW 1\n" : "#version 330\n");

    /// <summary>
    /// The first line must stay exactly as it is, ended by a bare line feed: Fragment searches for
    /// that text to put its define right after it, as GLSL wants #version first. With vertexGloss
    /// set, vertex alpha carries shine (see ShadeKey.Tint), so opacity comes from colDiffuse alone.
    /// Sunlight wraps past the edge, reaching zero at ndl = -0.25; surfaces facing away skip the
    /// shadow lookup, and full shadow keeps 0.35 of the diffuse part. In the uncompared lookup the
    /// weights of each axis sum to 2 (f.x = 0.25 gives 0.75, 1, 0.25), so the nine sum to 4, hence
    /// the final 0.25.
    /// </summary>
    public const string SceneFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        uniform int pattern;
        uniform vec4 uvTransform;   // xy scale, zw offset
        uniform float unlit;
        uniform float gloss;
        uniform vec3 sunDir;        // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;     // start, end, enabled
        #ifdef COMPARE_SHADOW
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float vertexGloss;  // 1: merged plain surfaces, gloss in the vertex alpha
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        // Box-filtered square wave (duty 0.5): its running integral differenced over the pixel's footprint.
        float stripeIntegral(float t) { return floor(t) * 0.5 + max(fract(t) - 0.5, 0.0); }
        float filteredStripes(float t, float w)
        {
            w = max(w, 1e-4);
            return (stripeIntegral(t + 0.5 * w) - stripeIntegral(t - 0.5 * w)) / w;
        }
        float filteredChecker(vec2 p, vec2 w)
        {
            w = max(w, vec2(1e-4));
            vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i.x * i.y;
        }

        // 0 = base colour, 1 = pattern colour. Each pattern fades to its average where its detail gets smaller
        // than a pixel, so distant road and kerbs do not shimmer.
        float patternMix(vec2 uv)
        {
            vec2 w2 = fwidth(uv);
            float w = max(w2.x, w2.y);
            if (pattern == 1) return filteredChecker(uv, w2);
            if (pattern == 2) return filteredStripes(uv.y, w2.y);
            if (pattern == 3)
            {
                float n = smoothstep(0.3, 0.7, noise(uv * 4.0) * 0.65 + noise(uv * 13.0) * 0.35);
                return mix(n, 0.5, smoothstep(0.03, 0.12, w));
            }
            if (pattern == 4)
            {
                float plank = floor(uv.y * 4.0);
                float seam = 1.0 - smoothstep(0.0, 0.06, abs(fract(uv.y * 4.0) - 0.5) * 2.0 - 0.88);
                seam = mix(seam, 0.12, smoothstep(0.04, 0.2, w * 4.0));
                return clamp(hash(vec2(plank, 3.0)) * 0.6 + seam, 0.0, 1.0);
            }
            if (pattern == 5)
            {
                vec2 b = uv * vec2(4.0, 8.0);
                b.x += mod(floor(b.y), 2.0) * 0.5;
                vec2 f = fract(b);
                float mortar = clamp(step(f.x, 0.06) + step(f.y, 0.1), 0.0, 1.0);
                return mix(mortar, 0.16, smoothstep(0.05, 0.25, w * 8.0));
            }
            return 0.0;
        }

        // Lit fraction under a box two texels wide, each of the 3x3 texels weighted by how much of it the box
        // covers: the result changes smoothly across texels, so shadow edges are soft instead of stepped.
        float shadowAt(vec3 n, vec3 l)
        {
            if (shadowOn < 0.5) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0008);
            float z = p.z - bias;
        #ifdef COMPARE_SHADOW
            // Four filtered comparisons half a texel apart: each blends the lit fraction of four texels, together a
            // tent three texels wide.
            float o = 0.5 * shadowTexel;
            return 0.25 * (texture(shadowMap, vec3(p.x - o, p.y - o, z)) + texture(shadowMap, vec3(p.x + o, p.y - o, z))
                         + texture(shadowMap, vec3(p.x - o, p.y + o, z)) + texture(shadowMap, vec3(p.x + o, p.y + o, z)));
        #else
            vec2 u = p.xy / shadowTexel;
            vec2 c = floor(u);
            vec2 f = u - c;
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x);
            vec3 wy = vec3(1.0 - f.y, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                {
                    float d = texture(shadowMap, (c + vec2(x - 1, y - 1) + 0.5) * shadowTexel).r;
                    lit += (z > d ? 0.0 : 1.0) * wx[x] * wy[y];
                }
            return lit * 0.25;
        #endif
        }

        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 base = colDiffuse * fragColor;
            float shininess = gloss;
            if (vertexGloss > 0.5) { shininess = fragColor.a; base.a = colDiffuse.a; }
            if (pattern == 99)
            {
                // soft round blob shadow on a quad
                float r = length(fragTexCoord - vec2(0.5)) * 2.0;
                float a = (1.0 - smoothstep(0.35, 1.0, r)) * base.a;
                finalColor = vec4(base.rgb, a);
                return;
            }
            if (pattern > 0) base.rgb = mix(base.rgb, patternColor.rgb * fragColor.rgb, patternMix(uv));
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -normalize(sunDir);
                float ndl = dot(n, l);
                float diff = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);   // wrapped: soft terminator
                float sh = ndl > 0.0 ? shadowAt(n, l) : 0.0;
                diff *= mix(0.35, 1.0, sh);
                float up = n.y * 0.5 + 0.5;
                vec3 amb = mix(ambient * 0.75, ambient * 0.6 + skyColor * 0.4, up);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float shine = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, shininess)) * shininess * 0.6 * sh;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                color = base.rgb * (amb + sunColor * diff * 0.85) + sunColor * shine + skyColor * rim;
            }
            if (fogParams.z > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float f = smoothstep(fogParams.x, fogParams.y, dist);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Here mvp has to be the light's view-projection times the model matrix, the same product
    /// SceneVertex forms as lightVP * world; otherwise shadows land away from their casters. Depth
    /// is stored by the pipeline from gl_Position, by default mapped from -1..1 to 0..1, which is
    /// why shadowAt applies * 0.5 + 0.5 before comparing: a light-space z of 0.2 is looked up as
    /// 0.6.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The white output carries no information, since shadowAt compares against depth and not
    /// colour. Nothing is discarded and no alpha is read, so a caster blocks light over the whole
    /// of its triangles, whatever its colour or pattern.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
