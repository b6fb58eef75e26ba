namespace Coaster.Engine.Rendering;

/// <summary>Draws a mesh at its object's world pose with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Never moves: the host may merge it with other static geometry of the same material.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Drawn with a soft round shadow on the ground below it (cars, props).</summary>
    public bool CastsBlobShadow { get; set; }

    /// <summary>
    /// The share of the camera's draw distance within which it is drawn (1: as far as the camera sees). Small
    /// scenery such as bushes, rocks and tree trunks is lost in the fog long before the hills are, so it stops
    /// sooner.
    /// </summary>
    public float ReachShare { get; set; } = 1f;

    /// <summary>
    /// Drawn only beyond this share of the camera's draw distance (0: from the lens on): a simpler stand-in that
    /// takes over far away from a detailed mesh drawn to that share.
    /// </summary>
    public float FromShare { get; set; }
}
