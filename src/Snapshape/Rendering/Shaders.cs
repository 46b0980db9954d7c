/*
 * Supplies GLSL source text as constants for a lit instanced pass, a background pass and an
 * edge-smoothing pass. Stages meet by name: LitInstancedVertex writes the fragPosition and
 * fragNormal that LitFragment reads, and CopyVertex writes the fragTexCoord that
 * EdgeSmoothFragment reads, so a rename has to be made on both sides. BackgroundFragment takes no
 * inputs from a vertex stage and works from gl_FragCoord. LitFragment and BackgroundFragment
 * repeat the same vignette numbers, and changing one alone would make the darkening of the scene
 * differ from that of the sky behind it. The C# compiler sees only strings, so a GLSL mistake
 * shows up when the driver compiles the shader.
 */
namespace Snapshape.Desktop.Rendering;

/// <summary>GLSL 330 sources, kept in code so the game ships no asset files.</summary>
static class Shaders
{
    // Drawn instanced: each instance brings its model matrix and its normal matrix (the inverse transpose, worked out
    // once per instance on the CPU, because pieces may be scaled unevenly), and mvp holds only view and projection.
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in mat3 instanceNormal;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = instanceNormal * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Unlit surfaces return early, so fog, shoulder and vignette never touch them. For the rest
    /// the order matters: fog is mixed in before shoulder, which compresses the result, and the
    /// vignette darkens last. Shoulder leaves channels up to 0.78 alone and bends higher ones
    /// towards 1: an input of 1.0 gives 0.78 + 0.22 * (1 - 1/e), about 0.92. The vignette is 1 near
    /// the middle and about 0.72 in the area's corners. Gloss 0 removes both specular and rim. Fog
    /// covers at most 0.55 of the colour and needs fogRange.x below fogRange.y, since smoothstep is
    /// undefined otherwise; area's width and height must not be zero, as vignette divides by them.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;      // towards the light
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 area;          // the play area in framebuffer pixels: x, y from the bottom, width, height
        uniform float gloss;
        uniform float unlit;
        uniform float highlight;    // 1 on the piece under the pointer
        uniform float time;         // the scene's seconds: still while the game is paused
        out vec4 finalColor;

        // A soft shoulder instead of a hard clip: bright tables and highlights roll off rather than burn out.
        vec3 shoulder(vec3 c)
        {
            vec3 over = max(c - 0.78, 0.0);
            return min(c, 0.78) + 0.22 * (1.0 - exp(-over / 0.22));
        }

        float vignette()
        {
            vec2 uv = (gl_FragCoord.xy - area.xy) / area.zw - 0.5;
            return 1.0 - 0.32 * smoothstep(0.25, 0.85, length(uv * vec2(1.1, 0.9)));
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (unlit > 0.5)
            {
                // Glows breathe slowly (the indicator, the figure's outline), so a waiting screen is never dead still.
                float breath = 0.5 + 0.5 * sin(time * 2.4);
                finalColor = vec4(base * (0.92 + 0.16 * breath), colDiffuse.a * (0.86 + 0.14 * breath));
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = lightDir;          // set once, already of unit length
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 h = normalize(l + v);

            float nl = dot(n, l);
            float ndl = max(nl, 0.0);
            // Wrapped diffuse keeps the shadow side from going flat black.
            float wrapped = max((nl + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float shininess = mix(6.0, 110.0, gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * (shininess + 8.0) / 40.0;
            float facing = 1.0 - max(dot(n, v), 0.0);
            float rim = facing * facing * facing * 0.18 * gloss;

            // A slow shimmer runs across the shiny surfaces: the highlights swell and fade in a wave over the table.
            float shimmer = 0.5 + 0.5 * sin(time * 1.1 + fragPosition.x * 0.9 - fragPosition.z * 0.6);
            float sheen = 0.8 + 0.45 * shimmer * shimmer;
            vec3 color = base * (ambient + lightColor * mix(ndl, wrapped, 0.5)) + lightColor * (specular + rim) * sheen;
            // Hover: a little lift and a warm rim, so the piece reads as "you can take this" (one piece at most:
            // the same for the whole draw, so the others skip it).
            if (highlight > 0.5) color = color * 1.18 + vec3(0.05) + vec3(1.0, 0.93, 0.75) * facing * facing * 0.55;
            float fog = smoothstep(fogRange.x, fogRange.y, dist) * 0.55;
            color = shoulder(mix(color, fogColor, fog)) * vignette();
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    /// <summary>
    /// Passes on nothing but gl_Position, so it links only with a fragment shader that reads no
    /// inputs of its own, as BackgroundFragment does by deriving its uv from gl_FragCoord and area.
    /// With area (100, 50, 800, 600), the pixel centred at (300.5, 200.5) gets a uv of about (0.25,
    /// 0.25), wherever the rectangle's corners lie. Here mvp has to carry the whole transform from
    /// the vertices' own space to clip space, unlike in LitInstancedVertex, where the model part
    /// comes with each instance. The 1.0 in w lets the matrix's translation take effect.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Background: a vertical gradient with drifting light and the same vignette, drawn as one rectangle over the area.
    public const string BackgroundFragment = """
        #version 330
        uniform vec3 topColor;
        uniform vec3 bottomColor;
        uniform vec4 area;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = (gl_FragCoord.xy - area.xy) / area.zw;
            vec3 color = mix(bottomColor, topColor, smoothstep(0.0, 1.0, uv.y));
            // Broad, faint patches of light drift across the sky, slower than anything the eye follows as motion.
            float drift = sin(uv.x * 3.1 + time * 0.16) * sin(uv.y * 2.3 - time * 0.11 + 1.3);
            color *= 1.0 + 0.045 * drift;
            vec2 c = uv - 0.5;
            color *= 1.0 - 0.32 * smoothstep(0.25, 0.85, length(c * vec2(1.1, 0.9)));
            finalColor = vec4(color, 1.0);
        }
        """;

    // A textured rectangle as DrawTexturePro sends it: position, texture coordinate, the mvp raylib sets.
    public const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Edge smoothing for a picture drawn without multisampling: where the four diagonal neighbours show an edge, the
    // pixel is blended with samples taken along the edge, so stair steps on rims and balls become soft ramps. Flat
    // areas and fine highlights below the contrast threshold are left as they are.
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;         // 1 / the texture's size in pixels
        out vec4 finalColor;

        const float SpanMax = 8.0;
        const float ReduceMul = 1.0 / 8.0;
        const float ReduceMin = 1.0 / 128.0;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // A specular glint is a spot of near white, not an edge: smoothed it would turn into a little cross.
            if (lMax - lMin < max(0.04, lMax * 0.125) || lMax > 0.96)
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            // The edge runs across the steepest change: sample along it, further where it is long and faint.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;

            vec3 near = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb
                             + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 wide = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb
                                           + texture(texture0, uv + dir * 0.5).rgb);
            // The wide blend reached past the edge into other colours: keep the near one.
            float lWide = luma(wide);
            finalColor = vec4(lWide < lMin || lWide > lMax ? near : wide, 1.0);
        }
        """;
}
