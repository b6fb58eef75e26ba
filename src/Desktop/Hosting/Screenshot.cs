using Coaster.Engine;
using Raylib_cs;

namespace Coaster.Desktop.Hosting;

internal static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame. raylib's own screenshot call keeps only the file name
    /// and writes into the working folder, so the picture is read back and exported here instead.
    /// </summary>
    public static bool Save(string path, Log log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot '{path}' cannot be written: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"Screenshot saved to {full}");
        else log.Error($"Screenshot '{full}' cannot be written");
        return ok;
    }
}
