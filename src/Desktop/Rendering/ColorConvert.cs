/*
 * Turns engine colours into raylib's byte colours, rounded and clamped by Channel, or into float
 * vectors left unclamped.
 */
using EngineColor = Coaster.Engine.Color;

namespace Coaster.Desktop.Rendering;

internal static class ColorConvert
{
    /// <summary>
    /// Clamping stops the byte cast wrapping: 1.2 gives 306, held at 255; 0.5 gives 127.5, rounded
    /// to 128.
    /// </summary>
    static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    public static Raylib_cs.Color ToRaylib(EngineColor c, float alphaScale) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A * alphaScale));

    public static System.Numerics.Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static System.Numerics.Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
