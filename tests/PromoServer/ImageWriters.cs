/*
 * Encodes raw pixels as complete PNG and JPEG files in memory, with no imaging library. PngWriter
 * compresses the rows with ZLibStream and wraps them in checksummed chunks. JpegWriter writes its
 * header segments first, then cuts the picture into 8 x 8 blocks, and EncodeBlock transforms,
 * quantises and Huffman-codes each into a shared BitWriter. The tables written to the JPEG headers
 * and those used for coding come from the same arrays, and must stay so for a decoder to read the
 * result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Coaster.PromoServer;

/// <summary>RGBA pixels (4 bytes a pixel, rows top to bottom) as a PNG file.</summary>
public static class PngWriter
{
    /// <summary>
    /// Built once when the class is initialised and only read afterwards.
    /// </summary>
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// The array must hold at least width * height * 4 bytes, or the row writes throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        // The fixed signature that opens a PNG file.
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes out the last
        // compressed bytes and the checksum. leaveOpen leaves raw to its own using.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, and the type must
    /// be four ASCII characters to fill the head.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, hence the slice from 4. It starts
        // with all bits set and is inverted at the end, as PNG requires.
        var crc = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs one byte value through eight single-bit steps, so that Chunk can do a byte with
            // one lookup. For n = 128 seven shifts leave 1, and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/// <summary>
/// RGB pixels as a baseline JPEG: 4:4:4 YCbCr, the standard quantisation tables scaled to a quality, and
/// the standard Huffman tables. Small and slow, which is fine for a handful of icons.
/// </summary>
public static class JpegWriter
{
    /// <summary>
    /// Maps a position in zigzag order to a row-major index: entry 2 is 8, which is row 1, column
    /// 0. Low frequencies come first, so zeros gather at the end of a block.
    /// </summary>
    static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Both quantisation tables are in row-major order and hold the values for quality 50; Encode
    /// scales them.
    /// </summary>
    static readonly int[] LumaQ =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    static readonly int[] ChromaQ =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// In the Bits arrays, entry i is the number of codes that are i + 1 bits long. Their sum must
    /// equal the length of the matching Values array, here 12.
    /// </summary>
    static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    /// <summary>
    /// Each symbol holds a run of zeros in its high four bits and a bit count in its low four. The
    /// order decides which code a symbol gets.
    /// </summary>
    static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];
    static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Both arrays are indexed by symbol; a size of 0 means that the symbol has no code.
    /// </summary>
    sealed record Huffman(int[] Code, int[] Size)
    {
        /// <summary>
        /// Hands out codes in counting order within a length and appends a zero bit when moving to
        /// the next length, which is how a decoder rebuilds them from the header. For DcLumaBits
        /// value 0 gets 00, values 1 to 5 get 010 to 110, and value 6 gets 1110.
        /// </summary>
        public static Huffman From(byte[] bits, byte[] values)
        {
            var code = new int[256];
            var size = new int[256];
            var next = 0;
            var k = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var i = 0; i < bits[length - 1]; i++)
                {
                    code[values[k]] = next++;
                    size[values[k]] = length;
                    k++;
                }
                next <<= 1;
            }
            return new Huffman(code, size);
        }
    }

    /// <summary>
    /// Collects bits, highest first, and passes on whole bytes. Fewer than 8 bits are held between
    /// calls, so Pad must be called after the last Write.
    /// </summary>
    sealed class BitWriter(Stream s)
    {
        int buffer;
        int count;

        public void Write(int bits, int length)
        {
            // A length of 0 writes nothing, which EncodeBlock relies on for a DC difference of
            // zero.
            for (var i = length - 1; i >= 0; i--)
            {
                buffer = (buffer << 1) | ((bits >> i) & 1);
                if (++count == 8) Flush();
            }
        }

        void Flush()
        {
            s.WriteByte((byte)buffer);
            if (buffer == 0xFF) s.WriteByte(0); // a data byte 0xFF is followed by a zero, so it is not read as a marker
            buffer = 0;
            count = 0;
        }

        /// <summary>
        /// Fills the last byte with ones so that the end marker starts on a byte boundary. It stops
        /// when Flush resets count, and does nothing if no bits are pending.
        /// </summary>
        public void Pad()
        {
            while (count != 0) Write(1, 1);
        }
    }

    /// <param name="rgb">3 bytes a pixel, rows top to bottom.</param>
    public static byte[] Encode(int width, int height, byte[] rgb, int quality = 90)
    {
        // Quality runs from 1 to 100. At 50 the scale is 100 and the tables stay as they are; at
        // 90 it is 20, so an entry of 16 becomes (320 + 50) / 100 = 3.
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        // The lower limit of 1 matters because coefficients are divided by these values; the upper
        // one lets each fit in a byte.
        int[] Scaled(int[] q) => q.Select(v => Math.Clamp((v * scale + 50) / 100, 1, 255)).ToArray();
        var lq = Scaled(LumaQ);
        var cq = Scaled(ChromaQ);

        using var file = new MemoryStream();
        // The length field counts its own two bytes as well as the body, but not the marker.
        void Marker(int m, byte[] body)
        {
            file.WriteByte(0xFF);
            file.WriteByte((byte)m);
            file.WriteByte((byte)((body.Length + 2) >> 8));
            file.WriteByte((byte)(body.Length + 2));
            file.Write(body);
        }
        // Written directly, as the start and end markers have no length field.
        file.Write([0xFF, 0xD8]);
        Marker(0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The header wants the tables in zigzag order, while EncodeBlock divides by the row-major
        // lq and cq they are taken from.
        Marker(0xDB, [0, .. ZigZag.Select(i => (byte)lq[i]), 1, .. ZigZag.Select(i => (byte)cq[i])]);
        // Height comes before width, each in 16 bits. All three components have 1 x 1 sampling;
        // the first uses quantisation table 0, the others table 1.
        Marker(0xC0, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        // The byte before each table gives its class in the high four bits (0 for DC, 1 for AC)
        // and its number in the low four.
        Marker(0xC4, [0x00, .. DcLumaBits, .. DcValues, 0x10, .. AcLumaBits, .. AcLumaValues,
            0x01, .. DcChromaBits, .. DcValues, 0x11, .. AcChromaBits, .. AcChromaValues]);
        Marker(0xDA, [3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        var dcL = Huffman.From(DcLumaBits, DcValues);
        var acL = Huffman.From(AcLumaBits, AcLumaValues);
        var dcC = Huffman.From(DcChromaBits, DcValues);
        var acC = Huffman.From(AcChromaBits, AcChromaValues);
        var bits = new BitWriter(file);
        // The last DC value of each component, carried from block to block because only
        // differences are stored.
        var previous = new int[3];
        var block = new float[3][];
        for (var c = 0; c < 3; c++) block[c] = new float[64];
        for (var by = 0; by < height; by += 8)
            for (var bx = 0; bx < width; bx += 8)
            {
                for (var y = 0; y < 8; y++)
                    for (var x = 0; x < 8; x++)
                    {
                        // Edge blocks repeat the last row and column.
                        var px = Math.Min(bx + x, width - 1);
                        var py = Math.Min(by + y, height - 1);
                        var o = (py * width + px) * 3;
                        float r = rgb[o], g = rgb[o + 1], b = rgb[o + 2];
                        // Subtracting 128 centres luma on zero. The chroma weights add up to zero,
                        // so those two are centred already.
                        block[0][y * 8 + x] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        block[1][y * 8 + x] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        block[2][y * 8 + x] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                // The order of components within a block must match the scan header: luma, then
                // the two chroma parts.
                for (var c = 0; c < 3; c++)
                    EncodeBlock(bits, block[c], c == 0 ? lq : cq, c == 0 ? dcL : dcC, c == 0 ? acL : acC, ref previous[c]);
            }
        bits.Pad();
        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }

    static void EncodeBlock(BitWriter bits, float[] samples, int[] q, Huffman dc, Huffman ac, ref int previousDc)
    {
        var coefficients = new int[64];
        for (var v = 0; v < 8; v++)
            for (var u = 0; u < 8; u++)
            {
                // The cosine transform written out directly: 64 products for each of 64
                // coefficients.
                var sum = 0.0;
                for (var y = 0; y < 8; y++)
                    for (var x = 0; x < 8; x++)
                        sum += samples[y * 8 + x] * Math.Cos((2 * x + 1) * u * Math.PI / 16) * Math.Cos((2 * y + 1) * v * Math.PI / 16);
                // These factors scale the terms with zero frequency. A flat block of value 100
                // gives a first coefficient of 0.25 * 0.5 * 64 * 100 = 800.
                var cu = u == 0 ? Math.Sqrt(0.5) : 1.0;
                var cv = v == 0 ? Math.Sqrt(0.5) : 1.0;
                var value = 0.25 * cu * cv * sum;
                coefficients[v * 8 + u] = (int)Math.Round(value / q[v * 8 + u]);
            }
        // The first coefficient is stored as its change from the same component's previous block,
        // as a bit count followed by that many bits.
        var diff = coefficients[0] - previousDc;
        previousDc = coefficients[0];
        var category = Category(diff);
        bits.Write(dc.Code[category], dc.Size[category]);
        bits.Write(Amplitude(diff, category), category);
        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            var value = coefficients[ZigZag[k]];
            if (value == 0) { run++; continue; }
            // A symbol has room for a run of 15 at most, so 0xF0 stands for 16 zeros. After 20
            // zeros a value of 3 is written as 0xF0, then symbol 0x42, then the bits 11.
            while (run > 15)
            {
                bits.Write(ac.Code[0xF0], ac.Size[0xF0]);
                run -= 16;
            }
            var cat = Category(value);
            var symbol = (run << 4) | cat;
            bits.Write(ac.Code[symbol], ac.Size[symbol]);
            bits.Write(Amplitude(value, cat), cat);
            run = 0;
        }
        // Trailing zeros are replaced by one end-of-block code. It is left out when the last
        // coefficient is not zero, as the block is then already full.
        if (run > 0) bits.Write(ac.Code[0x00], ac.Size[0x00]);
    }

    /// <summary>
    /// The number of bits in the absolute value: 0 gives 0, and both 5 and -5 give 3.
    /// </summary>
    static int Category(int value)
    {
        var a = Math.Abs(value);
        var n = 0;
        while (a > 0) { n++; a >>= 1; }
        return n;
    }

    /// <summary>
    /// Negative values are shifted so that their top bit is 0, which tells a decoder the sign: in
    /// category 3, 5 is 101 and -5 becomes 2, or 010.
    /// </summary>
    static int Amplitude(int value, int category) => value >= 0 ? value : value + (1 << category) - 1;
}
