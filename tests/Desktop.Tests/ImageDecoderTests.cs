/*
 * Feeds PNG, JPEG and broken bytes to ImageDecoder.Decode and checks the returned image or the
 * error text. The PNG case is a round trip through PngEncoder with pixels from Pixels, while the
 * JPEG is assembled marker by marker in FlatGreyJpeg. Successful decodes hand back native memory,
 * so those tests copy what they compare and unload the image in a finally block.
 */
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Raylib_cs;

namespace Coaster.Desktop.Tests;

/// <summary>Decoding runs on the CPU in raylib, so it needs no window.</summary>
public class ImageDecoderTests
{
    static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            // The casts wrap modulo 256, so colours differ between channels and neighbours and a
            // swapped channel or shifted row shows: pixel 1 is 7, 13, 254, 255.
            px[i * 4] = (byte)(i * 7);
            px[i * 4 + 1] = (byte)(i * 13);
            px[i * 4 + 2] = (byte)(255 - i);
            px[i * 4 + 3] = 255;
        }
        return px;
    }

    [Fact]
    public unsafe void Png_bytes_decode_to_the_same_pixels()
    {
        var px = Pixels(5, 3);
        var image = ImageDecoder.Decode(PngEncoder.Encode(px, 5, 3), out var error);
        Assert.Null(error);
        var decoded = Assert.NotNull(image);
        try
        {
            Assert.Equal((5, 3), (decoded.Width, decoded.Height));
            Assert.Equal(px, new ReadOnlySpan<byte>(decoded.Data, px.Length).ToArray());
        }
        finally { Raylib.UnloadImage(decoded); }
    }

    /// <summary>
    /// The smallest baseline JPEG worth the name, put together by hand: one flat grey 8 x 8 block, coded with
    /// one-symbol Huffman tables (DC difference 0, then end of block).
    /// </summary>
    static byte[] FlatGreyJpeg()
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        bytes.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        // A quantisation table of ones; the segment length 0x43 is 67: two length bytes, one table
        // id and these 64.
        bytes.AddRange(Enumerable.Repeat((byte)1, 64));
        bytes.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00]);
        // Class 0x00 is the DC table and 0x10 the AC one. Each has one code of length 1, then
        // fifteen zero counts, so the single bit 0 stands for symbol 0x00.
        foreach (var tableClass in new byte[] { 0x00, 0x10 })
        {
            bytes.AddRange([0xFF, 0xC4, 0x00, 0x14, tableClass, 0x01]);
            bytes.AddRange(new byte[15]);
            bytes.Add(0x00);
        }
        bytes.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        bytes.Add(0x3F); // "0" for DC, "0" for end of block, padded with ones
        bytes.AddRange([0xFF, 0xD9]);
        return bytes.ToArray();
    }

    [Fact]
    public unsafe void Jpeg_bytes_decode_to_an_image_of_their_size()
    {
        var image = ImageDecoder.Decode(FlatGreyJpeg(), out var error);
        Assert.Null(error);
        var decoded = Assert.NotNull(image);
        try
        {
            Assert.Equal((8, 8, PixelFormat.UncompressedR8G8B8A8), (decoded.Width, decoded.Height, decoded.Format));
            var first = new ReadOnlySpan<byte>(decoded.Data, 4).ToArray();
            // A zero DC difference leaves the block at JPEG's mid level, 128; the range allows a
            // decoder's rounding.
            Assert.InRange(first[0], (byte)120, (byte)136);
            Assert.Equal(255, first[3]);
        }
        finally { Raylib.UnloadImage(decoded); }
    }

    [Theory]
    [InlineData("empty", "no image bytes")]
    [InlineData("text", "neither a PNG nor a JPEG")]
    [InlineData("truncated png", "PNG image is damaged or truncated")]
    [InlineData("truncated jpeg", "JPG image is damaged or truncated")]
    public void Undecodable_bytes_give_a_reason_and_no_image(string kind, string reason)
    {
        var png = PngEncoder.Encode(Pixels(8, 8), 8, 8);
        // Twenty bytes keep the PNG signature but stop inside the IHDR chunk; the JPEG's APP0
        // segment declares 16 bytes and has three after its length.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "<html>not found</html>"u8.ToArray(),
            "truncated png" => png[..20],
            _ => [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 1, 2, 3],
        };
        Assert.Null(ImageDecoder.Decode(bytes, out var error));
        Assert.Contains(reason, error);
    }
}
