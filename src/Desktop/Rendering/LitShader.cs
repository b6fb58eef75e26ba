/*
 * Owns the two kinds of GPU program the scene is drawn with and the uniform values fed to them.
 * Each constructor compiles its sources and looks up the uniform slots by name once, so the
 * setters only upload. Uniforms stay in the program until overwritten, which sets the order of
 * calls: the view's values first, then lamps and surface values before the draws that need them.
 * LightingFrame carries the view's values from the renderer and the lamp picker to the lit shader.
 */
using System.Numerics;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>Per-frame lighting of one camera view, the same for every draw in it.</summary>
internal struct LightingFrame
{
    public Vector3 ViewPosition;
    /// <summary>
    /// Points the way the light travels, so a sun overhead has a negative Y; the renderer
    /// normalizes it first.
    /// </summary>
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    /// <summary>
    /// White blended 35% towards the sky's top colour: a channel of 0.4 there arrives as 1 + (0.4 -
    /// 1) * 0.35 = 0.79.
    /// </summary>
    public Vector3 Sky;
    public Vector3 FogColor;
    public float FogDensity;
    /// <summary>
    /// The view's far plane, already limited by the camera and the quality level.
    /// </summary>
    public float DrawDistance;
    public int PointCount;
    /// <summary>
    /// The three lamp arrays run in parallel and only their first PointCount entries count; later
    /// ones may be left from an earlier view. Copying the struct shares the arrays.
    /// </summary>
    public Vector3[] PointPositions;
    public Vector3[] PointColors;
    public float[] PointRanges;
}

/// <summary>
/// The lighting shader (one compiled for single draws, one for instanced ones) and its uniform slots; the lean
/// form lights most of a surface per vertex (see <see cref="ShaderSources"/>), for software GL, and is handed
/// only the lamps that reach each draw.
/// </summary>
internal sealed class LitShader : IDisposable
{
    readonly int viewPos, sunDirection, sunColor, ambientColor, skyColor, pointCount, pointPosition, pointColor,
        pointRange, fillDirection, fogColor, fogDensity, drawDistance, unlit, specular, uvOffset, uvScale;

    public Shader Shader { get; }
    public bool IsValid { get; }

    public unsafe LitShader(bool instanced, bool lean, bool vertexLamps = false)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(instanced, lean, vertexLamps), ShaderSources.Fragment(lean, vertexLamps));
        // Recorded once, straight after loading, and not asked again.
        IsValid = Raylib.IsShaderValid(Shader);
        // Raylib's instanced draw takes the slot for the per-instance matrices from this entry, so
        // it must name the vertex attribute, not a uniform. Locs points to native memory, so the
        // write reaches every copy of the Shader struct.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        viewPos = Loc("viewPos");
        sunDirection = Loc("sunDirection");
        sunColor = Loc("sunColor");
        ambientColor = Loc("ambientColor");
        skyColor = Loc("skyColor");
        pointCount = Loc("pointCount");
        pointPosition = Loc("pointPosition");
        pointColor = Loc("pointColor");
        pointRange = Loc("pointRange");
        fillDirection = Loc("fillDirection");
        fogColor = Loc("fogColor");
        fogDensity = Loc("fogDensity");
        drawDistance = Loc("drawDistance");
        unlit = Loc("unlit");
        specular = Loc("specular");
        uvOffset = Loc("uvOffset");
        uvScale = Loc("uvScale");
    }

    /// <summary>
    /// A name the compiled program does not use gives -1, and OpenGL ignores uploads to that slot,
    /// so variants can share one list of names.
    /// </summary>
    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>The view's light; its lamps too unless <paramref name="lampsPerDraw"/> (then see <see cref="SetLamps"/>).</summary>
    public void SetFrame(in LightingFrame f, bool lampsPerDraw = false)
    {
        Raylib.SetShaderValue(Shader, viewPos, f.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunDirection, f.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, f.SunColor, ShaderUniformDataType.Vec3);
        // Keeps the sun's horizontal heading but swaps its height for a fixed 0.35: (0.6, -0.8, 0)
        // becomes (0.6, 0.35, 0), then about (0.86, 0.50, 0). The fixed height also keeps the
        // length above zero when the sun is straight overhead.
        var fill = Vector3.Normalize(new Vector3(f.SunDirection.X, 0.35f, f.SunDirection.Z));
        Raylib.SetShaderValue(Shader, fillDirection, fill, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, f.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyColor, f.Sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, f.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogDensity, f.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, drawDistance, f.DrawDistance, ShaderUniformDataType.Float);
        // When skipped, the program still holds the lamps last set, so SetLamps has to run before
        // the first draw.
        if (!lampsPerDraw) SetLamps(f.PointCount, f.PointPositions, f.PointColors, f.PointRanges);
    }

    /// <summary>The lamps of the next draws: the first <paramref name="count"/> of the arrays, the nearest first.</summary>
    public void SetLamps(int count, Vector3[] positions, Vector3[] colors, float[] ranges)
    {
        // Sent even when zero, since the early return below leaves the old arrays in place. Each
        // array needs at least count entries, and count must fit the shader's MaxPointLights.
        Raylib.SetShaderValue(Shader, pointCount, count, ShaderUniformDataType.Int);
        if (count <= 0) return;
        Raylib.SetShaderValueV(Shader, pointPosition, positions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, pointColor, colors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, pointRange, ranges, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// These values persist from draw to draw, so a draw with another surface needs its own call.
    /// </summary>
    public void SetSurface(bool isUnlit, float shine, Vector2 offset, Vector2 scale)
    {
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, specular, shine, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, uvOffset, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, uvScale, scale, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Needs the GL context still open; copies of Shader handed out earlier are dead afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The sky's shader (<see cref="ShaderSources.SkyFragment"/>) and its uniform slots.</summary>
internal sealed class SkyShader : IDisposable
{
    readonly int camRight, camUp, camForward, lensScale, skyTop, skyHorizon, fogColor, sunDirection, sunColor;

    public Shader Shader { get; }

    public SkyShader()
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        camRight = Raylib.GetShaderLocation(Shader, "camRight");
        camUp = Raylib.GetShaderLocation(Shader, "camUp");
        camForward = Raylib.GetShaderLocation(Shader, "camForward");
        lensScale = Raylib.GetShaderLocation(Shader, "lensScale");
        skyTop = Raylib.GetShaderLocation(Shader, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
    }

    /// <summary>
    /// Vectors are uploaded at the length given, with no normalizing here. All the slots are
    /// written together, so nothing lingers from the previous camera's sky.
    /// </summary>
    public void Set(Vector3 right, Vector3 up, Vector3 forward, Vector2 lens, Vector3 top, Vector3 horizon, Vector3 fog,
        Vector3 sunDir, Vector3 sun)
    {
        Raylib.SetShaderValue(Shader, camRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, camUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, camForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lensScale, lens, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, skyTop, top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyHorizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunDirection, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
