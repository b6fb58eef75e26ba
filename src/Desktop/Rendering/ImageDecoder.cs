using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>PNG and JPEG bytes into raylib images, telling the caller why bytes cannot be decoded.</summary>
internal static class ImageDecoder
{
    /// <summary>A decoded image the caller must unload, or null with the reason.</summary>
    public static unsafe Image? Decode(byte[] bytes, out string? error)
    {
        // raylib picks its decoder from an exact extension, so it is chosen from the magic bytes.
        var type = Coaster.Engine.Rendering.Texture.SniffImageType(bytes);
        if (type is null)
        {
            error = bytes.Length == 0 ? "no image bytes" : "the bytes are neither a PNG nor a JPEG image";
            return null;
        }
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (!Raylib.IsImageValid(image) || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            error = $"the {type[1..].ToUpperInvariant()} image is damaged or truncated";
            return null;
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        error = null;
        return image;
    }

    /// <summary>A raylib image holding a copy of raw RGBA pixels, in raylib's own memory.</summary>
    public static unsafe Image FromPixels(byte[] rgba, int width, int height)
    {
        var data = (byte*)Raylib.MemAlloc((uint)rgba.Length);
        rgba.AsSpan().CopyTo(new Span<byte>(data, rgba.Length));
        return new Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
