namespace Snapshape.Desktop.Rendering;

/// <summary>GLSL 330 sources, kept in code so the game ships no asset files.</summary>
static class Shaders
{
    // Raylib binds vertexPosition/vertexNormal and sets mvp, matModel, matNormal and colDiffuse for DrawMesh.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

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
            vec3 l = normalize(lightDir);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 h = normalize(l + v);

            float ndl = max(dot(n, l), 0.0);
            // Wrapped diffuse keeps the shadow side from going flat black.
            float wrapped = max((dot(n, l) + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float shininess = mix(6.0, 110.0, gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * step(0.0, ndl) * (shininess + 8.0) / 40.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18 * gloss;

            // A slow shimmer runs across the shiny surfaces: the highlights swell and fade in a wave over the table.
            float shimmer = 0.5 + 0.5 * sin(time * 1.1 + fragPosition.x * 0.9 - fragPosition.z * 0.6);
            float sheen = 0.8 + 0.45 * shimmer * shimmer;
            vec3 color = base * (ambient + lightColor * mix(ndl, wrapped, 0.5)) + lightColor * (specular + rim) * sheen;
            // Hover: a little lift and a warm rim, so the piece reads as "you can take this".
            float edge = pow(1.0 - max(dot(n, v), 0.0), 2.0);
            color = mix(color, color * 1.18 + vec3(0.05), highlight) + vec3(1.0, 0.93, 0.75) * edge * 0.55 * highlight;
            float fog = smoothstep(fogRange.x, fogRange.y, dist) * 0.55;
            color = shoulder(mix(color, fogColor, fog)) * vignette();
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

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
}
