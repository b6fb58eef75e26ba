namespace Coaster.Desktop.Rendering;

/// <summary>
/// GLSL 330 for the scene. Lighting happens in engine world space (left-handed); only the view matrix
/// knows that raylib's camera space is right-handed, so normals, the sun and the lamps need no mirroring.
/// </summary>
internal static class ShaderSources
{
    public const int MaxPointLights = 8;

    /// <summary>
    /// The scene's vertex shader, for single or instanced draws, with full or lean lighting; the lean one in
    /// two forms, for small faces (everything per vertex) or for big ones (<paramref name="bigFaces"/>).
    /// </summary>
    public static string Vertex(bool instanced, bool lean, bool bigFaces = false) => lean
        ? LeanHeader(bigFaces) + LeanVertexCommon + (instanced ? LeanInstancedMain : LeanSingleMain)
        : "#version 330\n" + VertexCommon + (instanced ? InstancedMain : SingleMain);

    /// <summary>The scene's fragment shader, with full or lean lighting (see <see cref="Vertex"/>).</summary>
    public static string Fragment(bool lean, bool bigFaces = false) => lean
        ? LeanHeader(bigFaces) + LeanFragment
        : "#version 330\n" + LitFragment;

    static string LeanHeader(bool bigFaces) => bigFaces ? "#version 330\n#define BIG_FACES\n" : "#version 330\n";

    const string VertexCommon = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        """;

    const string SingleMain = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib hands each instance's model matrix in through the attribute bound to the model-matrix slot,
    // and sets mvp to view times projection for instanced draws.
    const string InstancedMain = """
        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The inverse transpose by cofactors: inverse() per vertex costs the software renderer dearly.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    // The lean lighting, for software GL, where the vertex shader runs on the drawing thread and every pixel's
    // shader on the raster threads, all on the CPU. Everything is lit per vertex: the sky and ground light, the
    // side fill, the sun and its highlight, the lamps the renderer found to reach the draw, the rim and the fog,
    // folded into a colour to multiply the texture by and one to add, so that a pixel only samples its texture.
    // Most faces here are small or flat, so that is exact or close. Draws with big faces (the ground, one quad
    // under the whole site) keep what changes across a face per pixel: the fog, the rim and the nearest lamp
    // (the train's headlamp), whose pool of light is smaller than the faces it falls on.
    const string LeanVertexCommon = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;   // the way sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform int pointCount;
        uniform int pixelLamp;       // 1: the first lamp is lit per pixel (big faces only)
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float drawDistance;
        uniform int unlit;
        uniform float specular;
        out vec2 fragTexCoord;
        #ifdef BIG_FACES
        out vec4 fragBase;           // texture times this, times the light
        out vec3 fragLight;
        out vec3 fragAdd;            // the highlight
        out vec3 fragPosition;
        out vec3 fragNormal;
        #else
        out vec4 fragMul;            // texture times this, plus fragAdd: light and fog folded in
        out vec3 fragAdd;
        #endif

        void shade(vec3 p, vec3 n)
        {
            vec4 base = colDiffuse * vertexColor;
            vec3 toEye = viewPos - p;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 lit = vec3(1.0);
            vec3 add = vec3(0.0);
            if (unlit == 0) {
                vec3 l = -sunDirection;
                // Sky from above, a warm bounce from the ground below, and a weak fill from the side facing
                // away from the sun: shaded faces stay readable without washing out lit ones.
                float up = n.y * 0.5 + 0.5;
                lit = ambientColor * mix(vec3(0.78, 0.74, 0.68), skyColor * 0.8, up);
                vec3 fillDir = normalize(vec3(sunDirection.x, 0.35, sunDirection.z));
                lit += sunColor * 0.4 * max(dot(n, fillDir), 0.0);
                float diffuse = max(dot(n, l), 0.0);
                lit += sunColor * diffuse;
                for (int i = pixelLamp; i < pointCount; i++) {
                    vec3 d = pointPosition[i] - p;
                    float r = length(d);
                    float fall = clamp(1.0 - r / pointRange[i], 0.0, 1.0);
                    lit += pointColor[i] * max(dot(n, d / max(r, 1e-4)), 0.0) * fall * fall;
                }
                if (specular > 0.0 && diffuse > 0.0) {
                    float s = max(dot(n, normalize(l + v)), 0.0);
                    // s^48 by squaring: the software renderer's pow is a log and an exp.
                    float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4; float s16 = s8 * s8;
                    add = sunColor * (s16 * s16 * s16 * specular);
                }
        #ifndef BIG_FACES
                // A soft rim keeps silhouettes apart from the sky.
                float edge = 1.0 - max(dot(n, v), 0.0);
                add += skyColor * (edge * edge * edge * 0.12);
        #endif
            }
        #ifdef BIG_FACES
            fragBase = base;
            fragLight = lit;
            fragAdd = add;
            fragPosition = p;
            fragNormal = n;
        #else
            float f = fogDensity * dist;
            float fog = 1.0 - exp(-f * f);
            // Fade into the fog before the draw distance cuts things off, so nothing pops.
            fog = clamp(max(fog, smoothstep(drawDistance * 0.7, drawDistance, dist)), 0.0, 1.0);
            fragMul = vec4(base.rgb * lit * (1.0 - fog), base.a);
            fragAdd = add * (1.0 - fog) + fogColor * fog;
        #endif
        }

        """;

    const string LeanSingleMain = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            shade(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LeanInstancedMain = """
        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The inverse transpose by cofactors: inverse() per vertex costs the software renderer dearly.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            shade(world.xyz, normalize(cofactor * vertexNormal) * sign(dot(m[0], cross(m[1], m[2]))));
            gl_Position = mvp * world;
        }
        """;

    const string LeanFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #ifdef BIG_FACES
        in vec4 fragBase;
        in vec3 fragLight;
        in vec3 fragAdd;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform int pixelLamp;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float drawDistance;
        uniform int unlit;
        #else
        in vec4 fragMul;
        in vec3 fragAdd;
        #endif
        out vec4 finalColor;

        void main()
        {
        #ifdef BIG_FACES
            vec4 base = texture(texture0, fragTexCoord) * fragBase;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 color = base.rgb;
            if (unlit == 0) {
                // The interpolated normal is not renormalised: on flat faces it is exact.
                vec3 n = fragNormal;
                vec3 lit = fragLight;
                if (pixelLamp == 1) {
                    vec3 d = pointPosition[0] - fragPosition;
                    float r = length(d);
                    float fall = clamp(1.0 - r / pointRange[0], 0.0, 1.0);
                    lit += pointColor[0] * max(dot(n, d / max(r, 1e-4)), 0.0) * fall * fall;
                }
                float edge = 1.0 - max(dot(n, toEye) / max(dist, 1e-4), 0.0);
                color = base.rgb * lit + fragAdd + skyColor * (edge * edge * edge * 0.12);
            }
            float f = fogDensity * dist;
            float fog = 1.0 - exp(-f * f);
            fog = max(fog, smoothstep(drawDistance * 0.7, drawDistance, dist));
            finalColor = vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        #else
            vec4 c = texture(texture0, fragTexCoord) * fragMul;
            finalColor = vec4(c.rgb + fragAdd, c.a);
        #endif
        }
        """;

    const string LitFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;   // the way sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float drawDistance;
        uniform int unlit;
        uniform float specular;
        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 color;
            if (unlit == 1) {
                color = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(dist, 1e-4);
                vec3 l = -sunDirection;
                float diffuse = max(dot(n, l), 0.0);
                // Sky from above, a warm bounce from the ground below, and a weak fill from the side
                // facing away from the sun: shaded faces stay readable without washing out lit ones.
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = ambientColor * mix(vec3(0.78, 0.74, 0.68), skyColor * 0.8, up);
                vec3 fillDir = normalize(vec3(sunDirection.x, 0.35, sunDirection.z));
                ambient += sunColor * 0.4 * max(dot(n, fillDir), 0.0);
                vec3 h = normalize(l + v);
                float shine = diffuse > 0.0 && specular > 0.0 ? pow(max(dot(n, h), 0.0), 48.0) * specular : 0.0;
                vec3 lit = ambient + sunColor * diffuse;
                vec3 highlight = sunColor * shine;
                for (int i = 0; i < pointCount; i++) {
                    vec3 d = pointPosition[i] - fragPosition;
                    float r = length(d);
                    float fall = clamp(1.0 - r / pointRange[i], 0.0, 1.0);
                    fall *= fall;
                    vec3 pl = d / max(r, 1e-4);
                    float pd = max(dot(n, pl), 0.0);
                    lit += pointColor[i] * pd * fall;
                    if (specular > 0.0) highlight += pointColor[i] * fall * specular * pow(max(dot(n, normalize(pl + v)), 0.0), 32.0);
                }
                // A soft rim keeps silhouettes apart from the sky.
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * 0.12;
                color = base.rgb * lit + highlight + skyColor * rim;
            }
            float f = fogDensity * dist;
            float fog = 1.0 - exp(-f * f);
            // Fade into the fog before the draw distance cuts things off, so nothing pops.
            fog = max(fog, smoothstep(drawDistance * 0.7, drawDistance, dist));
            finalColor = vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>The sky's colours are worked out per vertex of a grid: its pixels only take the colour on.</summary>
    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The sun's disc, too small and sharp for the sky's grid: drawn over a little square round the sun and added
    /// on. The texture coordinates carry the position in the view, -1 to 1 across it.
    /// </summary>
    public const string SunFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 lensScale;      // tan(fov / 2) * aspect, tan(fov / 2)
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(camForward + fragTexCoord.x * lensScale.x * camRight + fragTexCoord.y * lensScale.y * camUp);
            float s = max(dot(dir, -sunDirection), 0.0);
            finalColor = vec4(sunColor * (pow(s, 900.0) * 1.5), 1.0);
        }
        """;
}
