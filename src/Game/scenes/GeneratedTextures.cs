/*
 * Builds square ground textures pixel by pixel and keeps them for later reads. Each property goes
 * through Get, which runs Make on the first read of a name; Make blends two colours by a mix of
 * Noise and Hash. The result depends only on the colours and the seed, so it is the same in every
 * run.
 */
using System.Collections.Concurrent;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes;

/// <summary>
/// Repeating ground textures made in code: speckled value noise in two colours, so that a large plane
/// of grass or sand shows scale and motion instead of one flat colour. Made once per run.
/// </summary>
public static class GeneratedTextures
{
    /// <summary>
    /// Must stay a multiple of the noise cells (16 and 4), or the pattern would not wrap at the
    /// edges.
    /// </summary>
    const int Size = 128;
    static readonly ConcurrentDictionary<string, Lazy<Texture>> cache = new();

    public static Texture Grass => Get("grass", "#3b7f2a", "#6ea83c", 11);
    public static Texture Sand => Get("sand", "#d9a35f", "#f0c987", 23);
    public static Texture Meadow => Get("meadow", "#3d8a27", "#79b843", 5);
    public static Texture Dusk => Get("dusk-grass", "#3f7a3a", "#6a9e4a", 31);

    /// <summary>
    /// The name alone is the key, so a new texture needs its own. Racing callers may each create a
    /// Lazy, but only the stored one runs Make.
    /// </summary>
    static Texture Get(string name, string darkHex, string lightHex, int seed) =>
        cache.GetOrAdd(name, n => new Lazy<Texture>(() => Make(n, Color.FromHex(darkHex), Color.FromHex(lightHex), seed))).Value;

    static Texture Make(string name, Color dark, Color light, int seed)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Two octaves of tiling value noise, plus a fine grain.
                var v = 0.6f * Noise(x, y, 16, seed) + 0.3f * Noise(x, y, 4, seed + 1) + 0.1f * Hash(x, y, seed + 2);
                // The weights 0.6, 0.3 and 0.1 add up to 1, so v stays within 0 to 1.
                var c = Color.Lerp(dark, light, v);
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = 255;
            }
        }
        return Texture.FromPixels(name, Size, Size, pixels);
    }

    static float Noise(int x, int y, int cell, int seed)
    {
        var cells = Size / cell;
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        // The modulo makes the texture tile: at x = 127 with cell 16, x0 is 7 and the right corner
        // 8 % 8 = 0, the left edge's corner.
        float Corner(int cx, int cy) => Hash(cx % cells, cy % cells, seed);
        var top = Lerp(Corner(x0, y0), Corner(x0 + 1, y0), tx);
        var bottom = Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), tx);
        return Lerp(top, bottom, ty);
    }

    static float Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping round.
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    /// <summary>
    /// Flat at 0 and 1, which hides the cell borders; 0.25 gives about 0.16.
    /// </summary>
    static float Smooth(float t) => t * t * (3 - 2 * t);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
