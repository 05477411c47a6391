namespace Quarry.Engine.Rendering.Gpu;

/// <summary>
/// The one surface shader (GLSL 330). Lighting (hemispheric ambient, the sun, up to eight point or spot
/// lights) and fog are worked out per vertex and carried to the pixel folded into the vertex colour: with
/// no GPU the rasteriser is the bottleneck, its cost grows with every value a triangle carries, and our
/// low-poly, flat-faceted look loses nothing by it. Only the highlight variant, for shiny surfaces (water,
/// with its ripple), carries position and normal to work out the sun highlight per pixel. The instanced variant reads each copy's pose from a per-instance
/// matrix; the cut-out variant drops pixels below a material's alpha cut-off; the sky variant paints the
/// gradient per vertex on a dome whose rings crowd the horizon, with just the sun disc per pixel. Attribute and matrix names are the ones the drawing library binds.
/// </summary>
internal static class ShaderSource
{
    public static string Vertex(bool instanced, bool highlight = false) => Header(instanced, false, highlight) + Common + VertexBody;

    /// <summary>The skinned variant: each vertex moves with one bone of a palette, given in that bone's space.</summary>
    public static string SkinnedVertex => "#version 330\n#define SKINNED 1\n#define MAX_BONES " + SkinnedMeshRenderer.MaxBones + "\n" + Common + VertexBody;

    /// <summary>The sky variant: only the gradient and the sun disc, with two values carried to each pixel.</summary>
    public static string SkyVertex => "#version 330\n#define SKY 1\n" + Common + VertexBody;

    public static string SkyFragment => "#version 330\n#define SKY 1\n" + Common + FragmentBody;

    /// <summary>
    /// The cut-out variant discards see-through pixels (leaves, billboards). Only it may discard: a shader
    /// that can discard loses the early depth test, and the software rasteriser then shades hidden pixels too.
    /// </summary>
    public static string Fragment(bool cutout, bool highlight = false) => Header(false, cutout, highlight) + Common + FragmentBody;

    private static string Header(bool instanced, bool cutout, bool highlight) =>
        "#version 330\n" + (instanced ? "#define INSTANCED 1\n" : "") + (cutout ? "#define ALPHA_CUT 1\n" : "") + (highlight ? "#define HIGHLIGHT 1\n" : "");

    private const string Common = """
        uniform vec4 uSurface;        // lit, fog (0 none, 1 toward fog colour, 2 toward black), alpha cut-off, highlight
        uniform vec4 uSurface2;       // emission rgb, shininess
        uniform float uRipple;
        uniform vec3 uViewPos;
        uniform float uTime;
        uniform vec3 uSunDir;         // the way sunlight travels
        uniform vec3 uSunColor;       // colour times intensity
        uniform vec3 uFogColor;
        uniform int uFogMode;         // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 uSkySun;
        uniform vec4 uSkyParams;      // horizon sharpness, cosine of the sun radius, fog blend, sun disc shown

        """;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #elif defined(SKINNED)
        in vec2 vertexTexCoord2;      // x: the vertex's bone
        uniform mat4 uBones[MAX_BONES];
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        uniform int uLightCount;
        uniform vec4 uLightPos[8];    // position, range
        uniform vec4 uLightColor[8];  // colour times intensity, cosine of the spot half-angle (below -1: point light)
        uniform vec3 uLightDir[8];    // spot direction
        uniform vec3 uFogParams;      // density, start, end
        uniform vec3 uSkyZenith;
        uniform vec3 uSkyHorizon;
        uniform vec3 uSkyGround;

        #ifdef SKY
        out vec3 fragDir;
        out vec3 fragColor;
        #else
        out vec2 fragTexCoord;
        out vec4 fragColor;           // vertex colour, already lit
        out float fragFog;
        #ifdef HIGHLIGHT
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        #endif
        #endif

        float fogVisibility(float d)
        {
            if (uFogMode == 1) return clamp((uFogParams.z - d) / max(uFogParams.z - uFogParams.y, 0.0001), 0.0, 1.0);
            if (uFogMode == 2) return clamp(exp(-uFogParams.x * d), 0.0, 1.0);
            if (uFogMode == 3) { float k = uFogParams.x * d; return clamp(exp(-k * k), 0.0, 1.0); }
            return 1.0;
        }

        vec3 skyGradient(vec3 dir)
        {
            float y = dir.y;
            float sharp = max(uSkyParams.x, 0.01);
            vec3 c = y >= 0.0
                ? mix(uSkyHorizon, uSkyZenith, 1.0 - pow(1.0 - y, sharp))
                : mix(uSkyHorizon, uSkyGround, 1.0 - pow(1.0 + y, sharp * 3.0));
            if (uFogMode != 0) c = mix(c, uFogColor, uSkyParams.z * pow(1.0 - abs(y), 8.0));
            if (uSkyParams.w > 0.5) c += uSkySun * 0.25 * pow(max(dot(dir, -uSunDir), 0.0), 48.0);
            return c;
        }

        #ifdef SKY
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDir = world.xyz - uViewPos;
            fragColor = skyGradient(normalize(fragDir));
        }
        #else
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        #elif defined(SKINNED)
            mat4 bone = uBones[int(vertexTexCoord2.x + 0.5)];
            vec4 world = bone * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(bone) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragFog = 1.0;
        #ifdef HIGHLIGHT
            fragWorldPos = world.xyz;
            fragNormal = n;
        #endif
            if (uSurface.x > 0.5)
            {
                vec3 light = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5) + uSunColor * max(dot(n, -uSunDir), 0.0);
                for (int i = 0; i < uLightCount; i++)
                {
                    vec3 d = uLightPos[i].xyz - world.xyz;
                    float len = length(d);
                    float range = uLightPos[i].w;
                    if (len >= range) continue;
                    vec3 dl = d / max(len, 0.0001);
                    float x = len / range;
                    float att = (1.0 - x * x);
                    att *= att;
                    float cosCut = uLightColor[i].w;
                    if (cosCut > -1.5) att *= smoothstep(cosCut, mix(cosCut, 1.0, 0.25), dot(-dl, uLightDir[i]));
                    light += uLightColor[i].rgb * att * max(dot(n, dl), 0.0);
                }
                fragColor.rgb *= light;
            }
            if (uSurface.y > 0.5) fragFog = fogVisibility(length(world.xyz - uViewPos));
        }
        #endif
        """;

    private const string FragmentBody = """
        #ifdef SKY
        in vec3 fragDir;
        in vec3 fragColor;
        out vec4 finalColor;

        void main()
        {
            vec3 sky = fragColor;
            if (uSkyParams.w > 0.5)
            {
                float cs = uSkyParams.y;
                float s = dot(normalize(fragDir), -uSunDir);
                sky = mix(sky, uSkySun, smoothstep(cs, cs + (1.0 - cs) * 0.3, s));
            }
            finalColor = vec4(sky, 1.0);
        }
        #else
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        #ifdef HIGHLIGHT
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        #endif

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        #ifdef ALPHA_CUT
            if (base.a < uSurface.z) discard;
        #endif
            vec3 rgb = base.rgb;
        #ifdef HIGHLIGHT
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                if (uRipple > 0.0)
                {
                    vec2 p = fragWorldPos.xz;
                    n = normalize(n + uRipple * 0.06 * vec3(
                        sin(p.x * 1.7 + uTime * 1.3) + sin(p.y * 2.3 - uTime * 0.9), 0.0,
                        cos(p.y * 1.9 + uTime * 1.1) + cos(p.x * 2.1 + uTime * 0.7)));
                }
                vec3 h = normalize(normalize(uViewPos - fragWorldPos) - uSunDir);
                rgb += uSunColor * uSurface.w * pow(max(dot(n, h), 0.0), max(uSurface2.w, 1.0));
            }
        #endif
            rgb += uSurface2.rgb;
            if (uSurface.y > 1.5) rgb *= fragFog;
            else if (uSurface.y > 0.5) rgb = mix(uFogColor, rgb, fragFog);
            finalColor = vec4(rgb, base.a);
        }
        #endif
        """;
}
