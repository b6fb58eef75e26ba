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

    /// <summary>
    /// Where, in the object's space, the distance that hands over between a detailed mesh and its stand-in is
    /// measured from (null: from the mesh's bounds, as above). A detailed mesh and its stand-in that carry the
    /// same point and share are never both drawn, and never neither: scenery gathered in cells hands over a
    /// whole cell at once, each placed thing in one of its two forms.
    /// </summary>
    public System.Numerics.Vector3? HandOverAt { get; set; }

    /// <summary>Where, in the object's space, <see cref="ReachShare"/> is measured from, where that is not
    /// <see cref="HandOverAt"/> (a stand-in of one cell that gives way to its block's merged stand-ins farther out).</summary>
    public System.Numerics.Vector3? ReachAt { get; set; }

    /// <summary>Metres added to the reach and to the distance beyond which a stand-in is drawn, measured from the points above.</summary>
    public float ReachSlack { get; set; }

    /// <summary>Metres added to the distance beyond which a stand-in is drawn (<see cref="FromShare"/>).</summary>
    public float FromSlack { get; set; }
}
