/*
 * Turns a motif and two colours into pixels by testing sample points against shapes described in
 * coordinates from 0 to 1, with y growing downwards, so the same shapes serve any icon size. Paint
 * loops over the pixels, asks InRoundedSquare and then InMotif about each sample, and turns the
 * counts into colour and alpha. Flatten is a separate second step for formats without alpha and
 * takes Paint's output. Nothing is kept between calls.
 */
namespace Coaster.PromoServer;

/// <summary>
/// Paints the made-up games' icons: a rounded square with a two-colour gradient and a white motif, smoothed
/// by sampling each pixel 4 x 4 times. Outside the rounded square the PNGs are clear and the JPEGs take the
/// colour of the tile the game draws icons on.
/// </summary>
public static class IconPainter
{
    public enum Motif { Bumper, Ghost, Waves, Wheel, Cup, Mountain, Hill }

    /// <summary>
    /// Samples along each axis, so 16 for a pixel.
    /// </summary>
    const int Samples = 4;

    /// <summary>RGBA pixels.</summary>
    public static byte[] Paint(int size, Motif motif, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        // The size must be greater than 1, because the gradient below divides by size - 1.
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                float inside = 0, mark = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid in the pixel, so for px 0 the
                        // first is at 0.125 / size.
                        var x = (px + (sx + 0.5f) / Samples) / size;
                        var y = (py + (sy + 0.5f) / Samples) / size;
                        // Samples outside the square count for neither total, which keeps mark
                        // from exceeding inside.
                        if (!InRoundedSquare(x, y)) continue;
                        inside++;
                        if (InMotif(motif, x, y)) mark++;
                    }
                // Counts become shares of the pixel. With 8 samples inside and 4 of them on the
                // motif, inside is 0.5 and mark 0.25, so w is 0.5 and alpha 127.
                inside /= Samples * Samples;
                mark /= Samples * Samples;
                var t = (float)py / (size - 1);
                var r = Mix(top.R, bottom.R, t);
                var g = Mix(top.G, bottom.G, t);
                var b = Mix(top.B, bottom.B, t);
                // The motif is white; where it covers part of the pixel it is blended over the gradient.
                var w = inside > 0 ? mark / inside : 0f;
                var o = (py * size + px) * 4;
                // The colour is not multiplied by alpha; dividing by inside for w keeps edge
                // pixels from turning darker, and alpha alone carries the coverage.
                rgba[o] = (byte)(r + (255 - r) * w);
                rgba[o + 1] = (byte)(g + (255 - g) * w);
                rgba[o + 2] = (byte)(b + (255 - b) * w);
                rgba[o + 3] = (byte)(255 * inside);
            }
        return rgba;
    }

    /// <summary>RGB pixels with the clear parts filled with <paramref name="matte"/>.</summary>
    public static byte[] Flatten(byte[] rgba, (byte R, byte G, byte B) matte)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            var a = rgba[i + 3] / 255f;
            // Alpha 0 gives the matte colour and alpha 255 the pixel's own; between them the two
            // are mixed in proportion.
            rgb[j] = (byte)(rgba[i] * a + matte.R * (1 - a));
            rgb[j + 1] = (byte)(rgba[i + 1] * a + matte.G * (1 - a));
            rgb[j + 2] = (byte)(rgba[i + 2] * a + matte.B * (1 - a));
        }
        return rgb;
    }

    /// <summary>
    /// Gives a at t = 0 and b at t = 1. The subtraction is done in int, so b may be smaller than a.
    /// </summary>
    static float Mix(byte a, byte b, float t) => a + (b - a) * t;

    static bool InRoundedSquare(float x, float y)
    {
        // Measures how far the point lies beyond an inner square of half-width 0.30 and allows
        // 0.17. At (0.95, 0.5) the squared distance is 0.0225, below 0.0289, so it is inside; at
        // (0.95, 0.95) it is 0.045, so the corner is cut.
        const float half = 0.47f, corner = 0.17f;
        var dx = MathF.Max(MathF.Abs(x - 0.5f) - (half - corner), 0f);
        var dy = MathF.Max(MathF.Abs(y - 0.5f) - (half - corner), 0f);
        return dx * dx + dy * dy <= corner * corner;
    }

    static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    static bool InMotif(Motif motif, float x, float y)
    {
        switch (motif)
        {
            case Motif.Bumper:
                // A bumper car from above: a rounded body with a pole.
                var body = MathF.Abs(x - 0.5f) < 0.28f && y > 0.5f && y < 0.74f || Distance(x, y, 0.5f, 0.5f) < 0.18f && y > 0.36f;
                var pole = MathF.Abs(x - 0.5f) < 0.025f && y > 0.18f && y < 0.4f;
                var wheel = Distance(x, y, 0.32f, 0.76f) < 0.07f || Distance(x, y, 0.68f, 0.76f) < 0.07f;
                return body || pole || wheel;
            case Motif.Ghost:
                var head = Distance(x, y, 0.5f, 0.42f) < 0.22f;
                // The sine moves the lower edge up and down by 0.04, which gives the skirt a wavy
                // hem.
                var skirt = MathF.Abs(x - 0.5f) < 0.22f && y >= 0.42f && y < 0.72f + 0.04f * MathF.Sin(x * MathF.PI * 10f);
                var eye = Distance(x, y, 0.42f, 0.42f) < 0.045f || Distance(x, y, 0.58f, 0.42f) < 0.045f;
                // The eyes are holes: the gradient shows through them.
                return (head || skirt) && !eye;
            case Motif.Waves:
                if (x < 0.18f || x > 0.82f) return false;
                // Three wavy bands around y = 0.36, 0.51 and 0.66, each 0.07 thick.
                for (var k = 0; k < 3; k++)
                    if (MathF.Abs(y - (0.36f + k * 0.15f) - 0.045f * MathF.Sin(x * MathF.PI * 4f)) < 0.035f) return true;
                return false;
            case Motif.Wheel:
                var d = Distance(x, y, 0.5f, 0.46f);
                if (MathF.Abs(d - 0.27f) < 0.03f || d < 0.06f) return true;
                if (d < 0.27f)
                    for (var k = 0; k < 4; k++)
                    {
                        var a = k * MathF.PI / 4f;
                        if (MathF.Abs((x - 0.5f) * MathF.Sin(a) - (y - 0.46f) * MathF.Cos(a)) < 0.018f) return true;
                    }
                // The legs spread with depth, from the hub to about 0.17 either side of the centre
                // at y = 0.84.
                var legs = y > 0.46f && y < 0.84f && MathF.Abs(MathF.Abs(x - 0.5f) - (y - 0.46f) * 0.45f) < 0.025f;
                return legs;
            case Motif.Cup:
                // The half-width shrinks from 0.24 at the rim to 0.16 at the base.
                var cup = y > 0.38f && y < 0.7f && MathF.Abs(x - 0.46f) < 0.24f - (y - 0.38f) * 0.25f;
                var handle = MathF.Abs(Distance(x, y, 0.7f, 0.5f) - 0.08f) < 0.025f && x > 0.68f;
                var saucer = y > 0.72f && y < 0.77f && MathF.Abs(x - 0.48f) < 0.3f;
                return cup || handle || saucer;
            case Motif.Mountain:
                var hill = y > 0.24f + 1.5f * MathF.Abs(x - 0.5f) && y < 0.76f;
                var door = y > 0.56f && y < 0.76f && MathF.Abs(x - 0.5f) < 0.08f && !(Distance(x, y, 0.5f, 0.56f) > 0.08f && y < 0.56f);
                return hill && !door;
            // Hill and any value without a case of its own end up here. The track runs from y =
            // 0.72 at both ends up to 0.30 in the middle.
            default:
                // A coaster hill: a track over a hump, on three supports.
                var track = 0.72f - 0.42f * MathF.Sin(MathF.PI * Math.Clamp((x - 0.14f) / 0.72f, 0f, 1f));
                if (x < 0.14f || x > 0.86f) return false;
                if (MathF.Abs(y - track) < 0.035f) return true;
                // Each support starts under the track at its own x and ends at y = 0.8.
                foreach (var sx in new[] { 0.32f, 0.5f, 0.68f })
                    if (MathF.Abs(x - sx) < 0.02f && y > track && y < 0.8f) return true;
                return false;
        }
    }
}
