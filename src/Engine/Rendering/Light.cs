namespace Coaster.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light: the sun (directional, shining along its object's forward axis) or a point lamp.</summary>
public sealed class Light : Component, IStateFields
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 15f;

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["enabled"] = Enabled;
        fields["kind"] = Kind.ToString();
        fields["color"] = new[] { Color.R, Color.G, Color.B };
        fields["intensity"] = Intensity;
        fields["range"] = Range;
    }
}

/// <summary>Scene-wide look: ambient light, sky colours and fog. One per scene; the host reads the first it finds.</summary>
public sealed class Environment : Component
{
    public Color Ambient { get; set; } = new(0.45f, 0.5f, 0.6f);
    public Color SkyTop { get; set; } = Color.FromHex("#3a8ee6");
    public Color SkyHorizon { get; set; } = Color.FromHex("#cfe8ff");
    public Color FogColor { get; set; } = Color.FromHex("#cfe2f5");

    /// <summary>Exponential-squared fog density; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.0018f;
}
