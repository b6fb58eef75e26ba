using System.Collections.Concurrent;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Services.Ads;

/// <summary>
/// The picture on an ad: a coaster train of the creative's colour on a looping track over green hills, under
/// a sky tinted by the same colour, in the flat, bright style of the game's own screens. Painted once per
/// creative and kept for the run.
/// </summary>
public static class CreativeArt
{
    public const int Width = 640;
    public const int Height = 300;

    static readonly ConcurrentDictionary<AdCreative, Lazy<Sprite>> cache = new();

    public static Sprite For(AdCreative creative) =>
        cache.GetOrAdd(creative, c => new Lazy<Sprite>(() => new Sprite(Paint(c)))).Value;

    /// <summary>
    /// Paints these creatives' pictures on a worker thread, so that the frame in which an ad first shows finds its
    /// picture ready instead of painting it (several milliseconds, a visible hitch). An ad asked for while its
    /// picture is still being painted waits for that one.
    /// </summary>
    public static void PaintAhead(IReadOnlyList<AdCreative> creatives)
    {
        var list = creatives.ToArray();
        if (list.Length == 0) return;
        Task.Run(() =>
        {
            foreach (var c in list) For(c);
        });
    }

    // Runs once per creative, so it is compiled optimised straight away instead of starting unoptimised.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Texture Paint(AdCreative creative)
    {
        var px = new byte[Width * Height * 4];
        var tint = creative.Color;
        var skyTop = Color.Lerp(tint, new Color(0.55f, 0.8f, 1f), 0.55f);
        var skyLow = Color.Lerp(new Color(1f, 0.95f, 0.8f), tint, 0.15f);
        var hillFar = Color.FromHex("#79b843");
        var hillNear = Color.FromHex("#3d8a27");
        var rail = Color.FromHex("#f1f1f1");
        var support = Color.FromHex("#5b6b8c");
        var car = tint;
        var carTrim = Color.Lerp(tint, Color.White, 0.45f);
        var wheel = Color.FromHex("#1b1f3b");
        var sun = Color.FromHex("#ffc21a");

        // The outlines depend on the column only: worked out once per column, not once per pixel.
        Span<float> farHill = stackalloc float[Width], nearHill = stackalloc float[Width], track = stackalloc float[Width];
        for (var x = 0; x < Width; x++)
        {
            farHill[x] = FarHill(x);
            nearHill[x] = NearHill(x);
            track[x] = Track(x);
        }
        // Each pixel takes the last of these that holds: sky, sun, far hill, near hill (darker further down), the
        // supports, the rail; so it is tried from the last one back, and the flat colours are turned to bytes once.
        var sunBytes = Bytes(sun);
        var hillFarBytes = Bytes(hillFar);
        var supportBytes = Bytes(support);
        var railBytes = Bytes(rail);
        for (var y = 0; y < Height; y++)
        {
            var skyBytes = Bytes(Color.Lerp(skyTop, skyLow, y / (float)Height));
            var dy = y - 70f;
            var row = y * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                var t = track[x];
                uint c;
                if (MathF.Abs(y - t) < 3.5f) c = railBytes;
                // Supports under the track, every 40 px.
                else if (y > t && x % 40 < 4 && y < nearHill[x] + 6) c = supportBytes;
                else if (y > nearHill[x]) c = Bytes(Color.Lerp(hillNear, Color.Black, (y - nearHill[x]) / 400f));
                else if (y > farHill[x]) c = hillFarBytes;
                else
                {
                    var dx = x - 520f;
                    c = dx * dx + dy * dy < 34f * 34f ? sunBytes : skyBytes;
                }
                var i = row + x * 4;
                px[i] = (byte)c;
                px[i + 1] = (byte)(c >> 8);
                px[i + 2] = (byte)(c >> 16);
                px[i + 3] = 255;
            }
        }

        // Three cars riding the rail, each column of a car bent to the track, the front one with a sloped nose.
        for (var i = 0; i < 3; i++)
        {
            var cx = 200 + i * 62;
            for (var x = cx - 26; x < cx + 26; x++)
            {
                var railY = Track(x);
                var top = railY - 30f;
                if (i == 2 && x > cx + 12) top += (x - cx - 12) * 0.8f;
                for (var y = (int)top; y < railY - 9; y++) Put(px, x, y, y < top + 6 ? carTrim : car);
            }
            foreach (var wx in new[] { cx - 15, cx + 15 })
            {
                var wy = Track(wx) - 7;
                for (var y = (int)wy - 6; y <= wy + 6; y++)
                    for (var x = wx - 6; x <= wx + 6; x++)
                        if ((x - wx) * (x - wx) + (y - wy) * (y - wy) <= 30) Put(px, x, y, wheel);
            }
            // A rider with arms up, above each car.
            var head = Track(cx) - 38f;
            for (var y = (int)head - 7; y <= head + 7; y++)
                for (var x = cx - 7; x <= cx + 7; x++)
                    if ((x - cx) * (x - cx) + (y - head) * (y - head) <= 42) Put(px, x, y, Color.FromHex("#f4a259"));
            for (var k = 0; k < 10; k++)
            {
                Put(px, cx - 9 - k / 3, (int)head - k, Color.FromHex("#f4a259"));
                Put(px, cx + 9 + k / 3, (int)head - k, Color.FromHex("#f4a259"));
                Put(px, cx - 10 - k / 3, (int)head - k, Color.FromHex("#f4a259"));
                Put(px, cx + 10 + k / 3, (int)head - k, Color.FromHex("#f4a259"));
            }
        }

        return Texture.FromPixels($"ad-art-{creative.Title}", Width, Height, px);
    }

    static float Track(float x) => 170f - 60f * MathF.Sin(x / 95f) - 18f * MathF.Sin(x / 31f + 1f);
    static float FarHill(float x) => 205f - 28f * MathF.Sin(x / 70f + 2f);
    static float NearHill(float x) => 245f - 20f * MathF.Sin(x / 48f);

    /// <summary>The red, green and blue bytes <see cref="Put"/> writes for a colour, in the low three bytes.</summary>
    static uint Bytes(Color c) =>
        (uint)(byte)(Math.Clamp(c.R, 0f, 1f) * 255) | (uint)(byte)(Math.Clamp(c.G, 0f, 1f) * 255) << 8 | (uint)(byte)(Math.Clamp(c.B, 0f, 1f) * 255) << 16;

    static void Put(byte[] px, int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 4;
        px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255);
        px[i + 3] = 255;
    }
}
