using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// A texture's smaller levels worked out on the CPU before it is uploaded. Asking the driver for them costs
/// software GL a pass through its blitter, which waits for the frame being drawn and, the first times, builds
/// code for it: 70 to 90 ms once a picture appears in the middle of a ride (an ad's banner), against a
/// millisecond or two here. Each level is filtered from the one above it the way a linear blit does it: every
/// texel samples the level above at its own centre, so a 2 × 2 block is averaged where the sizes halve evenly.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels down to 1 × 1, each side halved and rounded down, as OpenGL sizes them.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// An RGBA8 image with all its levels, in raylib's memory (the caller unloads it); the source image is left
    /// as it is. Anything that is not RGBA8, or has levels already, comes back as a plain copy.
    /// </summary>
    public static unsafe Image WithLevels(Image source)
    {
        if (source.Format != PixelFormat.UncompressedR8G8B8A8 || source.Mipmaps != 1 || source.Width <= 0 || source.Height <= 0)
            return Raylib.ImageCopy(source);
        var levels = Levels(source.Width, source.Height);
        long total = 0;
        for (int i = 0, w = source.Width, h = source.Height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * 4;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        var all = new Span<byte>(data, (int)total);
        var firstSize = source.Width * source.Height * 4;
        new ReadOnlySpan<byte>(source.Data, firstSize).CopyTo(all);
        int offset = 0, sw = source.Width, sh = source.Height;
        for (var i = 1; i < levels; i++)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            var above = all.Slice(offset, sw * sh * 4);
            var next = all.Slice(offset + sw * sh * 4, dw * dh * 4);
            Downsample(above, sw, sh, next, dw, dh);
            offset += sw * sh * 4;
            sw = dw;
            sh = dh;
        }
        return new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// One level from the one above: each texel is the linear sample of <paramref name="src"/> at the texel's
    /// centre, edges clamped, rounded to the nearest level.
    /// </summary>
    public static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        if (sw == dw * 2 && sh == dh * 2) HalveEvenly(src, sw, dst, dw, dh);
        else Linear(src, sw, sh, dst, dw, dh);
    }

    /// <summary>
    /// Where both sides halve evenly every texel's centre falls between four texels at equal weights, so the
    /// linear sample is their sum over four, rounded to nearest: the same bytes as <see cref="Linear"/>, worked out
    /// in integers (most of a chain's texels are in its first smaller level, and most pictures have even sides).
    /// </summary>
    static void HalveEvenly(ReadOnlySpan<byte> src, int sw, Span<byte> dst, int dw, int dh)
    {
        var stride = sw * 4;
        for (var y = 0; y < dh; y++)
        {
            var row0 = src.Slice(y * 2 * stride, stride);
            var row1 = src.Slice((y * 2 + 1) * stride, stride);
            var outRow = dst.Slice(y * dw * 4, dw * 4);
            for (var x = 0; x < dw; x++)
            {
                var from = x * 8;
                for (var c = 0; c < 4; c++)
                {
                    var i = from + c;
                    outRow[x * 4 + c] = (byte)((row0[i] + row0[i + 4] + row1[i] + row1[i + 4] + 2) >> 2);
                }
            }
        }
    }

    /// <summary>Any sizes: each destination texel samples the source linearly at its centre.</summary>
    internal static void Linear(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        Span<int> x0 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> x1 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<float> fx = dw <= 1024 ? stackalloc float[dw] : new float[dw];
        for (var x = 0; x < dw; x++) Tap(x, sw, dw, out x0[x], out x1[x], out fx[x]);
        for (var y = 0; y < dh; y++)
        {
            Tap(y, sh, dh, out var y0, out var y1, out var fy);
            var row0 = src.Slice(y0 * sw * 4, sw * 4);
            var row1 = src.Slice(y1 * sw * 4, sw * 4);
            var outRow = dst.Slice(y * dw * 4, dw * 4);
            for (var x = 0; x < dw; x++)
            {
                int a = x0[x] * 4, b = x1[x] * 4;
                var f = fx[x];
                for (var c = 0; c < 4; c++)
                {
                    var top = row0[a + c] + (row0[b + c] - row0[a + c]) * f;
                    var bottom = row1[a + c] + (row1[b + c] - row1[a + c]) * f;
                    var v = top + (bottom - top) * fy;
                    outRow[x * 4 + c] = (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
                }
            }
        }
    }

    /// <summary>The two texels a destination texel's centre falls between along one side, and the weight of the second.</summary>
    static void Tap(int i, int sourceSize, int size, out int first, out int second, out float weight)
    {
        var u = (i + 0.5f) * sourceSize / size - 0.5f;
        var lower = (int)MathF.Floor(u);
        weight = u - lower;
        first = Math.Clamp(lower, 0, sourceSize - 1);
        second = Math.Clamp(lower + 1, 0, sourceSize - 1);
    }
}
