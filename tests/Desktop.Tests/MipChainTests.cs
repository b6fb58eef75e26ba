using Coaster.Desktop.Rendering;
using Raylib_cs;

namespace Coaster.Desktop.Tests;

/// <summary>A texture's smaller levels, worked out before upload as a linear blit from each level to the next would.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(640, 300, 10)]
    [InlineData(1, 300, 9)]
    public void Levels_go_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.Levels(width, height));

    static byte[] Rgba(params byte[] grey) => grey.SelectMany(g => new[] { g, g, g, (byte)255 }).ToArray();

    static byte[] Down(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        MipChain.Downsample(src, sw, sh, dst, dw, dh);
        return dst;
    }

    [Fact]
    public void Even_sides_average_each_two_by_two_block_rounding_to_nearest()
    {
        var src = Rgba(
            0, 1, 10, 20,
            1, 1, 30, 41,
            255, 255, 0, 0,
            255, 254, 0, 3);
        Assert.Equal(Rgba(1, 25, 255, 1), Down(src, 4, 4, 2, 2));
    }

    [Theory]
    [InlineData(640, 300)]
    [InlineData(2, 2)]
    [InlineData(64, 2)]
    public void Even_halving_gives_the_same_bytes_as_the_linear_sample(int sw, int sh)
    {
        var rng = new Random(sw * 31 + sh);
        var src = new byte[sw * sh * 4];
        rng.NextBytes(src);
        var linear = new byte[sw / 2 * (sh / 2) * 4];
        MipChain.Linear(src, sw, sh, linear, sw / 2, sh / 2);
        Assert.Equal(linear, Down(src, sw, sh, sw / 2, sh / 2));
    }

    [Fact]
    public void Odd_sides_sample_the_level_above_at_each_texel_centre()
    {
        // 3 to 1: the centre of the one texel falls on the middle one of three; 5 to 2: three quarters past texel 0,
        // and a quarter past texel 3.
        Assert.Equal(Rgba(90), Down(Rgba(0, 90, 200), 3, 1, 1, 1));
        Assert.Equal(Rgba(100, 158), Down(Rgba(40, 120, 0, 150, 180), 5, 1, 2, 1));
        // Channels are filtered apart: alpha keeps its own average.
        var src = new byte[] { 255, 0, 0, 0, 0, 0, 255, 255 };
        Assert.Equal(new byte[] { 128, 0, 128, 128 }, Down(src, 2, 1, 1, 1));
    }

    [Fact]
    public unsafe void A_whole_chain_keeps_the_first_level_and_fills_every_smaller_one()
    {
        const int w = 6, h = 3;
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i % 4 == 3 ? 255 : 77);
        var image = ImageDecoder.FromPixels(px, w, h);
        var chain = MipChain.WithLevels(image);
        try
        {
            Assert.Equal((w, h, 3, PixelFormat.UncompressedR8G8B8A8), (chain.Width, chain.Height, chain.Mipmaps, chain.Format));
            // 6 x 3, 3 x 1 and 1 x 1: a flat picture stays flat all the way down.
            var all = new ReadOnlySpan<byte>(chain.Data, (w * h + 3 + 1) * 4).ToArray();
            Assert.Equal(px, all[..px.Length]);
            Assert.All(all.Chunk(4), t => Assert.Equal(new byte[] { 77, 77, 77, 255 }, t));
        }
        finally
        {
            Raylib.UnloadImage(chain);
            Raylib.UnloadImage(image);
        }
    }
}
