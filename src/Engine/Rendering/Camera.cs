using System.Numerics;

namespace Coaster.Engine.Rendering;

/// <summary>A view into the world from its object's pose, looking along the object's forward axis.</summary>
public sealed class Camera : Component, IStateFields
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1500f;

    /// <summary>Cameras draw in order of depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the window it draws into, as fractions (x, y, width, height) from the top left.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Fills its viewport with the sky before drawing; false draws over what is there.</summary>
    public bool ClearsWithSky { get; set; } = true;

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["enabled"] = Enabled;
        fields["fieldOfView"] = FieldOfView;
        fields["depth"] = Depth;
        fields["viewport"] = new[] { Viewport.X, Viewport.Y, Viewport.Z, Viewport.W };
    }
}
