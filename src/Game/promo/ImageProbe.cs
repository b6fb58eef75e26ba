using System.Buffers.Binary;

namespace Coaster.Game.Promo;

/// <summary>
/// Reads the kind and pixel size of downloaded icon bytes from their header alone, without decoding them, so
/// that anything but a PNG or JPEG of a sensible size is refused before it is written to disk or decoded.
/// </summary>
public static class ImageProbe
{
    /// <summary>Largest icon side accepted; a bigger one would cost a lot of memory to decode for a small picture.</summary>
    public const int MaxSide = 2048;

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes are an acceptable PNG or JPEG (with its size), else why not.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        bool known;
        if (bytes.StartsWith(PngSignature)) known = TryPng(bytes, out width, out height);
        else if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) known = TryJpeg(bytes, out width, out height);
        else return "not a PNG or JPEG image";
        if (!known || width <= 0 || height <= 0) return "not a PNG or JPEG image";
        if (width > MaxSide || height > MaxSide) return $"image too large: {width} x {height} (the limit is {MaxSide} x {MaxSide})";
        return null;
    }

    static bool TryPng(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        // The first chunk must be IHDR: length 13, then width and height as big-endian 32-bit numbers.
        if (bytes.Length < 33 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        if (w > int.MaxValue || h > int.MaxValue) return false;
        (width, height) = ((int)w, (int)h);
        return true;
    }

    static bool TryJpeg(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        // Walk the marker segments up to the first start-of-frame, which holds the size.
        while (i + 3 < bytes.Length)
        {
            if (bytes[i] != 0xFF) return false;
            var marker = bytes[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // no length
            if (marker is 0xD9 or 0xDA) return false; // image end or scan data before any frame header
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 2, 2));
            if (length < 2) return false;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (length < 7 || i + 9 > bytes.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 7, 2));
                return true;
            }
            i += 2 + length;
        }
        return false;
    }
}
