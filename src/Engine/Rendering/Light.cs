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
