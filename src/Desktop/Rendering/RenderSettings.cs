using Coaster.Engine;

namespace Coaster.Desktop.Rendering;

/// <summary>What the world's graphics quality level means for the desktop renderer.</summary>
internal static class RenderSettings
{
    /// <summary>
    /// The quality level a new player starts with on software GL: medium (400 m of view, three quarters of the
    /// scenery, no multisampling). Fair (300 m) saves a little more but loses the cars' shadows and the far
    /// village, which the screenshots side by side showed plainly; medium keeps the look of high.
    /// </summary>
    public const int SoftwareQuality = 3;

    /// <summary>The setting that picks the scene's shading: "lean", "full", or empty for lean on software GL only.</summary>
    public const string ShadingKey = "Shading";

    public static bool LeanShading(string setting, bool softwareGl) => setting.Trim().ToLowerInvariant() switch
    {
        "lean" => true,
        "full" => false,
        _ => softwareGl,
    };

    /// <summary>Multisampling is fixed when the window opens, so a change takes effect on the next start.</summary>
    public static bool MsaaWanted(World world) => world.Quality.CurrentPreset.Msaa;

    public static RenderQuality Quality(World world)
    {
        var preset = world.Quality.CurrentPreset;
        return new RenderQuality(preset.DrawDistance, preset.Shadows);
    }
}
