using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Promo;

/// <summary>
/// The files of one catalogue in the persistent data folder, flat, no subfolder: the descriptor as
/// downloaded, and one icon per list index. Every name is made here from fixed parts and the index alone,
/// so nothing from a downloaded document reaches a path. Every file is written whole or not at all.
/// </summary>
public class PromoFiles(string folder, string descriptorFileName, string iconPrefix, Log log)
{
    /// <summary>Largest descriptor accepted, downloaded or cached.</summary>
    public const int MaxDescriptorBytes = 256 * 1024;

    /// <summary>Largest icon accepted.</summary>
    public const int MaxIconBytes = 1024 * 1024;

    public string Folder { get; } = folder;

    public string GetSettingsFilePath() => Path.Combine(Folder, descriptorFileName);

    public bool ConfigFileExists() => File.Exists(GetSettingsFilePath());

    public string GetImagePath(int index) => Path.Combine(Folder, iconPrefix + index.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>The cached descriptor's text, or null when it cannot be read or is too long to be one.</summary>
    public string? ReadDescriptor()
    {
        try
        {
            var path = GetSettingsFilePath();
            if (new FileInfo(path).Length > MaxDescriptorBytes) return null;
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{descriptorFileName} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The icon file as an image for the UI, or null when there is no file.</summary>
    public Texture? LoadPNG(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > MaxIconBytes)
            {
                log.Error($"Icon {Path.GetFileName(path)} cannot be shown: the file is larger than {MaxIconBytes} bytes");
                return null;
            }
            var texture = Texture.FromEncoded(Path.GetFileName(path), File.ReadAllBytes(path));
            texture.Repeat = false;
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A sprite of the whole image, or null with the reason in the error log: a missing texture, or bytes
    /// that are not a PNG or JPEG of an accepted size. The size comes from the header, so a headless run
    /// lays the icon out as the window draws it.
    /// </summary>
    public Sprite? SpriteFromTex2d(Texture? texture)
    {
        if (texture is null)
        {
            log.Error("Icon cannot be shown: there is no icon file");
            return null;
        }
        if (ImageProbe.Check(texture.Encoded ?? [], out var width, out var height) is { } problem)
        {
            log.Error($"Icon {texture.Name} cannot be shown: {problem}");
            return null;
        }
        texture.SetDecodedSize(width, height);
        return new Sprite(texture);
    }

    public Sprite? GetSprite(int index)
    {
        var path = GetImagePath(index);
        if (File.Exists(path)) return SpriteFromTex2d(LoadPNG(path));
        log.Error($"Icon {Path.GetFileName(path)} cannot be shown: there is no such file");
        return null;
    }

    public bool WriteDescriptor(byte[] bytes) => WriteAtomically(GetSettingsFilePath(), bytes);

    public bool WriteIcon(int index, byte[] bytes) => WriteAtomically(GetImagePath(index), bytes);

    public void DeleteIcon(int index)
    {
        try { File.Delete(GetImagePath(index)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path.GetFileName(GetImagePath(index))} cannot be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// Moves a cached descriptor that cannot be read as one aside (".damaged", replacing an older one), so the
    /// next download is taken as a first one; false when it could not be moved.
    /// </summary>
    public bool SetDamagedAside()
    {
        var path = GetSettingsFilePath();
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{descriptorFileName} cannot be moved aside: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a temporary file beside the target, flushes it to disk and renames it over the target.</summary>
    bool WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path.GetFileName(path)} cannot be written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}

/// <summary>Files of the promotion window.</summary>
public sealed class SelfCrossPromoUtils(string folder, Log log) : PromoFiles(folder, MORE_APPS_FILENAME, "SelfCrossPromo_", log)
{
    public const string MORE_APPS_FILENAME = "Velmora_SelfCrossPromo.json";
}

/// <summary>Files of the native-ad card.</summary>
public sealed class NativeAdsUtils(string folder, Log log) : PromoFiles(folder, FileName, "NativeAds_", log)
{
    public const string FileName = "Velmora_NativeAds.json";
}
