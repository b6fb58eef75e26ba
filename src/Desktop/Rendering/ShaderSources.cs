namespace Coaster.Desktop.Rendering;

/// <summary>
/// GLSL 330 for the scene. Lighting happens in engine world space (left-handed); only the view matrix
/// knows that raylib's camera space is right-handed, so normals, the sun and the lamps need no mirroring.
/// </summary>
internal static class ShaderSources
{
    public const int MaxPointLights = 8;

    /// <summary>
    /// The scene's vertex shader, for single or instanced draws, with full or lean lighting; the lean one in two
    /// forms, for draws that one lamp reaches at most and for those that more reach (<paramref name="vertexLamps"/>).
    /// </summary>
    public static string Vertex(bool instanced, bool lean, bool vertexLamps = false) =>
        Header(lean, vertexLamps) + VertexCommon + (lean ? LeanVertexLamps : "") + (instanced ? InstancedMain : SingleMain);

    /// <summary>The scene's fragment shader, with full or lean lighting (see <see cref="Vertex"/>).</summary>
    public static string Fragment(bool lean, bool vertexLamps = false) => Header(lean, vertexLamps) + (lean ? LeanFragment : LitFragment);

    static string Header(bool lean, bool vertexLamps) =>
        "#version 330\n" + (lean ? "#define LEAN\n" : "") + (lean && vertexLamps ? "#define VERTEX_LAMPS\n" : "");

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
        #ifdef LEAN
            // The pixels normalise it.
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #else
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
        #ifdef VERTEX_LAMPS
            lightVertex(fragPosition, fragNormal);
        #endif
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
            fragNormal = cofactor * vertexNormal * sign(dot(m[0], cross(m[1], m[2])));
        #ifndef LEAN
            fragNormal = normalize(fragNormal);
        #endif
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
        #ifdef VERTEX_LAMPS
            lightVertex(fragPosition, fragNormal);
        #endif
            gl_Position = mvp * world;
        }
        """;

    // The lean lighting, for software GL, where every vertex is shaded on the drawing thread, one after the
    // other, and every pixel on the raster threads, many at once: so the vertex shader does no more than place
    // the vertex, and the light is worked out per pixel as the full shading does, but cheaper: the sun's
    // highlight by squaring instead of pow, the lamps without highlights, and only the lamps the renderer found
    // to reach the draw. The nearest of them (the train's headlamp, as a rule) is lit per pixel, where its pool
    // of light shows on big faces; the others, for the few draws more than one lamp reaches, per vertex.
    const string LeanVertexLamps = """
        #ifdef VERTEX_LAMPS
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec3 fragLamps;

        void lightVertex(vec3 p, vec3 n)
        {
            n = normalize(n);
            vec3 lit = vec3(0.0);
            for (int i = 1; i < pointCount; i++) {
                vec3 d = pointPosition[i] - p;
                float r = length(d);
                float fall = clamp(1.0 - r / pointRange[i], 0.0, 1.0);
                lit += pointColor[i] * max(dot(n, d / max(r, 1e-4)), 0.0) * fall * fall;
            }
            fragLamps = lit;
        }
        #endif

        """;

    // What both lit fragment shaders take in, and the fog they end with.
    const string FragmentInputs = """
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

        // How far into the fog a point at this distance is: exponential-squared, and faded in fully before the
        // draw distance cuts things off, so nothing pops.
        float fogAt(float dist)
        {
            float f = fogDensity * dist;
            return clamp(max(1.0 - exp(-f * f), smoothstep(drawDistance * 0.7, drawDistance, dist)), 0.0, 1.0);
        }

        """;

    const string LeanFragment = FragmentInputs + """
        #ifdef VERTEX_LAMPS
        in vec3 fragLamps;
        #endif
        uniform vec3 fillDirection;  // the side fill's, towards the light

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 color = base.rgb;
            if (unlit == 0) {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(dist, 1e-4);
                float diffuse = max(dot(n, -sunDirection), 0.0);
                // Sky from above, a warm bounce from the ground below, and a weak fill from the side facing
                // away from the sun: shaded faces stay readable without washing out lit ones.
                vec3 lit = ambientColor * mix(vec3(0.78, 0.74, 0.68), skyColor * 0.8, n.y * 0.5 + 0.5)
                    + sunColor * (0.4 * max(dot(n, fillDirection), 0.0) + diffuse);
        #ifdef VERTEX_LAMPS
                lit += fragLamps;
        #endif
                if (pointCount > 0) {
                    vec3 d = pointPosition[0] - fragPosition;
                    float r = length(d);
                    float fall = clamp(1.0 - r / pointRange[0], 0.0, 1.0);
                    lit += pointColor[0] * max(dot(n, d / max(r, 1e-4)), 0.0) * fall * fall;
                }
                vec3 add = vec3(0.0);
                if (specular > 0.0 && diffuse > 0.0) {
                    float s = max(dot(n, normalize(v - sunDirection)), 0.0);
                    // s^48 by squaring: the software renderer's pow is a log and an exp.
                    float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4; float s16 = s8 * s8;
                    add = sunColor * (s16 * s16 * s16 * specular);
                }
                // A soft rim keeps silhouettes apart from the sky.
                float edge = 1.0 - max(dot(n, v), 0.0);
                color = base.rgb * lit + add + skyColor * (edge * edge * edge * 0.12);
            }
            finalColor = vec4(mix(color, fogColor, fogAt(dist)), base.a);
        }
        """;

    const string LitFragment = FragmentInputs + """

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
            finalColor = vec4(mix(color, fogColor, fogAt(dist)), base.a);
        }
        """;

    /// <summary>
    /// The sky over a quad that covers the view (positions -1 to 1 across it): the ray through each corner,
    /// which the pixels get blended exactly, since it changes linearly across the view.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 lensScale;      // tan(fov / 2) * aspect, tan(fov / 2)
        out vec3 fragRay;

        void main()
        {
            fragRay = camForward + vertexPosition.x * lensScale.x * camRight + vertexPosition.y * lensScale.y * camUp;
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The gradient and the sun, with square roots and squaring where pow would cost the software renderer a
    /// logarithm and an exponential each: h^0.55 as h^(1/2 + 1/16), s^24 as s^16 s^8, s^900 as s^(512+256+128).
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragRay;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(fragRay);
            float h = dir.y;
            vec3 c;
            if (h >= 0.0) {
                float r2 = sqrt(h), r4 = sqrt(r2), r8 = sqrt(r4), r16 = sqrt(r8);
                c = mix(skyHorizon, skyTop, min(r2 * r16, 1.0));
            } else {
                c = mix(skyHorizon, fogColor, clamp(-h * 8.0, 0.0, 1.0));
            }
            float s = max(dot(dir, -sunDirection), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
            float s128 = s16 * s16; s128 *= s128; s128 *= s128;
            float s256 = s128 * s128, s512 = s256 * s256;
            c += sunColor * (s512 * s256 * s128 * 1.5 + s16 * s8 * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
