namespace Coaster.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, sky colours and fog. One per scene; the host reads the first it finds.</summary>
public sealed class Atmosphere : Component
{
    public Color Ambient { get; set; } = new(0.45f, 0.5f, 0.6f);
    public Color SkyTop { get; set; } = Color.FromHex("#3a8ee6");
    public Color SkyHorizon { get; set; } = Color.FromHex("#cfe8ff");
    public Color FogColor { get; set; } = Color.FromHex("#cfe2f5");

    /// <summary>Exponential-squared fog density; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.0018f;
}
