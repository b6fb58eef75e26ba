/*
 * Checks that Texture.FromPixels refuses sizes that are not positive and arrays too short for
 * them, even where the byte count overflows int.
 */
using Coaster.Engine.Rendering;

namespace Coaster.Engine.Tests;

public class TextureTests
{
    /// <summary>
    /// In the last row -2 x -2 x 4 is 16, so the length alone looks right.
    /// </summary>
    [Theory]
    [InlineData(32768, 32768, 0)]      // 4 GiB wraps to 0 in int
    [InlineData(65536, 16384, 0)]
    [InlineData(46341, 46341, 0)]      // past int.MaxValue / 4 pixels
    [InlineData(2, 2, 15)]
    [InlineData(0, 4, 0)]
    [InlineData(-2, -2, 16)]
    public void Pixels_that_do_not_fill_the_size_are_refused(int width, int height, int bytes)
    {
        var e = Assert.Throws<ArgumentException>(() => Texture.FromPixels("t", width, height, new byte[bytes]));
        Assert.Contains("texture 't'", e.Message);
    }

    [Fact]
    public void Pixels_that_fill_the_size_make_a_texture()
    {
        // 3 x 2 pixels at 4 bytes each is 24.
        var t = Texture.FromPixels("t", 3, 2, new byte[24]);
        Assert.Equal((3, 2), (t.Width, t.Height));
    }
}
