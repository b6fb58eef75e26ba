namespace Coaster.Engine.Rendering;

/// <summary>
/// An image for the renderer: raw RGBA pixels made in code, or encoded PNG/JPEG bytes that the host decodes.
/// The host uploads it once, again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    static int nextId;

    Texture(string name, int width, int height, byte[]? pixels, byte[]? encoded)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Encoded = encoded;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom; null for an encoded image.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>PNG or JPEG file bytes, for the host to decode; null for raw pixels.</summary>
    public byte[]? Encoded { get; }

    /// <summary>Repeat the image across larger texture coordinates (ground, track) instead of clamping.</summary>
    public bool Repeat { get; set; } = true;

    public int Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        // In 64 bits: width * height * 4 in int wraps for large sizes and would let a wrong buffer through.
        if (width <= 0 || height <= 0 || rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes do not make a {width} x {height} RGBA image");
        return new Texture(name, width, height, rgba, null);
    }

    public static Texture FromEncoded(string name, byte[] fileBytes) => new(name, 0, 0, null, fileBytes);

    /// <summary>The host reports the decoded size of an encoded image.</summary>
    public void SetDecodedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void Replace(byte[] rgba)
    {
        if (Pixels is null || rgba.Length != Pixels.Length) throw new ArgumentException("replacement pixels must have the same size");
        Pixels = rgba;
        Version++;
    }

    /// <summary>What kind of image the bytes hold, by their magic numbers: ".png", ".jpg" or null.</summary>
    public static string? SniffImageType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 4 && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47) return ".png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ".jpg";
        return null;
    }
}

/// <summary>A picture for the UI: a texture, or a region of one.</summary>
public sealed record Sprite(Texture Texture, float X = 0, float Y = 0, float Width = 0, float Height = 0)
{
    public string Name => Texture.Name;
}
