using Coaster.Engine;
using Raylib_cs;
using EngineTexture = Coaster.Engine.Rendering.Texture;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Engine textures on the GPU, uploaded once (again when their version changes), with mipmaps (worked out
/// here, see <see cref="MipChain"/>) and trilinear filtering so that they stay smooth at a distance. Undecodable images log one error and draw
/// as if they had no texture.
/// </summary>
internal sealed class GpuTextureCache(Log log) : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        public bool Valid;
        public int Version;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    /// <summary>The GPU texture, or false when the image cannot be decoded.</summary>
    public bool TryGet(EngineTexture texture, out Texture2D gpu)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = texture.Version - 1 };
            entries.Add(texture, e);
        }
        if (e.Version != texture.Version)
        {
            Upload(texture, e);
            e.Version = texture.Version;
        }
        gpu = e.Texture;
        return e.Valid;
    }

    void Upload(EngineTexture texture, Entry e)
    {
        Image image;
        if (texture.Pixels is { } pixels)
        {
            image = ImageDecoder.FromPixels(pixels, texture.Width, texture.Height);
        }
        else
        {
            var decoded = ImageDecoder.Decode(texture.Encoded ?? [], out var error);
            if (decoded is null)
            {
                log.Error($"Texture '{texture.Name}' cannot be shown: {error}");
                Release(e);
                return;
            }
            image = decoded.Value;
            texture.SetDecodedSize(image.Width, image.Height);
        }

        if (e.Valid && e.Texture.Width == image.Width && e.Texture.Height == image.Height)
        {
            // A picture that changes in place keeps its texture; its levels come from the driver.
            unsafe { Raylib.UpdateTexture(e.Texture, image.Data); }
            Raylib.UnloadImage(image);
            Raylib.GenTextureMipmaps(ref e.Texture);
        }
        else
        {
            Release(e);
            e.Valid = Load(image, texture.Repeat, out e.Texture);
            Raylib.UnloadImage(image);
            return;
        }
        if (!e.Valid) return;
        Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(e.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>A new GPU texture of an image (left to the caller), with its levels, filtered and wrapped as the scene's are; false if the driver refused it.</summary>
    public static bool Load(Image image, bool repeat, out Texture2D gpu)
    {
        var levels = MipChain.WithLevels(image);
        gpu = Raylib.LoadTextureFromImage(levels);
        Raylib.UnloadImage(levels);
        if (!Raylib.IsTextureValid(gpu)) return false;
        if (gpu.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return true;
    }

    static void Release(Entry e)
    {
        if (e.Valid) Raylib.UnloadTexture(e.Texture);
        e.Valid = false;
        e.Texture = default;
    }

    /// <summary>Frees textures of scenes that are gone; called when a scene loads.</summary>
    public void Clear()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }

    public void Dispose() => Clear();
}
