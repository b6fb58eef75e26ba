using Coaster.Engine;

namespace Coaster.Desktop.Rendering;

/// <summary>What the world's graphics quality level means for the desktop renderer.</summary>
internal static class RenderSettings
{
    /// <summary>Multisampling is fixed when the window opens, so a change takes effect on the next start.</summary>
    public static bool MsaaWanted(World world) => world.Quality.CurrentPreset.Msaa;

    public static RenderQuality Quality(World world)
    {
        var preset = world.Quality.CurrentPreset;
        return new RenderQuality(preset.DrawDistance, preset.Shadows);
    }
}
