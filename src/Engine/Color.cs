/*
 * An immutable colour value whose hex parsing goes from digits to bytes to FromBytes, which
 * divides by 255; neither the constructor nor the blending and scaling helpers clamp channels to 0
 * to 1.
 */
namespace Coaster.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Black at zero alpha, so a Lerp from here to White passes through half-transparent grey, not
    /// white.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(0.9f, 0.15f, 0.12f);
    public static readonly Color Green = new(0.2f, 0.75f, 0.25f);
    public static readonly Color Yellow = new(1f, 0.85f, 0.1f);

    /// <summary>A colour from 0-255 channels, as designers write them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a hex text like "#ff8800" or "ff8800cc".</summary>
    public static Color FromHex(string hex)
    {
        // Read in place: scenery builds look colours up by the thousand.
        var s = hex.AsSpan().TrimStart('#');
        // This check keeps the indexes in HexByte within the span; null or empty text has length 0
        // and ends here too.
        if (s.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not a colour like #rrggbb or #rrggbbaa");
        return FromBytes(HexByte(s, 0, hex), HexByte(s, 1, hex), HexByte(s, 2, hex), s.Length == 8 ? HexByte(s, 3, hex) : (byte)255);
    }

    /// <summary>
    /// Pair i occupies characters 2i and 2i+1: in "ff8800", pair 1 is "88", 8 * 16 + 8 = 136.
    /// </summary>
    static byte HexByte(ReadOnlySpan<char> s, int i, string hex) =>
        (byte)(HexDigit(s[i * 2], hex) * 16 + HexDigit(s[i * 2 + 1], hex));

    static int HexDigit(char c, string hex) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => throw new FormatException($"'{hex}' is not a colour like #rrggbb or #rrggbbaa"),
    };

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between a and b, without overshoot.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha stays as it is; a k above 1 can push channels past 1.
    /// </summary>
    public Color Scaled(float k) => new(R * k, G * k, B * k, A);
}
