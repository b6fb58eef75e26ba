using Coaster.Services;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// How the window keeps its pace. By default it follows the display's refresh with vsync and sets no cap of
/// its own; the settings may cap it (<c>MaxFps</c>, 0 for none) or turn vsync off (<c>VSync</c>). Software GL
/// under Xvfb ignores vsync, so there the cap falls back to 60 a second unless the settings give one.
/// </summary>
internal readonly record struct FramePacing(bool VSync, int MaxFps)
{
    public const string MaxFpsKey = "MaxFps";
    public const string VSyncKey = "VSync";
    public const int SoftwareFallbackFps = 60;

    /// <param name="fixedCap">A cap that overrides the settings and turns vsync off (0: as fast as it goes), or null.</param>
    public static FramePacing From(ISettings? settings, int? fixedCap)
    {
        if (fixedCap is { } cap) return new FramePacing(VSync: false, Math.Max(0, cap));
        var maxFps = Math.Max(0, settings?.GetInt(MaxFpsKey, 0) ?? 0);
        var vsync = settings?.GetBool(VSyncKey, true) ?? true;
        return new FramePacing(vsync, maxFps);
    }

    /// <summary>The cap to hand raylib (0 for none).</summary>
    public int TargetFps(bool softwareGl) =>
        MaxFps > 0 ? MaxFps : softwareGl && VSync ? SoftwareFallbackFps : 0;
}
